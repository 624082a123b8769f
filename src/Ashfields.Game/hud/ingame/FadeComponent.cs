using Ashfields.Engine.Assets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// A full-screen fade over everything, easing towards its target opacity, and the loading cover while this
/// peer's client has joined a network game but has not yet been given the server's scene.
/// </summary>
public sealed class FadeComponent : Behaviour
{
    /// <summary>Below this opacity the fade is not drawn at all.</summary>
    public const float Invisible = 0.01f;

    public Texture? BG;
    public Texture? LoadingBG;
    public float Alpha;
    public float alphaTarget;

    /// <summary>The share of the distance to the target covered per second (an easing rate, not a delay).</summary>
    public float Delay = 0.5f;

    protected override void Start() => alphaTarget = Alpha;

    protected override void Update() => Alpha = MathX.Lerp(Alpha, alphaTarget, Delay * Engine.Timing.Time.Delta);

    /// <summary>Starts a fade from <paramref name="start"/> towards <paramref name="end"/> at <paramref name="delay"/> per second.</summary>
    public void Fade(float start, float end, float delay)
    {
        alphaTarget = end;
        Delay = delay;
        Alpha = start;
    }

    public void Fade(float start, float end) => Fade(start, end, 1f);

    /// <summary>Whether the loading cover is due: a network game whose client is not in the server's scene yet.</summary>
    public static bool Loading => Drova.gameNetwork is { IsClient: true, IsClientReady: false };

    protected override void OnGUI()
    {
        if (BG == null)
        {
            return;
        }
        Gui.Depth = 1;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        if (Alpha > Invisible)
        {
            Gui.Color = new Color(1f, 1f, 1f, Alpha);
            Gui.DrawTexture(screen, BG);
        }
        // the loading cover hides the whole view, whatever the fade
        Gui.Color = Color.White;
        if (LoadingBG != null && Loading)
        {
            Gui.DrawTexture(screen, LoadingBG);
        }
        Gui.Depth = 0;
    }
}
