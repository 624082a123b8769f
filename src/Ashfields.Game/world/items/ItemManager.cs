using Ashfields.Engine.Core;

namespace Ashfields.Game.Items;

/// <summary>
/// The registry of item kinds. A kind's identifier is <see cref="Suffix"/> followed by its position in
/// <see cref="ItemsList"/>; saved inventories name kinds by identifier and equipment by position, so the
/// order of the list is part of every save. A scene may give the list; otherwise the shipped item table is used.
/// </summary>
public sealed class ItemManager : Behaviour
{
    public ItemData[] ItemsList = [];

    /// <summary>The prefix of every item identifier.</summary>
    public string Suffix = ItemTable.DefaultSuffix;

    protected override void Awake()
    {
        if (ItemsList.Length == 0)
        {
            ItemsList = ItemTable.LoadShipped();
        }
        for (int i = 0; i < ItemsList.Length; i++)
        {
            if (ItemsList[i] is { } kind)
            {
                kind.ItemID = ItemTable.IdentifierOf(Suffix, i);
            }
        }
    }

    /// <summary>Position of the first kind whose name is exactly <paramref name="itemname"/> (case counts), else -1.</summary>
    public int GetIndexByName(string? itemname)
    {
        for (int i = 0; i < ItemsList.Length; i++)
        {
            if (ItemsList[i] is { } kind && string.Equals(kind.ItemName, itemname, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Position of the first kind with the identifier <paramref name="itemid"/>, else -1.</summary>
    public int GetIndexByID(string? itemid)
    {
        for (int i = 0; i < ItemsList.Length; i++)
        {
            if (ItemsList[i] is { } kind && string.Equals(kind.ItemID, itemid, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The kind at <paramref name="index"/>, or none outside the list.</summary>
    public ItemData? GetItem(int index) => index >= 0 && index < ItemsList.Length ? ItemsList[index] : null;

    /// <summary>The registry's own entry with the identifier of <paramref name="item"/>, or none.</summary>
    public ItemData? CloneItemData(ItemData? item) => item == null ? null : CloneItemDataByIndex(item.ItemID);

    /// <summary>The registry's own entry with the identifier <paramref name="itemID"/>, or none.</summary>
    public ItemData? CloneItemDataByIndex(string? itemID) => GetItem(GetIndexByID(itemID));
}
