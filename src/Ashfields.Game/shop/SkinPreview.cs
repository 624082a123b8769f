using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Shop;

/// <summary>
/// The shop's model: the survivor's body in the shown skin's colours, turning slowly about its upright
/// (narrowing as it turns side-on; the face shows only from the front). It turns on real time, so a paused
/// clock does not stop it.
/// </summary>
public sealed class SkinPreview : Behaviour
{
    public const float TurnSpeed = 0.9f;

    public Image? Jacket;
    public Image?[] Sleeves = [];
    public Image?[] Legs = [];
    public Image?[] Boots = [];
    public GameObject? Face;

    public string Shown { get; private set; } = "";

    float angle;

    public void Dress(Skins skin)
    {
        Shown = skin.SkinName;
        Paint(Jacket, skin.Jacket);
        foreach (var sleeve in Sleeves)
        {
            Paint(sleeve, skin.Sleeve);
        }
        foreach (var leg in Legs)
        {
            Paint(leg, skin.Trousers);
        }
        foreach (var boot in Boots)
        {
            Paint(boot, skin.Boots);
        }
    }

    protected override void Update()
    {
        angle = (angle + Time.UnscaledDelta * TurnSpeed) % MathF.Tau;
        float facing = MathF.Cos(angle);
        Transform.LocalScale = new Vector3(MathF.Max(0.3f, MathF.Abs(facing)), 1f, 1f);
        bool front = facing > 0f;
        if (Face.IsAlive() && Face.ActiveSelf != front)
        {
            Face.SetActive(front);
        }
    }

    static void Paint(Image? part, Color colour)
    {
        if (part.IsAlive())
        {
            part.Color = colour;
        }
    }
}
