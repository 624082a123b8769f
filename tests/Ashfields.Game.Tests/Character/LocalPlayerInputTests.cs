/*
 * Checks that keyboard input moves, runs, jumps and crouches the character owned by this device's
 * user and leaves another user's character alone. The constructor prepares a current world with a
 * floor, the registered player template and a game manager whose user is "me". Each test creates a
 * character for a given user, sets keys in the world's input state, runs fixed frames of 1/60 s
 * and reads the resulting transform and components.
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

namespace Ashfields.Game.Tests.Character;

public sealed class LocalPlayerInputTests : IDisposable
{
    const double Frame = 1.0 / 60.0;
    readonly World world = new();
    readonly InputState keys;

    public LocalPlayerInputTests()
    {
        world.MakeCurrent();
        world.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        keys = Input.StateOf(world);
        var floor = new GameObject("floor");
        // Half the box's height of 1 lies above its centre, so the walking surface is at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        PlayerTemplate.Register(world);
        Drova.gameManager = new GameObject("game").AddComponent<GameManager>();
        // Characters given this same id count as the device's own; the others must ignore its
        // keys.
        Drova.gameManager.UserID = "me";
    }

    public void Dispose() => world.Dispose();

    /// <summary>A player's character facing +X; it is this device's when its user is the game manager's.</summary>
    CharacterSystem Character(string user)
    {
        // Instantiate looks the template up by name in this world, which works only after the
        // constructor registered it.
        var c = world.Instantiate(PlayerTemplate.Name, Vector3.Zero, Rotation.Euler(0, 90, 0))!.GetComponent<CharacterSystem>()!;
        c.UserID = user;
        c.NetID = 1;
        return c;
    }

    void Hold(KeyCode key, bool held, double seconds)
    {
        keys.SetKey(key, held);
        // Rounding keeps the division by 1/60 from losing a frame: one second is 60 frames, 1.5
        // seconds 90.
        world.Run((int)Math.Round(seconds / Frame), Frame);
    }

    [Fact]
    public void W_walks_the_own_character_the_way_it_faces_and_shift_runs()
    {
        var c = Character("me");
        world.Run(10, Frame);
        Hold(KeyCode.W, true, 1);
        float walked = c.Transform.Position.X;
        Hold(KeyCode.LeftShift, true, 1);
        // The character started at X 0 and W was never released, so the difference is the distance
        // covered with shift down.
        float ran = c.Transform.Position.X - walked;

        Assert.True(c.IsMine);
        Assert.InRange(walked, 1.6f, 2.05f); // standing walk speed 2
        Assert.InRange(ran, 4.2f, 4.55f); // running 4.5
        // Facing +X, a straight walk must leave Z almost untouched.
        Assert.InRange(MathF.Abs(c.Transform.Position.Z), 0f, 0.01f);
    }

    [Fact]
    public void Another_players_character_ignores_this_devices_keys_and_keeps_its_camera_off()
    {
        var other = Character("someone else");
        Hold(KeyCode.W, true, 1);
        Assert.False(other.IsMine);
        Assert.Equal(0f, other.Transform.Position.X, 3);
        Assert.False(other.Transform.Find(PlayerTemplate.View)!.GameObject.GetComponent<Engine.Rendering.Camera>()!.Enabled);
    }

    [Fact]
    public void Space_jumps_and_C_crouches_which_lowers_the_capsule()
    {
        var c = Character("me");
        world.Run(10, Frame);
        keys.SetKey(KeyCode.Space, true);
        world.Run(10, Frame);
        Assert.True(c.Transform.Position.Y > 0.3f);
        // Space is let go and 90 frames pass, so that the jump is over before C is pressed.
        Hold(KeyCode.Space, false, 1.5);

        keys.SetKey(KeyCode.C, true);
        world.Run(2, Frame);
        keys.SetKey(KeyCode.C, false);
        world.Run(5, Frame);
        // C has been up for five frames here, so the crouch holds without the key.
        Assert.Equal(1, c.MovementIndex);
        Assert.Equal(1.2f, c.GetComponent<CharacterController>()!.Height, 3);
    }
}
