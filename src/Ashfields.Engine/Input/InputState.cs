using System.Numerics;

namespace Ashfields.Engine.Input;

/// <summary>
/// A world's raw input for the current frame. The window backend (or a test, or a replay script) writes it
/// before <c>World.Step</c>; the <see cref="Input"/> facade and the UI read it. Screen coordinates are pixels
/// from the top-left corner.
/// </summary>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    readonly bool[] held = new bool[KeyCount];
    readonly bool[] down = new bool[KeyCount];
    readonly bool[] up = new bool[KeyCount];
    readonly System.Text.StringBuilder typed = new();
    string? typedText;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order, for text fields.</summary>
    public string TypedText => typedText ??= typed.ToString();

    /// <summary>The cursor is locked to the window centre and hidden (first-person look).</summary>
    public bool PointerLocked { get; set; }

    public bool PointerVisible { get; set; } = true;

    /// <summary>Screen size in pixels, kept by the backend.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Clears the per-frame edges; call once before feeding a new frame.</summary>
    public void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        typed.Clear();
        typedText = null;
        PointerDelta = Vector2.Zero;
        ScrollDelta = 0;
    }

    public void SetKey(KeyCode key, bool isHeld)
    {
        if (!IsValid(key))
        {
            return;
        }
        int i = (int)key;
        if (isHeld && !held[i])
        {
            down[i] = true;
        }
        else if (!isHeld && held[i])
        {
            up[i] = true;
        }
        held[i] = isHeld;
    }

    public void MovePointer(Vector2 position, Vector2 delta)
    {
        PointerPosition = position;
        PointerDelta += delta;
    }

    public void MovePointer(Vector2 position) => MovePointer(position, position - PointerPosition);

    public void Scroll(float delta) => ScrollDelta += delta;

    public void Type(char c)
    {
        typed.Append(c);
        typedText = null;
    }

    public void Type(string text)
    {
        typed.Append(text);
        typedText = null;
    }

    public bool GetKey(KeyCode key) => IsValid(key) && held[(int)key];
    public bool GetKeyDown(KeyCode key) => IsValid(key) && down[(int)key];
    public bool GetKeyUp(KeyCode key) => IsValid(key) && up[(int)key];

    /// <summary>False for a number cast to <see cref="KeyCode"/> that names no key.</summary>
    public static bool IsValid(KeyCode key) => (uint)key < (uint)KeyCount;

    /// <summary>True if any key or button went down this frame.</summary>
    public bool AnyKeyDown => Array.IndexOf(down, true) >= 0;
}
