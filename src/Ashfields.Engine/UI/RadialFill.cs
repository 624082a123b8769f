using System.Numerics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.UI;

/// <summary>
/// The triangles of a 360° fill: a fan from the rect's centre, swept from the middle of the origin edge by
/// <c>amount</c> of a full turn. Angles are measured in the rect's own square space, so a quarter of the
/// turn always covers a quarter of the rect.
/// </summary>
static class RadialFill
{
    // start angles in degrees, 0 = up, growing clockwise on screen: bottom, right, top, left
    static readonly float[] OriginAngles = [180f, 90f, 0f, 270f];

    public static void Add(UIDrawList list, Rect rect, Rect uv, Color color, Assets.Texture? texture, float amount, int origin, bool clockwise)
    {
        if (amount >= 1f)
        {
            list.AddQuad(rect, color, texture, uv);
            return;
        }
        float start = OriginAngles[Math.Clamp(origin, 0, 3)];
        float sweep = 360f * amount * (clockwise ? 1 : -1);
        float end = start + sweep;
        int first = list.BeginTriangles();
        var previous = PointAt(start);
        // corners sit at 45° + k·90°; walk through those that fall strictly inside the sweep
        float step = clockwise ? 90f : -90f;
        float corner = clockwise ? MathF.Floor((start - 45f) / 90f) * 90f + 45f + 90f : MathF.Ceiling((start - 45f) / 90f) * 90f + 45f - 90f;
        while (clockwise ? corner < end : corner > end)
        {
            var next = PointAt(corner);
            AddTriangle(list, rect, uv, previous, next);
            previous = next;
            corner += step;
        }
        AddTriangle(list, rect, uv, previous, PointAt(end));
        list.EndTriangles(first, color, texture);
    }

    /// <summary>Where the ray at <paramref name="degrees"/> leaves the square [-1, 1]² (y down).</summary>
    static Vector2 PointAt(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(r), -MathF.Cos(r));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }

    static void AddTriangle(UIDrawList list, Rect rect, Rect uv, Vector2 a, Vector2 b)
    {
        list.AddVertex(Map(rect, Vector2.Zero), MapUV(uv, Vector2.Zero));
        list.AddVertex(Map(rect, a), MapUV(uv, a));
        list.AddVertex(Map(rect, b), MapUV(uv, b));
    }

    static Vector2 Map(Rect r, Vector2 n) => new(r.X + (n.X + 1) * 0.5f * r.Width, r.Y + (n.Y + 1) * 0.5f * r.Height);

    static Vector2 MapUV(Rect uv, Vector2 n) => new(uv.X + (n.X + 1) * 0.5f * uv.Width, uv.Y + (n.Y + 1) * 0.5f * uv.Height);
}
