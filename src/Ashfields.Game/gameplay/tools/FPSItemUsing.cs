using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Crafting;
using Ashfields.Game.Items;
using Ashfields.Game.Living;

namespace Ashfields.Game.Tools;

/// <summary>
/// The using tool (food, water, a medical box): the trigger asks the host to use the held item up for its
/// food, water or health. What it counts toward achievements is counted once the host has taken the unit.
/// </summary>
public sealed class FPSItemUsing : HandTool
{
    int unitsBefore = -1;

    protected override bool OnAction()
    {
        Log.Info("Use item");
        if (Owner?.GetComponent<CharacterLiving>() is not { } needs || Owner.GetComponent<CharacterInventory>() is not { } inventory
            || Core.Drova.itemManager?.GetItemDataByID(ItemID) is not { Nourishes: true } kind)
        {
            return false;
        }
        unitsBefore = HeldUnits(inventory);
        if (kind.FoodPlus > 0)
        {
            needs.Eating(kind.FoodPlus);
        }
        else if (kind.DrinkPlus > 0)
        {
            needs.Drinking(kind.DrinkPlus);
        }
        else
        {
            needs.Healing(kind.HealthPlus);
        }
        return true;
    }

    protected override void Update()
    {
        if (unitsBefore < 0 || Owner?.GetComponent<CharacterInventory>() is not { } inventory)
        {
            return;
        }
        int now = HeldUnits(inventory);
        if (now < unitsBefore)
        {
            unitsBefore = -1;
            Counted(ItemUsed);
        }
    }

    /// <summary>The achievements of using an item up, by its identifier.</summary>
    static void Counted(string itemID)
    {
        switch (itemID)
        {
            case "KT37":
                AchievementCounters.Add(AchievementCounters.UseCookedMeat);
                AchievementCounters.Add(AchievementCounters.UseOthgerCookedMeat);
                break;
            case "KT11":
                AchievementCounters.Add(AchievementCounters.UseMedicalBox);
                break;
        }
    }
}
