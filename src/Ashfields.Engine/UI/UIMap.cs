using System.Numerics;

namespace Ashfields.Engine.UI;

/// <summary>Layout space to screen pixels: a per-axis scale and an offset (UI elements do not rotate).</summary>
public readonly record struct UIMap(Vector2 Scale, Vector2 Offset)
{
    public static readonly UIMap Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;

    public Vector2 Inverse(Vector2 screen) => new(
        Scale.X == 0 ? 0 : (screen.X - Offset.X) / Scale.X,
        Scale.Y == 0 ? 0 : (screen.Y - Offset.Y) / Scale.Y);

    /// <summary>The screen rect of a layout rect; a negative scale (a mirrored element) still gives a proper rect.</summary>
    public Rect Apply(Rect r)
    {
        var a = Apply(r.Position);
        var b = Apply(r.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>This map after scaling by <paramref name="scale"/> about <paramref name="pivot"/> in layout space.</summary>
    public UIMap ScaledAbout(Vector2 pivot, Vector2 scale) =>
        scale == Vector2.One ? this : new UIMap(Scale * scale, Apply(pivot - pivot * scale));
}
