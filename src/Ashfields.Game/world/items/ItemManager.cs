using Ashfields.Engine.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Scenes.Templates.Items;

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
        BuildTemplates();
    }

    /// <summary>First-person equipment (the held model's template) by item index, for the kinds that can be held.</summary>
    public Dictionary<int, GameObject> ItemEquipments = [];

    /// <summary>Every kind's world item, worn model and held model become templates of this world.</summary>
    void BuildTemplates()
    {
        ItemEquipments = [];
        for (int i = 0; i < ItemsList.Length; i++)
        {
            if (ItemsList[i] is not { } kind)
            {
                continue;
            }
            ItemTemplates.WorldItem(World!, kind, i);
            if (ItemTemplates.HandItem(World!, kind, i) is { } held)
            {
                ItemEquipments[i] = held;
            }
        }
        ItemTemplates.Backpack(World!);
    }

    /// <summary>Every world item and the backpack may be spawned by the network.</summary>
    protected override void Start()
    {
        if (WorldItemSpawner.ManagerOf(World) is not { } network)
        {
            return;
        }
        foreach (var kind in ItemsList)
        {
            if (kind != null)
            {
                network.RegisterSpawnable(ItemTemplates.WorldItemName(kind));
            }
        }
        network.RegisterSpawnable(ItemTemplates.BackpackName);
    }

    /// <summary>The held model of the kind at <paramref name="index"/>, or none when it cannot be held.</summary>
    public GameObject? GetFPSitem(int index) => ItemEquipments.GetValueOrDefault(index);

    /// <summary>The world item template of a kind of this registry.</summary>
    public GameObject? GetWorldTemplate(ItemData? item) =>
        CloneItemData(item) is { } kind ? ItemTemplates.WorldItem(World!, kind, GetIndexByID(kind.ItemID)) : null;

    /// <summary>The model of a kind worn on the body.</summary>
    public GameObject? GetEquipmentTemplate(ItemData? item) =>
        CloneItemData(item) is { } kind ? ItemTemplates.Equipment(World!, kind) : null;

    public ItemData? GetItemDataByID(string? itemid) => CloneItemDataByIndex(itemid);

    public ItemData? GetItemDataByName(string? name) => GetItem(GetIndexByName(name));

    /// <summary>Position of the kind (by identifier), or -1.</summary>
    public int GetItemIndexByItemData(ItemData? item) => item == null ? -1 : GetIndexByID(item.ItemID);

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
