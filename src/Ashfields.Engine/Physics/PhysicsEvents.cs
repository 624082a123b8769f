/*
 * Passes one physics moment to the behaviours on the collider's own object first, and then to
 * those on the object of the rigid body last recorded in its binding. Both entry points serve the
 * side of `self` alone, so the other collider hears nothing unless a caller makes a second call
 * with the roles swapped. The two private methods walk a target's component list and call the
 * handlers directly, so the handlers have run by the time an entry point returns. No state is kept
 * between calls.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Physics;

/// <summary>
/// The member names end up in the log text built by DeliverTrigger ("OnTrigger" plus the name), so
/// renaming one changes what is logged.
/// </summary>
enum TriggerMoment
{
    Enter,
    Stay,
    Exit,
}

/// <summary>
/// Hands contact and trigger moments to the active behaviours of a collider's object and, when the collider
/// rides a rigid body on another object, to that object's behaviours too. A throwing behaviour is logged.
/// </summary>
static class PhysicsEvents
{
    public static void Trigger(TriggerMoment moment, Collider self, Collider other)
    {
        var go = self.GameObject;
        DeliverTrigger(go, moment, other);
        var carrier = self.Binding?.LastRigidbody;
        // A body on the collider's own object is left out here, since its behaviours were reached
        // by the first delivery and would otherwise get the moment twice.
        if (carrier.IsAlive() && carrier.GameObject != go)
        {
            DeliverTrigger(carrier.GameObject, moment, other);
        }
    }

    public static void CollisionEnter(Collider self, Collision collision)
    {
        var go = self.GameObject;
        DeliverCollision(go, collision);
        var carrier = self.Binding?.LastRigidbody;
        if (carrier.IsAlive() && carrier.GameObject != go)
        {
            DeliverCollision(carrier.GameObject, collision);
        }
    }

    static void DeliverTrigger(GameObject target, TriggerMoment moment, Collider other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Activity is tested just before each call, so a behaviour that an earlier handler
            // switched off in this same delivery is passed over.
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled)
            {
                continue;
            }
            // The try sits inside the loop so that one throwing handler does not keep the moment
            // from the behaviours after it.
            try
            {
                switch (moment)
                {
                    case TriggerMoment.Enter:
                        b.OnTriggerEnter(other);
                        break;
                    case TriggerMoment.Stay:
                        b.OnTriggerStay(other);
                        break;
                    default:
                        b.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b.GetType().Name}.OnTrigger{moment} on '{target.Name}'");
            }
        }
    }

    static void DeliverCollision(GameObject target, Collision collision)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                b.OnCollisionEnter(collision);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b.GetType().Name}.OnCollisionEnter on '{target.Name}'");
            }
        }
    }
}
