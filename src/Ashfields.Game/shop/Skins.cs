using Ashfields.Engine.Mathematics;

namespace Ashfields.Game.Shop;

/// <summary>
/// One skin: its name (also its ownership key in the store and its table key), the colours it dresses the
/// body in, its price in gold and the three statistics it gives the character: damage, speed and health.
/// </summary>
public sealed class Skins
{
    public string SkinName = "";
    public Color Jacket;
    public Color Sleeve;
    public Color Trousers;
    public Color Boots;
    public int Value;
    public int Dano;
    public float Velocidade;
    public int Vida;
    public bool HasSkin;

    /// <summary>The damage bonus the character is given: five below the skin's damage, never below nothing nor above the strongest skin's.</summary>
    public int DamageBonus => Math.Clamp(Dano - 5, 0, SkinCatalog.MaxDamage - 5);

    /// <summary>Health as the character holds it, one byte: 1 to 255 whatever the list says.</summary>
    public int Health => Math.Clamp(Vida, 1, 255);

    /// <summary>A walking speed the controller can use: finite and within reason.</summary>
    public float Speed => float.IsFinite(Velocidade) ? Math.Clamp(Velocidade, 0.5f, 8f) : SkinCatalog.DefaultSpeed;
}

/// <summary>The skins on sale, the first the free one every player owns.</summary>
public static class SkinCatalog
{
    public const float DefaultSpeed = 2f;
    public const int MaxDamage = 12;
    public const int MaxHealth = 255;
    public const float MaxSpeed = 2.6f;

    public static Skins[] Create() =>
    [
        new() { SkinName = "Survivor", Jacket = new(0.36f, 0.4f, 0.3f), Sleeve = new(0.31f, 0.35f, 0.26f), Trousers = new(0.33f, 0.33f, 0.32f), Boots = new(0.4f, 0.26f, 0.17f), Value = 0, Dano = 5, Velocidade = 2f, Vida = 250 },
        new() { SkinName = "Business Man", Jacket = new(0.16f, 0.17f, 0.2f), Sleeve = new(0.14f, 0.15f, 0.18f), Trousers = new(0.12f, 0.12f, 0.14f), Boots = new(0.08f, 0.07f, 0.07f), Value = 300, Dano = 6, Velocidade = 2.3f, Vida = 235 },
        new() { SkinName = "Police", Jacket = new(0.16f, 0.22f, 0.38f), Sleeve = new(0.14f, 0.19f, 0.33f), Trousers = new(0.1f, 0.12f, 0.2f), Boots = new(0.07f, 0.07f, 0.08f), Value = 500, Dano = 8, Velocidade = 2.2f, Vida = 250 },
        new() { SkinName = "Medic", Jacket = new(0.82f, 0.82f, 0.78f), Sleeve = new(0.75f, 0.3f, 0.28f), Trousers = new(0.6f, 0.62f, 0.6f), Boots = new(0.3f, 0.3f, 0.3f), Value = 400, Dano = 5, Velocidade = 2.1f, Vida = 255 },
        new() { SkinName = "Soldier", Jacket = new(0.34f, 0.36f, 0.22f), Sleeve = new(0.28f, 0.3f, 0.18f), Trousers = new(0.38f, 0.35f, 0.24f), Boots = new(0.22f, 0.18f, 0.12f), Value = 800, Dano = 12, Velocidade = 2.4f, Vida = 255 },
    ];

    /// <summary>The skin named <paramref name="name"/> in a fresh catalogue, or none.</summary>
    public static Skins? Find(string name) => Array.Find(Lookup, s => s.SkinName == name);

    /// <summary>A catalogue kept for look-ups only (nothing writes to it).</summary>
    static readonly Skins[] Lookup = Create();
}
