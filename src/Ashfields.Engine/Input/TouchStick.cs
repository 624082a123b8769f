using System.Numerics;

namespace Ashfields.Engine.Input;

/// <summary>
/// The arithmetic of an on-screen stick: a drag from where the finger went down, limited to
/// <see cref="Radius"/> pixels, becomes two virtual axes from -1 to 1 (up the screen is positive).
/// The UI control that owns it forwards its pointer down, drag and up.
/// </summary>
public sealed class TouchStick(TouchControls controls, string horizontalAxis = "Horizontal", string verticalAxis = "Vertical")
{
    readonly VirtualAxis horizontal = controls.Axis(horizontalAxis);
    readonly VirtualAxis vertical = controls.Axis(verticalAxis);

    /// <summary>Drag distance in pixels that reads as full deflection.</summary>
    public float Radius { get; set; } = 80f;

    public bool IsHeld { get; private set; }
    public Vector2 Origin { get; private set; }

    /// <summary>Current deflection, each component from -1 to 1, y up.</summary>
    public Vector2 Value { get; private set; }

    public void Begin(Vector2 screenPosition)
    {
        IsHeld = true;
        Origin = screenPosition;
        Write(Vector2.Zero);
    }

    public void Move(Vector2 screenPosition)
    {
        if (!IsHeld)
        {
            return;
        }
        var d = screenPosition - Origin;
        d.Y = -d.Y;
        float r = Radius > 0f ? Radius : 1f;
        float len = d.Length();
        Write(len > r ? d / len : d / r);
    }

    public void End()
    {
        IsHeld = false;
        Write(Vector2.Zero);
    }

    void Write(Vector2 v)
    {
        Value = v;
        horizontal.Value = v.X;
        vertical.Value = v.Y;
    }
}
