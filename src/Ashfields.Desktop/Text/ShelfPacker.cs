namespace Ashfields.Desktop.Text;

/// <summary>
/// Places glyph boxes in rows ("shelves") across an atlas of fixed width: a box goes on the current shelf
/// when it fits, else a new shelf starts under it. Glyphs are added, never removed, so this is all an atlas
/// needs; the height can grow when the atlas is enlarged.
/// </summary>
public sealed class ShelfPacker
{
    readonly int padding;
    int x;
    int y;
    int shelfHeight;

    public ShelfPacker(int width, int height, int padding = 1)
    {
        Width = width;
        Height = height;
        this.padding = padding;
        x = y = padding;
    }

    public int Width { get; }
    public int Height { get; private set; }

    /// <summary>Rows in use from the top, including the current shelf.</summary>
    public int UsedHeight => y + shelfHeight;

    /// <summary>Lets the atlas grow downwards; boxes already placed stay where they are.</summary>
    public void GrowTo(int newHeight) => Height = Math.Max(Height, newHeight);

    public bool TryPlace(int w, int h, out int px, out int py)
    {
        px = py = 0;
        if (w + 2 * padding > Width)
        {
            return false;
        }
        if (x + w + padding > Width)
        {
            y += shelfHeight + padding;
            x = padding;
            shelfHeight = 0;
        }
        if (y + h + padding > Height)
        {
            return false;
        }
        px = x;
        py = y;
        x += w + padding;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }
}
