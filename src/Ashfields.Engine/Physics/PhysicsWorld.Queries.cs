using System.Numerics;
using Ashfields.Engine.Mathematics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ashfields.Engine.Physics;

public sealed partial class PhysicsWorld
{
    readonly List<IDynamicTreeProxy> queryCandidates = [];
    readonly List<RaycastHit> queryHits = [];
    DynamicTree.RayCastFilterPre? rayFilter;
    DynamicTree.RayCastFilterPost? rayOutsideOnly;
    DynamicTree.SweepCastFilterPre? sweepFilter;
    DynamicTree.SweepCastFilterPost? sweepAhead;
    int queryMask;
    bool queryTriggers;
    int queryStamp;

    // ---------------------------------------------------------------- rays

    /// <summary>The nearest collider along a ray. Colliders that contain the origin are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = RaycastHit.None;
        if (!ValidRay(origin, ref direction, maxDistance))
        {
            return false;
        }
        PrepareQuery();
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        rayFilter ??= proxy => proxy is not TerrainTriangle && proxy is IColliderShape s && Accepts(s.Collider);
        rayOutsideOnly ??= result => result.Lambda > 0f;
        JVector o = origin;
        JVector d = direction;
        bool any = float.IsPositiveInfinity(maxDistance)
            ? Tree.RayCast(o, d, rayFilter, rayOutsideOnly, out var proxy, out var normal, out float lambda)
            : Tree.RayCast(o, d, maxDistance, rayFilter, rayOutsideOnly, out proxy, out normal, out lambda);
        if (any && proxy is IColliderShape shape)
        {
            hit = HitOf(shape.Collider, shape.TreeIndex, origin, direction, lambda, normal);
        }
        float limit = any ? lambda : maxDistance;
        foreach (var c in exactRaycasters)
        {
            if (Accepts(c) && c.ExactRaycast(origin, direction, limit, out float t, out var n) && t <= limit)
            {
                limit = t;
                any = true;
                hit = HitOf(c, -1, origin, direction, t, n);
            }
        }
        return any;
    }

    /// <summary>Every collider along a ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask, bool hitTriggers)
    {
        results.Clear();
        if (!ValidRay(origin, ref direction, maxDistance))
        {
            return 0;
        }
        PrepareQuery();
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        JVector o = origin;
        JVector d = direction;
        queryCandidates.Clear();
        Tree.Query(queryCandidates, o, d);
        foreach (var proxy in queryCandidates)
        {
            if (proxy is TerrainTriangle || proxy is not IColliderShape shape || !Accepts(shape.Collider))
            {
                continue;
            }
            if (((Shape)proxy).RayCast(o, d, out var normal, out float lambda) && lambda > 0f && lambda <= maxDistance)
            {
                results.Add(HitOf(shape.Collider, shape.TreeIndex, origin, direction, lambda, normal));
            }
        }
        foreach (var c in exactRaycasters)
        {
            if (Accepts(c) && c.ExactRaycast(origin, direction, maxDistance, out float t, out var n))
            {
                results.Add(HitOf(c, -1, origin, direction, t, n));
            }
        }
        results.Sort(RaycastHit.ByDistance);
        return results.Count;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        RaycastAll(origin, direction, queryHits, maxDistance, layerMask, hitTriggers);
        var array = queryHits.ToArray();
        queryHits.Clear();
        return array;
    }

    /// <summary>The nearest collider met by a sphere moving along a ray; colliders it starts inside are skipped.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = RaycastHit.None;
        if (!ValidRay(origin, ref direction, maxDistance) || !float.IsFinite(radius) || radius <= 0f)
        {
            return false;
        }
        PrepareQuery();
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        sweepFilter ??= proxy => proxy is IColliderShape s && Accepts(s.Collider);
        sweepAhead ??= result => result.Lambda > 0f;
        JVector o = origin;
        JVector d = direction;
        bool any = float.IsPositiveInfinity(maxDistance)
            ? Tree.SweepCastSphere(radius, o, d, sweepFilter, sweepAhead, out var proxy, out _, out var onHit, out var normal, out float lambda)
            : Tree.SweepCastSphere(radius, o, d, maxDistance, sweepFilter, sweepAhead, out proxy, out _, out onHit, out normal, out lambda);
        if (!any || proxy is not IColliderShape shape)
        {
            return false;
        }
        // the library's sweep normal points from the moving sphere into what it hit
        hit = new RaycastHit { Point = onHit, Normal = -(Vector3)normal, Distance = lambda, Collider = shape.Collider, TreeIndex = shape.TreeIndex };
        return true;
    }

    // ---------------------------------------------------------------- overlaps

    /// <summary>Every collider touching a sphere, each once, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool hitTriggers)
    {
        results.Clear();
        if (!MathX.IsFinite(center) || !float.IsFinite(radius) || radius <= 0f)
        {
            return 0;
        }
        PrepareQuery();
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        int stamp = ++queryStamp;
        var sphere = new SupportPrimitives.Sphere(radius);
        JVector c = center;
        var extent = new JVector(radius, radius, radius);
        var box = new JBoundingBox(c - extent, c + extent);
        queryCandidates.Clear();
        Tree.Query(queryCandidates, box);
        var identity = JQuaternion.Identity;
        foreach (var proxy in queryCandidates)
        {
            if (proxy is not IColliderShape shape || proxy is not RigidBodyShape { RigidBody: { } body } rbShape)
            {
                continue;
            }
            var collider = shape.Collider;
            var binding = collider.Binding!;
            if (binding.QueryMark == stamp || !Accepts(collider))
            {
                continue;
            }
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(sphere, rbShape, identity, orientation, c, position))
            {
                binding.QueryMark = stamp;
                results.Add(collider);
            }
        }
        return results.Count;
    }

    // ---------------------------------------------------------------- shared

    bool Accepts(Collider c)
    {
        var b = c.Binding;
        return b is { InSimulation: true }
            && c.IsLive
            && (queryTriggers || !c.IsTrigger)
            && (queryMask & (1 << LayerOf(c.GameObject))) != 0;
    }

    static bool ValidRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }
        float length = direction.Length();
        if (length < 1e-12f)
        {
            return false;
        }
        direction /= length;
        return true;
    }

    static RaycastHit HitOf(Collider c, int tree, Vector3 origin, Vector3 direction, float distance, Vector3 normal) => new()
    {
        Point = origin + direction * distance,
        Normal = normal,
        Distance = distance,
        Collider = c,
        TreeIndex = tree,
    };
}
