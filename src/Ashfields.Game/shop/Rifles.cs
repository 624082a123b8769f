using Ashfields.Game.Items;
using Ashfields.Game.Weapons;

namespace Ashfields.Game.Shop;

/// <summary>
/// One gun of the gun shop: its name (also its ownership key in the store, its table key and the name of
/// its preview model), its position in the item registry (the value stored under "GUN"), its statistics
/// as the weapon table gives them, its price in gold and whether the player owns it.
/// </summary>
public sealed class Rifles
{
    public string RifleName = "";
    public string ItemID = "";
    public int ItemIndex;
    public string Picture = "";

    /// <summary>Damage of one shot: every pellet of it landing.</summary>
    public int Dano;

    /// <summary>Least seconds between two shots.</summary>
    public float FireRate;

    public int Valor;
    public bool HasRifle;

    /// <summary>Shots a second at the gun's fastest: what the fire-rate bar shows, so a quicker gun fills it more.</summary>
    public float ShotsPerSecond => FireRate > 0f && float.IsFinite(FireRate) ? 1f / FireRate : 0f;
}

/// <summary>The guns on sale: every kind of the item table that the weapon table knows as a gun, in table order.</summary>
public static class GunCatalog
{
    /// <summary>The guns among <paramref name="kinds"/> (the registry's list, in its order).</summary>
    public static Rifles[] From(IReadOnlyList<ItemData> kinds)
    {
        var guns = new List<Rifles>();
        for (int i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            if (WeaponTable.Gun(kind.ItemID) is not { } stats)
            {
                continue;
            }
            guns.Add(new Rifles
            {
                RifleName = kind.ItemName,
                ItemID = kind.ItemID,
                ItemIndex = i,
                Picture = kind.ImageSprite,
                Dano = stats.Damage * Math.Max(1, (int)stats.BulletNum),
                FireRate = stats.FireRate,
                Valor = Math.Max(0, kind.Price),
            });
        }
        return [.. guns];
    }

    /// <summary>The guns of the level's registry when there is one, else of the shipped table.</summary>
    public static Rifles[] Create() => From(Core.Drova.itemManager is { ItemsList.Length: > 0 } registry ? registry.ItemsList : ItemTable.LoadShipped());
}
