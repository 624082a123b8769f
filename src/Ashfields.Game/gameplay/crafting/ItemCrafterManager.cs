using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;
using Ashfields.Game.Core;
using Ashfields.Game.Items;

namespace Ashfields.Game.Crafting;

/// <summary>
/// The level's recipes and the local player's making, as the crafting page shows it: the recipe picked, the
/// time left and its share of the making time. The exchange itself is the host's (<see cref="CharacterCrafting"/>):
/// this side only asks, counts the time down for the page and stops when an ingredient goes.
/// </summary>
public sealed class ItemCrafterManager : Behaviour
{
    /// <summary>Every recipe of the level; the shipped table when the scene gives none.</summary>
    public ItemCrafter[] ItemCraftList = [];

    public ItemCrafter? ItemSelected;
    public CharacterInventory? characterInventory;
    public bool crafting;

    /// <summary>Engine time at which the running craft started.</summary>
    public float timeTemp;

    /// <summary>Seconds left of the running craft.</summary>
    public float CraftingDuration;

    /// <summary>Time left over the making time: 1 at the start, 0 at the end.</summary>
    public float CraftingDurationNormalize;

    protected override void Awake()
    {
        if (Drova.itemCraftManager == null)
        {
            Drova.itemCraftManager = this;
        }
    }

    protected override void Start()
    {
        crafting = false;
        CraftingDurationNormalize = 0;
        if (ItemCraftList.Length == 0 && Drova.itemManager is { } items)
        {
            ItemCraftList = RecipeTable.LoadShipped(items, RecipeTable.MakeKind);
        }
    }

    public int IndexOf(ItemCrafter? recipe) => recipe == null ? -1 : Array.IndexOf(ItemCraftList, recipe);

    /// <summary>Picks a recipe. Picking another while making starts the making of the new one from the beginning.</summary>
    public void CraftSelected(ItemCrafter? item)
    {
        bool other = item != ItemSelected;
        ItemSelected = item;
        if (crafting && other && item != null && characterInventory != null)
        {
            Craft(characterInventory);
        }
    }

    /// <summary>Starts making the picked recipe from <paramref name="inventory"/>; false without a recipe, an inventory or the ingredients.</summary>
    public bool Craft(CharacterInventory? inventory)
    {
        if (ItemSelected == null || inventory == null)
        {
            return false;
        }
        characterInventory = inventory;
        crafting = CheckNeeds(ItemSelected, inventory);
        timeTemp = Time.Now;
        if (crafting)
        {
            CraftingDuration = ItemSelected.CraftTime;
            CraftingDurationNormalize = ItemSelected.CraftTime > 0 ? 1 : 0;
            inventory.GetComponent<CharacterCrafting>()?.RequestCraft(IndexOf(ItemSelected));
        }
        return crafting;
    }

    public bool CheckNeeds(ItemCrafter? Crafter, CharacterInventory? inventory) => RecipeNeeds.Met(Crafter, inventory);

    public void CancelCraft()
    {
        if (crafting)
        {
            characterInventory?.GetComponent<CharacterCrafting>()?.RequestCancel();
        }
        CraftingDurationNormalize = 0;
        crafting = false;
        ItemSelected = null;
    }

    protected override void Update()
    {
        if (!crafting)
        {
            return;
        }
        if (ItemSelected == null)
        {
            CraftingDurationNormalize = 0;
            crafting = false;
            return;
        }
        if (characterInventory == null)
        {
            return;
        }
        float time = ItemSelected.CraftTime;
        CraftingDuration = MathF.Max(0, timeTemp + time - Time.Now);
        // a recipe made at once has no share of time left, never a division by zero
        CraftingDurationNormalize = time > 0 ? CraftingDuration / time : 0;
        if (!CheckNeeds(ItemSelected, characterInventory))
        {
            Log.Info("stop crafting");
            characterInventory.GetComponent<CharacterCrafting>()?.RequestCancel();
            CraftingDurationNormalize = 0;
            crafting = false;
            return;
        }
        if (Time.Now >= timeTemp + time)
        {
            CraftComplete();
        }
    }

    /// <summary>The making time is over on this side; the host gives the result and takes the ingredients.</summary>
    public void CraftComplete()
    {
        Log.Info("craft complete");
        CraftingDurationNormalize = 0;
        crafting = false;
        ItemSelected = null;
    }
}
