using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Net;

namespace Ashfields.Game.Crafting;

/// <summary>
/// A cooking station (a campfire): on the host, every <see cref="UpdateInterval"/> seconds, each mix whose
/// ingredients the station holds makes one batch once its cooking time has passed since the last. Each mix
/// checks its ingredients again just before it takes them, so two mixes sharing one unit never both cook
/// from it. Cooked meat counts for the player who put the meat in, on that player's device.
/// </summary>
public sealed class ItemCooker : Behaviour
{
    public CharacterInventory? inventory;
    public ItemCrafter[] ItemMixes = [];
    public float UpdateInterval = 1f;
    public float timeTmp;

    InventorySync? sync;
    CharacterCrafting? cook;
    int seenIngredients;

    bool ActsAsServer => sync?.Identity is not { } identity || identity.NetId == 0 || identity.IsServer;

    protected override void Awake()
    {
        inventory ??= GetComponent<CharacterInventory>();
        sync = GetComponent<InventorySync>();
    }

    protected override void Start()
    {
        if (ItemMixes.Length == 0 && Drova.itemManager is { } items)
        {
            ItemMixes = RecipeTable.LoadShipped(items, RecipeTable.CookKind);
        }
        foreach (var mix in ItemMixes)
        {
            // the first batch may come at the first pass after the ingredients arrive
            mix.CraftTimeTemp = Time.Now - mix.CraftTime;
        }
    }

    protected override void Update()
    {
        if (!ActsAsServer || inventory == null || Time.Now <= timeTmp + UpdateInterval)
        {
            return;
        }
        WatchCook();
        foreach (var mix in ItemMixes)
        {
            mix.StartBuild = RecipeNeeds.Met(mix, inventory);
        }
        timeTmp = Time.Now;
        foreach (var mix in ItemMixes)
        {
            if (!mix.StartBuild || Time.Now < mix.CraftTimeTemp + mix.CraftTime || mix.ItemResult is not { } result)
            {
                continue;
            }
            // another mix of this pass may have used what this one saw
            if (!RecipeNeeds.Met(mix, inventory))
            {
                mix.StartBuild = false;
                continue;
            }
            inventory.AddItemByItemDataNoLimit(result, mix.NumResult, -1, -1);
            foreach (var need in mix.ItemNeeds)
            {
                if (need.Item is { } kind)
                {
                    Take(kind.ItemID, need.Num);
                }
            }
            mix.CraftTimeTemp = Time.Now;
            Log.Info($"Cooked {result.ItemID} x{mix.NumResult} on '{GameObject.Name}'");
            if (result.ItemID == "KT37")
            {
                if (cook.IsAlive())
                {
                    cook.CountForOwner(AchievementCounters.MakingCookedMeat);
                }
            }
        }
    }

    void Take(string itemID, int num)
    {
        var slots = inventory!;
        while (num > 0 && slots.FirstSlotOf(itemID) is { } slot)
        {
            int taken = slots.RemoveItemByCollectorIndex(slots.Items.IndexOf(slot), num);
            if (taken < 1)
            {
                return;
            }
            num -= taken;
        }
    }

    /// <summary>When more ingredients lie in the station than before, the one trading with it put them there: that player is the cook.</summary>
    void WatchCook()
    {
        int held = 0;
        foreach (var mix in ItemMixes)
        {
            foreach (var need in mix.ItemNeeds)
            {
                if (need.Item is { } kind)
                {
                    held += RecipeNeeds.Held(inventory!, kind.ItemID);
                }
            }
        }
        if (held > seenIngredients && sync != null)
        {
            foreach (var trader in World!.FindObjectsOfType<InventorySync>())
            {
                if (trader.PeerTrade == sync)
                {
                    cook = trader.GetComponent<CharacterCrafting>();
                }
            }
        }
        seenIngredients = held;
    }
}
