using Ashfields.Engine.Core;

namespace Ashfields.Engine.Input;

public enum CursorLockMode
{
    /// <summary>The pointer moves freely.</summary>
    None,

    /// <summary>The pointer is held at the window centre and only its movement is reported (first-person look).</summary>
    Locked,
}

/// <summary>The pointer's lock and visibility in the world being stepped; the window backend applies them.</summary>
public static class Cursor
{
    static InputState State => Input.StateOf(World.Current ?? throw new InvalidOperationException("No current world."));

    public static CursorLockMode LockState
    {
        get => State.PointerLocked ? CursorLockMode.Locked : CursorLockMode.None;
        set => State.PointerLocked = value == CursorLockMode.Locked;
    }

    public static bool Visible
    {
        get => State.PointerVisible;
        set => State.PointerVisible = value;
    }
}
