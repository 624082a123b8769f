using System.Numerics;
using EngineColor = Ashfields.Engine.Mathematics.Color;

namespace Ashfields.Desktop.Rendering;

/// <summary>Conversions between engine values and the window library's.</summary>
static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(this EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// The library stores matrices for column vectors; the engine's are for row vectors (point * matrix),
    /// so the same transform is the transpose.
    /// </summary>
    public static Matrix4x4 ToRaylib(this in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Vector3 ToVector3(this EngineColor c) => new(c.R, c.G, c.B);
}
