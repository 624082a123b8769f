using System.Globalization;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Game.Items;

namespace Ashfields.Game.Inventory;

/// <summary>
/// The inventory's services beside its slot contracts: admission tests, bulk adds from text, exact removals
/// that report what was really taken, and the loose items around the character.
/// </summary>
public static class InventoryServices
{
    /// <summary>
    /// Whether adding <paramref name="num"/> units would be accepted: false without a registry, kind or
    /// registry entry, or below 1; true when a slot holds the kind and it stacks; otherwise false exactly
    /// when the inventory is limited and full.
    /// </summary>
    public static bool AddItemTest(this CharacterInventory inventory, ItemData? item, int num)
    {
        if (Drova.itemManager?.CloneItemData(item) is not { } kind || num < 1)
        {
            return false;
        }
        int occupied = 0;
        foreach (var slot in inventory.Items)
        {
            if (slot.Item == null)
            {
                continue;
            }
            if (kind.Stack && slot.Item.ItemID == kind.ItemID)
            {
                return true;
            }
            occupied++;
        }
        return !(inventory.Limited && occupied >= inventory.LimitedSlot);
    }

    /// <summary>
    /// Adds every entry of a text of identifier, count and tag lists ("|" between lists, "," between
    /// entries) without the capacity rule; numbers that do not parse read as 0, unknown identifiers add nothing.
    /// </summary>
    public static void AddItemFromText(this CharacterInventory inventory, string? text)
    {
        inventory.UpdateCount++;
        if (Drova.itemManager is not { } registry || string.IsNullOrEmpty(text))
        {
            return;
        }
        var lists = text.Split('|');
        var ids = lists[0].Split(',');
        var counts = lists.Length > 1 ? lists[1].Split(',') : [];
        var tags = lists.Length > 2 ? lists[2].Split(',') : [];
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length > 0 && registry.CloneItemDataByIndex(ids[i]) is { } kind)
            {
                inventory.AddItemByItemDataNoLimit(kind, NumberAt(counts, i), NumberAt(tags, i), -1);
            }
        }
    }

    static int NumberAt(string[] list, int i) =>
        i < list.Length && int.TryParse(list[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>The first slot holding the kind with that identifier, or none.</summary>
    public static ItemCollector? FirstSlotOf(this CharacterInventory inventory, string? itemid)
    {
        foreach (var slot in inventory.Items)
        {
            if (slot.Item != null && slot.Num > 0 && slot.Item.ItemID == itemid)
            {
                return slot;
            }
        }
        return null;
    }

    /// <summary>
    /// Takes up to <paramref name="num"/> units of a kind from the first slot holding it and answers how many
    /// were really taken (the removal itself answers true after a short take too).
    /// </summary>
    public static int TakeUnits(this CharacterInventory inventory, string? itemid, int num)
    {
        if (num < 1 || inventory.FirstSlotOf(itemid) is not { } slot)
        {
            return 0;
        }
        int taken = Math.Min(slot.Num, num);
        return inventory.RemoveItemByIndex(slot.ItemIndex, num) ? taken : 0;
    }

    /// <summary>Takes up to <paramref name="num"/> units from the slot at list position <paramref name="index"/>; answers how many.</summary>
    public static int RemoveItemByCollectorIndex(this CharacterInventory inventory, int index, int num)
    {
        inventory.UpdateCount++;
        if (num < 1 || index < 0 || index >= inventory.Items.Count || inventory.Items[index] is not { Item: not null, Num: > 0 } slot)
        {
            return 0;
        }
        int taken = Math.Min(slot.Num, num);
        slot.Num -= taken;
        if (slot.Num == 0)
        {
            inventory.Equipment?.Unequip(slot);
            inventory.Items.RemoveAt(index);
            for (int i = index; i < inventory.Items.Count; i++)
            {
                inventory.Items[i].InventoryIndex = i;
            }
        }
        return taken;
    }

    /// <summary>Equips every slot holding the kind whose equipment asks to be equipped when added.</summary>
    public static void AutoEquiping(this CharacterInventory inventory, ItemData? itemdata)
    {
        if (itemdata == null)
        {
            return;
        }
        foreach (var slot in inventory.Items.ToArray())
        {
            if (slot.Item?.ItemID == itemdata.ItemID && slot.Item.ItemEquip is { AutoEquip: true } && slot.Num > 0)
            {
                inventory.EquipItem(slot);
            }
        }
    }

    /// <summary>One fresh slot for every item lying within <paramref name="radius"/> of the inventory's object (the edge included).</summary>
    public static ItemCollector[] GetAllItemAround(this CharacterInventory inventory, float radius)
    {
        var registry = Drova.itemManager;
        var found = new List<ItemCollector>();
        var centre = inventory.Transform.Position;
        foreach (var go in inventory.World!.FindAllWithTag(WorldItem.ItemTag))
        {
            if (go.GetComponent<WorldItem>() is { Taken: false } item
                && Vector3.Distance(go.Transform.Position, centre) <= radius)
            {
                found.Add(new ItemCollector
                {
                    Item = registry?.CloneItemDataByIndex(item.ItemID),
                    ItemIndex = item.ItemIndex,
                    Num = item.Quantity,
                    NumTag = item.NumTag,
                });
            }
        }
        return found.ToArray();
    }
}
