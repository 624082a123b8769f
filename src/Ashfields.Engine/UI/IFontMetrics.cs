namespace Ashfields.Engine.UI;

/// <summary>
/// Glyph measurements for laying out text. The window backend installs the real font's metrics as a world
/// service (<c>world.SetService&lt;IFontMetrics&gt;</c>); headless worlds use <see cref="FallbackFontMetrics"/>.
/// Sizes are pixels.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one code point drawn at <paramref name="fontSize"/> pixels.</summary>
    float Advance(int codePoint, float fontSize);

    /// <summary>Distance between the tops of two lines at <paramref name="fontSize"/> pixels.</summary>
    float LineHeight(float fontSize);

    /// <summary>
    /// Changes whenever an answer above may have changed (a glyph measured late, a font swapped); text laid
    /// out under another revision is laid out again.
    /// </summary>
    int Revision => 0;
}

/// <summary>Stand-in metrics: Latin glyphs 0.55 of the size wide, CJK glyphs square, lines 1.2 of the size.</summary>
public sealed class FallbackFontMetrics : IFontMetrics
{
    public static readonly FallbackFontMetrics Instance = new();

    public float Advance(int codePoint, float fontSize) => (IsWide(codePoint) ? 1f : 0.55f) * fontSize;

    public float LineHeight(float fontSize) => 1.2f * fontSize;

    /// <summary>Full-width scripts: CJK ideographs and symbols, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(int c) =>
        c is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0x303F) or (>= 0x3040 and <= 0x33FF) or (>= 0x3400 and <= 0x4DBF)
            or (>= 0x4E00 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F)
            or (>= 0xFF00 and <= 0xFF60) or (>= 0xFFE0 and <= 0xFFE6) or (>= 0x20000 and <= 0x3FFFD);
}
