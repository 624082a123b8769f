/*
 * Paints a coin pixel by pixel into a square texture when a GoldIcon is constructed, and For hands
 * out the sprite of the instance held as a service by the given world.
 */
using Ashfields.Engine.Assets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Economy;

/// <summary>The gold coin picture of the gold displays, drawn by code once per world.</summary>
public sealed class GoldIcon
{
    public const int Size = 48;

    static readonly Color Rim = new(0.55f, 0.38f, 0.1f);
    static readonly Color Face = new(0.93f, 0.72f, 0.25f);
    static readonly Color Shine = new(1f, 0.9f, 0.55f);

    public Sprite Sprite { get; } = Sprite.Create(Draw());

    public static Sprite For(World world) => world.EnsureService(static () => new GoldIcon()).Sprite;

    static Texture Draw()
    {
        var texture = new Texture("gold-coin", Size, Size);
        // Pixels run from 0 to 47, so the middle is 23.5; Size / 2 would push the disc off centre.
        const float centre = (Size - 1) / 2f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                float outer = Size / 2f - 1;
                // a soft edge of one pixel keeps the disc round at small sizes
                float alpha = Math.Clamp(outer - d + 0.5f, 0f, 1f);
                var color = d > outer - 4 ? Rim : Face;
                // With outer at 23, the line above colours d over 19 and this carries the rim
                // inward to 17.
                if (d < outer - 4 && d > outer - 6)
                {
                    color = Rim;
                }
                // The sum limit of 36 keeps only the low-x, low-y part of the ring between 11 and
                // 15, leaving an arc.
                if (x + y < Size * 0.75f && d < outer - 8 && d > outer - 12)
                {
                    color = Shine;
                }
                texture.SetPixel(x, y, new Color(color.R, color.G, color.B, alpha));
            }
        }
        texture.MarkChanged();
        return texture;
    }
}
