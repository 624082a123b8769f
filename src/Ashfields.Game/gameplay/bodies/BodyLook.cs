using Ashfields.Engine.Mathematics;

namespace Ashfields.Game.Bodies;

/// <summary>How a head's hair is cut.</summary>
public enum HairStyle
{
    Bald,
    Short,
    Long,
}

/// <summary>
/// The colours and proportions of one humanoid body: a character kind's look, worn in one of its skins, or a
/// zombie's. <see cref="Height"/> scales the whole figure, <see cref="Build"/> its width.
/// </summary>
public readonly record struct BodyLook(
    Color Skin,
    Color Hair,
    Color Shirt,
    Color Trousers,
    Color Boots,
    HairStyle HairStyle = HairStyle.Short,
    float Height = 1f,
    float Build = 1f,
    bool Ragged = false)
{
    /// <summary>The sleeves: the shirt a shade darker, so arms read apart from the chest.</summary>
    public Color Sleeve => Color.Lerp(Shirt, Color.Black, 0.12f);

    /// <summary>Eyes, brows and mouth: dark on a living face, bloodshot on a dead one.</summary>
    public Color Features => Ragged ? new Color(0.5f, 0.12f, 0.1f) : new Color(0.12f, 0.09f, 0.08f);
}

/// <summary>
/// The looks of the character kinds (the menu's presets), the skins the shop sells over them, and the two
/// zombie kinds. A skin keeps the kind's face and hair and changes its clothes.
/// </summary>
public static class BodyLooks
{
    static readonly Color LeatherBoots = new(0.36f, 0.24f, 0.16f);
    static readonly Color DarkBoots = new(0.17f, 0.16f, 0.15f);

    /// <summary>The kinds in the menu's order: survivor, scavenger, hunter, medic.</summary>
    public static readonly BodyLook[] Presets =
    [
        new(new Color(0.86f, 0.68f, 0.55f), new Color(0.25f, 0.18f, 0.12f), new Color(0.42f, 0.47f, 0.3f), new Color(0.3f, 0.29f, 0.27f), LeatherBoots),
        new(new Color(0.74f, 0.55f, 0.42f), new Color(0.12f, 0.1f, 0.09f), new Color(0.6f, 0.33f, 0.18f), new Color(0.28f, 0.25f, 0.22f), DarkBoots, HairStyle.Bald, 1.03f, 1.08f),
        new(new Color(0.9f, 0.75f, 0.62f), new Color(0.55f, 0.36f, 0.18f), new Color(0.3f, 0.36f, 0.24f), new Color(0.36f, 0.3f, 0.22f), LeatherBoots, HairStyle.Long, 0.97f, 0.94f),
        new(new Color(0.62f, 0.45f, 0.34f), new Color(0.2f, 0.2f, 0.22f), new Color(0.78f, 0.77f, 0.72f), new Color(0.25f, 0.28f, 0.33f), DarkBoots, HairStyle.Short, 0.99f, 0.96f),
    ];

    /// <summary>Clothes of the skins (shirt, trousers); skin 0 is the kind's own.</summary>
    public static readonly (Color Shirt, Color Trousers)[] Skins =
    [
        (default, default),
        (new Color(0.22f, 0.27f, 0.36f), new Color(0.2f, 0.2f, 0.22f)), // night blue
        (new Color(0.55f, 0.5f, 0.38f), new Color(0.42f, 0.36f, 0.26f)), // desert
        (new Color(0.5f, 0.2f, 0.16f), new Color(0.18f, 0.17f, 0.16f)), // rust red
        (new Color(0.32f, 0.34f, 0.33f), new Color(0.26f, 0.28f, 0.27f)), // ash grey
    ];

    /// <summary>A slow shambler in rotten skin and torn brown rags.</summary>
    public static readonly BodyLook Walker = new(
        new Color(0.47f, 0.55f, 0.4f), new Color(0.2f, 0.19f, 0.15f), new Color(0.4f, 0.33f, 0.27f), new Color(0.3f, 0.28f, 0.25f),
        new Color(0.22f, 0.19f, 0.16f), HairStyle.Long, 1.02f, 1.05f, Ragged: true);

    /// <summary>A lean runner, paler and greener, in torn denim.</summary>
    public static readonly BodyLook Runner = new(
        new Color(0.56f, 0.6f, 0.46f), new Color(0.15f, 0.14f, 0.12f), new Color(0.3f, 0.33f, 0.38f), new Color(0.24f, 0.26f, 0.3f),
        new Color(0.16f, 0.15f, 0.14f), HairStyle.Short, 0.98f, 0.88f, Ragged: true);

    /// <summary>The look of kind <paramref name="preset"/> in skin <paramref name="skin"/>; both are held within their tables.</summary>
    public static BodyLook Of(int preset, int skin = 0)
    {
        var look = Presets[Math.Clamp(preset, 0, Presets.Length - 1)];
        int worn = Math.Clamp(skin, 0, Skins.Length - 1);
        return worn == 0 ? look : look with { Shirt = Skins[worn].Shirt, Trousers = Skins[worn].Trousers };
    }
}
