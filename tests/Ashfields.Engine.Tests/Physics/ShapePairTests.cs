using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using static Ashfields.Engine.Tests.Physics.PhysicsFixture;

namespace Ashfields.Engine.Tests.Physics;

/// <summary>Which overlapping shapes the physics keeps as pairs for its step.</summary>
public sealed class ShapePairTests
{
    [Fact]
    public void A_crowd_of_characters_on_the_ground_keeps_no_pairs_but_a_falling_body_still_lands_on_one()
    {
        using var w = NewWorld();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        for (int i = 0; i < 6; i++)
        {
            // shoulder to shoulder, each with a hit box under it, walking about
            var character = Character($"walker {i}", new Vector3(i * 0.7f, 0, 0));
            var chest = new GameObject("chest");
            chest.Transform.SetParent(character.Transform, false);
            chest.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            chest.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.6f, 0.3f);
        }
        Run(w, 3, () =>
        {
            foreach (var c in w.FindObjectsOfType<CharacterController>())
            {
                c.Move(new Vector3(0.01f, -0.01f, 0.01f));
            }
        });
        var physics = PhysicsWorld.For(w);
        Assert.Equal(0, physics.Tree.HashSetInfo.Count);

        // a crate dropped on the first character still meets its capsule (2 high) and stays on it, off the ground
        var first = w.FindObjectsOfType<CharacterController>().First(c => c.Name == "walker 0");
        var crate = Box("crate", first.Transform.Position + new Vector3(0, 3f, 0), new Vector3(0.4f, 0.4f, 0.4f));
        Body(crate);
        Run(w, 150);
        Assert.InRange(crate.Transform.Position.Y, 1.8f, 2.4f);
    }
}
