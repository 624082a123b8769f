using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ashfields.Engine.Physics;

/// <summary>One shape of a hit-box set, in the frame of its character's object.</summary>
readonly record struct HitBoxPart(Collider Collider, RigidBodyShape Shape);

/// <summary>
/// The hit boxes of one character as a single broadphase entry: its bounds hold every member, and rays,
/// sweeps and overlaps test the members one by one, so a hit names the hit box it met. Hit boxes are met by
/// queries only: the set makes no contacts (the character's capsule does).
/// <para>
/// The set keeps its own pose (<see cref="Position"/>, <see cref="Orientation"/>) apart from its body's, which
/// stays where it was made: the broadphase holds a box grown by <see cref="Margin"/> round the members and is
/// told only when they leave it, so a walking character touches the broadphase every few steps, not every
/// frame. What the library asks of the shape in its body's frame (support, rays, bounds) is turned from the
/// set's pose into the body's.
/// </para>
/// </summary>
sealed class HitBoxSet : RigidBodyShape
{
    /// <summary>How far the members may move before the broadphase is told.</summary>
    public const float Margin = 0.2f;

    readonly PhysicsWorld physics;
    readonly List<HitBoxPart> parts = [];
    readonly JVector bodyPosition;
    readonly Quaternion bodyInverse;
    JBoundingBox grown;

    // the set's frame in its body's: a body-frame point is inBody * p + offset
    Quaternion inBody = Quaternion.Identity;
    Vector3 offset;

    /// <summary>A set for <paramref name="owner"/>'s hit boxes, on a body that stays at <paramref name="position"/> and <paramref name="orientation"/>.</summary>
    public HitBoxSet(PhysicsWorld physics, CharacterController owner, Vector3 position, Quaternion orientation)
    {
        this.physics = physics;
        Owner = owner;
        bodyPosition = position;
        bodyInverse = Quaternion.Conjugate(orientation);
        Pose(position, orientation, null);
    }

    public CharacterController Owner { get; }

    public JVector Position { get; private set; }

    public JQuaternion Orientation { get; private set; }

    /// <summary>
    /// Moves the set to its character's pose; the broadphase (<paramref name="tree"/>, when the set is in it)
    /// hears of it only when a member leaves the grown box.
    /// </summary>
    public void Pose(Vector3 position, Quaternion orientation, DynamicTree? tree)
    {
        Position = position;
        Orientation = orientation;
        inBody = Quaternion.Normalize(bodyInverse * orientation);
        offset = Vector3.Transform(position - (Vector3)bodyPosition, bodyInverse);
        if (tree == null || RigidBody == null || parts.Count == 0)
        {
            return;
        }
        var tight = Bounds();
        if (!Inside(tight, grown))
        {
            tree.Update(this);
        }
    }

    static bool Inside(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    /// <summary>The members' world bounds at the set's pose.</summary>
    JBoundingBox Bounds()
    {
        var orientation = Orientation;
        var position = Position;
        if (parts.Count == 0)
        {
            return new JBoundingBox(position, position);
        }
        parts[0].Shape.CalculateBoundingBox(orientation, position, out var box);
        for (int i = 1; i < parts.Count; i++)
        {
            parts[i].Shape.CalculateBoundingBox(orientation, position, out var more);
            box = new JBoundingBox(Vector3.Min(box.Min, more.Min), Vector3.Max(box.Max, more.Max));
        }
        return box;
    }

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
        var toSet = Quaternion.Conjugate(inBody);
        JVector o = Vector3.Transform((Vector3)origin - offset, toSet);
        JVector d = Vector3.Transform((Vector3)direction, toSet);
        bool any = SetRayCast(o, d, out var n, out lambda);
        normal = Vector3.Transform((Vector3)n, inBody);
        return any;
    }

    bool SetRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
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
        var inverse = Quaternion.Conjugate(Orientation);
        JVector localOrigin = Vector3.Transform((Vector3)(origin - Position), inverse);
        JVector localDirection = Vector3.Transform((Vector3)direction, inverse);
        bool any = parts[index].Shape.LocalRayCast(localOrigin, localDirection, out var n, out lambda);
        normal = Vector3.Transform((Vector3)n, (Quaternion)Orientation);
        return any;
    }

    // the hull of the members, in the body's frame: what the broadphase and a sweep's first look see
    public override void SupportMap(in JVector direction, out JVector result)
    {
        JVector d = Vector3.Transform((Vector3)direction, Quaternion.Conjugate(inBody));
        var best = JVector.Zero;
        float reach = float.NegativeInfinity;
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i].Shape.SupportMap(d, out var point);
            float along = JVector.Dot(point, d);
            if (along > reach)
            {
                reach = along;
                best = point;
            }
        }
        result = Vector3.Transform((Vector3)best, inBody) + offset;
    }

    public override void GetCenter(out JVector point)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i].Shape.GetCenter(out var c);
            sum += c;
        }
        if (parts.Count > 0)
        {
            sum /= parts.Count;
        }
        point = Vector3.Transform(sum, inBody) + offset;
    }

    /// <summary>The broadphase's box: the members at the set's own pose (not the body's), grown by <see cref="Margin"/>.</summary>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var tight = Bounds();
        var grow = new Vector3(Margin);
        grown = new JBoundingBox((Vector3)tight.Min - grow, (Vector3)tight.Max + grow);
        box = grown;
    }
}
