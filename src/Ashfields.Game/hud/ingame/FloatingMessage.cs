using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// One floating message: it rises 50 units while fading in (0.5 s), holds (1 s), rises 50 more while fading
/// out (0.5 s), and is removed 3 s after it began. Everything runs on game time, so a pause holds it.
/// </summary>
public sealed class FloatingMessage : Behaviour
{
    public const float Rise = 50f;
    public const float FadeTime = 0.5f;
    public const float HoldTime = 1f;
    public const float LifeTime = 3f;

    float age = -1f;
    Vector2 start;
    Color colour;

    public void Begin()
    {
        age = 0f;
        if (GetComponent<RectTransform>() is { } rect)
        {
            start = rect.AnchoredPosition;
        }
        if (GetComponent<Text>() is { } text)
        {
            colour = text.Color;
        }
        Apply();
    }

    protected override void Update()
    {
        if (age < 0f)
        {
            return;
        }
        age += Engine.Timing.Time.Delta;
        if (age >= LifeTime)
        {
            World!.Destroy(GameObject);
            return;
        }
        Apply();
    }

    void Apply()
    {
        float rise, alpha;
        if (age < FadeTime)
        {
            rise = Rise * age / FadeTime;
            alpha = age / FadeTime;
        }
        else if (age < FadeTime + HoldTime)
        {
            rise = Rise;
            alpha = 1f;
        }
        else
        {
            float t = MathF.Min(1f, (age - FadeTime - HoldTime) / FadeTime);
            rise = Rise + Rise * t;
            alpha = 1f - t;
        }
        if (GetComponent<RectTransform>() is { } rect)
        {
            // the HUD's y runs down, so rising is a smaller y
            rect.AnchoredPosition = start - new Vector2(0, rise);
        }
        if (GetComponent<Text>() is { } text)
        {
            text.Color = colour with { A = colour.A * alpha };
        }
    }
}
