using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Input;

internal enum KeyPhase
{
    Held,
    Down,
    Up,
}

/// <summary>
/// Keyboard, mouse and touch controls of the world being stepped. Physical input comes from the world's
/// <see cref="InputState"/>, virtual input from its <see cref="TouchControls"/>; both count: keys and buttons
/// are held if either holds them, and an axis answers whichever of the two has the larger magnitude.
/// Missing services are created on first use. Screen positions are pixels from the top-left corner, y
/// growing downwards, as everywhere in the engine's screen space.
/// (Engine code inside <c>Ashfields.Engine</c> names this class <c>Input.Input</c>, the namespace shadowing it.)
/// </summary>
public static class Input
{
    static World World => World.Current ?? throw new InvalidOperationException("No current world.");

    /// <summary>The world's raw input, created (with the input system) on first use.</summary>
    public static InputState StateOf(World world)
    {
        world.EnsureSystem<InputSystem>();
        return world.EnsureService(static () => new InputState());
    }

    public static InputState State => StateOf(World);

    public static TouchControls Touch => TouchControls.Of(World);

    public static InputAxes Axes => InputAxes.Of(World);

    public static bool GetKey(KeyCode key) => ReadKey(key, KeyPhase.Held);

    public static bool GetKeyDown(KeyCode key) => ReadKey(key, KeyPhase.Down);

    public static bool GetKeyUp(KeyCode key) => ReadKey(key, KeyPhase.Up);

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => button is >= 0 and <= 2 && GetKey(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonDown(int button) => button is >= 0 and <= 2 && GetKeyDown(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonUp(int button) => button is >= 0 and <= 2 && GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Pointer position in screen pixels from the top-left corner (y down).</summary>
    public static Vector2 MousePosition => State.PointerPosition;

    /// <summary>Wheel notches this frame in <c>Y</c>; away from the user is positive.</summary>
    public static Vector2 MouseScrollDelta => new(0f, State.ScrollDelta);

    /// <summary>A physical or virtual key or button went down this frame.</summary>
    public static bool AnyKeyDown
    {
        get
        {
            var w = World;
            return StateOf(w).AnyKeyDown || (w.GetService<TouchControls>()?.AnyDown ?? false);
        }
    }

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => State.TypedText;

    /// <summary>The smoothed value of a named axis.</summary>
    public static float GetAxis(string name) => ReadAxis(name, smoothed: true);

    /// <summary>The value of a named axis without smoothing: -1, 0 or 1 for keys.</summary>
    public static float GetAxisRaw(string name) => ReadAxis(name, smoothed: false);

    public static bool GetButton(string name) => ReadButton(name, KeyPhase.Held);

    public static bool GetButtonDown(string name) => ReadButton(name, KeyPhase.Down);

    public static bool GetButtonUp(string name) => ReadButton(name, KeyPhase.Up);

    internal static bool Read(KeyCode key, KeyPhase phase, InputState state, TouchControls? touch) => phase switch
    {
        KeyPhase.Held => state.GetKey(key) || (touch != null && touch.GetKey(key)),
        KeyPhase.Down => state.GetKeyDown(key) || (touch != null && touch.GetKeyDown(key)),
        _ => state.GetKeyUp(key) || (touch != null && touch.GetKeyUp(key)),
    };

    static bool ReadKey(KeyCode key, KeyPhase phase)
    {
        var w = World;
        return Read(key, phase, StateOf(w), w.GetService<TouchControls>());
    }

    /// <summary>The table's entry and the touch controls for a name; false, with a warning once, when neither knows it.</summary>
    static bool Lookup(World w, string name, bool button, out InputAxis? axis, out TouchControls? touch)
    {
        axis = InputAxes.Of(w).Find(name);
        touch = w.GetService<TouchControls>();
        if (axis != null || (touch != null && (button ? touch.HasButton(name) : touch.HasAxis(name))))
        {
            return true;
        }
        string kind = button ? "button" : "axis";
        Log.WarningOnce($"input-{kind}:{name}", $"Input {kind} '{name}' is not defined");
        return false;
    }

    static float ReadAxis(string name, bool smoothed)
    {
        if (!Lookup(World, name, button: false, out var axis, out var touch))
        {
            return 0f;
        }
        float physical = axis == null ? 0f : smoothed ? axis.Value : axis.RawValue;
        float virtualValue = touch?.GetAxis(name) ?? 0f;
        return MathF.Abs(virtualValue) > MathF.Abs(physical) ? virtualValue : physical;
    }

    static bool ReadButton(string name, KeyPhase phase)
    {
        var w = World;
        if (!Lookup(w, name, button: true, out var axis, out var touch))
        {
            return false;
        }
        if (axis != null && InputAxis.Any(axis.Positive, phase, StateOf(w), touch))
        {
            return true;
        }
        return touch != null && phase switch
        {
            KeyPhase.Held => touch.GetButton(name),
            KeyPhase.Down => touch.GetButtonDown(name),
            _ => touch.GetButtonUp(name),
        };
    }
}
