using System.Numerics;
using Ashfields.Engine.Assets;

namespace Ashfields.Engine.UI;

/// <summary>
/// A picture for images: a texture, the part of it in pixels (top-left origin) and optional 9-slice borders
/// in pixels (left, top, right, bottom). Shared between images, never copied.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? pixelRect = null, Vector4 border = default)
    {
        Texture = texture;
        PixelRect = pixelRect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
    }

    public Texture Texture { get; }
    public Rect PixelRect { get; }

    /// <summary>Left, top, right and bottom borders in pixels for sliced images.</summary>
    public Vector4 Border { get; }

    public string Name => Texture.Name;

    /// <summary>The sub-rect as fractions of the texture, (0,0) top-left.</summary>
    public Rect UV => new(PixelRect.X / Texture.Width, PixelRect.Y / Texture.Height, PixelRect.Width / Texture.Width, PixelRect.Height / Texture.Height);

    public static Sprite Create(Texture texture) => new(texture);
}
