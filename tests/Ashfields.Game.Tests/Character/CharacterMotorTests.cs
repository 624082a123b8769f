/*
 * Drives a character motor through a simulated world at sixty ticks a second and checks where the
 * character ends up. Each test lays out colliders with Box and Floor, adds a Walker, sets the
 * motor's input fields and lets Run advance the clock. Nothing moves between ticks, so inputs and
 * scene changes take effect at the next one. The accepted ranges leave room for starting up,
 * contact gaps and rounding.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Terrain;
using Ashfields.Game.Character;
using Ashfields.Game.Items;

namespace Ashfields.Game.Tests.Character;

/// <summary>Slides its object along X at a fixed speed, as a lift or a raft would.</summary>
public sealed class Conveyor : Behaviour
{
    public Vector3 Velocity;

    /// <summary>
    /// The transform is moved directly, without a physics body, so a rider is carried only if its
    /// motor notices the ground moving.
    /// </summary>
    protected override void Update() => Transform.Position += Velocity * World!.Clock.DeltaTime;
}

public sealed class CharacterMotorTests : IDisposable
{
    const double Frame = 1.0 / 60.0;
    readonly World world = new();

    /// <summary>
    /// The helpers create objects without naming a world, so this one has to be current first.
    /// </summary>
    public CharacterMotorTests() => world.MakeCurrent();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The size goes into the collider and the transform keeps its scale of one, so anything
    /// measured or attached there stays unscaled.
    /// </summary>
    static BoxCollider Box(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// The middle is half a metre down and the slab one metre thick, which puts its top at height
    /// 0.
    /// </summary>
    static void Floor() => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));

    /// <summary>
    /// The given point is where the feet go, as each preset's centre is half its height. The
    /// presets are indexed by MovementIndex: 0 stands, 1 is 1.2 high and 2 is 0.6 high.
    /// </summary>
    static CharacterMotor Walker(Vector3 at)
    {
        var go = new GameObject("walker");
        go.Transform.Position = at;
        go.AddComponent<CharacterController>();
        var motor = go.AddComponent<CharacterMotor>();
        motor.MotorPresets =
        [
            new MotorPreset(),
            new MotorPreset { Height = 1.2f, Center = new(0f, 0.6f, 0f) },
            new MotorPreset { Height = 0.6f, Redius = 0.28f, Center = new(0f, 0.3f, 0f) },
        ];
        return motor;
    }

    void Run(double seconds, Action? everyFrame = null)
    {
        // Rounding keeps a quotient just under a whole number from losing a frame. Run(0.2) gives
        // 12 ticks and Run(Frame) exactly one.
        for (int i = 0; i < (int)Math.Round(seconds / Frame); i++)
        {
            // The callback comes before the tick, so the input it sets is used in that same frame.
            everyFrame?.Invoke();
            world.Tick(Frame);
        }
    }

    [Fact]
    public void Walks_at_the_wanted_speed_and_stops_at_a_wall()
    {
        Floor();
        Box("wall", new Vector3(4.5f, 1, 0), new Vector3(1, 2, 10)); // face at x = 4
        var motor = Walker(Vector3.Zero);
        motor.inputMoveDirection = new Vector3(2, 0, 0);
        Run(1);
        // One second at 2 m/s covers at most about 2 m; the lower bound allows for getting up to
        // speed.
        Assert.InRange(motor.Transform.Position.X, 1.7f, 2.05f);
        Assert.InRange(motor.CurrentVelocity.X, 1.9f, 2.01f);
        Assert.True(motor.grounded);
        Run(3);
        // Unhindered it would be near 8 after four seconds. The upper bound keeps the character's
        // middle at least 0.3 short of the wall's face.
        Assert.InRange(motor.Transform.Position.X, 3.5f, 4f - 0.3f);
        Assert.InRange(motor.Transform.Position.Y, -0.01f, 0.05f);
    }

    [Theory]
    [InlineData(true)] // its ground is switched off under it
    [InlineData(false)] // code puts it down over the hole
    public void A_character_standing_still_falls_when_its_ground_goes(bool groundTaken)
    {
        var ledge = Box("ledge", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        Box("below", new Vector3(0, -10.5f, 0), new Vector3(60, 1, 60));
        var motor = Walker(Vector3.Zero);
        Run(1);
        // The fall matters only from a state of rest, so the test first makes sure the controller
        // has reached it.
        Assert.True(motor.Controller!.AtRest);
        if (groundTaken)
        {
            ledge.Enabled = false;
        }
        else
        {
            // The ledge ends at x = 2, so at x = 10 there is only the lower floor, whose top is at
            // -10.
            motor.Transform.Position = new Vector3(10, 0, 0);
        }
        Run(0.6);
        // A loose limit that only asks whether the fall has begun; the landing is checked after
        // two more seconds.
        Assert.True(motor.Transform.Position.Y < -0.3f, $"still at {motor.Transform.Position}");
        Run(2);
        Assert.InRange(motor.Transform.Position.Y, -10.05f, -9.9f);
        Assert.True(motor.grounded);
    }

    [Fact]
    public void A_character_at_rest_walks_off_the_frame_it_is_told_to()
    {
        Floor();
        var motor = Walker(Vector3.Zero);
        Run(1);
        Assert.True(motor.Controller!.AtRest);
        motor.inputMoveDirection = new Vector3(0, 0, 3);
        Run(Frame);
        // One frame at 3 m/s is 0.05 m, so 0.01 tells a real first step from jitter.
        Assert.True(motor.Transform.Position.Z > 0.01f, $"still at {motor.Transform.Position}");
        Assert.False(motor.Controller.AtRest);
    }

    [Fact]
    public void Without_input_it_only_falls_and_lands_on_the_terrain()
    {
        var data = new TerrainData(9, new Vector3(32, 10, 32));
        var heights = new float[9, 9];
        for (int z = 0; z < 9; z++)
        {
            for (int x = 0; x < 9; x++)
            {
                // Heights are fractions of the terrain's vertical size: 0.1 of 10 is 1 metre. The
                // first index is Z, the second X.
                heights[z, x] = 0.1f; // one metre above the terrain's base
            }
        }
        Assert.True(data.SetHeights(0, 0, heights));
        var ground = new GameObject("ground");
        // The terrain extends from its corner, so shifting it by half of 32 brings its middle
        // under the character.
        ground.Transform.Position = new Vector3(-16, 0, -16);
        ground.AddComponent<Terrain>().Data = data;
        ground.AddComponent<TerrainCollider>();

        var motor = Walker(new Vector3(0, 6, 0));
        motor.isEnabled = false;
        motor.inputMoveDirection = new Vector3(3, 0, 0); // ignored: the motor takes no input
        Run(0.3);
        Assert.False(motor.grounded);
        // Gravity still acts with input off, which is what sets this apart from a motor that is
        // not running at all.
        Assert.True(motor.CurrentVelocity.Y < -1f);
        Run(2);
        Assert.True(motor.grounded);
        Assert.InRange(motor.Transform.Position.Y, 0.98f, 1.05f);
        Assert.Equal(0f, motor.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(0.3f, false, true)] // a step
    [InlineData(0.9f, false, true)] // low enough to climb onto
    [InlineData(1.6f, false, false)] // too high to climb from the ground
    [InlineData(1.6f, true, true)] // a jump brings its top within reach
    [InlineData(3f, true, false)]
    public void Gets_onto_a_box_by_stepping_climbing_or_jumping(float height, bool jump, bool onTop)
    {
        Floor();
        // The middle is at half the height, so the crate stands on the floor and its top is at the
        // height under test.
        Box("crate", new Vector3(5f, height / 2, 0), new Vector3(7, height, 4)); // front face at x = 1.5
        var motor = Walker(Vector3.Zero);
        Run(3, () =>
        {
            motor.inputMoveDirection = new Vector3(1.5f, 0, 0);
            // The jump is asked for only close to the crate and near the floor, so it is not
            // requested again in the air or on top.
            motor.inputJump = jump && motor.Transform.Position.X > 0.9f && motor.Transform.Position.Y < 0.1f;
        });
        var p = motor.Transform.Position;
        if (onTop)
        {
            Assert.InRange(p.Y, height - 0.01f, height + 0.05f);
            Assert.True(p.X > 1.7f, $"at {p}");
        }
        else
        {
            Assert.True(p.X < 1.5f - 0.25f, $"at {p}");
            // Half a metre below the top rules out a character that hangs on the edge or is still
            // climbing.
            Assert.True(p.Y < height - 0.5f, $"at {p}");
        }
    }

    [Fact]
    public void Rides_a_moving_platform_and_keeps_its_motion_when_jumping_off()
    {
        Floor();
        var raft = Box("raft", new Vector3(0, 0.25f, 0), new Vector3(3, 0.5f, 3));
        var conveyor = raft.GameObject.AddComponent<Conveyor>();
        var motor = Walker(new Vector3(0, 0.5f, 0));
        // The character settles on the raft, whose top is at 0.5, before the raft starts to move.
        Run(0.5);
        conveyor.Velocity = new Vector3(1, 0, 0);
        Run(2);
        // The drift relative to the raft is what shows riding: the raft covers 2 m in two seconds
        // and the character may differ by only 0.1.
        float carried = motor.Transform.Position.X - raft.Transform.Position.X;
        Assert.InRange(motor.Transform.Position.X, 1.8f, 2.1f);
        Assert.InRange(carried, -0.1f, 0.1f);
        Assert.InRange(motor.Transform.Position.Y, 0.49f, 0.56f);

        motor.inputJump = true;
        world.Tick(Frame);
        motor.inputJump = false;
        // With the raft stopped, the sideways speed measured below can only be what the character
        // took along.
        conveyor.Velocity = Vector3.Zero;
        Run(0.3);
        Assert.False(motor.grounded);
        Assert.InRange(motor.CurrentVelocity.X, 0.5f, 1.1f); // the raft's speed goes with the jump
    }

    [Fact]
    public void Standing_up_waits_for_headroom()
    {
        Floor();
        Box("beam", new Vector3(0, 1.55f, 0), new Vector3(2, 0.5f, 4)); // underside at 1.3
        var motor = Walker(new Vector3(0, 0, 0));
        // The crouched height of 1.2 fits under the beam at 1.3, while the standing 1.8 does not.
        motor.MovementIndex = 1;
        Run(0.2);
        motor.MovementIndex = 0;
        Run(0.5);
        var controller = motor.GetComponent<CharacterController>()!;
        // Standing was asked for half a second ago, but the capsule must keep its crouched height
        // while the beam is overhead.
        Assert.Equal(1.2f, controller.Height, 3);
        // The beam ends at x = 1. Walking 1.5 seconds at 2 m/s takes the character clear of it,
        // and the waiting request to stand is then met without being repeated.
        motor.inputMoveDirection = new Vector3(2, 0, 0);
        Run(1.5);
        Assert.Equal(1.8f, controller.Height, 3);
        Assert.True(motor.Transform.Position.X > 1.3f);
    }

    [Theory]
    [InlineData(0, 1.8f, 0.9f)]
    [InlineData(1, 1.2f, 0.6f)]
    [InlineData(2, 0.6f, 0.3f)]
    [InlineData(7, 1.8f, 0.9f)] // out of range: standing
    public void Body_states_give_the_capsule_their_height_and_centre(int state, float height, float centre)
    {
        Floor();
        var motor = Walker(Vector3.Zero);
        Run(0.2);
        motor.MovementIndex = state;
        Run(0.2);
        var controller = motor.GetComponent<CharacterController>()!;
        Assert.Equal(height, controller.Height, 3);
        Assert.Equal(centre, controller.Center.Y, 3);
        Assert.True(motor.grounded);
        // The centre moves with the height, so the capsule's bottom stays on the floor through
        // each change.
        Assert.InRange(motor.Transform.Position.Y, -0.01f, 0.05f);
    }
}
