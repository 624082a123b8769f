/*
 * Answers ray, sphere-cast and sphere-overlap queries, and holds the hit-box set sweep that
 * capsule sweeps share. A query checks its input, stores its settings in fields, and lets the
 * broadphase tree offer shapes to filters that read those fields. Rays then weigh the tree's
 * result against the exact raycasters, while sphere casts weigh it against the nearest set member
 * kept in partSweep. Because settings and scratch lists belong to the world, one query must finish
 * before another starts on it, and a filter must not start one.
 */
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
    /// <summary>
    /// The filters are built on first use and then reused, which spares an allocation per query.
    /// They must therefore read per-query values from fields: a captured local would stay frozen at
    /// the first query's value.
    /// </summary>
    DynamicTree.RayCastFilterPre? rayFilter;
    DynamicTree.RayCastFilterPost? rayOutsideOnly;
    DynamicTree.RayCastFilterPre? allFilter;
    DynamicTree.RayCastFilterPost? allKeep;
    /// <summary>
    /// Holds the caller's list only while RaycastAll walks the tree.
    /// </summary>
    List<RaycastHit>? allResults;
    Vector3 allOrigin;
    Vector3 allDirection;
    float allLimit;
    DynamicTree.SweepCastFilterPre? sweepFilter;
    DynamicTree.SweepCastFilterPost? sweepAhead;
    int queryMask;
    bool queryTriggers;
    /// <summary>
    /// Number of the latest overlap query, compared with each binding's QueryMark to list a
    /// collider once.
    /// </summary>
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
        // Must be set before the cast, because a capsule query may have left Blocks here and
        // PartCounts would then judge set members by the wrong rule.
        partTest = PartTest.Accepts;
        // A hit-box set is let through whole, as its members have colliders of their own to be
        // judged. Ground triangles are refused because terrain is tested among the exact
        // raycasters below.
        rayFilter ??= proxy => proxy is HitBoxSet || (proxy is not TerrainTriangle && proxy is IColliderShape s && Accepts(s.Collider));
        // A distance of zero means that the ray starts inside the shape.
        rayOutsideOnly ??= result => result.Lambda > 0f;
        JVector o = origin;
        JVector d = direction;
        bool any = float.IsPositiveInfinity(maxDistance)
            ? Tree.RayCast(o, d, rayFilter, rayOutsideOnly, out var proxy, out var normal, out float lambda)
            : Tree.RayCast(o, d, maxDistance, rayFilter, rayOutsideOnly, out proxy, out normal, out lambda);
        if (any && ColliderMet(proxy, out var met, out int tree))
        {
            hit = HitOf(met, tree, origin, direction, lambda, normal);
        }
        // The limit shrinks with each nearer hit, so the last one written is the nearest. With a
        // tree hit at 12, a terrain hit at 9 replaces it and sets the limit to 9, and a later one
        // at 10 is refused.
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
        (allResults, allOrigin, allDirection, allLimit) = (results, origin, direction, maxDistance);
        // the tree walks only the nodes the ray reaches within its length; every hit is kept and refused, so
        // the walk goes on past it (the level's ground triangles along a long ray are never gathered)
        allFilter ??= proxy =>
        {
            // Members are added from inside the filter, each as its own hit, and the set is then
            // refused so that the tree does not test it as one shape.
            if (proxy is HitBoxSet set)
            {
                RaycastParts(set, allOrigin, allDirection, allLimit, allResults!);
                return false;
            }
            return proxy is not TerrainTriangle && proxy is IColliderShape shape && Accepts(shape.Collider);
        };
        allKeep ??= result =>
        {
            if (result.Lambda > 0f && result.Lambda <= allLimit && result.Entity is IColliderShape shape)
            {
                allResults!.Add(HitOf(shape.Collider, shape.TreeIndex, allOrigin, allDirection, result.Lambda, result.Normal));
            }
            return false;
        };
        JVector o = origin;
        JVector d = direction;
        if (float.IsPositiveInfinity(maxDistance))
        {
            Tree.RayCast(o, d, allFilter, allKeep, out _, out _, out _);
        }
        else
        {
            Tree.RayCast(o, d, maxDistance, allFilter, allKeep, out _, out _, out _);
        }
        allResults = null;
        foreach (var c in exactRaycasters)
        {
            // Tested against the full length, not a shrinking limit, since farther hits are wanted
            // too.
            if (Accepts(c) && c.ExactRaycast(origin, direction, maxDistance, out float t, out var n))
            {
                results.Add(HitOf(c, -1, origin, direction, t, n));
            }
        }
        // Hits come from set members, tree shapes and exact raycasters in no common order, so they
        // are sorted once after all are in.
        results.Sort(RaycastHit.ByDistance);
        return results.Count;
    }

    /// <summary>
    /// Gathers into the shared scratch list and returns a copy, so the array stays the caller's own
    /// when the next query reuses the list.
    /// </summary>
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
        partTest = PartTest.Accepts;
        // SweepParts returns false and leaves its result in partSweep, so sets are never hits of
        // the tree's own sweep. Unlike the ray filters, this one lets ground triangles through,
        // because no exact raycaster is asked afterwards.
        sweepFilter ??= proxy => proxy is HitBoxSet set ? SweepParts(set, new SupportPrimitives.Sphere(sweepRadius), false) : proxy is IColliderShape s && Accepts(s.Collider);
        sweepAhead ??= result => result.Lambda > 0f;
        // The cached filter reads the radius from this field, so it has to be set before the cast.
        sweepRadius = radius;
        // Clears the previous sweep's nearest member, which could otherwise win the comparison
        // below.
        BeginPartSweep(origin, direction, maxDistance, new Vector3(radius));
        JVector o = origin;
        JVector d = direction;
        bool any = float.IsPositiveInfinity(maxDistance)
            ? Tree.SweepCastSphere(radius, o, d, sweepFilter, sweepAhead, out var proxy, out _, out var onHit, out var normal, out float lambda)
            : Tree.SweepCastSphere(radius, o, d, maxDistance, sweepFilter, sweepAhead, out proxy, out _, out onHit, out normal, out lambda);
        Collider? met = any && proxy is IColliderShape shape ? shape.Collider : null;
        int tree = met != null ? ((IColliderShape)proxy!).TreeIndex : -1;
        // The nearer of the two results wins: a tree hit at 4 gives way to a member at 2.5, and a
        // tie stays with the tree. With no tree hit, lambda means nothing, so met is checked
        // first.
        if (partSweep.Collider is { } member && (met == null || partSweep.Lambda < lambda))
        {
            (met, tree, onHit, normal, lambda) = (member, -1, partSweep.Point, partSweep.Normal, partSweep.Lambda);
        }
        if (met == null)
        {
            return false;
        }
        // the library's sweep normal points from the moving sphere into what it hit
        hit = new RaycastHit { Point = onHit, Normal = -(Vector3)normal, Distance = lambda, Collider = met, TreeIndex = tree };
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
        // A fresh number for each query makes old marks stale without a pass to clear them.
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
            if (proxy is HitBoxSet { RigidBody: { } setBody } set)
            {
                var setOrientation = setBody.Orientation;
                var setPosition = setBody.Position;
                foreach (var part in set.Parts)
                {
                    var member = part.Collider.Binding!;
                    // The mark is set only on a real overlap, so a collider whose first shape
                    // misses still has its other shapes tested. The cheap checks come before the
                    // narrow phase.
                    if (member.QueryMark != stamp && Accepts(part.Collider)
                        && NarrowPhase.Overlap(sphere, part.Shape, identity, setOrientation, c, setPosition))
                    {
                        member.QueryMark = stamp;
                        results.Add(part.Collider);
                    }
                }
                continue;
            }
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

    // ---------------------------------------------------------------- hit-box sets

    /// <summary>Which test a hit-box set's members pass in the query running now.</summary>
    enum PartTest
    {
        Accepts,
        Blocks,
    }

    /// <summary>The nearest member of any hit-box set met by the sweep running now.</summary>
    struct PartSweep
    {
        public Collider? Collider;
        /// <summary>
        /// Infinity until something is hit, so the first finite distance is taken.
        /// </summary>
        public float Lambda;
        public JVector Point;
        public JVector Normal;
        /// <summary>
        /// Set and Shape stay null when the hit came from SweptPastCharacter, so readers must allow
        /// for that.
        /// </summary>
        public HitBoxSet? Set;
        public RigidBodyShape? Shape;
    }

    PartTest partTest;
    PartSweep partSweep;
    JVector sweepOrigin;
    JVector sweepDirection;
    float sweepLimit;
    float sweepRadius;
    JBoundingBox sweepReach;

    /// <summary>
    /// Blocks judges against the current capsule probe, Accepts against the query's mask and
    /// trigger flag, so the matching fields must be set before members are tested.
    /// </summary>
    internal bool PartCounts(Collider c) => partTest == PartTest.Blocks ? Blocks(c) : Accepts(c);

    /// <summary>The collider a broadphase hit stands for: the shape's own, or the member a hit-box set's ray met.</summary>
    static bool ColliderMet(IDynamicTreeProxy? proxy, out Collider collider, out int tree)
    {
        switch (proxy)
        {
            // A tree index of -1 marks a hit that has none, as with set members and exact
            // raycasters.
            case HitBoxSet { RayHit: { } member }:
                (collider, tree) = (member, -1);
                return true;
            case IColliderShape shape:
                (collider, tree) = (shape.Collider, shape.TreeIndex);
                return true;
            default:
                (collider, tree) = (null!, -1);
                return false;
        }
    }

    void RaycastParts(HitBoxSet set, Vector3 origin, Vector3 direction, float maxDistance, List<RaycastHit> results)
    {
        JVector o = origin;
        JVector d = direction;
        for (int i = 0; i < set.Parts.Count; i++)
        {
            var member = set.Parts[i].Collider;
            if (Accepts(member) && set.RayCastPart(i, o, d, out var normal, out float lambda) && lambda > 0f && lambda <= maxDistance)
            {
                results.Add(HitOf(member, -1, origin, direction, lambda, normal));
            }
        }
    }

    /// <summary>Starts a sweep of a shape reaching <paramref name="extents"/> from its centre: no member hit yet, and the box it sweeps through.</summary>
    void BeginPartSweep(Vector3 origin, Vector3 direction, float maxDistance, Vector3 extents)
    {
        partSweep = new PartSweep { Lambda = float.PositiveInfinity };
        sweepOrigin = origin;
        sweepDirection = direction;
        sweepLimit = maxDistance;
        // A sphere of radius 0.5 going 10 along +X from zero gets a box from -0.501 to 10.501 in X
        // and from -0.501 to 0.501 in Y and Z. An endless sweep takes the large box instead, since
        // infinity times a zero direction component would give NaN corners.
        if (float.IsFinite(maxDistance))
        {
            var end = origin + direction * maxDistance;
            var size = extents + new Vector3(ReachSlack);
            sweepReach = new JBoundingBox(Vector3.Min(origin, end) - size, Vector3.Max(origin, end) + size);
        }
        else
        {
            sweepReach = JBoundingBox.LargeBox;
        }
    }

    /// <summary>
    /// Sweeps the moving shape against each member of a set the broadphase offers, and keeps the nearest hit in
    /// <see cref="partSweep"/>. Always false, so the broadphase never sweeps the set as a whole: the nearest
    /// member is weighed against the broadphase's own result after the sweep. <paramref name="intoOverlap"/> lets
    /// a member the shape starts in block a move that goes into it.
    /// </summary>
    bool SweepParts<T>(HitBoxSet set, in T support, bool intoOverlap) where T : ISupportMappable
    {
        if (set.RigidBody is not { } body)
        {
            return false;
        }
        var identity = JQuaternion.Identity;
        var orientation = body.Orientation;
        var position = body.Position;
        var still = JVector.Zero;
        foreach (var part in set.Parts)
        {
            if (!PartCounts(part.Collider))
            {
                continue;
            }
            part.Shape.CalculateBoundingBox(orientation, position, out var bounds);
            // The box test spares most distant members the costly sweep. Each accepted hit lowers
            // the distance to beat, and on a tie the earlier member stays.
            if (!Touches(bounds, sweepReach)
                || !NarrowPhase.Sweep(support, part.Shape, identity, orientation, sweepOrigin, position, sweepDirection, still,
                    out _, out var onHit, out var normal, out float lambda)
                || lambda > sweepLimit || lambda >= partSweep.Lambda)
            {
                continue;
            }
            // At zero or less the shape starts in the member, which then counts only if the caller
            // asked for it and the move goes deeper. IntoOverlap works from the probe fields, so
            // intoOverlap may be true only for a capsule sweep that has set them.
            if (lambda <= 0f && !(intoOverlap && IntoOverlap(part.Shape, orientation, position)))
            {
                continue;
            }
            partSweep = new PartSweep { Collider = part.Collider, Lambda = lambda, Point = onHit, Normal = normal, Set = set, Shape = part.Shape };
        }
        return false;
    }

    // ---------------------------------------------------------------- shared

    bool Accepts(Collider c)
    {
        var b = c.Binding;
        // The mask holds one bit per layer: a collider on layer 3 needs the bit worth 8. Triggers
        // pass only when the query asked for them.
        return b is { InSimulation: true }
            && c.IsLive
            && (queryTriggers || !c.IsTrigger)
            && (queryMask & (1 << LayerOf(c.GameObject))) != 0;
    }

    /// <summary>
    /// Scales the direction to unit length in place, so (0, 0, 5) becomes (0, 0, 1) and cast
    /// distances come out in world units. Zero and positive infinity are valid lengths. NaN needs
    /// its own test because NaN &lt; 0 is false.
    /// </summary>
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

    /// <summary>
    /// The point is worked out from the ray: from height 10 straight down, a distance of 4 gives
    /// height 6. This relies on the unit direction from ValidRay.
    /// </summary>
    static RaycastHit HitOf(Collider c, int tree, Vector3 origin, Vector3 direction, float distance, Vector3 normal) => new()
    {
        Point = origin + direction * distance,
        Normal = normal,
        Distance = distance,
        Collider = c,
        TreeIndex = tree,
    };
}
