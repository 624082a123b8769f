using Ashfields.Engine.Mathematics;

namespace Ashfields.Game.Environment;

/// <summary>
/// A strip of colours across one day, read like a one-row picture with bilinear filtering: the texels are
/// evenly spaced, each owns the centre of its cell, and a point between two centres mixes them (the ends clamp).
/// </summary>
public sealed class ColorRamp
{
    readonly Color[] texels;

    public ColorRamp(params Color[] texels)
    {
        if (texels.Length == 0)
        {
            throw new ArgumentException("A colour ramp needs at least one colour", nameof(texels));
        }
        this.texels = texels;
    }

    public int Width => texels.Length;

    /// <summary>The colour at horizontal position <paramref name="u"/> (0 to 1).</summary>
    public Color Sample(float u)
    {
        if (!float.IsFinite(u))
        {
            u = 0f;
        }
        float x = Math.Clamp(u, 0f, 1f) * texels.Length - 0.5f;
        int left = (int)MathF.Floor(x);
        float t = x - left;
        var a = texels[Math.Clamp(left, 0, texels.Length - 1)];
        var b = texels[Math.Clamp(left + 1, 0, texels.Length - 1)];
        return Color.Lerp(a, b, t);
    }
}
