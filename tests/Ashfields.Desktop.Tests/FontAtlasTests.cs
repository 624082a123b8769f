/*
 * Tests FontAtlas with the font files shipped beside the program: that they and their licences are
 * present, what widths they give, how a missing glyph is handled and what a warm-up leaves ready.
 * Each test that measures opens its own atlas through Open and disposes it, so no glyph or pending
 * work carries over from another test.
 */
using System.Numerics;
using Ashfields.Desktop.Text;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;

namespace Ashfields.Desktop.Tests;

/// <summary>The shipped fonts, rasterised on the CPU: no window is needed to measure.</summary>
public class FontAtlasTests
{
    static FontAtlas Open() => new(FontAtlas.ShippedFontFiles(AppContext.BaseDirectory));

    [Fact]
    public void Shipped_fonts_and_their_licences_are_beside_the_program()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Fonts");
        foreach (var file in FontAtlas.ShippedFontFiles(AppContext.BaseDirectory))
        {
            // The size floor catches an empty or cut-off font file; the path is the failure
            // message.
            Assert.True(new FileInfo(file).Length > 100_000, file);
        }
        Assert.Contains("Apache License", File.ReadAllText(Path.Combine(dir, "LICENSE")));
        Assert.Contains("SIL Open Font License", File.ReadAllText(Path.Combine(dir, "LICENSE-OFL-1.1.txt")));
        Assert.Contains("fonts-droid-fallback", File.ReadAllText(Path.Combine(dir, "NOTICE.txt")));
    }

    [Fact]
    public void Measures_latin_proportionally_and_chinese_full_width_with_the_real_faces()
    {
        using var atlas = Open();
        Assert.True(atlas.Advance('i', 20) < atlas.Advance('W', 20));
        // A full-width character is about as wide as the text size, here 20 px give or take a
        // tenth, and doubling the size must double it within 5%.
        Assert.InRange(atlas.Advance('中', 20), 18f, 22f);
        Assert.InRange(atlas.Advance('中', 40) / atlas.Advance('中', 20), 1.9f, 2.1f);
        Assert.Equal(atlas.Advance(' ', 20), atlas.Advance('\u00A0', 20));
        Assert.Equal(atlas.Advance('灰', 16) + atlas.Advance('A', 16), atlas.Measure("灰A", 16), 1e-4f);
        Assert.Equal(26f, atlas.LineHeight(20), 1e-4f);
        // a width measured once is the width drawing uses: no queued work is left for it
        Assert.True(atlas.GlyphCount >= 6);
    }

    [Fact]
    public void A_glyph_no_face_has_is_logged_once_and_measured_with_a_stand_in()
    {
        // Made current before the atlas opens, so that the missing glyph's warning lands in this
        // world's LogCapture, which is counted below.
        var w = new World();
        w.MakeCurrent();
        using var atlas = Open();
        // The last private-use code point of Unicode; no standard character is assigned there, so
        // a font is not expected to draw it.
        const int privateUse = 0x10FFFD;
        float a = atlas.Advance(privateUse, 20);
        float b = atlas.Advance(privateUse, 20);
        Assert.Equal(a, b);
        Assert.True(a > 0);
        Assert.Equal(1, w.LogCapture.Count("No font has a glyph for U+10FFFD"));
    }

    [Theory]
    [InlineData("Findan internet game", 37f)]
    [InlineData("灰烬之地 Ashfields", 61f)]
    [InlineData("Ünïcödé\u00A0ß", 13f)]
    public void Warming_up_a_frame_rasterises_every_letter_its_text_needs_before_it_is_drawn(string text, float size)
    {
        using var atlas = Open();
        var list = new UIDrawList();
        int first = list.BeginText();
        list.AddRun(new UITextRun(text, Vector2.Zero, size, Color.White, false, false));
        // An empty run of size 0 needs no glyph and must not upset the warm-up.
        list.AddRun(new UITextRun("", Vector2.Zero, 0f, Color.White, false, false));
        list.EndText(first, new Rect(0, 0, 400, 60));

        Assert.True(atlas.WarmUp(list) > 0);
        // Glyphs are looked up by the index of a rasterised size, not by the pixel size asked for.
        int si = FontAtlas.SizeIndex(size);
        foreach (var rune in text.EnumerateRunes())
        {
            Assert.True(atlas.TryGetGlyph(rune.Value, si, out _), $"U+{rune.Value:X4} at {size} px is not ready for its first frame");
        }
        Assert.Equal(0, atlas.PendingCount);
        // A second warm-up of the same list finds nothing left to rasterise.
        Assert.Equal(0, atlas.WarmUp(list));
    }
}
