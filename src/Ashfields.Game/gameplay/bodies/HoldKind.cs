using Ashfields.Game.Items;

namespace Ashfields.Game.Bodies;

/// <summary>How a body holds what is in its hands.</summary>
public enum HoldKind
{
    Nothing,

    /// <summary>A handgun, held out in both hands.</summary>
    Gun,

    /// <summary>A rifle or shotgun, its stock at the shoulder.</summary>
    LongGun,

    /// <summary>A machete or knife, raised in the right hand.</summary>
    Blade,

    /// <summary>An axe, its haft in both hands.</summary>
    Axe,
}

/// <summary>The hold of an item kind.</summary>
public static class HoldKinds
{
    /// <summary>The item kinds swung two-handed as axes.</summary>
    static readonly string[] Axes = ["KT5"];

    public static HoldKind Of(ItemData? kind) => kind?.HandTool switch
    {
        HandToolKind.Gun => kind.ItemEquip?.itemType == EquipType.SecondaryGun ? HoldKind.Gun : HoldKind.LongGun,
        HandToolKind.Melee => Array.IndexOf(Axes, kind.ItemID) >= 0 ? HoldKind.Axe : HoldKind.Blade,
        _ => HoldKind.Nothing,
    };
}
