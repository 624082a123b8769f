using System.Numerics;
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
        capsuleFilter ??= proxy => proxy is IColliderShape s && Blocks(s.Collider);
        capsuleIntoOverlap ??= result => result.Lambda > 0f || (result.Entity is { } e && IntoOverlap(e));
        var orientation = JQuaternion.Identity;
        JVector o = center;
        JVector d = direction;
        if (!Tree.SweepCastCapsule(capsule.Radius, capsule.HalfLength, orientation, o, d, distance, capsuleFilter, capsuleIntoOverlap,
                out var proxy, out _, out var onHit, out var normal, out float lambda)
            || proxy is not IColliderShape shape)
        {
            return false;
        }
        Vector3 surface = -(Vector3)normal;
        if (lambda <= 0f && PenetrationOf(proxy, center, out var push, out _))
        {
            surface = -push;
        }
        hit = new SweepHit(lambda, onHit, surface, shape.Collider);
        return true;
    }

    /// <summary>A ray against what blocks the probe capsule; gives the surface normal at the first hit.</summary>
    internal bool RaycastBlocking(in CapsuleProbe capsule, Vector3 origin, Vector3 direction, float distance, out Vector3 normal)
    {
        probe = capsule;
        normal = Vector3.Zero;
        blockingRay ??= proxy => proxy is not TerrainTriangle && proxy is IColliderShape s && Blocks(s.Collider);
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
            bool pushed = false;
            foreach (var proxy in queryCandidates)
            {
                if (proxy is IColliderShape s && Blocks(s.Collider) && PenetrationOf(proxy, center, out var normal, out float depth) && depth > 1e-5f)
                {
                    // the normal points from the capsule into the shape
                    center -= normal * (depth + margin);
                    pushed = true;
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

    bool Blocks(Collider c)
    {
        var b = c.Binding;
        return b is { InSimulation: true, IsTrigger: false }
            && b.Owner != probe.Owner
            && c.IsLive
            && LayersCollide(probe.Layer, b.Layer);
    }

    bool IntoOverlap(IDynamicTreeProxy entity) =>
        PenetrationOf(entity, probePosition, out var normal, out _) && JVector.Dot(normal, probeDirection) > 1e-4f;

    /// <summary>How deep the probe capsule at <paramref name="center"/> sits in a shape, and the direction into it.</summary>
    bool PenetrationOf(IDynamicTreeProxy proxy, Vector3 center, out Vector3 normal, out float depth)
    {
        normal = Vector3.Zero;
        depth = 0f;
        if (proxy is not RigidBodyShape { RigidBody: { } body } shape)
        {
            return false;
        }
        var capsule = new SupportPrimitives.Capsule(probe.Radius, probe.HalfLength);
        var identity = JQuaternion.Identity;
        var orientation = body.Orientation;
        JVector position = center;
        var bodyPosition = body.Position;
        if (!NarrowPhase.MprEpa(capsule, shape, identity, orientation, position, bodyPosition, out _, out _, out var n, out float penetration))
        {
            return false;
        }
        normal = n;
        depth = penetration;
        return true;
    }
}
