/*
 * Plays a character built from the player template by writing keys and pointer moves into the
 * world's input state, running frames, and reading back position, heading, pitch and seat calls.
 * The constructor lays the floor, registers the template and names the game manager's user "me";
 * Character then creates a player whose user id decides whether this device controls it. Hold and
 * Point change the input and run frames themselves, while tests that need an exact frame count set
 * the input directly. Keys stay as they were last set, so one step's input carries into the next.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Physics;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Scenes.Templates;
using Ashfields.Game.Shell.InGame;
using Ashfields.Game.Weapons;

namespace Ashfields.Game.Tests.Character;

/// <summary>The local player's controller and its input, on a flat floor outside any network game.</summary>
public sealed class FPSControllerTests : IDisposable
{
    const double Frame = 1.0 / 60.0;
    readonly World world = new();
    readonly InputState keys;
    readonly MemoryPreferenceStore prefs = new();

    public FPSControllerTests()
    {
        world.MakeCurrent();
        world.SetService<IPreferenceStore>(prefs);
        keys = Input.StateOf(world);
        var floor = new GameObject("floor");
        // The box is 1 high and centred at -0.5, which puts its top at height 0, where the
        // characters are created.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        // Character instantiates by name, so the template must be registered with this world
        // first.
        PlayerTemplate.Register(world);
        Drova.gameManager = new GameObject("game").AddComponent<GameManager>();
        Drova.gameManager.UserID = "me";
    }

    public void Dispose() => world.Dispose();

    /// <summary>A player's character facing +X; it is this device's when its user is the game manager's.</summary>
    CharacterSystem Character(string user)
    {
        // The 90 degree yaw is why walking forward shows up in X and why the heading tests count
        // from 90.
        var c = world.Instantiate(PlayerTemplate.Name, Vector3.Zero, Rotation.Euler(0, 90, 0))!.GetComponent<CharacterSystem>()!;
        c.UserID = user;
        c.NetID = 1;
        return c;
    }

    /// <summary>
    /// Sets the key and runs the time in whole frames, 0.5 s being 30; the key is not released
    /// afterwards.
    /// </summary>
    void Hold(KeyCode key, bool held, double seconds)
    {
        keys.SetKey(key, held);
        world.Run((int)Math.Round(seconds / Frame), Frame);
    }

    /// <summary>Moves the pointer by <paramref name="pixels"/> in one frame, then lets the view settle.</summary>
    void Point(Vector2 pixels)
    {
        keys.MovePointer(keys.PointerPosition + pixels, pixels);
        // Half a second of frames lets a damped view reach its target before a test reads it.
        world.Run(30, Frame);
    }

    static float Pitch(CharacterSystem c) => c.GetComponent<FPSController>()!.rotationY;

    [Fact]
    public void W_walks_the_own_character_the_way_it_faces_and_shift_runs()
    {
        var c = Character("me");
        world.Run(10, Frame);
        Hold(KeyCode.W, true, 1);
        float walked = c.Transform.Position.X;
        Hold(KeyCode.LeftShift, true, 1);
        // W is still down from the first Hold, so the second second is W with shift, and
        // subtracting the first leg leaves the run alone.
        float ran = c.Transform.Position.X - walked;

        Assert.True(c.IsMine);
        Assert.InRange(walked, 1.6f, 2.05f); // standing walk speed 2
        Assert.InRange(ran, 4.2f, 4.55f); // running 4.5
        Assert.InRange(MathF.Abs(c.Transform.Position.Z), 0f, 0.01f);
    }

    [Fact]
    public void Another_players_character_ignores_this_devices_keys_and_keeps_its_camera_off()
    {
        var other = Character("someone else");
        // Starting unlocked gives the last assertion meaning: a lock found there could only have
        // been taken during this run.
        MouseLock.MouseLocked = false;
        Hold(KeyCode.W, true, 1);
        Assert.False(other.IsMine);
        Assert.Equal(0f, other.Transform.Position.X, 3);
        Assert.False(other.Transform.Find(PlayerTemplate.View)!.GameObject.GetComponent<Engine.Rendering.Camera>()!.Enabled);
        Assert.False(MouseLock.MouseLocked); // only the own character takes the pointer
    }

    [Fact]
    public void Space_jumps_and_C_crouches_which_lowers_the_capsule()
    {
        var c = Character("me");
        world.Run(10, Frame);
        keys.SetKey(KeyCode.Space, true);
        world.Run(10, Frame);
        Assert.True(c.Transform.Position.Y > 0.3f);
        // Ninety frames with Space up give the jump time to end before crouching is tried.
        Hold(KeyCode.Space, false, 1.5);

        keys.SetKey(KeyCode.C, true);
        world.Run(2, Frame);
        // C is released before the check, so the crouch has to outlast the key press.
        keys.SetKey(KeyCode.C, false);
        world.Run(5, Frame);
        Assert.Equal(1, c.MovementIndex);
        Assert.Equal(1.2f, c.GetComponent<CharacterController>()!.Height, 3);
    }

    [Theory]
    [InlineData(1f, 0f, 2f)] // full forward: walking speed
    [InlineData(1f, 1f, 2f)] // a diagonal of two keys is no faster
    [InlineData(0.5f, 0f, 0.5f)] // half a stick: a quarter of the speed
    public void A_move_walks_at_the_square_of_its_length_up_to_full_speed(float ahead, float side, float speed)
    {
        var c = Character("me");
        world.Run(2, Frame);
        c.GetComponent<FPSController>()!.Move(new Vector3(side, 0, ahead));
        // No frame runs between Move and this read, so the keyboard handling cannot replace the
        // requested direction. The diagonal's length of 1.41 counts as 1, and 0.5 gives 0.25 of
        // the walking speed 2.
        var wanted = c.GetComponent<CharacterMotor>()!.inputMoveDirection;
        Assert.Equal(speed, wanted.Length(), 3);
    }

    [Fact]
    public void The_own_character_locks_the_pointer_and_turns_only_while_it_stays_locked()
    {
        var c = Character("me");
        MouseLock.MouseLocked = false;
        world.Run(2, Frame);
        Assert.True(MouseLock.MouseLocked); // locked as soon as the own character plays

        // Ten units at 2 degrees add 20 to the starting heading of 90.
        Point(new Vector2(100, 0)); // 10 axis units at 2 degrees each
        Assert.Equal(110f, c.Heading, 1);

        MouseLock.MouseLocked = false; // a page opened
        // The same pointer move would give 130 if the controller still turned, or had locked the
        // pointer again by itself.
        Point(new Vector2(100, 0));
        Assert.Equal(110f, c.Heading, 1);
        keys.SetKey(KeyCode.Mouse0, true);
        world.Run(5, Frame);
        // Empty hands count as not firing, so the check holds with or without an item.
        Assert.False(c.GetComponent<FPSController>()!.FPSItem()?.OnFire1 ?? false);
    }

    [Theory]
    [InlineData(0, 90f)]
    [InlineData(1, 80f)]
    [InlineData(2, 40f)]
    public void The_view_pitches_no_further_than_the_body_state_allows(byte state, float max)
    {
        var c = Character("me");
        world.Run(2, Frame);
        c.Sit(state);
        // At 2 degrees per 10 pixels this asks for 2000 degrees, far past each limit, so the body
        // state alone decides where the pitch stops.
        Point(new Vector2(0, -10000)); // up the screen
        Assert.Equal(max, Pitch(c), 2);
        // The forward vector's height is the sine of the pitch, 1 at 90 degrees and about 0.64 at
        // 40, which shows that the camera itself turned and not just the stored angle.
        Assert.Equal(MathF.Sin(max * Rotation.Deg2Rad), c.Transform.Find(PlayerTemplate.View)!.Forward.Y, 3); // the camera looks that far up
    }

    [Theory]
    [InlineData(1f, 0, 20f)]
    [InlineData(2f, 0, 40f)]
    [InlineData(1f, 1, -20f)]
    [InlineData(0f, 0, 2f)] // a broken or tiny setting is held at the slowest look, not a frozen view
    public void Sensitivity_and_inverted_pitch_come_from_the_players_settings(float sensitivity, int inverted, float pitch)
    {
        prefs.SetFloat(LookPreferences.SensitivityKey, sensitivity);
        prefs.SetInt(LookPreferences.InvertKey, inverted);
        var c = Character("me");
        world.Run(2, Frame);
        // A hundred pixels up is 10 units at 2 degrees, so sensitivity 1 gives 20 and 2 gives 40.
        // The 2 degrees expected for a setting of 0 correspond to a lowest sensitivity of 0.1.
        Point(new Vector2(0, -100));
        Assert.Equal(pitch, Pitch(c), 1);
    }

    [Fact]
    public void Zooming_to_half_the_field_of_view_halves_the_look_speed()
    {
        var c = Character("me");
        var control = c.GetComponent<FPSController>()!;
        world.Run(2, Frame);
        // Half the field of view turns the 20 degree move into 10, from 90 to 100; after zooming
        // out the same move adds the full 20 and ends at 120.
        control.Zoom(true, control.fovTemp / 2f);
        Point(new Vector2(100, 0));
        Assert.Equal(100f, c.Heading, 1);
        control.Zoom(false, 0f);
        Point(new Vector2(100, 0));
        Assert.Equal(120f, c.Heading, 1);
    }

    /// <summary>
    /// Records what the controller sends: the latest axis, and a count of leave requests so that a
    /// repeated one would show.
    /// </summary>
    sealed class Seat : IControllerSeat
    {
        public Vector3 Axis;
        public int Left;

        public void Drive(Vector3 axis, bool jump) => Axis = axis;

        public void Leave() => Left++;
    }

    [Fact]
    public void In_a_seat_the_keys_drive_the_seat_the_legs_stay_still_and_F_asks_to_leave()
    {
        var c = Character("me");
        var seat = new Seat();
        world.Run(10, Frame);
        c.GetComponent<FPSController>()!.Seat = seat;
        Hold(KeyCode.W, true, 0.5);
        Assert.Equal(1f, seat.Axis.Z);
        // W is held for half a second, long enough to walk about a metre if the legs still took
        // the key.
        Assert.Equal(0f, c.Transform.Position.X, 2);

        keys.SetKey(KeyCode.F, true);
        world.Run(1, Frame);
        Assert.Equal(1, seat.Left);
    }

    [Fact]
    public void A_lower_damping_eases_the_view_towards_the_look()
    {
        var c = Character("me");
        // The share covered per frame is 30 / 60 = 0.5, so a 20 degree turn from 90 stands at 100
        // after one frame and is practically at 110 after thirty more.
        c.GetComponent<FPSController>()!.DampingSpeed = 30f; // half the way in a frame of 1/60 s
        world.Run(2, Frame);
        // The pointer is moved directly because Point runs 30 frames and would hide the halfway
        // heading.
        keys.MovePointer(keys.PointerPosition + new Vector2(100, 0), new Vector2(100, 0));
        world.Run(1, Frame);
        Assert.Equal(100f, c.Heading, 1);
        world.Run(30, Frame);
        Assert.Equal(110f, c.Heading, 1);
    }
}
