using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Ashfields.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The character controller whose group carries <paramref name="c"/>: the nearest one on it or above it.</summary>
    static CharacterController? GroupLeaderFor(Collider c)
    {
        if (c is CharacterController || !c.CanRideRigidbody)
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
            contacts.Watch(body);
            group.Body = body;
        }
        b.PartVersions[0] = c.PartVersion(0);
        var shapes = b.Shapes[0];
        c.AppendShapes(0, b.Frame, shapes);
        group.Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var shape in shapes)
        {
            riderShapes[shape.ShapeId] = shape;
        }
        group.Members.Add(c);
    }

    /// <summary>Takes a collider's shapes off its group's body; the body goes when its last member does.</summary>
    void LeaveGroup(ColliderBinding b)
    {
        if (b.Leader?.Group is not { } group)
        {
            b.Leader = null;
            return;
        }
        b.Leader = null;
        var shapes = b.Shapes[0];
        if (group.Body != null)
        {
            foreach (var shape in shapes)
            {
                riderShapes.Remove(shape.ShapeId);
                if (shape.RigidBody == group.Body)
                {
                    group.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                }
            }
        }
        shapes.Clear();
        group.Members.Remove(b.Collider);
        if (group.Members.Count == 0 && group.Body != null)
        {
            simulation.Remove(group.Body);
            group.Body = null;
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
