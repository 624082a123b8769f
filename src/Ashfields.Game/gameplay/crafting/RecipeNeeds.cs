using Ashfields.Game.Items;

namespace Ashfields.Game.Crafting;

/// <summary>What a recipe asks of an inventory, counted over every slot of a kind and over every need naming that kind.</summary>
public static class RecipeNeeds
{
    /// <summary>True when the inventory holds every ingredient of the recipe; needs without an item kind are skipped.</summary>
    public static bool Met(ItemCrafter? recipe, CharacterInventory? inventory)
    {
        if (recipe == null || inventory == null)
        {
            return false;
        }
        foreach (var need in recipe.ItemNeeds)
        {
            if (need.Item is { } kind && Held(inventory, kind.ItemID) < Asked(recipe, kind.ItemID))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Units of a kind over all the inventory's slots.</summary>
    public static int Held(CharacterInventory inventory, string itemID)
    {
        long sum = 0;
        foreach (var slot in inventory.Items)
        {
            if (slot.Item?.ItemID == itemID && slot.Num > 0)
            {
                sum += slot.Num;
            }
        }
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>Units of a kind that all the recipe's needs together ask for.</summary>
    public static int Asked(ItemCrafter recipe, string itemID)
    {
        long sum = 0;
        foreach (var need in recipe.ItemNeeds)
        {
            if (need.Item?.ItemID == itemID && need.Num > 0)
            {
                sum += need.Num;
            }
        }
        return (int)Math.Min(sum, int.MaxValue);
    }
}
