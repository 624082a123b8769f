namespace Ashfields.Game.Items;

/// <summary>What an item does when it is held in the hands in first-person view.</summary>
public enum HandToolKind
{
    None,
    Gun,
    Melee,

    /// <summary>Places a building part or object where the player looks.</summary>
    Place,
    Throw,

    /// <summary>Consumed for its effect (food, healing).</summary>
    Use,
}

/// <summary>
/// One item kind of the item registry. Every inventory slot holding this kind refers to this same object;
/// it is never copied, so its identifier and index stay those the registry gave it.
/// </summary>
public sealed class ItemData
{
    /// <summary>Display name; also the localization key of the name.</summary>
    public string ItemName = "";

    /// <summary>Identifier: the registry's prefix followed by the kind's position ("KT21").</summary>
    public string ItemID = "";

    /// <summary>Units pile up in one slot.</summary>
    public bool Stack;

    /// <summary>A character carries only as many of these, per equipment type, as it has sockets for.</summary>
    public bool UniqueItem;

    /// <summary>The kind's equipment behaviour; none for an item that cannot be equipped.</summary>
    public ItemEquipInfo? ItemEquip;

    /// <summary>Number carried with a new instance (rounds loaded in a gun); -1 for none.</summary>
    public int NumTag = -1;

    /// <summary>Name of the kind's icon picture.</summary>
    public string ImageSprite = "";

    public string Description = "";

    /// <summary>Worth in gold.</summary>
    public int Price;

    public HandToolKind HandTool;

    /// <summary>Identifier of the item consumed per use in the hands (ammunition, or the kind itself); empty for none.</summary>
    public string ItemUsedID = "";

    /// <summary>Food the kind gives when it is used up (eaten), 0 to 255.</summary>
    public byte FoodPlus;

    /// <summary>Water the kind gives when it is used up (drunk).</summary>
    public byte DrinkPlus;

    /// <summary>Health the kind gives when it is used up (a bandage, a medical box).</summary>
    public byte HealthPlus;

    /// <summary>Using the kind up feeds, quenches or heals.</summary>
    public bool Nourishes => FoodPlus > 0 || DrinkPlus > 0 || HealthPlus > 0;

    public bool HideOnUse = true;

    /// <summary>Taking this kind in the hands remembers it as the item to return to.</summary>
    public bool SavePreviousUse = true;

    public override string ToString() => $"{ItemID} {ItemName}";
}
