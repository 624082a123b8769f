namespace Ashfields.Engine.Assets;

/// <summary>
/// An image in memory: RGBA8 pixels, row 0 at the top. Loaded from content, or drawn by code at start-up.
/// The window backend uploads it and uploads again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        }
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>True for the stand-in drawn when a texture could not be loaded.</summary>
    public bool IsPlaceholder { get; init; }

    public void SetPixel(int x, int y, Mathematics.Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    /// <summary>Call after changing <see cref="Pixels"/> so the backend uploads them again.</summary>
    public void MarkChanged() => Version++;

    /// <summary>A magenta and black chequer that makes a missing picture obvious.</summary>
    public static Texture CreatePlaceholder(string name)
    {
        var t = new Texture(name, 8, 8) { IsPlaceholder = true };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                t.SetPixel(x, y, ((x / 2 + y / 2) & 1) == 0 ? new Mathematics.Color(1, 0, 1) : Mathematics.Color.Black);
            }
        }
        return t;
    }
}
