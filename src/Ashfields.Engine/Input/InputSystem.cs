using Ashfields.Engine.Core;

namespace Ashfields.Engine.Input;

/// <summary>
/// Steps the world's input once a frame. In EarlyUpdate, before any behaviour runs, virtual presses and
/// releases become this frame's edges and the axes smooth by the frame's unscaled time (a paused game's
/// menus still read axes). At the end of the frame it clears the raw state's edges, typed text and pointer
/// and wheel movement, so whoever feeds <see cref="InputState"/> (window backend, replay, test) writes only
/// changes and every edge lasts exactly one frame.
/// </summary>
public sealed class InputSystem : WorldSystem
{
    /// <summary>Before every other system, so their EarlyUpdate reads this frame's input too.</summary>
    public override int Order => -1000;

    public override void EarlyUpdate()
    {
        var touch = World.GetService<TouchControls>();
        touch?.BeginFrame();
        // the table exists from the first frame, so an axis read late has been smoothing all along
        InputAxes.Of(World).Advance(Input.StateOf(World), touch, World.Clock.UnscaledDeltaTime);
    }

    public override void EndOfFrame() => World.GetService<InputState>()?.BeginFrame();
}
