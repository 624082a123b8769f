/*
 * Keeps a box's unscaled size, finite and positive on each axis, and turns it into a collision
 * shape once CreateCore is given a scale.
 */
using System.Numerics;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Jitter2.Collision.Shapes;

namespace Ashfields.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="ConvexCollider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : ConvexCollider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            // One bad component rejects the whole vector: (1, 0, 1) keeps the old size and never
            // reaches ShapeChanged.
            if (!MathX.IsFinite(value) || value.X <= 0 || value.Y <= 0 || value.Z <= 0)
            {
                Log.Warning($"BoxCollider on '{Name}': size {value} must be positive and finite; kept {size}");
                return;
            }
            size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateCore(Vector3 scale)
    {
        // Scales per axis without touching the stored size: (1, 2, 1) at scale (3, 1, 1) gives (3,
        // 2, 1).
        var s = size * scale;
        return new ColliderBox(this, new Vector3(Extent(s.X), Extent(s.Y), Extent(s.Z)));
    }
}
