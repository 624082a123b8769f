/*
 * Tests the parts of text drawing that need no window or font file: how ShelfPacker places glyph
 * boxes, which rasterised size FontAtlas picks for a text size, and which characters GlyphSources
 * collects from a content folder.
 */
using Ashfields.Desktop.Text;

namespace Ashfields.Desktop.Tests;

public class TextTests
{
    [Fact]
    public void Shelf_packer_never_overlaps_boxes_and_grows_downwards_on_request()
    {
        var packer = new ShelfPacker(64, 32, padding: 1);
        var placed = new List<(int X, int Y, int W, int H)>();
        // A fixed seed repeats the same boxes, so a failure can be reproduced.
        var rng = new Random(3);
        int refused = 0;
        for (int i = 0; i < 200; i++)
        {
            int w = rng.Next(1, 20), h = rng.Next(1, 20);
            if (!packer.TryPlace(w, h, out int x, out int y))
            {
                refused++;
                // One doubling must make room for the refused box, and boxes placed earlier keep
                // their positions, as later ones are still checked against them.
                packer.GrowTo(packer.Height * 2);
                Assert.True(packer.TryPlace(w, h, out x, out y));
            }
            // The padding of 1 stays free on both sides: a box 10 wide may start at 1 to 53 and so
            // ends at 63 at the latest.
            Assert.InRange(x, 1, 64 - w - 1);
            Assert.InRange(y, 1, packer.Height - h - 1);
            foreach (var p in placed)
            {
                // Boxes are apart when one lies wholly beside, above or below the other; touching
                // edges are allowed.
                bool apart = x >= p.X + p.W || p.X >= x + w || y >= p.Y + p.H || p.Y >= y + h;
                Assert.True(apart, $"({x},{y},{w},{h}) overlaps {p}");
            }
            placed.Add((x, y, w, h));
        }
        // Shows that the packer did fill up, so growing was really exercised.
        Assert.True(refused > 0);
        // Wider than the packer itself, which growing downwards cannot help.
        Assert.False(packer.TryPlace(70, 1, out _, out _));
    }

    [Theory]
    [InlineData(8f, 0)]
    [InlineData(14f, 1)]
    [InlineData(14.5f, 1)] // a hair above a size still uses it
    [InlineData(15f, 2)]
    [InlineData(30f, 8)]
    [InlineData(500f, 15)]
    public void Text_draws_from_the_nearest_rasterised_size_at_or_above_it(float size, int index)
    {
        Assert.Equal(index, FontAtlas.SizeIndex(size));
    }

    [Fact]
    public void Start_set_holds_latin_and_every_character_of_the_content_text_files()
    {
        var dir = Directory.CreateTempSubdirectory("glyphs");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "lang"));
            File.WriteAllText(Path.Combine(dir.FullName, "lang", "menu.json"), "{\"start\": \"开始游戏\", \"quit\": \"退出\"}");
            File.WriteAllText(Path.Combine(dir.FullName, "items.csv"), "KT1,木头,Wood\n");
            File.WriteAllBytes(Path.Combine(dir.FullName, "icon.png"), [0x89, 0x50, 0xE5, 0x9B, 0xBE]);
            var set = GlyphSources.Base();
            Assert.Contains('A', set);
            Assert.Contains('é', set);
            Assert.Contains('。', set);
            Assert.DoesNotContain('\n', set);
            // The result counts the files read: the JSON in the subfolder and the CSV, but not the
            // PNG.
            Assert.Equal(2, GlyphSources.AddContentFolder(set, dir.FullName));
            foreach (char c in "开始游戏退出木头")
            {
                Assert.Contains(c, set);
            }
            // A missing folder adds nothing and does not throw.
            Assert.Equal(0, GlyphSources.AddContentFolder(set, Path.Combine(dir.FullName, "absent")));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
