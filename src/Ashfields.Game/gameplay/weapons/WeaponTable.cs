namespace Ashfields.Game.Weapons;

/// <summary>The shipped guns and blades, by item identifier (the item table's position of each kind).</summary>
public static class WeaponTable
{
    static readonly Dictionary<string, GunStats> Guns = new[]
    {
        new GunStats { ItemID = "KT0", Damage = 28, Spread = 25, FireRate = 0.1f, HoldFire = true, AmmoMax = 30, ClipSize = 30, ReloadTime = 1.6f, MaxPenetrate = 2, KickPower = new(1.2f, 0.5f) }, // AK 47
        new GunStats { ItemID = "KT1", Damage = 22, Spread = 15, FireRate = 0.25f, AmmoMax = 12, ClipSize = 12, ReloadTime = 1.1f, Distance = 60f, KickPower = new(2.2f, 0.3f) }, // Pistol
        new GunStats { ItemID = "KT2", Damage = 12, BulletNum = 8, Spread = 60, FireRate = 0.8f, AmmoMax = 6, ClipSize = 1, ReloadTime = 0.5f, Distance = 35f, KickPower = new(4f, 0.8f) }, // Shotgun, shell by shell
        new GunStats { ItemID = "KT3", Damage = 90, Spread = 40, SpreadZoomMult = 0.02f, FireRate = 1.2f, AmmoMax = 5, ClipSize = 5, ReloadTime = 2f, Distance = 250f, MaxPenetrate = 3, FOVZoom = 20f, KickPower = new(5f, 0.5f) }, // Hunting Rifle
        new GunStats { ItemID = "KT4", Damage = 16, Spread = 30, FireRate = 0.07f, HoldFire = true, AmmoMax = 32, ClipSize = 32, ReloadTime = 1.4f, Distance = 70f, KickPower = new(0.8f, 0.5f) }, // SMG
    }.ToDictionary(g => g.ItemID);

    static readonly Dictionary<string, BladeStats> Blades = new[]
    {
        new BladeStats { ItemID = "KT5", Damage = 30, Radius = 1.3f, Rate = 0.9f }, // Axe
        new BladeStats { ItemID = "KT6", Damage = 15, Radius = 1f, Cone = 0.7f, Rate = 0.4f }, // Knife
        new BladeStats { ItemID = "KT23", Damage = 24, Radius = 1.4f, Cone = 0.45f, Rate = 0.6f }, // Machete
    }.ToDictionary(b => b.ItemID);

    /// <summary>The gun of that kind, or none when the kind is not a gun.</summary>
    public static GunStats? Gun(string? itemID) => itemID != null ? Guns.GetValueOrDefault(itemID) : null;

    /// <summary>The blade of that kind, or none when the kind is not a blade.</summary>
    public static BladeStats? Blade(string? itemID) => itemID != null ? Blades.GetValueOrDefault(itemID) : null;
}
