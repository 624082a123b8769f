namespace Ashfields.Game.Items;

/// <summary>Which equipment component an item wears on the body.</summary>
public enum EquipBehaviourKind
{
    /// <summary>Worn or carried; does nothing when acting.</summary>
    Plain,

    /// <summary>Switches a part (a lamp) on each action.</summary>
    Toggle,

    /// <summary>Flashes and sounds on each action.</summary>
    Weapon,
}

/// <summary>
/// How an item kind behaves as equipment: the socket it goes to and what adding it does. The equipping code
/// builds the worn object from this; the inventory reads the two automatic flags.
/// </summary>
public sealed class ItemEquipInfo
{
    /// <summary>The socket kind the item goes to.</summary>
    public EquipType itemType = EquipType.None;

    /// <summary>Adding the item by registry index equips it at once when this or <see cref="AutoEquip"/> is set.</summary>
    public bool AutoToggle = true;

    /// <summary>Adding the item equips it at once.</summary>
    public bool AutoEquip;

    /// <summary>Use category number (the animation the character plays).</summary>
    public int UsingType;

    /// <summary>Armour given while worn.</summary>
    public float Armor;

    /// <summary>Extra inventory room given while worn.</summary>
    public int InventoryPlus;

    public EquipBehaviourKind Kind = EquipBehaviourKind.Plain;
}
