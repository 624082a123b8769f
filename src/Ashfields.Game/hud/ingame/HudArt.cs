/*
 * Fills small textures pixel by pixel for the HUD's bars and full-screen covers. Each public
 * property reads a Lazy, so the first read runs Solid or Loading and later reads return the same
 * Texture object. Since callers share that object, changing its pixels in one place changes it
 * wherever it is drawn.
 */
using Ashfields.Engine.Assets;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Game.Hud.InGame;

/// <summary>Pictures of the immediate-mode HUD, drawn by code in the game's palette once and shared.</summary>
public static class HudArt
{
    public static readonly Color HealthRed = new(0.72f, 0.2f, 0.16f);
    public static readonly Color FoodAmber = new(0.78f, 0.58f, 0.22f);
    public static readonly Color WaterBlue = new(0.26f, 0.5f, 0.72f);
    public static readonly Color Track = new(0.06f, 0.065f, 0.07f, 0.85f);
    public static readonly Color Night = new(0.03f, 0.03f, 0.035f);

    static readonly Lazy<Texture> track = new(() => Solid("hud_track", Track));
    static readonly Lazy<Texture> health = new(() => Solid("hud_health", HealthRed));
    static readonly Lazy<Texture> food = new(() => Solid("hud_food", FoodAmber));
    static readonly Lazy<Texture> water = new(() => Solid("hud_water", WaterBlue));
    static readonly Lazy<Texture> cover = new(() => Solid("hud_cover", Night));
    static readonly Lazy<Texture> loading = new(Loading);

    public static Texture BarTrack => track.Value;
    public static Texture HealthBar => health.Value;
    public static Texture FoodBar => food.Value;
    public static Texture WaterBar => water.Value;

    /// <summary>The full-screen fade: plain night.</summary>
    public static Texture FadeCover => cover.Value;

    /// <summary>The loading cover: night with a band of embers across the middle.</summary>
    public static Texture LoadingCover => loading.Value;

    /// <summary>
    /// One flat colour, alpha included, needs no more than 4 by 4 pixels, since it looks the same
    /// stretched to any size.
    /// </summary>
    static Texture Solid(string name, Color colour)
    {
        var texture = new Texture(name, 4, 4);
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                texture.SetPixel(x, y, colour);
            }
        }
        return texture;
    }

    static Texture Loading()
    {
        const int w = 64, h = 36;
        var texture = new Texture("hud_loading", w, h);
        var ember = new Color(0.58f, 0.33f, 0.2f);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // With h = 36 the band is the single row y = 18, and x runs from 17 to 47. Leaving
                // out each x whose remainder by 4 is 3 (19, 23, up to 47) breaks it into dashes,
                // such as 20 to 22.
                bool band = y == h / 2 && x % 4 != 3 && x > w / 4 && x < w * 3 / 4;
                texture.SetPixel(x, y, band ? ember : Night);
            }
        }
        return texture;
    }
}
