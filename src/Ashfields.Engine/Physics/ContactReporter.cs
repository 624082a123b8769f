using System.Numerics;
using Ashfields.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ashfields.Engine.Physics;

/// <summary>
/// Notes the contacts that begin during a step and reports them as <c>OnCollisionEnter</c> once the step is over
/// and the transforms are up to date.
/// </summary>
sealed class ContactReporter(PhysicsWorld physics)
{
    readonly record struct Begun(Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 VelocityA, Vector3 VelocityB);

    readonly List<Begun> begun = [];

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
        var a = physics.ColliderOf(body1, data.Key.Key1, data.Key.Key2);
        var b = physics.ColliderOf(body2, data.Key.Key1, data.Key.Key2);
        if (a == null || b == null || !FirstContact(ref data, out var contact))
        {
            return;
        }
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

    /// <summary>Reports every contact begun in the last step to both sides.</summary>
    public void Dispatch()
    {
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
