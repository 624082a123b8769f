using Ashfields.Engine.Assets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Hud.Creation;

/// <summary>The colours of a character kind, for its portrait and its figure.</summary>
public readonly record struct PresetLook(Color Skin, Color Hair, Color Shirt, Color Trousers, Color Background);

/// <summary>
/// The pictures of the character kinds, drawn by code when the menu is built and found again by a preset's
/// <see cref="Items.CharacterPreset.Icon"/> name. A kind without a picture shows none.
/// </summary>
public sealed class PresetPortraits
{
    public const int Size = 64;

    readonly Dictionary<string, Sprite> sprites = [];

    public static PresetPortraits For(World world) => world.EnsureService(static () => new PresetPortraits());

    public Sprite? Find(string icon) => sprites.GetValueOrDefault(icon);

    /// <summary>Draws the portrait of a look (head and shoulders on a dark ground) and keeps it under <paramref name="icon"/>.</summary>
    public Sprite Add(string icon, PresetLook look)
    {
        var texture = new Texture(icon, Size, Size);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                texture.SetPixel(x, y, PixelOf(look, x, y));
            }
        }
        texture.MarkChanged();
        var sprite = Sprite.Create(texture);
        sprites[icon] = sprite;
        return sprite;
    }

    /// <summary>One pixel of the portrait; y grows down.</summary>
    static Color PixelOf(PresetLook look, int x, int y)
    {
        float shade = 1f - y / (float)Size * 0.35f;
        var color = Scale(look.Background, shade);
        float dx = x - 31.5f;
        // shoulders: a rounded block from y 44 down
        if (y >= 44 && MathF.Abs(dx) < 24 - MathF.Max(0, 50 - y) * 0.8f)
        {
            color = Scale(look.Shirt, 1f - MathF.Abs(dx) / 60f);
        }
        // neck
        if (y >= 36 && y < 46 && MathF.Abs(dx) < 5)
        {
            color = Scale(look.Skin, 0.85f);
        }
        // head: an ellipse, hair on its top part
        float hx = dx / 12f, hy = (y - 26f) / 14f;
        if (hx * hx + hy * hy < 1f)
        {
            color = y < 19 || (y < 26 && MathF.Abs(dx) > 10) ? look.Hair : Scale(look.Skin, 1f - MathF.Max(0, dx) / 40f);
            if (y is 25 or 26 && MathF.Abs(MathF.Abs(dx) - 5) < 1.5f)
            {
                color = new Color(0.12f, 0.1f, 0.09f);
            }
        }
        return color;
    }

    static Color Scale(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
