using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ashfields.Engine.Physics;

/// <summary>One shape of a hit-box set, in the frame of its character's object.</summary>
readonly record struct HitBoxPart(Collider Collider, RigidBodyShape Shape);

/// <summary>
/// The hit boxes of one character as a single broadphase entry: its bounds hold every member, and rays,
/// sweeps and overlaps test the members one by one, so a hit names the hit box it met. Moving the character
/// moves one entry however many hit boxes it has. Hit boxes are met by queries only: the set makes no
/// contacts (the character's capsule does).
/// </summary>
sealed class HitBoxSet(PhysicsWorld physics, CharacterController owner) : RigidBodyShape
{
    readonly List<HitBoxPart> parts = [];

    public CharacterController Owner { get; } = owner;

    public List<HitBoxPart> Parts => parts;

    /// <summary>The member met by the last ray the broadphase sent through this set.</summary>
    public Collider? RayHit { get; private set; }

    public void Add(Collider collider, List<RigidBodyShape> shapes)
    {
        foreach (var shape in shapes)
        {
            parts.Add(new HitBoxPart(collider, shape));
        }
    }

    public void Remove(Collider collider)
    {
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            if (parts[i].Collider == collider)
            {
                parts.RemoveAt(i);
            }
        }
    }

    public bool IsEmpty => parts.Count == 0;

    /// <summary>A ray in the set's own frame meets the nearest member the running query counts; members holding the origin are passed.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.PositiveInfinity;
        RayHit = null;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (physics.PartCounts(part.Collider)
                && part.Shape.LocalRayCast(origin, direction, out var n, out float t)
                && t > 0f && t < lambda)
            {
                lambda = t;
                normal = n;
                RayHit = part.Collider;
            }
        }
        return RayHit != null;
    }

    /// <summary>A ray in world space against one member.</summary>
    public bool RayCastPart(int index, in JVector origin, in JVector direction, out Vector3 normal, out float lambda)
    {
        var body = RigidBody!;
        var inverse = Quaternion.Conjugate(body.Orientation);
        JVector localOrigin = Vector3.Transform((Vector3)(origin - body.Position), inverse);
        JVector localDirection = Vector3.Transform((Vector3)direction, inverse);
        bool any = parts[index].Shape.LocalRayCast(localOrigin, localDirection, out var n, out lambda);
        normal = Vector3.Transform((Vector3)n, (Quaternion)body.Orientation);
        return any;
    }

    // the hull of the members: what the broadphase and a sweep's first look see
    public override void SupportMap(in JVector direction, out JVector result)
    {
        result = JVector.Zero;
        float best = float.NegativeInfinity;
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i].Shape.SupportMap(direction, out var point);
            float reach = JVector.Dot(point, direction);
            if (reach > best)
            {
                best = reach;
                result = point;
            }
        }
    }

    public override void GetCenter(out JVector point)
    {
        point = JVector.Zero;
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i].Shape.GetCenter(out var c);
            point += c;
        }
        if (parts.Count > 0)
        {
            point *= 1f / parts.Count;
        }
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (parts.Count == 0)
        {
            box = new JBoundingBox(position, position);
            return;
        }
        parts[0].Shape.CalculateBoundingBox(orientation, position, out box);
        for (int i = 1; i < parts.Count; i++)
        {
            parts[i].Shape.CalculateBoundingBox(orientation, position, out var more);
            box = new JBoundingBox(Vector3.Min(box.Min, more.Min), Vector3.Max(box.Max, more.Max));
        }
    }
}
