using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Timing;

namespace Ashfields.Game.Combat;

/// <summary>
/// A body that is hit jerks away from the blow for a moment and straightens again, on every peer that sees
/// the hit. Only the named body node tilts; the character's own heading and position are untouched.
/// </summary>
public sealed class BodyFlinch : Behaviour
{
    /// <summary>The child that tilts (the body under the character's root).</summary>
    public string BodyName = "Body";

    public float Degrees = 12f;
    public float Seconds = 0.25f;

    Transform? body;
    Quaternion rest = Quaternion.Identity;
    Vector3 axis;
    float left;

    /// <summary>Whether the body is tilted by a hit right now.</summary>
    public bool Flinching => left > 0f;

    protected override void Awake()
    {
        body = Transform.Find(BodyName);
        if (body != null)
        {
            rest = body.LocalRotation;
        }
    }

    /// <summary>Tilts the body away along <paramref name="direction"/>, the way the shot or blow travelled.</summary>
    public void Flinch(Vector3 direction)
    {
        var local = Vector3.Transform(direction, Quaternion.Inverse(Transform.Rotation));
        local.Y = 0f;
        if (local.LengthSquared() < 1e-6f || !body.IsAlive())
        {
            return;
        }
        // tip over about the horizontal axis square to the push
        axis = Vector3.Normalize(new Vector3(local.Z, 0f, -local.X));
        left = Seconds;
    }

    protected override void Update()
    {
        if (left <= 0f || !body.IsAlive())
        {
            return;
        }
        left = MathF.Max(0f, left - Time.Delta);
        float angle = Degrees * MathF.Sin(MathF.PI * (left / Seconds)) * Rotation.Deg2Rad;
        body.LocalRotation = left > 0f ? Quaternion.CreateFromAxisAngle(axis, angle) * rest : rest;
    }
}
