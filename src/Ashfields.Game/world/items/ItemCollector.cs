namespace Ashfields.Game.Items;

/// <summary>
/// One inventory slot. Owned by the inventory's slot list and shared by reference with the screens that
/// show it and the sockets that hold it.
/// </summary>
[Serializable]
public sealed class ItemCollector
{
    /// <summary>The kind held (the registry's own entry); none for an empty slot.</summary>
    public ItemData? Item;

    /// <summary>Display position; screens list only slots with 0 or more that hold an item and a unit.</summary>
    public int Index;

    /// <summary>Units held.</summary>
    public int Num;

    /// <summary>Number carried with this item (rounds loaded in a gun); -1 for none.</summary>
    public int NumTag = -1;

    /// <summary>Carried along when a slot's content is copied.</summary>
    public bool Active;

    /// <summary>Position on the shortcut bar; -1 for none.</summary>
    public int Shortcut = -1;

    /// <summary>The equipment socket holding the item; -1 for none.</summary>
    public int EquipIndex = -1;

    /// <summary>The slot's position in its inventory's list, kept up to date by the inventory.</summary>
    public int InventoryIndex;

    /// <summary>The kind's position in the registry.</summary>
    public int ItemIndex;

    /// <summary>The item is the one in use in the character's hands.</summary>
    public bool InUse;

    /// <summary>Empties the slot. <see cref="Index"/>, <see cref="Num"/> and <see cref="Active"/> keep their values.</summary>
    public void Clear()
    {
        Item = null;
        NumTag = -1;
        Shortcut = -1;
        EquipIndex = -1;
        InventoryIndex = -1;
        ItemIndex = -1;
        InUse = false;
    }

    /// <summary>The slot as the log shows it: the kind's identifier and the count.</summary>
    public override string ToString() => $"{Item?.ItemID ?? "-"} x{Num}";
}
