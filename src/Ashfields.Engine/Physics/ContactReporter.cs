using System.Numerics;
using Ashfields.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ashfields.Engine.Physics;

/// <summary>
/// Reports <c>OnCollisionEnter</c> once per pair of colliders that start touching, after the step, when the
/// transforms are up to date. The simulation makes a contact per pair of shapes (a ball rolling over a terrain
/// meets triangle after triangle), so the pair counts as touching while any of its shape contacts lives, and for
/// a few steps after: the hop of a body crossing an edge between triangles is not a new collision.
/// </summary>
sealed class ContactReporter(PhysicsWorld physics, Jitter2.World simulation)
{
    readonly record struct Begun(Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 VelocityA, Vector3 VelocityB);

    /// <summary>The shape contacts that keep one pair of colliders touching.</summary>
    sealed class Touch
    {
        public readonly List<(ulong, ulong)> Contacts = [];
        public int IdleSteps;
    }

    const int GraceSteps = 3;

    readonly List<Begun> begun = [];
    readonly Dictionary<long, Touch> touching = [];
    readonly Stack<Touch> spare = new();

    public void Watch(RigidBody body) => body.BeginCollide += arbiter => OnBegin(body, arbiter);

    void OnBegin(RigidBody raisedOn, Arbiter arbiter)
    {
        // both bodies raise the moment; keep one
        if (arbiter.Body1 != raisedOn)
        {
            return;
        }
        ref var data = ref arbiter.Handle.Data;
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        var key = (data.Key.Key1, data.Key.Key2);
        var a = physics.ColliderOf(body1, key.Key1, key.Key2);
        var b = physics.ColliderOf(body2, key.Key1, key.Key2);
        if (a?.Binding == null || b?.Binding == null || !FirstContact(ref data, out var contact))
        {
            return;
        }
        long pair = PairKey(a.Binding.Id, b.Binding.Id);
        if (touching.TryGetValue(pair, out var touch))
        {
            touch.Contacts.Add(key);
            touch.IdleSteps = 0;
            return;
        }
        touch = spare.Count > 0 ? spare.Pop() : new Touch();
        touch.IdleSteps = 0;
        touch.Contacts.Add(key);
        touching[pair] = touch;
        var r1 = contact.RelativePosition1;
        var r2 = contact.RelativePosition2;
        Vector3 point = body1.Position + r1;
        Vector3 v1 = body1.Velocity + JVector.Cross(body1.AngularVelocity, r1);
        Vector3 v2 = body2.Velocity + JVector.Cross(body2.AngularVelocity, r2);
        begun.Add(new Begun(a, b, point, contact.Normal, v1, v2));
    }

    static bool FirstContact(ref ContactData data, out ContactData.Contact contact)
    {
        uint mask = data.UsageMask;
        contact = (mask & ContactData.MaskContact0) != 0 ? data.Contact0
            : (mask & ContactData.MaskContact1) != 0 ? data.Contact1
            : (mask & ContactData.MaskContact2) != 0 ? data.Contact2
            : data.Contact3;
        return (mask & ContactData.MaskContactAll) != 0;
    }

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>After a step: forgets pairs whose contacts ended a while ago, then reports the pairs that began.</summary>
    public void Dispatch()
    {
        foreach (var (pair, touch) in touching)
        {
            var contacts = touch.Contacts;
            for (int i = contacts.Count - 1; i >= 0; i--)
            {
                if (!simulation.GetArbiter(contacts[i].Item1, contacts[i].Item2, out _))
                {
                    contacts[i] = contacts[^1];
                    contacts.RemoveAt(contacts.Count - 1);
                }
            }
            if (contacts.Count == 0 && ++touch.IdleSteps > GraceSteps)
            {
                touching.Remove(pair);
                spare.Push(touch);
            }
        }
        for (int i = 0; i < begun.Count; i++)
        {
            var (a, b, point, normal, va, vb) = begun[i];
            if (!a.IsAlive() || !b.IsAlive())
            {
                continue;
            }
            // the library's normal points from the first body to the second
            PhysicsEvents.CollisionEnter(a, new Collision(b, vb - va, point, -normal));
            PhysicsEvents.CollisionEnter(b, new Collision(a, va - vb, point, normal));
        }
        begun.Clear();
    }
}
