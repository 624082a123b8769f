/*
 * Checks how key, pointer and touch input turns into the named axes and buttons that game code
 * reads. Tests write to the InputState or TouchControls of a fresh World, advance frames, and read
 * through the static input class, which answers for the current world. Axes ramp with frame time,
 * while button edges live for one frame. Where an edge or movement must be read after the update,
 * a test uses Step and closes the frame with EndFrame, because Tick would already have ended it.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Keys = Ashfields.Engine.Input.Input;

namespace Ashfields.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Seconds per frame; with it a held key moves an axis by 0.15 a frame, the step behind the
    /// expected values below.
    /// </summary>
    const double Dt = 0.05;

    static (World, InputState, TouchControls) NewWorld()
    {
        var w = new World();
        w.MakeCurrent();
        // Both input sources belong to the world just created, so tests do not share held keys.
        return (w, Keys.StateOf(w), TouchControls.Of(w));
    }

    [Fact]
    public void A_key_axis_ramps_snaps_to_zero_on_reversal_and_falls_back_by_gravity()
    {
        var (w, state, _) = NewWorld();
        state.SetKey(KeyCode.D, true);
        w.Run(2, Dt);
        // Two frames of 0.15 each; the raw axis skips the ramp and is at 1 at once.
        Assert.Equal(0.3f, Keys.GetAxis("Horizontal"), 1e-4f);
        Assert.Equal(1f, Keys.GetAxisRaw("Horizontal"));
        w.Run(6, Dt);
        // Eight frames would give 1.2, so this also shows the limit at 1.
        Assert.Equal(1f, Keys.GetAxis("Horizontal"));

        state.SetKey(KeyCode.D, false);
        state.SetKey(KeyCode.LeftArrow, true);
        w.Tick(Dt);
        // The old value of 1 is dropped to zero first and then one step is taken to the left;
        // without the snap the axis would still be positive.
        Assert.Equal(-0.15f, Keys.GetAxis("Horizontal"), 1e-4f);

        state.SetKey(KeyCode.LeftArrow, false);
        w.Tick(Dt);
        // One frame of falling back covers the remaining 0.15 and stops at zero without
        // overshooting.
        Assert.Equal(0f, Keys.GetAxis("Horizontal"));
        Assert.Equal(0f, Keys.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Axes_keep_smoothing_while_the_game_is_paused()
    {
        var (w, state, _) = NewWorld();
        w.Clock.TimeScale = 0f;
        state.SetKey(KeyCode.W, true);
        w.Run(2, Dt);
        // The same 0.3 as at normal speed, so the ramp uses unscaled time.
        Assert.Equal(0.3f, Keys.GetAxis("Vertical"), 1e-4f);
    }

    [Theory]
    // a press and a release between frames show their edges on the next frame only
    [InlineData(true, false)]
    // a tap inside one frame still shows both edges
    [InlineData(true, true)]
    public void Virtual_button_edges_last_one_frame(bool press, bool releaseBeforeFrame)
    {
        var (w, _, touch) = NewWorld();
        var frames = new List<(bool Held, bool Down, bool Up)>();
        var probe = new GameObject("probe").AddComponent<Probe>();
        // Reads from inside Update, where game code would, and stores held, down and up once per
        // frame.
        probe.Read = () => frames.Add((Keys.GetButton("Jump"), Keys.GetButtonDown("Jump"), Keys.GetButtonUp("Jump")));
        w.Tick(Dt);
        // Drops the frame that ran before any press, so the list starts with the first frame that
        // can show an edge.
        frames.Clear();
        if (press)
        {
            touch.PressButton("Jump");
        }
        if (releaseBeforeFrame)
        {
            touch.ReleaseButton("Jump");
        }
        w.Run(2, Dt);
        // In the tap case the button is already up, and this second release must not create
        // another up edge.
        touch.ReleaseButton("Jump");
        w.Run(2, Dt);
        // Each row is one frame as (held, down, up). A tap is never seen as held, yet shows both
        // edges in its first frame.
        var expected = releaseBeforeFrame
            ? new[] { (false, true, true), (false, false, false), (false, false, false), (false, false, false) }
            : new[] { (true, true, false), (true, false, false), (false, false, true), (false, false, false) };
        Assert.Equal(expected, frames);
    }

    [Theory]
    [InlineData(10, 0.5f, 1f)]   // the key held long enough has ramped to 1, more than the stick
    [InlineData(2, -0.8f, -0.8f)] // the key has reached 0.3; the stick pushed harder the other way wins
    public void A_virtual_axis_combines_with_the_keyboard_by_larger_magnitude(int framesHeld, float stick, float expected)
    {
        var (w, state, touch) = NewWorld();
        state.SetKey(KeyCode.W, true);
        w.Run(framesHeld, Dt);
        touch.SetAxis("Vertical", stick);
        // Read without another tick, so a virtual axis counts as soon as it is set.
        Assert.Equal(expected, Keys.GetAxis("Vertical"), 1e-5f);
    }

    [Fact]
    public void Physical_and_virtual_keys_both_press_buttons_and_physical_edges_clear_at_frame_end()
    {
        var (w, state, touch) = NewWorld();
        state.SetKey(KeyCode.Mouse0, true);
        // A physical key shows its edge as soon as it is set, before any frame has run.
        Assert.True(Keys.GetButtonDown("Fire1"));
        Assert.True(Keys.GetMouseButtonDown(0));
        w.Tick(Dt);
        Assert.False(Keys.GetButtonDown("Fire1"));
        Assert.True(Keys.GetButton("Fire1"));

        touch.PressKey(KeyCode.Escape);
        // A virtual key shows its edge in the next frame, and Step keeps that frame open so the
        // edge can still be read.
        w.Step(Dt);
        Assert.True(Keys.GetKeyDown(KeyCode.Escape));
        Assert.True(Keys.GetButtonDown("Cancel"));
        Assert.True(Keys.AnyKeyDown);
        w.EndFrame();
        // Button and key numbers that do not exist read as not pressed instead of throwing.
        Assert.False(Keys.GetMouseButton(7));
        Assert.False(Keys.GetKey((KeyCode)999));
    }

    [Fact]
    public void Pointer_axes_read_movement_with_up_positive_and_the_cursor_writes_the_state()
    {
        var (w, state, _) = NewWorld();
        // Gives the pointer a known starting point and uses up that first movement in a frame of
        // its own.
        state.MovePointer(new Vector2(100, 100));
        w.Tick(Dt);
        state.MovePointer(new Vector2(110, 80));
        state.Scroll(1f);
        w.Step(Dt);
        Assert.Equal(1f, Keys.GetAxis("Mouse X"), 1e-5f);
        // The pointer moved from y 100 to 80, which is upwards on screen, so the 20 pixels count
        // as positive and are scaled by 0.1 to 2.
        Assert.Equal(2f, Keys.GetAxis("Mouse Y"), 1e-5f);
        Assert.Equal(0.1f, Keys.GetAxis("Mouse ScrollWheel"), 1e-5f);
        Assert.Equal(new Vector2(110, 80), Keys.MousePosition);
        w.EndFrame();
        w.Tick(Dt);
        Assert.Equal(0f, Keys.GetAxis("Mouse X"));

        Cursor.LockState = CursorLockMode.Locked;
        Cursor.Visible = false;
        Assert.True(state.PointerLocked);
        Assert.False(state.PointerVisible);
    }

    [Fact]
    public void An_unknown_axis_or_button_reads_neutral_with_one_warning_and_the_table_can_grow()
    {
        var (w, state, _) = NewWorld();
        Assert.Equal(0f, Keys.GetAxis("Lean"));
        Assert.Equal(0f, Keys.GetAxis("Lean"));
        Assert.False(Keys.GetButton("Crouch"));
        // Two reads of the same unknown axis leave one warning, so a read in every frame cannot
        // flood the log.
        Assert.Equal(1, w.LogCapture.Count("Input axis 'Lean' is not defined"));
        Assert.Equal(1, w.LogCapture.Count("Input button 'Crouch' is not defined"));

        Keys.Axes.Define(InputAxis.Button("Crouch", KeyCode.C));
        state.SetKey(KeyCode.C, true);
        // The earlier failed read must not stick: the name works as soon as it is defined.
        Assert.True(Keys.GetButton("Crouch"));
    }

    [Fact]
    public void A_touch_stick_turns_a_drag_into_axes_limited_to_its_radius()
    {
        var (_, _, touch) = NewWorld();
        var stick = new TouchStick(touch) { Radius = 50 };
        stick.Begin(new Vector2(200, 200));
        stick.Move(new Vector2(225, 200));
        // A drag of 25 from the starting point over a radius of 50 gives 0.5.
        Assert.Equal(0.5f, Keys.GetAxis("Horizontal"), 1e-5f);
        stick.Move(new Vector2(200, 100));
        // The drag is 100 upwards, twice the radius, and is held at 1; smaller y on screen means a
        // positive axis.
        Assert.Equal(1f, Keys.GetAxis("Vertical"), 1e-5f);
        Assert.Equal(0f, Keys.GetAxis("Horizontal"), 1e-5f);
        stick.End();
        // Ending the touch returns the axes to zero at once, without a tick.
        Assert.Equal(0f, Keys.GetAxis("Vertical"));
    }
}

/// <summary>Reads input in its Update through a callback.</summary>
public class Probe : Behaviour
{
    public Action? Read;

    protected internal override void Update() => Read?.Invoke();
}
