using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Ashfields.Engine.Physics;

/// <summary>
/// Finds what every trigger overlaps after each step and reports enter, stay and exit. The simulation only
/// pairs moving bodies, so the overlaps are found here from the shape tree, against static colliders and
/// character capsules too. A pair where neither side moved since the trigger's last pass keeps its state
/// without a new test, so an overlap survives while a body sleeps.
/// </summary>
sealed class TriggerTracker(PhysicsWorld physics)
{
    sealed class Pair
    {
        public Collider A = null!;
        public Collider B = null!;
        public long Seen;
    }

    readonly record struct Moment(TriggerMoment Kind, Collider A, Collider B);

    readonly Dictionary<long, Pair> pairs = [];
    readonly Stack<Pair> spare = new();
    readonly List<IDynamicTreeProxy> candidates = [];
    readonly List<Moment> moments = [];
    readonly List<Moment> dispatching = [];

    /// <summary>One pass over <paramref name="colliders"/> (every collider that was a trigger; the ones in the simulation as triggers now are scanned).</summary>
    public void Run(long epoch, List<Collider> colliders)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var b = c.Binding!;
            if (b.InSimulation && b.IsTrigger)
            {
                Scan(c, b, epoch);
            }
        }
        foreach (var (key, pair) in pairs)
        {
            if (pair.Seen != epoch)
            {
                End(key, pair);
            }
        }
        Dispatch();
    }

    /// <summary>Ends every overlap of a collider leaving the simulation; the exits go out with the next pass.</summary>
    public void Forget(Collider collider)
    {
        foreach (var (key, pair) in pairs)
        {
            if (pair.A == collider || pair.B == collider)
            {
                End(key, pair);
            }
        }
    }

    /// <summary>Reports the end of an overlap and drops the pair (removing while enumerating is safe for a dictionary).</summary>
    void End(long key, Pair pair)
    {
        moments.Add(new Moment(TriggerMoment.Exit, pair.A, pair.B));
        pairs.Remove(key);
        pair.A = null!;
        pair.B = null!;
        spare.Push(pair);
    }

    void Scan(Collider trigger, ColliderBinding tb, long epoch)
    {
        bool triggerStill = tb.MovedEpoch <= tb.TriggerPassEpoch;
        foreach (var shapes in tb.Shapes)
        {
            foreach (var shape in shapes)
            {
                candidates.Clear();
                var box = shape.WorldBoundingBox;
                physics.Tree.Query(candidates, box);
                foreach (var proxy in candidates)
                {
                    if (proxy is HitBoxSet { RigidBody: { } setBody } set)
                    {
                        foreach (var part in set.Parts)
                        {
                            Meet(trigger, tb, shape, part.Collider, part.Shape, setBody, epoch, triggerStill);
                        }
                    }
                    else if (proxy is IColliderShape { Collider: var other } && proxy is RigidBodyShape { RigidBody: { } otherBody } otherShape)
                    {
                        Meet(trigger, tb, shape, other, otherShape, otherBody, epoch, triggerStill);
                    }
                }
            }
        }
        tb.TriggerPassEpoch = epoch;
    }

    /// <summary>One trigger shape against one shape of another collider, posed by <paramref name="otherBody"/>.</summary>
    void Meet(Collider trigger, ColliderBinding tb, RigidBodyShape shape, Collider other, RigidBodyShape otherShape, RigidBody otherBody, long epoch, bool triggerStill)
    {
        if (other == trigger)
        {
            return;
        }
        var ob = other.Binding;
        if (ob is not { InSimulation: true } || (ob.IsTrigger && ob.Id < tb.Id))
        {
            // the other trigger's own pass looks after this pair
            return;
        }
        if ((tb.Owner != null && tb.Owner == ob.Owner) || !physics.LayersCollide(tb.Layer, ob.Layer))
        {
            return;
        }
        long key = KeyOf(tb.Id, ob.Id);
        pairs.TryGetValue(key, out var pair);
        if (pair?.Seen == epoch)
        {
            return;
        }
        bool unchanged = triggerStill && ob.MovedEpoch <= tb.TriggerPassEpoch;
        bool touching = unchanged ? pair != null : Overlaps(shape, otherShape, otherBody);
        if (!touching)
        {
            return;
        }
        if (pair == null)
        {
            pair = spare.Count > 0 ? spare.Pop() : new Pair();
            pair.A = trigger;
            pair.B = other;
            pairs[key] = pair;
            moments.Add(new Moment(TriggerMoment.Enter, trigger, other));
        }
        else
        {
            moments.Add(new Moment(TriggerMoment.Stay, pair.A, pair.B));
        }
        pair.Seen = epoch;
    }

    static bool Overlaps(RigidBodyShape a, RigidBodyShape b, RigidBody bodyB)
    {
        var bodyA = a.RigidBody;
        if (bodyA == null)
        {
            return false;
        }
        var oa = bodyA.Orientation;
        var ob = bodyB.Orientation;
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    static long KeyOf(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void Dispatch()
    {
        if (moments.Count == 0)
        {
            return;
        }
        // behaviours may add or remove colliders while hearing about these; later moments wait for the next pass
        dispatching.AddRange(moments);
        moments.Clear();
        foreach (var (kind, a, b) in dispatching)
        {
            PhysicsEvents.Trigger(kind, a, b);
            PhysicsEvents.Trigger(kind, b, a);
        }
        dispatching.Clear();
    }
}
