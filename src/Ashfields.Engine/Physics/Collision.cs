using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Engine.Physics;

/// <summary>A contact reported to <c>OnCollisionEnter</c>: the other collider and how fast the two met.</summary>
public sealed class Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
{
    public Collider Collider { get; } = collider;
    public GameObject GameObject => Collider.GameObject;
    public Vector3 RelativeVelocity { get; } = relativeVelocity;
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
}
