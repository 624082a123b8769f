using Ashfields.Game.Items;
using Ashfields.Game.Weapons;

namespace Ashfields.Game.Crafting;

/// <summary>Shortcut keys for what a player makes, so a new building part or fire can be taken in the hands at once.</summary>
public static class ShortcutKeys
{
    /// <summary>Gives the first slot of a hand tool's kind the lowest free shortcut key, unless a slot of that kind has one.</summary>
    public static void GiveFree(CharacterInventory slots, string itemID)
    {
        ItemCollector? first = null;
        ulong used = 0;
        foreach (var slot in slots.Items)
        {
            if (slot.Item == null)
            {
                continue;
            }
            if (slot.Item.ItemID == itemID)
            {
                if (slot.Shortcut >= 0)
                {
                    return;
                }
                first ??= slot;
            }
            if (slot.Shortcut is >= 0 and < 64)
            {
                used |= 1UL << slot.Shortcut;
            }
        }
        if (first?.Item is not { HandTool: not HandToolKind.None })
        {
            return;
        }
        for (int key = 0; key < FPSInputController.Shortcuts.Length; key++)
        {
            if ((used & (1UL << key)) == 0)
            {
                first.Shortcut = key;
                slots.UpdateCount++;
                return;
            }
        }
    }
}
