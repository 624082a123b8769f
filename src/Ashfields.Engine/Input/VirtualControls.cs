namespace Ashfields.Engine.Input;

/// <summary>An axis driven by an on-screen stick, a script or a test. It keeps its value until changed.</summary>
public sealed class VirtualAxis
{
    float value;

    internal VirtualAxis(string name) => Name = name;

    public string Name { get; }

    /// <summary>Usually -1 to 1; a look pad may go beyond. A value that is not a number reads as 0.</summary>
    public float Value
    {
        get => value;
        set => this.value = float.IsFinite(value) ? value : 0f;
    }
}

/// <summary>A button driven by an on-screen control, a script or a test.</summary>
public sealed class VirtualButton
{
    internal EdgeLatch State;

    internal VirtualButton(string name) => Name = name;

    public string Name { get; }

    public bool IsHeld => State.Held;

    public void Press() => State.Set(true);

    public void Release() => State.Set(false);
}
