using System.Numerics;

namespace Ashfields.Engine.Physics;

/// <summary>
/// Where a collider sits in the body that carries it: its scale and its pose relative to the body's origin.
/// A standalone collider's body is its own transform, so its frame is the identity with the transform's scale.
/// </summary>
readonly struct ShapeFrame(Vector3 scale, Vector3 offset, Quaternion rotation)
{
    public Vector3 Scale { get; } = scale;
    public Vector3 Offset { get; } = offset;
    public Quaternion Rotation { get; } = rotation;

    public static ShapeFrame Standalone(Vector3 scale) => new(scale, Vector3.Zero, Quaternion.Identity);

    /// <summary>A point of the collider's own space (centre offsets) in the body's frame.</summary>
    public Vector3 ToBody(Vector3 local) => Offset + Vector3.Transform(local * Scale, Rotation);

    public bool Equals(in ShapeFrame other) =>
        Near(Scale, other.Scale) && Near(Offset, other.Offset) && MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) > 1f - 1e-6f;

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
