using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Engine.Physics;

/// <summary>
/// A contact reported to <c>OnCollisionEnter</c>: the other collider and how fast the two met.
/// <see cref="RelativeVelocity"/> is the other collider's velocity minus this one's at the contact point
/// (a ball landing on the ground sees the ground come up at it); <see cref="Normal"/> points from the other
/// collider towards this one.
/// </summary>
public sealed class Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
{
    public Collider Collider { get; } = collider;
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 RelativeVelocity { get; } = relativeVelocity;
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
}
