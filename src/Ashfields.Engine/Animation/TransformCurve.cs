using System.Numerics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Animation;

/// <summary>Which local value of a part a curve drives.</summary>
public enum TransformProperty
{
    LocalPosition,

    /// <summary>Keys are Euler angles in degrees; between keys the rotation turns the short way.</summary>
    LocalRotation,

    LocalScale,
}

public enum CurveInterpolation
{
    Linear,

    /// <summary>Eases in and out of every key (the limb slows at each end of a swing).</summary>
    Smooth,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>
/// Keyframes of one local value of the part at <see cref="Path"/> below the animator's object ("" for the
/// object itself, "Arm/Hand" for a grandchild). Before the first key the curve holds the first value, after
/// the last key the last.
/// </summary>
public sealed class TransformCurve
{
    readonly float[] times;
    readonly Vector3[] vectors;
    readonly Quaternion[] rotations;

    public TransformCurve(string path, TransformProperty property, IEnumerable<(float Time, Vector3 Value)> keys,
        CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(path);
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        if (sorted.Length == 0)
        {
            throw new ArgumentException($"A curve for '{path}' needs at least one key.", nameof(keys));
        }
        if (sorted.Any(k => !float.IsFinite(k.Time) || !MathX.IsFinite(k.Value)))
        {
            throw new ArgumentException($"A curve for '{path}' has a key that is not a finite number.", nameof(keys));
        }
        Path = path;
        Property = property;
        Interpolation = interpolation;
        times = sorted.Select(k => k.Time).ToArray();
        vectors = sorted.Select(k => k.Value).ToArray();
        rotations = property == TransformProperty.LocalRotation ? vectors.Select(Rotation.Euler).ToArray() : [];
    }

    public string Path { get; }
    public TransformProperty Property { get; }
    public CurveInterpolation Interpolation { get; }
    public int KeyCount => times.Length;
    public float EndTime => times[^1];

    public Vector3 SampleVector(float time)
    {
        int i = Segment(time, out float u);
        return u <= 0f ? vectors[i] : Vector3.Lerp(vectors[i], vectors[i + 1], u);
    }

    public Quaternion SampleRotation(float time)
    {
        int i = Segment(time, out float u);
        return u <= 0f ? rotations[i] : Quaternion.Slerp(rotations[i], rotations[i + 1], u);
    }

    /// <summary>The key at or before <paramref name="time"/> and the eased fraction towards the next one.</summary>
    int Segment(float time, out float u)
    {
        u = 0f;
        if (time <= times[0])
        {
            return 0;
        }
        int last = times.Length - 1;
        if (time >= times[last])
        {
            return last;
        }
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        float span = times[lo + 1] - times[lo];
        float f = span > 0f ? (time - times[lo]) / span : 1f;
        u = Interpolation switch
        {
            CurveInterpolation.Smooth => f * f * (3f - 2f * f),
            CurveInterpolation.Step => 0f,
            _ => f,
        };
        return lo;
    }
}
