using Ashfields.Engine.Core;

namespace Ashfields.Engine.Input;

/// <summary>
/// The world's virtual controls: axes, buttons and key states that on-screen controls, replay scripts and
/// tests set. <see cref="Input"/> reads them together with the keyboard and mouse. A press or release shows
/// its edge (<c>GetButtonDown</c>/<c>GetButtonUp</c>) for exactly one frame, the next one the world begins;
/// the held state changes at once.
/// </summary>
public sealed class TouchControls
{
    readonly Dictionary<string, VirtualAxis> axes = new(StringComparer.Ordinal);
    readonly Dictionary<string, VirtualButton> buttons = new(StringComparer.Ordinal);
    readonly List<VirtualButton> buttonList = [];
    readonly EdgeLatch[] keys = new EdgeLatch[Enum.GetValues<KeyCode>().Length];
    bool anyDown;

    /// <summary>The world's touch controls, created (with the input system) on first use.</summary>
    public static TouchControls Of(World world)
    {
        world.EnsureSystem<InputSystem>();
        return world.EnsureService(static () => new TouchControls());
    }

    /// <summary>The named axis, created at 0 on first use; on-screen sticks keep the handle.</summary>
    public VirtualAxis Axis(string name)
    {
        if (!axes.TryGetValue(name, out var axis))
        {
            axis = new VirtualAxis(name);
            axes.Add(name, axis);
        }
        return axis;
    }

    public void SetAxis(string name, float value) => Axis(name).Value = value;

    public float GetAxis(string name) => axes.TryGetValue(name, out var axis) ? axis.Value : 0f;

    public bool HasAxis(string name) => axes.ContainsKey(name);

    /// <summary>The named button, created released on first use.</summary>
    public VirtualButton Button(string name)
    {
        if (!buttons.TryGetValue(name, out var button))
        {
            button = new VirtualButton(name);
            buttons.Add(name, button);
            buttonList.Add(button);
        }
        return button;
    }

    public void PressButton(string name) => Button(name).Press();

    public void ReleaseButton(string name) => Button(name).Release();

    public bool HasButton(string name) => buttons.ContainsKey(name);

    public bool GetButton(string name) => buttons.TryGetValue(name, out var b) && b.State.Held;

    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && b.State.Down;

    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && b.State.Up;

    public void SetKey(KeyCode key, bool held)
    {
        if (InputState.IsValid(key))
        {
            keys[(int)key].Set(held);
        }
    }

    public void PressKey(KeyCode key) => SetKey(key, true);

    public void ReleaseKey(KeyCode key) => SetKey(key, false);

    public bool GetKey(KeyCode key) => InputState.IsValid(key) && keys[(int)key].Held;

    public bool GetKeyDown(KeyCode key) => InputState.IsValid(key) && keys[(int)key].Down;

    public bool GetKeyUp(KeyCode key) => InputState.IsValid(key) && keys[(int)key].Up;

    /// <summary>True if a virtual key or button went down this frame.</summary>
    public bool AnyDown => anyDown;

    /// <summary>Releases every button and key and sets every axis to 0 (controls hidden, game paused).</summary>
    public void ReleaseAll()
    {
        foreach (var axis in axes.Values)
        {
            axis.Value = 0f;
        }
        foreach (var b in buttonList)
        {
            b.Release();
        }
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i].Set(false);
        }
    }

    /// <summary>Start of a frame: presses and releases since the last frame become this frame's edges.</summary>
    internal void BeginFrame()
    {
        anyDown = false;
        foreach (var b in buttonList)
        {
            b.State.Latch();
            anyDown |= b.State.Down;
        }
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i].Latch();
            anyDown |= keys[i].Down;
        }
    }
}
