/*
 * Polls the raylib window for input and pushes it into the engine's InputState, and carries the
 * game's cursor wishes back the other way. Feed writes key and button levels, pointer movement,
 * wheel and typed text, walking a key table shared by all instances. ApplyCursor compares the
 * state with the two flags kept in the instance, so one instance must serve a window throughout.
 * UpdateScreen and the fullscreen check keep nothing between calls; the screen size never drops
 * below 1 by 1.
 */
using System.Numerics;
using Ashfields.Engine.Input;
using Raylib_cs;

namespace Ashfields.Desktop.Input;

/// <summary>Reads the keyboard and mouse from the window each frame into a world's <see cref="InputState"/>.</summary>
public sealed class RaylibInput
{
    static readonly (KeyCode Code, KeyboardKey Key)[] keys = BuildKeyTable();
    /// <summary>
    /// Both flags hold what was last applied to the window and start false, so a free, visible
    /// pointer needs no call on the first frame.
    /// </summary>
    bool cursorLocked;
    bool cursorHidden;

    static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(KeyCode, KeyboardKey)>();
        // The three loops rely on both enums numbering letters, digits and F1 to F12
        // consecutively: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++)
        {
            table.Add((KeyCode.A + i, KeyboardKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            table.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        }
        for (int i = 0; i < 12; i++)
        {
            table.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }
        table.AddRange([
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
        ]);
        return [.. table];
    }

    /// <summary>Copies this frame's keys, buttons, pointer, wheel and typed characters into <paramref name="state"/>.</summary>
    public void Feed(InputState state)
    {
        // Keys that are up are written too, so a release reaches the state.
        foreach (var (code, key) in keys)
        {
            state.SetKey(code, Raylib.IsKeyDown(key));
        }
        state.SetKey(KeyCode.Mouse0, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetKey(KeyCode.Mouse1, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetKey(KeyCode.Mouse2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        state.MovePointer(Raylib.GetMousePosition(), Raylib.GetMouseDelta());
        state.Scroll(Raylib.GetMouseWheelMove());
        // Several characters can arrive within one frame; each call takes one off the queue, and 0
        // means it is empty.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Control characters, DEL, lone surrogates and values beyond Unicode's last code point
            // are dropped.
            if (c is >= 0x20 and not 0x7F && c <= 0x10FFFF && c is not (>= 0xD800 and <= 0xDFFF))
            {
                if (c < 0x10000)
                {
                    state.Type((char)c);
                }
                else
                {
                    // Type takes UTF-16 units, so a larger code point goes in as a high then a low
                    // surrogate: 0x1F600 leaves v = 0xF600, giving 0xD83D and 0xDE00.
                    int v = c - 0x10000;
                    state.Type((char)(0xD800 + (v >> 10)));
                    state.Type((char)(0xDC00 + (v & 0x3FF)));
                }
            }
        }
    }

    /// <summary>Keeps the screen size the game sees in step with the window.</summary>
    public static void UpdateScreen(InputState state) =>
        state.ScreenSize = new Vector2(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));

    /// <summary>Applies the game's wish for a locked or hidden pointer to the window's cursor.</summary>
    public void ApplyCursor(InputState state)
    {
        if (state.PointerLocked != cursorLocked)
        {
            cursorLocked = state.PointerLocked;
            if (cursorLocked)
            {
                Raylib.DisableCursor();
            }
            else
            {
                Raylib.EnableCursor();
            }
        }
        // Computed after the lock is updated, so unlocking with PointerVisible false enables the
        // cursor and then hides it within the same call.
        bool hide = !cursorLocked && !state.PointerVisible;
        if (hide != cursorHidden)
        {
            cursorHidden = hide;
            if (hide)
            {
                Raylib.HideCursor();
            }
            else
            {
                Raylib.ShowCursor();
            }
        }
    }

    /// <summary>F11, or Alt with Enter, toggles between a window and the whole screen.</summary>
    public static bool FullscreenToggleRequested() =>
        Raylib.IsKeyPressed(KeyboardKey.F11)
        || (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)));
}
