using System.Collections.Concurrent;
using Ashfields.Engine.Assets;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Items;

namespace Ashfields.Game.Scenes.Templates.Items;

/// <summary>
/// The item pictures, drawn by code: a dark rounded square with a light rim, and the kind's pictogram (or,
/// for a picture without one, its silhouette: its look's shape and proportions in its colour). One texture
/// per picture name, drawn once and shared.
/// </summary>
public static class ItemIcons
{
    public const int Size = 48;

    static readonly Color Backing = new(0.13f, 0.135f, 0.14f);
    static readonly Color Rim = new(0.32f, 0.33f, 0.34f);
    static readonly ConcurrentDictionary<string, Texture> drawn = new(StringComparer.Ordinal);

    /// <summary>The picture of a kind; an empty picture name gives the plain grey picture.</summary>
    public static Texture For(ItemData kind) => For(kind.ImageSprite);

    public static Texture For(string picture) => drawn.GetOrAdd(picture ?? "", Draw);

    static Texture Draw(string picture)
    {
        var icon = new Texture("icon_" + picture, Size, Size);
        const float corner = 8f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float d = RoundedSquareDistance(x + 0.5f, y + 0.5f, Size / 2f - 1f, corner);
                if (d <= 0f)
                {
                    icon.SetPixel(x, y, d > -2f ? Rim : Backing);
                }
            }
        }
        if (!ItemIconArt.TryDraw(icon, picture))
        {
            DrawSilhouette(icon, ItemLook.Of(picture));
        }
        icon.MarkChanged();
        return icon;
    }

    /// <summary>Signed distance from a rounded square centred in the icon (negative inside).</summary>
    static float RoundedSquareDistance(float x, float y, float half, float corner)
    {
        float qx = MathF.Abs(x - Size / 2f) - (half - corner);
        float qy = MathF.Abs(y - Size / 2f) - (half - corner);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - corner;
    }

    /// <summary>The look seen from the side, scaled to fill most of the icon with its proportions kept.</summary>
    static void DrawSilhouette(Texture icon, ItemLook look)
    {
        // the longest of the model's sides fills 70% of the icon; depth reads as width for long items
        float w = MathF.Max(look.Size.X, look.Size.Z);
        float h = look.Shape == PrimitiveType.Cylinder ? look.Size.Y * 2f : look.Size.Y;
        float scale = Size * 0.7f / MathF.Max(w, h);
        float halfW = MathF.Max(2f, w * scale / 2f);
        float halfH = MathF.Max(2f, h * scale / 2f);
        float c = Size / 2f;
        var shade = Color.Lerp(look.Color, Color.Black, 0.35f);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f - c) / halfW;
                float dy = (y + 0.5f - c) / halfH;
                bool inside = look.Shape switch
                {
                    PrimitiveType.Sphere => dx * dx + dy * dy <= 1f,
                    PrimitiveType.Cylinder => MathF.Abs(dx) <= 1f && MathF.Abs(dy) <= 1f,
                    _ => MathF.Abs(dx) <= 1f && MathF.Abs(dy) <= 1f,
                };
                if (inside)
                {
                    // lit from the top left: the lower right half is a shade darker
                    icon.SetPixel(x, y, dx + dy > 0.6f ? shade : look.Color);
                }
            }
        }
    }
}
