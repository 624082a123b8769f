using Ashfields.Game.Items;

namespace Ashfields.Game.Inventory;

/// <summary>
/// What a drag from one slot to another does to the two inventories, checked and applied in one step. The
/// target place may be one past the last slot (an empty place of the grid): the item then goes to the end.
/// </summary>
public static class SlotMoveRules
{
    /// <summary>Applies the move; false (and nothing changed) when it cannot be done.</summary>
    public static bool Apply(CharacterInventory source, int fromSlot, CharacterInventory target, int toSlot)
    {
        if (fromSlot < 0 || fromSlot >= source.Items.Count || toSlot < 0 || toSlot > target.Items.Count)
        {
            return false;
        }
        var moving = source.Items[fromSlot];
        if (moving.Item == null || moving.Num < 1 || (source == target && fromSlot == toSlot))
        {
            return false;
        }
        bool across = source != target;
        if (toSlot == target.Items.Count)
        {
            if (across && target.Limited && Occupied(target) >= target.LimitedSlot)
            {
                return false;
            }
            Leave(source, moving, across);
            source.Items.RemoveAt(fromSlot);
            target.Items.Add(moving);
        }
        else if (target.Items[toSlot] is { Item: { Stack: true } kind } pile && pile.Num > 0 && kind.ItemID == moving.Item.ItemID)
        {
            pile.Num = (int)Math.Min((long)pile.Num + moving.Num, int.MaxValue);
            Leave(source, moving, across);
            source.Items.RemoveAt(fromSlot);
        }
        else if (!across)
        {
            // within one inventory the two records change places with all they carry: the one in the hands
            // stays the one in the hands, so dropping it later also empties the hands
            source.Items[fromSlot] = target.Items[toSlot];
            source.Items[toSlot] = moving;
            source.UpdateCount++;
        }
        else
        {
            var other = target.Items[toSlot];
            Leave(source, moving, across);
            Leave(target, other, across);
            source.SwarpCollector(moving, other);
        }
        Renumber(source);
        Renumber(target);
        source.UpdateCount++;
        target.UpdateCount++;
        return true;
    }

    /// <summary>An item leaving its inventory leaves its socket, the hands and the shortcut bar too.</summary>
    static void Leave(CharacterInventory from, ItemCollector slot, bool across)
    {
        if (!across || slot.Item == null)
        {
            return;
        }
        from.Equipment?.Unequip(slot);
        slot.EquipIndex = -1;
        slot.Shortcut = -1;
        slot.InUse = false;
    }

    static int Occupied(CharacterInventory inventory)
    {
        int n = 0;
        foreach (var slot in inventory.Items)
        {
            if (slot.Item != null)
            {
                n++;
            }
        }
        return n;
    }

    static void Renumber(CharacterInventory inventory)
    {
        for (int i = 0; i < inventory.Items.Count; i++)
        {
            inventory.Items[i].InventoryIndex = i;
        }
    }
}
