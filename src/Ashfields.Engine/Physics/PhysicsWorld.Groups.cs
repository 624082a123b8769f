using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Jitter2.Dynamics;

namespace Ashfields.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The character controller whose group carries <paramref name="c"/>: the nearest one on it or above it.</summary>
    static CharacterController? GroupLeaderFor(Collider c)
    {
        // a trigger below a character stands alone: its overlaps are scanned shape by shape
        if (c is CharacterController || !c.CanRideRigidbody || c.IsTrigger)
        {
            return null;
        }
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CharacterController>() is { } leader)
            {
                return leader;
            }
        }
        return null;
    }

    void AttachToGroup(Collider c, ColliderBinding b, CharacterController leader)
    {
        var group = leader.Group ??= new ColliderGroup();
        if (group.Body == null)
        {
            var t = leader.Transform;
            var body = simulation.CreateRigidBody();
            body.Tag = group;
            body.MotionType = MotionType.Static;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            group.PosedPosition = t.Position;
            group.PosedRotation = t.Rotation;
            group.Body = body;
            group.Set = new HitBoxSet(this, leader);
        }
        b.PartVersions[0] = c.PartVersion(0);
        // the collider's own shapes go into the set; its binding holds the set, the shape that carries it
        var shapes = b.Shapes[0];
        c.AppendShapes(0, b.Frame, shapes);
        group.Set!.Add(c, shapes);
        shapes.Clear();
        shapes.Add(group.Set);
        group.Members.Add(c);
        RefitSet(group);
    }

    /// <summary>Takes a collider out of its group's set; the body goes when its last member does.</summary>
    void LeaveGroup(ColliderBinding b)
    {
        if (b.Leader?.Group is not { } group)
        {
            b.Leader = null;
            return;
        }
        b.Leader = null;
        b.Shapes[0].Clear();
        group.Set?.Remove(b.Collider);
        group.Members.Remove(b.Collider);
        if (group.Members.Count == 0 && group.Body != null)
        {
            simulation.Remove(group.Body);
            group.Body = null;
            group.Set = null;
        }
        else
        {
            RefitSet(group);
        }
    }

    /// <summary>The set's members changed: it goes back into its body so the broadphase sees its new bounds.</summary>
    static void RefitSet(ColliderGroup group)
    {
        if (group is not { Body: { } body, Set: { } set })
        {
            return;
        }
        if (set.RigidBody == body)
        {
            body.RemoveShape(set, MassInertiaUpdateMode.Preserve);
        }
        if (!set.IsEmpty)
        {
            body.AddShape(set, MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>Moves a group's body to its character's pose when that really changed (each member asks; the first one moves it).</summary>
    void PoseGroup(CharacterController leader)
    {
        if (leader.Group is not { Body: { } body } group)
        {
            return;
        }
        var t = leader.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (!MathX.IsFinite(position) || !MathX.IsFinite(rotation))
        {
            return;
        }
        var change = PoseChange.Of(ref group.PosedPosition, ref group.PosedRotation, position, rotation);
        if (!change.Any)
        {
            return;
        }
        change.Apply(body, position, rotation);
        foreach (var member in group.Members)
        {
            member.Binding!.MovedEpoch = epoch;
        }
    }
}
