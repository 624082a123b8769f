using System.Numerics;
using Jitter2.Dynamics;

namespace Ashfields.Engine.Physics;

/// <summary>
/// The colliders below one character controller (its hit boxes) as one static body posed at the character's
/// object: moving the character moves one body, and the shapes of one character never pair with each other.
/// </summary>
sealed class ColliderGroup
{
    public RigidBody? Body;
    public readonly List<Collider> Members = [];
    public Vector3 PosedPosition;
    public Quaternion PosedRotation;
}
