using Ashfields.Engine.Assets;

namespace Ashfields.EndToEnd.Tests;

/// <summary>Reads a screenshot and answers the questions the tests ask of it.</summary>
public sealed class PictureCheck
{
    readonly Texture picture;

    public PictureCheck(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        picture = PngDecoder.Decode(File.ReadAllBytes(path), Path.GetFileName(path));
    }

    public int Width => picture.Width;
    public int Height => picture.Height;

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * picture.Width + x) * 4;
        return (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2]);
    }

    /// <summary>Distinct colours in a region, counted on a coarse grid so noise does not matter.</summary>
    public int DistinctColours(int x0, int y0, int x1, int y1)
    {
        var seen = new HashSet<int>();
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = Pixel(x, y);
                seen.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        }
        return seen.Count;
    }

    public int DistinctColours() => DistinctColours(0, 0, Width, Height);

    /// <summary>Share of a coarse grid of pixels whose brightness differs clearly from the same pixel of <paramref name="other"/>.</summary>
    public double ShareDiffering(PictureCheck other)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        int differing = 0, counted = 0;
        for (int y = 0; y < Height; y += 4)
        {
            for (int x = 0; x < Width; x += 4)
            {
                counted++;
                if (Math.Abs(Luma(Pixel(x, y)) - Luma(other.Pixel(x, y))) > 24)
                {
                    differing++;
                }
            }
        }
        return (double)differing / counted;
    }

    static int Luma((byte R, byte G, byte B) c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    /// <summary>How much one channel varies over a region: the spread between its darkest and brightest pixel.</summary>
    public int Contrast(int x0, int y0, int x1, int y1)
    {
        int min = 255, max = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int luma = Luma(Pixel(x, y));
                min = Math.Min(min, luma);
                max = Math.Max(max, luma);
            }
        }
        return max - min;
    }
}
