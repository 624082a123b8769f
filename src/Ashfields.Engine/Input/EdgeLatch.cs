namespace Ashfields.Engine.Input;

/// <summary>
/// A pressable thing written at any moment of a frame (a touch handler, a script, a test) whose down and up
/// edges each show for one whole frame: the frame that begins after the change.
/// </summary>
internal struct EdgeLatch
{
    bool pendingDown;
    bool pendingUp;

    public bool Held { get; private set; }
    public bool Down { get; private set; }
    public bool Up { get; private set; }

    public void Set(bool held)
    {
        if (held == Held)
        {
            return;
        }
        Held = held;
        if (held)
        {
            pendingDown = true;
        }
        else
        {
            pendingUp = true;
        }
    }

    /// <summary>Start of a frame: the changes since the last frame become this frame's edges.</summary>
    public void Latch()
    {
        Down = pendingDown;
        Up = pendingUp;
        pendingDown = false;
        pendingUp = false;
    }
}
