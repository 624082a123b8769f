using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Net;

namespace Ashfields.Game.Crafting;

/// <summary>
/// A character's making, as the host sees it. The owner asks for a recipe by its place in the level's list;
/// the host checks the ingredients in its own copy of the inventory, runs the making time itself, and at the
/// end gives the result before it takes the ingredients, or refuses when the result has no room, so nothing
/// is ever lost. A new request replaces a running one and starts its time again. The owner's device counts
/// the achievements once the host has made the thing.
/// </summary>
public sealed partial class CharacterCrafting : NetworkBehaviour
{
    /// <summary>The longest achievement key the host tells an owner to count.</summary>
    public const int MaxKeyLength = 32;

    InventorySync? sync;
    CharacterSystem? character;
    int running = -1;
    float startedAt;

    /// <summary>The recipe the host is making for this character, -1 for none.</summary>
    public int Running => running;

    bool ActsAsServer => NetId == 0 || IsServer;

    protected override void Awake()
    {
        sync = GetComponent<InventorySync>();
        character = GetComponent<CharacterSystem>();
    }

    /// <summary>On the owner: asks the host to make the recipe at <paramref name="index"/> of the level's list.</summary>
    public void RequestCraft(int index)
    {
        if (ActsAsServer)
        {
            StartCraft(index);
        }
        else
        {
            SendCmdCraft(index);
        }
    }

    /// <summary>On the owner: asks the host to stop making.</summary>
    public void RequestCancel()
    {
        if (ActsAsServer)
        {
            running = -1;
        }
        else
        {
            SendCmdCancelCraft();
        }
    }

    [Command]
    internal void CmdCraft(int index) => StartCraft(index);

    [Command]
    void CmdCancelCraft() => running = -1;

    [TargetRpc(MaxStringLength = MaxKeyLength)]
    void TargetCount(string key) => AchievementCounters.Add(key);

    void StartCraft(int index)
    {
        if (Refusal(index) is { } reason)
        {
            running = -1;
            Log.Info($"Craft refused for {GameObject.Name}: {reason}");
            return;
        }
        running = index;
        startedAt = Time.Now;
        if (Recipe(index)!.CraftTime <= 0)
        {
            Complete();
        }
    }

    protected override void Update()
    {
        if (running >= 0 && ActsAsServer && Recipe(running) is { } recipe && Time.Now >= startedAt + recipe.CraftTime)
        {
            Complete();
        }
    }

    static ItemCrafter? Recipe(int index) =>
        Drova.itemCraftManager is { } manager && index >= 0 && index < manager.ItemCraftList.Length ? manager.ItemCraftList[index] : null;

    string? Refusal(int index)
    {
        if (character is not { IsAlive: true })
        {
            return "the character is dead";
        }
        if (Recipe(index) is not { ItemResult: not null } recipe)
        {
            return $"there is no recipe {index}";
        }
        if (!RecipeNeeds.Met(recipe, sync?.Inventory))
        {
            return $"it lacks the ingredients of {recipe.ItemResult.ItemID}";
        }
        return null;
    }

    void Complete()
    {
        int index = running;
        running = -1;
        if (Refusal(index) is { } reason)
        {
            Log.Info($"Craft refused for {GameObject.Name}: {reason}");
            return;
        }
        var recipe = Recipe(index)!;
        var slots = sync!.Inventory!;
        var result = recipe.ItemResult!;
        if (!slots.AddItemTest(result, recipe.NumResult) || sync.ServerGive(result, recipe.NumResult, -1) == null)
        {
            Log.Info($"Craft refused for {GameObject.Name}: no room for {result.ItemID}");
            return;
        }
        foreach (var need in recipe.ItemNeeds)
        {
            if (need.Item is { } kind)
            {
                Take(slots, kind.ItemID, need.Num);
            }
        }
        Log.Info($"Crafted {result.ItemID} x{recipe.NumResult} for {GameObject.Name}");
        if (NetId == 0 || Owner is { IsLocal: true })
        {
            Made(result.ItemID);
        }
        else if (Owner != null)
        {
            CallTargetMade(Owner, result.ItemID);
        }
    }

    [TargetRpc(MaxStringLength = MaxKeyLength)]
    void TargetMade(string itemID) => Made(itemID);

    /// <summary>On the owner's device, once the host has made the item: the achievements, and a free shortcut key for a tool that has none.</summary>
    void Made(string itemID)
    {
        AchievementCounters.Add(AchievementCounters.ProductionProps);
        if (AchievementCounters.ForMade(itemID) is { } main)
        {
            AchievementCounters.Add(main);
        }
        if (sync?.Inventory is { } slots)
        {
            ShortcutKeys.GiveFree(slots, itemID);
        }
    }

    /// <summary>Takes units of a kind from as many slots as it takes.</summary>
    void Take(CharacterInventory slots, string itemID, int num)
    {
        while (num > 0 && slots.FirstSlotOf(itemID) is { } slot)
        {
            int taken = sync!.ServerTake(slot, num);
            if (taken < 1)
            {
                return;
            }
            num -= taken;
        }
    }

    /// <summary>On the host: counts an achievement on the device of the player who owns this character, not on the host's.</summary>
    public void CountForOwner(string key)
    {
        if (NetId == 0 || Owner is { IsLocal: true })
        {
            AchievementCounters.Add(key);
        }
        else if (Owner != null)
        {
            CallTargetCount(Owner, key);
        }
    }
}
