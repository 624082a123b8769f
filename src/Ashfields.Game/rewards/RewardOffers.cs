using Ashfields.Engine.Persistence;

namespace Ashfields.Game.Rewards;

/// <summary>What an advert offer grants: a gun of the gun list or a skin of the skin list.</summary>
public enum RewardKind
{
    Gun,
    Skin,
}

/// <summary>One advert offer: the gun's or skin's name, which is also its ownership key in the store.</summary>
public readonly record struct RewardOffer(string Key, RewardKind Kind, string LabelKey);

/// <summary>
/// The advert offers of the menu, in their fixed order, and ownership as the shops keep it: an integer 1 under
/// the gun's or skin's name (anything else, 2 included, is not owned).
/// </summary>
public static class RewardOffers
{
    public static readonly RewardOffer[] All =
    [
        new("AK 47", RewardKind.Gun, "reward.offer.ak47"),
        new("SMG", RewardKind.Gun, "reward.offer.smg"),
        new("Hunting Rifle", RewardKind.Gun, "reward.offer.hunting"),
        new("Business Man", RewardKind.Skin, "reward.offer.business"),
        new("Police", RewardKind.Skin, "reward.offer.police"),
    ];

    public const int Owned = 1;

    public static bool Owns(string key) => Prefs.GetInt(key, 0) == Owned;

    /// <summary>The offer of that name, or -1 for a name that is none of them.</summary>
    public static int IndexOf(string key) => Array.FindIndex(All, o => o.Key == key);

    /// <summary>Writes the ownership a purchase in the shop writes; the gun or skin is chosen in its shop.</summary>
    public static void Grant(string key) => Prefs.SetInt(key, Owned);
}
