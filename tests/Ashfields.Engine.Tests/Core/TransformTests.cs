/*
 * Checks the rotation conventions, how world and local values agree across a hierarchy, and when a
 * transform counts as changed. The rotation tests need no world and compare vectors or angles
 * within a tolerance, since floating-point results are rarely exact. The hierarchy tests make a
 * World current first and then build parents with rotation and scale, so that a wrong order of
 * those steps would show in the numbers.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Passes when the distance is strictly below eps; NaN fails as well, because any comparison
    /// with it is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // positive yaw turns forward to the right
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]  // positive pitch tips forward down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Euler_rotations_follow_the_documented_handedness(float x, float y, float z, float fx, float fy, float fz)
    {
        // Rotates the forward axis +Z, so the expected columns are where forward ends up after x
        // (pitch), y (yaw) and z (roll) in degrees.
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Rotation.Euler(x, y, z)));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 135, 0)]
    [InlineData(80, 200, 10)]
    [InlineData(0, 0, 270)]
    public void Euler_angles_round_trip_through_quaternions(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.Euler(Rotation.ToEuler(q));
        // Compares the rotations and not the angles, because different Euler triples can describe
        // the same rotation.
        Assert.True(Rotation.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        var q = Rotation.LookRotation(dir);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        // A direction alone leaves the roll open; a positive Y for the turned up axis shows the
        // result is not upside down.
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
    }

    [Fact]
    public void World_and_local_stay_consistent_through_reparenting()
    {
        var w = new World();
        w.MakeCurrent();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotation.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(10, 0, 4);
        child.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 0, 4), child.Position);
        // The world offset from the parent is (0, 0, 4). A yaw of 90 points the parent's local X
        // along world -Z, so the offset is -4 on local X, and the scale of 2 halves it to -2.
        Near(new Vector3(-2, 0, 0), child.LocalPosition);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));

        parent.Position = new Vector3(0, 5, 0);
        // The parent moved by (-10, 5, 0), and the child follows by the same amount: (10, 0, 4)
        // becomes (0, 5, 4).
        Near(new Vector3(0, 5, 4), child.Position);

        child.LookAt(new Vector3(0, 5, 10));
        Near(Vector3.UnitZ, child.Forward);
        // Making a parent the child of its own child would close a loop, so it must be refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    /// <summary>
    /// Each name selects one case of the switch in the test below. A new name needs its own case
    /// there, since an unmatched one assigns nothing and the version checks would still pass.
    /// </summary>
    public static TheoryData<string> OwnValueAssignments =>
    [
        "local position", "local rotation", "local scale", "world position", "world rotation", "position and rotation", "euler angles",
    ];

    [Theory]
    [MemberData(nameof(OwnValueAssignments))]
    public void A_transform_assigned_the_value_it_has_changes_nothing_for_itself_or_its_children(string assignment)
    {
        using var w = new World();
        w.MakeCurrent();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(3, 1, -2);
        // With this rotation and the scale of 1.5, a world value converted back to local can
        // differ in its last bits; such noise must not count as a change.
        parent.Rotation = Rotation.Euler(10, 70, 0);
        parent.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var t = new GameObject("t").Transform;
        t.SetParent(parent, false);
        t.LocalPosition = new Vector3(0.3f, 1.1f, 0.2f);
        t.LocalRotation = Rotation.Euler(0, 35, 5);
        var child = new GameObject("c").Transform;
        child.SetParent(t, false);
        // Reads the world position before the versions are noted, so that whatever a first read
        // does is already behind.
        _ = child.Position;
        int version = t.Version, childVersion = child.Version;

        switch (assignment)
        {
            case "local position": t.LocalPosition = t.LocalPosition; break;
            case "local rotation": t.LocalRotation = t.LocalRotation; break;
            case "local scale": t.LocalScale = t.LocalScale; break;
            case "world position": t.Position = t.Position; break;
            case "world rotation": t.Rotation = t.Rotation; break;
            case "position and rotation": t.SetPositionAndRotation(t.Position, t.Rotation); break;
            case "euler angles": t.LocalRotation = Rotation.Euler(0, 35, 5); break;
        }

        Assert.Equal(version, t.Version);
        Assert.Equal(childVersion, child.Version);
        // The counter-check: a real move of 0.01 must raise the versions of both the transform and
        // its child, so ignoring small differences has a limit.
        t.LocalPosition += new Vector3(0, 0.01f, 0);
        Assert.NotEqual(version, t.Version);
        Assert.NotEqual(childVersion, child.Version);
    }
}
