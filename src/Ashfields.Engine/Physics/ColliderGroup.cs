using System.Numerics;
using Jitter2.Dynamics;

namespace Ashfields.Engine.Physics;

/// <summary>
/// The colliders below one character controller (its hit boxes) as one static body posed at the character's
/// object, holding one shape for them all (<see cref="HitBoxSet"/>): moving the character moves one broadphase
/// entry, and the shapes of one character never pair with each other.
/// </summary>
sealed class ColliderGroup
{
    public RigidBody? Body;
    public HitBoxSet? Set;
    public readonly List<Collider> Members = [];
    public Vector3 PosedPosition;
    public Quaternion PosedRotation;
}
