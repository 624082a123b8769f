using System.Numerics;
using Ashfields.Engine.Input;

namespace Ashfields.Engine.Gui;

public enum GuiEventType
{
    /// <summary>Nothing happened this frame but drawing.</summary>
    Repaint,
    KeyDown,
    MouseDown,
    MouseUp,
}

/// <summary>
/// What the immediate-mode GUI is handling this frame. The GUI runs once a frame, so the event sums up the
/// frame: a key that went down (the first in key order, with the first typed character), else a press or
/// release of the left button, else a repaint. <see cref="IsKeyDown"/> asks about any key.
/// </summary>
public sealed class GuiEvent
{
    static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    InputState? input;

    public GuiEventType Type { get; private set; }
    public KeyCode KeyCode { get; private set; }

    /// <summary>The first character typed this frame, or '\0'.</summary>
    public char Character { get; private set; }

    public Vector2 MousePosition { get; private set; }

    public bool IsKey => Type == GuiEventType.KeyDown;
    public bool IsMouse => Type is GuiEventType.MouseDown or GuiEventType.MouseUp;

    /// <summary>Set by a control that consumed the event; later controls ignore it.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public bool IsKeyDown(KeyCode key) => input?.GetKeyDown(key) ?? false;

    /// <summary>The event of the world being stepped, or null outside any world.</summary>
    public static GuiEvent? Current => Core.World.Current is { } w ? GuiSystem.Of(w).Event : null;

    internal void Read(InputState? state)
    {
        input = state;
        Used = false;
        KeyCode = KeyCode.None;
        Character = '\0';
        Type = GuiEventType.Repaint;
        MousePosition = state?.PointerPosition ?? Vector2.Zero;
        if (state == null)
        {
            return;
        }
        var typed = state.TypedText;
        Character = typed.Length > 0 ? typed[0] : '\0';
        for (int k = 1; k < KeyCount; k++)
        {
            var key = (KeyCode)k;
            if (key is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2 || !state.GetKeyDown(key))
            {
                continue;
            }
            Type = GuiEventType.KeyDown;
            KeyCode = key;
            return;
        }
        if (Character != '\0')
        {
            Type = GuiEventType.KeyDown;
        }
        else if (state.GetKeyDown(KeyCode.Mouse0))
        {
            Type = GuiEventType.MouseDown;
        }
        else if (state.GetKeyUp(KeyCode.Mouse0))
        {
            Type = GuiEventType.MouseUp;
        }
    }
}
