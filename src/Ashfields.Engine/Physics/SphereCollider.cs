using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ashfields.Engine.Physics;

/// <summary>A sphere around <see cref="ConvexCollider.Center"/>; the largest axis of the object's scale applies.</summary>
public sealed class SphereCollider : ConvexCollider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = CheckedSize(value, radius, "radius");
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateCore(Vector3 scale) =>
        new ColliderSphere(this, Extent(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
