using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ashfields.Engine.Physics;

/// <summary>
/// A capsule along the Y axis: <see cref="Height"/> from end to end, half-spheres of <see cref="Radius"/>.
/// The Y scale stretches the height; the larger of the X and Z scales widens the radius.
/// </summary>
public abstract class CapsuleColliderBase : ConvexCollider
{
    float radius = 0.5f;
    float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = CheckedSize(value, radius, "radius");
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = CheckedSize(value, height, "height");
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateCore(Vector3 scale)
    {
        float r = Extent(radius * MathF.Max(scale.X, scale.Z));
        float h = height * scale.Y;
        return new ColliderCapsule(this, r, MathF.Max(0f, h - 2f * r));
    }
}

/// <summary>A capsule along the object's Y axis, turned with its object.</summary>
public sealed class CapsuleCollider : CapsuleColliderBase
{
}
