using System.Numerics;

namespace Ashfields.Engine.Animation;

/// <summary>A named moment in a clip; the animator delivers its name as a message to the object's behaviours.</summary>
public sealed record AnimationEvent(float Time, string Name, object? Argument = null);

/// <summary>
/// A motion of an object's parts: curves on child paths and events at named times. Build a clip's curves
/// before a controller that uses it starts playing; events may be added at any time.
/// </summary>
public sealed class AnimationClip
{
    readonly List<TransformCurve> curves = [];
    readonly List<AnimationEvent> events = [];
    bool inUse;

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!float.IsFinite(length) || length <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), $"Clip '{name}' needs a positive length.");
        }
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }

    public bool Loop { get; }
    public IReadOnlyList<TransformCurve> Curves => curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip Add(TransformCurve curve)
    {
        if (inUse)
        {
            throw new InvalidOperationException($"Clip '{Name}' is already playing in a controller; add its curves before.");
        }
        if (curves.Exists(c => c.Path == curve.Path && c.Property == curve.Property))
        {
            throw new ArgumentException($"Clip '{Name}' already has a {curve.Property} curve for '{curve.Path}'.", nameof(curve));
        }
        curves.Add(curve);
        return this;
    }

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) =>
        Add(new TransformCurve(path, TransformProperty.LocalPosition, keys));

    /// <summary>Rotation keys in Euler degrees.</summary>
    public AnimationClip Rotation(string path, params (float Time, Vector3 Value)[] keys) =>
        Add(new TransformCurve(path, TransformProperty.LocalRotation, keys));

    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) =>
        Add(new TransformCurve(path, TransformProperty.LocalScale, keys));

    /// <summary>Adds an event at <paramref name="time"/> seconds (0 to <see cref="Length"/>).</summary>
    public AnimationClip Event(float time, string name, object? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(time) || time < 0f || time > Length)
        {
            throw new ArgumentOutOfRangeException(nameof(time), $"Event '{name}' lies outside clip '{Name}' (0 to {Length} s).");
        }
        int at = events.FindLastIndex(e => e.Time <= time) + 1;
        events.Insert(at, new AnimationEvent(time, name, argument));
        return this;
    }

    internal void MarkInUse() => inUse = true;
}
