using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Input;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Diagnostics;

/// <summary>
/// F3 shows or hides a small box in the top-left corner with the frames per second and the frame time,
/// measured on real time (a paused game still shows how fast it draws). It lives for the whole run.
/// </summary>
public sealed class FrameRateOverlay : Behaviour
{
    public const KeyCode ToggleKey = KeyCode.F3;
    const int OnTop = 10_000;

    readonly FrameRateMeter meter = new();

    public bool Shown { get; set; }
    public FrameRateMeter Meter => meter;

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            Shown = !Shown;
        }
        meter.Add(Time.UnscaledDelta);
    }

    protected override void OnGUI()
    {
        if (!Shown)
        {
            return;
        }
        int depth = Gui.Depth;
        Gui.Depth = OnTop;
        Gui.Box(new Rect(8, 8, 128, 56));
        Gui.Label(new Rect(16, 12, 112, 24), meter.FpsText);
        Gui.Label(new Rect(16, 36, 112, 24), meter.FrameTimeText);
        Gui.Depth = depth;
    }
}
