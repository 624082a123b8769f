using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Input;

/// <summary>Where an axis takes its value from.</summary>
public enum AxisSource
{
    /// <summary>Positive and negative keys, smoothed by gravity and sensitivity.</summary>
    Keys,

    /// <summary>Horizontal pointer movement this frame, in pixels times <see cref="InputAxis.Sensitivity"/>; right is positive.</summary>
    PointerX,

    /// <summary>Vertical pointer movement this frame, in pixels times sensitivity; up the screen is positive.</summary>
    PointerY,

    /// <summary>Scroll-wheel notches this frame times sensitivity; away from the user is positive.</summary>
    ScrollWheel,
}

/// <summary>
/// A named axis or button of the <see cref="InputAxes"/> table. A key axis ramps towards the held direction
/// at <see cref="Sensitivity"/> units a second and falls back to 0 at <see cref="Gravity"/> units a second;
/// a button is a key axis with instant ramps, read with <c>GetButton</c> through its positive keys.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name, AxisSource source = AxisSource.Keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Source = source;
    }

    public string Name { get; }
    public AxisSource Source { get; }
    public KeyCode[] Positive { get; set; } = [];
    public KeyCode[] Negative { get; set; } = [];
    public float Gravity { get; set; } = 3f;
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Pressing the opposite direction jumps the value to 0 before it ramps the other way.</summary>
    public bool Snap { get; set; } = true;

    public bool Invert { get; set; }

    /// <summary>The smoothed value, stepped once a frame.</summary>
    public float Value { get; private set; }

    /// <summary>The unsmoothed value: -1, 0 or 1 for keys; the scaled movement for pointer and wheel.</summary>
    public float RawValue { get; private set; }

    /// <summary>A key axis that moves 0 to 1 in a third of a second and back as fast.</summary>
    public static InputAxis Keys(string name, KeyCode[] positive, KeyCode[] negative) =>
        new(name) { Positive = positive, Negative = negative };

    /// <summary>A button: held while any of its keys is held; as an axis it jumps between 0 and 1.</summary>
    public static InputAxis Button(string name, params KeyCode[] keys) =>
        new(name) { Positive = keys, Gravity = 1000f, Sensitivity = 1000f };

    public static InputAxis Pointer(string name, AxisSource source, float sensitivity) =>
        new(name, source) { Sensitivity = sensitivity };

    internal static bool Any(KeyCode[] keys, KeyPhase phase, InputState state, TouchControls? touch)
    {
        foreach (var k in keys)
        {
            if (Input.Read(k, phase, state, touch))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>One frame of <paramref name="dt"/> unscaled seconds, so menus keep working while the game is paused.</summary>
    internal void Advance(InputState state, TouchControls? touch, float dt)
    {
        float sign = Invert ? -1f : 1f;
        switch (Source)
        {
            case AxisSource.PointerX:
                RawValue = Value = state.PointerDelta.X * Sensitivity * sign;
                return;
            case AxisSource.PointerY:
                // screen y grows downwards; moving the pointer up reads positive
                RawValue = Value = -state.PointerDelta.Y * Sensitivity * sign;
                return;
            case AxisSource.ScrollWheel:
                RawValue = Value = state.ScrollDelta * Sensitivity * sign;
                return;
        }
        float raw = (Any(Positive, KeyPhase.Held, state, touch) ? 1f : 0f) - (Any(Negative, KeyPhase.Held, state, touch) ? 1f : 0f);
        raw *= sign;
        RawValue = raw;
        if (raw != 0f)
        {
            if (Snap && Value * raw < 0f)
            {
                Value = 0f;
            }
            Value = MathX.MoveTowards(Value, raw, Sensitivity * dt);
        }
        else
        {
            Value = MathX.MoveTowards(Value, 0f, Gravity * dt);
        }
    }
}
