/*
 * Builds a hut from five wall boxes and a Shelter that describes its outline and doorway, then
 * puts a zombie and a player on different sides of the walls. Each test steps until the zombie
 * first strikes, for at most ninety seconds, and checks that it stands within its weapon's
 * distance of the player.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Creatures;
using Ashfields.Game.Scenes.Templates.Creatures;

namespace Ashfields.Game.Tests.Creatures;

/// <summary>A zombie goes round a hut's walls and in through its doorway to a player inside, from wherever it starts.</summary>
public sealed class DoorwayTests : IDisposable
{
    const float Width = 6f, Depth = 5f, Height = 2.8f, Wall = 0.25f, Door = 1.2f;

    readonly CreatureField field = new();

    public void Dispose() => field.Dispose();

    /// <summary>A walled hut with its doorway in the front (+z) wall, turned to <paramref name="facing"/>.</summary>
    void Hut(float facing) => field.Rig.Do(() =>
    {
        var root = new GameObject("Hut");
        root.Transform.EulerAngles = new Vector3(0, facing, 0);
        // Each front piece is (6 - 1.2) / 2 = 2.4 wide and centred 1.8 from the middle, so it runs
        // from 0.6 to 3 and leaves a gap of 1.2.
        float side = (Width - Door) / 2;
        Wall_("Back", root, new(0, Height / 2, -Depth / 2), new(Width, Height, Wall));
        Wall_("Left", root, new(-Width / 2, Height / 2, 0), new(Wall, Height, Depth));
        Wall_("Right", root, new(Width / 2, Height / 2, 0), new(Wall, Height, Depth));
        Wall_("FrontLeft", root, new(-(Door + side) / 2, Height / 2, Depth / 2), new(side, Height, Wall));
        Wall_("FrontRight", root, new((Door + side) / 2, Height / 2, Depth / 2), new(side, Height, Wall));
        var shelter = root.AddComponent<Shelter>();
        // Walls are centred on the outline, so half a thickness is added to reach their outer
        // faces: 3.125 by 2.625.
        shelter.HalfSize = new Vector2((Width + Wall) / 2, (Depth + Wall) / 2);
        shelter.DoorHalfWidth = Door / 2;
    });

    static void Wall_(string name, GameObject hut, Vector3 at, Vector3 size)
    {
        var wall = CreatureField.Box(name, Vector3.Zero, size);
        // Attached with false, the wall takes on the hut's turn, and the position set next is in
        // the hut's own axes.
        wall.Transform.SetParent(hut.Transform, false);
        wall.Transform.LocalPosition = at;
    }

    [Theory]
    [InlineData(0f, 0f, -14f)] // behind the back wall
    [InlineData(0f, 12f, 1f)] // beside the hut
    [InlineData(0f, 0f, 10f)] // in front of the doorway
    [InlineData(130f, -9f, -9f)] // a turned hut, from a back corner
    public void A_zombie_outside_reaches_a_player_inside(float facing, float x, float z)
    {
        Hut(facing);
        // One metre from the hut's centre, with the nearest wall 2.5 m from it, so the player is
        // inside at any facing.
        var player = field.Player(new Vector3(0, 0.1f, -1f));
        var zombie = field.Creature<HumanCharacter>(CreatureTemplates.Walker, new Vector3(x, 0.1f, z));
        var ai = field.Rig.Do(() => zombie.GetComponent<AICharacterController>()!);
        // The farthest start is 13 m from the player in a straight line, so 60 leaves plenty for
        // the way round.
        field.Rig.Do(() => ai.DistanceMoveTo = 60f);
        field.Rig.StepUntil(() => ai.Attacks > 0, "the zombie to get in and strike the player", maxFrames: 60 * 90);
        Assert.True(CreatureField.Flat(zombie.Transform.Position, player.Transform.Position) <= zombie.PrimaryWeaponDistance + 0.01f);
    }

    [Fact]
    public void A_zombie_inside_follows_a_player_out_through_the_doorway()
    {
        Hut(0f);
        var zombie = field.Creature<HumanCharacter>(CreatureTemplates.Walker, new Vector3(-1.5f, 0.1f, -1f));
        // The player is behind the back wall and the doorway is in the front, so the zombie must
        // first walk away from its target.
        var player = field.Player(new Vector3(0, 0.1f, -10f));
        var ai = field.Rig.Do(() => zombie.GetComponent<AICharacterController>()!);
        field.Rig.StepUntil(() => ai.Attacks > 0, "the zombie to come out and strike the player", maxFrames: 60 * 90);
        Assert.True(CreatureField.Flat(zombie.Transform.Position, player.Transform.Position) <= zombie.PrimaryWeaponDistance + 0.01f);
    }
}
