using System.Numerics;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Jitter2.Collision.Shapes;

namespace Ashfields.Engine.Physics;

/// <summary>A collider made of one convex primitive with a centre offset in the object's own space.</summary>
public abstract class ConvexCollider : Collider
{
    /// <summary>Smallest extent a shape may have; thinner settings are raised to it.</summary>
    internal const float MinimumExtent = 1e-3f;

    Vector3 center;

    /// <summary>Offset of the shape from the object's origin, in the object's space (scaled with it).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!MathX.IsFinite(value))
            {
                Log.Warning($"{GetType().Name} on '{Name}': centre {value} is not a finite vector; kept {center}");
                return;
            }
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>The primitive at the origin along the collider's own axes, with <paramref name="scale"/> applied.</summary>
    internal abstract RigidBodyShape CreateCore(Vector3 scale);

    internal override void AppendShapes(int part, in ShapeFrame frame, List<RigidBodyShape> shapes)
    {
        var core = CreateCore(Vector3.Abs(frame.Scale));
        var offset = frame.ToBody(center);
        bool turned = MathF.Abs(frame.Rotation.W) < 1f - 1e-6f;
        shapes.Add(offset.LengthSquared() < 1e-12f && !turned ? core : new PosedShape(this, core, offset, frame.Rotation, -1));
    }

    /// <summary>Accepts a positive finite size; anything else is logged and the old value kept.</summary>
    protected float CheckedSize(float value, float current, string what)
    {
        if (float.IsFinite(value) && value > 0f)
        {
            return value;
        }
        Log.Warning($"{GetType().Name} on '{Name}': {what} {value} must be positive and finite; kept {current}");
        return current;
    }

    protected static float Extent(float value) => MathF.Max(value, MinimumExtent);
}
