using System.Numerics;
using Ashfields.Engine.Terrain;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ashfields.Engine.Physics;

/// <summary>An upright capsule moved by code, and what it may run into.</summary>
readonly record struct CapsuleProbe(float Radius, float HalfLength, object Owner, int Layer);

/// <summary>What a capsule sweep met: the distance travelled to first touch and the surface normal facing the capsule.</summary>
readonly record struct SweepHit(float Distance, Vector3 Point, Vector3 Normal, Collider Collider);

public sealed partial class PhysicsWorld
{
    DynamicTree.SweepCastFilterPre? capsuleFilter;
    DynamicTree.SweepCastFilterPost? capsuleIntoOverlap;
    DynamicTree.RayCastFilterPre? blockingRay;
    readonly List<TerrainTriangle> groundCandidates = [];
    CapsuleProbe probe;
    JVector probePosition;
    JVector probeDirection;

    /// <summary>
    /// Sweeps an upright capsule from <paramref name="center"/> along a unit <paramref name="direction"/>. A shape the
    /// capsule already overlaps blocks only when the move goes into it.
    /// </summary>
    internal bool SweepCapsule(in CapsuleProbe capsule, Vector3 center, Vector3 direction, float distance, out SweepHit hit)
    {
        hit = default;
        probe = capsule;
        probePosition = center;
        probeDirection = direction;
        partTest = PartTest.Blocks;
        // the tree's own boxes are grown: a shape whose box the swept capsule's box misses is passed untested
        // the ground is swept apart, from the cells under the swept box (see SweepGround)
        capsuleFilter ??= proxy => proxy is not TerrainTriangle && Touches(proxy.WorldBoundingBox, sweepReach)
            && (proxy is HitBoxSet set
                ? set.Owner != probe.Owner && SweepParts(set, new SupportPrimitives.Capsule(probe.Radius, probe.HalfLength), true)
                : proxy is IColliderShape s && Blocks(s.Collider) && !SweptPastCharacter(proxy, s.Collider));
        capsuleIntoOverlap ??= result => result.Lambda > 0f || (result.Entity is { } e && IntoOverlap(e));
        BeginPartSweep(center, direction, distance, new Vector3(capsule.Radius, capsule.HalfLength + capsule.Radius, capsule.Radius));
        var orientation = JQuaternion.Identity;
        JVector o = center;
        JVector d = direction;
        bool any = Tree.SweepCastCapsule(capsule.Radius, capsule.HalfLength, orientation, o, d, distance, capsuleFilter, capsuleIntoOverlap,
            out var proxy, out _, out var onHit, out var normal, out float lambda);
        Collider? met = any && proxy is IColliderShape shape ? shape.Collider : null;
        if (SweepGround(distance, out var ground, out var groundPoint, out var groundNormal, out float groundLambda) && (met == null || groundLambda < lambda))
        {
            (met, proxy, onHit, normal, lambda) = (ground.Collider, ground, groundPoint, groundNormal, groundLambda);
        }
        var push = Vector3.Zero;
        bool inside = met != null && lambda <= 0f && PenetrationOf(proxy!, center, out push, out _);
        if (partSweep.Collider is { } member && (met == null || partSweep.Lambda < lambda))
        {
            (met, onHit, normal, lambda) = (member, partSweep.Point, partSweep.Normal, partSweep.Lambda);
            inside = lambda <= 0f && partSweep.Set?.RigidBody is { } setBody
                && PenetrationOf(partSweep.Shape!, setBody.Orientation, setBody.Position, center, out push, out _);
        }
        if (met == null)
        {
            return false;
        }
        Vector3 surface = inside ? -push : -(Vector3)normal;
        hit = new SweepHit(lambda, onHit, surface, met);
        return true;
    }

    /// <summary>
    /// Another character's capsule stands upright, as the probe does: the sweep between the two is worked out
    /// exactly (the probe's centre against the capsule the two make together) and kept in
    /// <see cref="partSweep"/> when nearer. True when that settled it; false leaves the shape to the general
    /// sweep (not a character's capsule, or the two already touch).
    /// </summary>
    bool SweptPastCharacter(IDynamicTreeProxy proxy, Collider collider)
    {
        if (collider is not CharacterController || proxy is not RigidBodyShape { RigidBody: { } body } shape)
        {
            return false;
        }
        Vector3 center = body.Position;
        if (shape is PosedShape { OriginalShape: ColliderCapsule inner } posed)
        {
            center += (Vector3)posed.Translation;
            shape = inner;
        }
        if (shape is not ColliderCapsule capsule)
        {
            return false;
        }
        float radius = probe.Radius + capsule.Radius;
        float half = probe.HalfLength + capsule.Length * 0.5f;
        Vector3 direction = probeDirection;
        var start = (Vector3)probePosition - center;
        var nearest = new Vector3(0f, Math.Clamp(start.Y, -half, half), 0f);
        if ((start - nearest).LengthSquared() <= radius * radius)
        {
            return false;
        }
        float lambda = float.PositiveInfinity;
        // the round side
        float a = direction.X * direction.X + direction.Z * direction.Z;
        if (a > 1e-12f)
        {
            float b = start.X * direction.X + start.Z * direction.Z;
            float c = start.X * start.X + start.Z * start.Z - radius * radius;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                if (t >= 0f && MathF.Abs(start.Y + direction.Y * t) <= half)
                {
                    lambda = t;
                }
            }
        }
        // the two round ends
        for (int end = -1; end <= 1; end += 2)
        {
            var toEnd = start - new Vector3(0f, end * half, 0f);
            float b = Vector3.Dot(toEnd, direction);
            float disc = b * b - (toEnd.LengthSquared() - radius * radius);
            if (disc >= 0f)
            {
                float t = -b - MathF.Sqrt(disc);
                if (t >= 0f && t < lambda)
                {
                    lambda = t;
                }
            }
        }
        if (lambda > sweepLimit || lambda >= partSweep.Lambda)
        {
            return true;
        }
        var at = start + direction * lambda;
        var outward = Vector3.Normalize(at - new Vector3(0f, Math.Clamp(at.Y, -half, half), 0f));
        partSweep = new PartSweep
        {
            Collider = collider,
            Lambda = lambda,
            Point = center + at - outward * probe.Radius,
            Normal = -outward,
        };
        return true;
    }

    /// <summary>
    /// The nearest ground triangle the probe's sweep meets, taken from the terrain cells under the swept box rather
    /// than the broadphase tree, which holds every triangle of a large terrain. Same rules as the general sweep: a
    /// triangle the capsule starts in blocks only a move into it.
    /// </summary>
    bool SweepGround(float distance, out TerrainTriangle ground, out JVector point, out JVector normal, out float lambda)
    {
        ground = null!;
        point = normal = JVector.Zero;
        lambda = float.PositiveInfinity;
        GatherGround(sweepReach);
        var support = new SupportPrimitives.Capsule(probe.Radius, probe.HalfLength);
        var identity = JQuaternion.Identity;
        var still = JVector.Zero;
        foreach (var triangle in groundCandidates)
        {
            if (triangle.RigidBody is not { } body || !Touches(triangle.WorldBoundingBox, sweepReach) || StaysClear(triangle, probePosition, probeDirection * distance))
            {
                continue;
            }
            var orientation = body.Orientation;
            var position = body.Position;
            if (!NarrowPhase.Sweep(support, triangle, identity, orientation, probePosition, position, probeDirection, still,
                    out _, out var onHit, out var n, out float t)
                || t > distance || t >= lambda
                || (t <= 0f && !IntoOverlap(triangle, orientation, position)))
            {
                continue;
            }
            (ground, point, normal, lambda) = (triangle, onHit, n, t);
        }
        return ground != null;
    }

    /// <summary>The ground triangles of every blocking terrain under <paramref name="box"/>, into <see cref="groundCandidates"/>.</summary>
    void GatherGround(in JBoundingBox box)
    {
        groundCandidates.Clear();
        foreach (var c in exactRaycasters)
        {
            if (c is TerrainCollider terrain && Blocks(c))
            {
                terrain.GroundTrianglesIn(box, groundCandidates);
            }
        }
    }

    /// <summary>
    /// True when the probe capsule, moving from <paramref name="center"/> by <paramref name="motion"/>, stays wholly on
    /// one side of the triangle's plane, so it cannot touch the triangle: most ground under a walking capsule.
    /// </summary>
    bool StaysClear(TerrainTriangle triangle, JVector center, JVector motion)
    {
        triangle.GetWorldVertices(out var a, out var b, out var c);
        var n = JVector.Cross(b - a, c - a);
        float length = n.Length();
        if (length < 1e-12f)
        {
            return false;
        }
        n *= 1f / length;
        // the capsule's reach along the normal, with slack against the narrow phase's own tolerance
        float reach = probe.Radius + probe.HalfLength * MathF.Abs(n.Y) + ReachSlack;
        float from = JVector.Dot(n, center - a);
        float to = from + JVector.Dot(n, motion);
        return MathF.Min(from, to) > reach || MathF.Max(from, to) < -reach;
    }

    /// <summary>A ray against what blocks the probe capsule; gives the surface normal at the first hit.</summary>
    internal bool RaycastBlocking(in CapsuleProbe capsule, Vector3 origin, Vector3 direction, float distance, out Vector3 normal)
    {
        probe = capsule;
        normal = Vector3.Zero;
        partTest = PartTest.Blocks;
        blockingRay ??= proxy => proxy is HitBoxSet set ? set.Owner != probe.Owner : proxy is not TerrainTriangle && proxy is IColliderShape s && Blocks(s.Collider);
        JVector o = origin;
        JVector d = direction;
        bool any = Tree.RayCast(o, d, distance, blockingRay, null, out _, out var n, out float lambda);
        if (any)
        {
            normal = n;
            distance = lambda;
        }
        foreach (var c in exactRaycasters)
        {
            if (Blocks(c) && c.ExactRaycast(origin, direction, distance, out float t, out var exact) && t <= distance)
            {
                any = true;
                distance = t;
                normal = exact;
            }
        }
        return any;
    }

    /// <summary>
    /// The highest height-field surface (terrain ground) the probe capsule meets straight above or below
    /// <paramref name="at"/>, with its normal; false where no height field lies under or over that point.
    /// </summary>
    internal bool HeightfieldSurface(in CapsuleProbe capsule, Vector3 at, out float height, out Vector3 normal)
    {
        const float reach = 1000f;
        probe = capsule;
        height = float.NegativeInfinity;
        normal = Vector3.UnitY;
        var origin = at + Vector3.UnitY * reach;
        foreach (var c in exactRaycasters)
        {
            if (c.IsHeightfield && Blocks(c) && c.ExactRaycast(origin, -Vector3.UnitY, 2f * reach, out float t, out var n) && origin.Y - t > height)
            {
                height = origin.Y - t;
                normal = n;
            }
        }
        return !float.IsNegativeInfinity(height);
    }

    /// <summary>Pushes an upright capsule out of every shape it overlaps, leaving <paramref name="margin"/> of clearance.</summary>
    internal bool Depenetrate(in CapsuleProbe capsule, ref Vector3 center, float margin)
    {
        probe = capsule;
        bool moved = false;
        for (int pass = 0; pass < 4; pass++)
        {
            var reach = new JVector(capsule.Radius + margin, capsule.HalfLength + capsule.Radius + margin, capsule.Radius + margin);
            JVector c = center;
            var box = new JBoundingBox(c - reach, c + reach);
            queryCandidates.Clear();
            Tree.Query(queryCandidates, box);
            var own = new JVector(capsule.Radius, capsule.HalfLength + capsule.Radius, capsule.Radius);
            var body = new JBoundingBox(c - own, c + own);
            bool pushed = false;
            foreach (var proxy in queryCandidates)
            {
                // only a shape whose box the capsule's own box enters can hold it; the ground is taken below
                if (proxy is TerrainTriangle || !Enters(proxy.WorldBoundingBox, body))
                {
                    continue;
                }
                if (proxy is HitBoxSet set)
                {
                    pushed |= set.Owner != probe.Owner && DepenetrateParts(set, ref center, margin);
                }
                else if (proxy is IColliderShape s && Blocks(s.Collider))
                {
                    pushed |= PushOut(proxy, ref center, margin);
                }
            }
            if (HeightfieldSurface(capsule, center, out float ground, out _) && center.Y < ground)
            {
                // a capsule whose middle is under the ground came up through it (a push, a spawn): out is up,
                // not through whichever side of a triangle the narrow phase finds nearest
                center.Y = ground + capsule.HalfLength + capsule.Radius + margin;
                pushed = true;
            }
            GatherGround(body);
            foreach (var triangle in groundCandidates)
            {
                if (Enters(triangle.WorldBoundingBox, body) && !StaysClear(triangle, center, JVector.Zero))
                {
                    pushed |= PushOut(triangle, ref center, margin);
                }
            }
            if (!pushed)
            {
                break;
            }
            moved = true;
        }
        return moved;
    }

    bool PushOut(IDynamicTreeProxy proxy, ref Vector3 center, float margin)
    {
        if (!PenetrationOf(proxy, center, out var normal, out float depth) || depth <= 1e-5f)
        {
            return false;
        }
        // the normal points from the capsule into the shape
        center -= normal * (depth + margin);
        return true;
    }

    /// <summary>Slack round a swept capsule's box, against rounding in the tree's and the sweep's arithmetic.</summary>
    const float ReachSlack = 1e-3f;

    static bool Touches(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    static bool Enters(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y && a.Min.Z < b.Max.Z && a.Max.Z > b.Min.Z;

    bool Blocks(Collider c)
    {
        var b = c.Binding;
        return b is { InSimulation: true, IsTrigger: false }
            && b.Owner != probe.Owner
            && c.IsLive
            && LayersCollide(probe.Layer, b.Layer);
    }

    bool DepenetrateParts(HitBoxSet set, ref Vector3 center, float margin)
    {
        if (set.RigidBody is not { } body)
        {
            return false;
        }
        bool pushed = false;
        foreach (var part in set.Parts)
        {
            if (Blocks(part.Collider) && PenetrationOf(part.Shape, body.Orientation, body.Position, center, out var normal, out float depth) && depth > 1e-5f)
            {
                center -= normal * (depth + margin);
                pushed = true;
            }
        }
        return pushed;
    }

    bool IntoOverlap(IDynamicTreeProxy entity) =>
        PenetrationOf(entity, probePosition, out var normal, out _) && JVector.Dot(normal, probeDirection) > 1e-4f;

    bool IntoOverlap(RigidBodyShape shape, in JQuaternion orientation, in JVector position) =>
        PenetrationOf(shape, orientation, position, probePosition, out var normal, out _) && JVector.Dot(normal, probeDirection) > 1e-4f;

    /// <summary>How deep the probe capsule at <paramref name="center"/> sits in a shape, and the direction into it.</summary>
    bool PenetrationOf(IDynamicTreeProxy proxy, Vector3 center, out Vector3 normal, out float depth)
    {
        normal = Vector3.Zero;
        depth = 0f;
        return proxy is RigidBodyShape { RigidBody: { } body } shape
            && PenetrationOf(shape, body.Orientation, body.Position, center, out normal, out depth);
    }

    /// <summary>The same for a shape posed at <paramref name="position"/> and <paramref name="orientation"/> (a hit box in its set).</summary>
    bool PenetrationOf(RigidBodyShape shape, in JQuaternion orientation, in JVector position, Vector3 center, out Vector3 normal, out float depth)
    {
        normal = Vector3.Zero;
        depth = 0f;
        var capsule = new SupportPrimitives.Capsule(probe.Radius, probe.HalfLength);
        var identity = JQuaternion.Identity;
        JVector at = center;
        if (!NarrowPhase.MprEpa(capsule, shape, identity, orientation, at, position, out _, out _, out var n, out float penetration))
        {
            return false;
        }
        normal = n;
        depth = penetration;
        return true;
    }
}
