/*
 * Checks the bodies built for the deer and wolf shapes, and the pose that moves them, in a world
 * stepped by hand. Animal builds a creature from AnimalBody and gives it a CreaturePose; one test
 * compares the meshes, materials and hit marks of two such creatures, the other drives a single
 * one through Watch five times. Watch sets the pose's inputs, steps the world and measures the
 * joints from outside. The pose carries over from one Watch to the next, so the standing check has
 * to come first, on a fresh animal.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Bodies;
using Ashfields.Game.Combat;
using Ashfields.Game.Creatures;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Bodies;

/// <summary>
/// The animals' bodies: each kind a few shared meshes on its joints with hit boxes (the skull counting most),
/// posed by code: still legs when standing, bent knees in a walk, a gallop wider than the walk, a lunge that
/// lifts the forelegs, a death on the side.
/// </summary>
public sealed class AnimalBodyTests : IDisposable
{
    readonly WorldRig rig = new();

    public void Dispose() => rig.Dispose();

    public static TheoryData<string> Kinds => new() { "Deer", "Wolf" };

    /// <summary>
    /// Any name but "Deer" gives the wolf, so a kind added to Kinds needs a branch here or it is
    /// tested as a second wolf.
    /// </summary>
    static AnimalShape ShapeOf(string kind) => kind == "Deer" ? AnimalShape.Deer : AnimalShape.Wolf;

    (CreaturePose Pose, Transform Body) Animal(string kind) => rig.Do(() =>
    {
        var animal = new GameObject(kind);
        var body = AnimalBody.Build(animal.Transform, ShapeOf(kind), hitBoxes: true);
        new GameObject("Eye").AddComponent<Camera>().Transform.Position = new Vector3(0f, 1.5f, -6f);
        var pose = animal.AddComponent<CreaturePose>();
        // The test's walk at 1.2 lies well under this speed and its gallop at 6 lies above it.
        pose.RunSpeed = 5f;
        return (pose, body);
    });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kind_is_one_mesh_a_joint_shared_between_animals_with_the_skull_counting_most(string kind)
    {
        var (_, first) = Animal(kind);
        var (_, second) = Animal(kind);
        var renderers = rig.Do(() => first.GameObject.GetComponentsInChildren<MeshRenderer>().ToArray());
        var others = rig.Do(() => second.GameObject.GetComponentsInChildren<MeshRenderer>().ToArray());
        Assert.InRange(renderers.Length, 8, 12);
        Assert.Equal(renderers.Select(r => r.Mesh), others.Select(r => r.Mesh));
        Assert.Single(renderers.Select(r => r.Material).Distinct());
        var marks = rig.Do(() => first.GameObject.GetComponentsInChildren<HitMark>().ToArray());
        Assert.Equal(6, marks.Length);
        Assert.Single(marks, m => m.DamageMult == HitMark.HeadMult);
    }

    /// <summary>The largest turn of any leg joint over a second of the pose, and the body's roll at the end.</summary>
    (float Legs, float Knees, float Roll) Watch(CreaturePose pose, Transform body, float speed, bool dead = false, bool attack = false)
    {
        // Both inputs are written on every call, so a later Watch with the defaults stands the
        // animal still and alive again.
        rig.Do(() =>
        {
            pose.Speed = speed;
            pose.Dead = dead;
        });
        if (attack)
        {
            rig.Do(pose.Attack);
        }
        float legs = 0f, knees = 0f;
        // The peaks are kept over all the frames, so a lunge is caught wherever in its 12 frames
        // the legs rise highest.
        for (int frame = 0; frame < (attack ? 12 : 60); frame++)
        {
            rig.Step();
            foreach (var name in AnimalBody.Legs)
            {
                var leg = body.Find(name)!;
                legs = MathF.Max(legs, Rotation.Angle(leg.LocalRotation, Quaternion.Identity));
                knees = MathF.Max(knees, Rotation.Angle(leg.Find(name + AnimalBody.Knee)!.LocalRotation, Quaternion.Identity));
            }
        }
        // The X of the turned up axis is the sine of the roll: 0 when upright, 1 at 90 degrees.
        // The absolute value lets the body fall to either side, and the 0.95 asked of a dead
        // animal means about 72 degrees or more.
        return (legs, knees, MathF.Abs(Vector3.Transform(Vector3.UnitY, body.LocalRotation).X));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Standing_walking_running_lunging_and_dying_each_move_the_body_their_own_way(string kind)
    {
        var (pose, body) = Animal(kind);
        var still = Watch(pose, body, 0f);
        Assert.True(still.Legs < 1f && still.Knees < 1f, $"a standing {kind} moves its legs: {still}");
        var walk = Watch(pose, body, 1.2f);
        Assert.True(walk.Legs > 10f && walk.Knees > 10f, $"a walking {kind} does not step: {walk}");
        var run = Watch(pose, body, 6f);
        Assert.True(run.Legs > walk.Legs + 10f, $"a {kind}'s gallop ({run.Legs:0}°) is no wider than its walk ({walk.Legs:0}°)");
        var lunge = Watch(pose, body, 0f, attack: true);
        Assert.True(lunge.Legs > 25f, $"a {kind}'s lunge leaves its forelegs down: {lunge}");
        var dead = Watch(pose, body, 0f, dead: true);
        Assert.True(dead.Roll > 0.95f, $"a dead {kind} does not lie on its side: {dead}");
    }
}
