/*
 * Drives crafting and cooking through a world whose clock moves only when a test ticks it, a
 * fiftieth of a second at a time. The constructor loads the shipped items, and small helpers turn
 * item ids into recipes, filled inventories, a crafting manager or a campfire. A crafting test
 * picks a recipe first, then asks for the craft with an inventory, steps to a chosen time and
 * reads the manager's state and the captured log. The campfire tests only add ingredients and let
 * time pass, and the recipe table is checked on its own from text.
 */
using Ashfields.Engine.Core;
using Ashfields.Game.Crafting;
using Ashfields.Game.Items;
using Ashfields.Game.Tests.Core;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Crafting;

/// <summary>The crafting manager's clock, the recipes' needs, the recipe table and the cooking station, in a world stepped by hand.</summary>
public sealed class CraftingRulesTests : IDisposable
{
    /// <summary>
    /// A frame is 20 ms, so a craft of two seconds spans 100 ticks.
    /// </summary>
    const double Frame = 1.0 / 50;
    readonly World world = TestKit.NewWorld(out _);
    readonly ItemManager items;

    public CraftingRulesTests()
    {
        // Null makes AddRegistry skip its small table of five kinds, so the registry holds the
        // shipped items that ids such as KT21 and KT37 refer to.
        items = world.Do(() => TestKit.AddRegistry(null));
    }

    public void Dispose() => world.Dispose();

    ItemData Kind(string id) => items.GetItemDataByID(id)!;

    /// <summary>
    /// Needs are copied one for one, so an id given twice stays two separate needs. NumResult keeps
    /// its default, and the campfire tests count on that being one per batch.
    /// </summary>
    ItemCrafter Recipe(string result, float time, params (string Id, int Num)[] needs) =>
        new() { ItemResult = Kind(result), CraftTime = time, ItemNeeds = [.. needs.Select(n => new ItemNeeded { Item = Kind(n.Id), Num = n.Num })] };

    CharacterInventory Inventory(params (string Id, int Num)[] slots) => world.Do(() =>
    {
        var inventory = new GameObject("Survivor").AddComponent<CharacterInventory>();
        foreach (var (id, num) in slots)
        {
            // Count is read before the add, so slots are numbered 0, 1, 2 in the order given.
            // Writing to the list directly keeps two entries of one kind as two slots, which the
            // needs test relies on.
            inventory.Items.Add(new ItemCollector { Item = Kind(id), Num = num, InventoryIndex = inventory.Items.Count, ItemIndex = items.GetIndexByID(id) });
        }
        return inventory;
    });

    /// <summary>
    /// Takes a time on the world's clock, not a duration, so a time already reached causes no tick.
    /// </summary>
    void RunUntil(double time)
    {
        // The tolerance absorbs rounding in the summed time: a clock at 9.9999999999 counts as 10
        // instead of being ticked on to about 10.02.
        while (world.Clock.Time < time - 1e-9)
        {
            world.Tick(Frame);
        }
    }

    /// <summary>The level's crafting manager, running since the frame before.</summary>
    ItemCrafterManager Manager(params ItemCrafter[] recipes)
    {
        var manager = world.Do(() =>
        {
            var made = new GameObject("crafting").AddComponent<ItemCrafterManager>();
            made.ItemCraftList = recipes;
            return made;
        });
        world.Tick(Frame);
        return manager;
    }

    [Fact]
    public void A_craft_of_two_seconds_started_at_ten_is_half_done_at_eleven_and_complete_at_twelve()
    {
        var wall = Recipe("KT29", 2, ("KT21", 3));
        var manager = Manager(wall);
        var inventory = Inventory(("KT21", 3));
        RunUntil(10);
        Assert.True(world.Do(() =>
        {
            manager.CraftSelected(wall);
            return manager.Craft(inventory);
        }));
        RunUntil(11);
        // The share is (11 - 10) / 2 = 0.5, and one frame is worth 0.02 / 2 = 0.01 of it, so the
        // band allows one frame either way.
        Assert.InRange(manager.CraftingDurationNormalize, 0.49f, 0.51f);
        Assert.True(manager.crafting);
        // The extra hundredth forces one tick past 12, so the result does not hang on how a frame
        // at exactly 12 is treated.
        RunUntil(12.01);
        Assert.False(manager.crafting);
        // Completion clears the pick, unlike a craft stopped for want of an ingredient, which
        // keeps it.
        Assert.Null(manager.ItemSelected);
        Assert.True(world.LogCapture.Contains("craft complete"));
    }

    [Fact]
    public void A_craft_of_no_time_completes_at_once_and_its_share_of_time_is_never_a_division_by_zero()
    {
        var bandage = Recipe("KT8", 0, ("KT38", 2));
        var manager = Manager(bandage);
        var inventory = Inventory(("KT38", 2));
        world.Do(() =>
        {
            manager.CraftSelected(bandage);
            manager.Craft(inventory);
        });
        // Dividing 0 by a CraftTime of 0 in floats gives NaN without throwing, so it has to be
        // looked for, and before the tick that ends the craft.
        Assert.False(float.IsNaN(manager.CraftingDurationNormalize));
        world.Tick(Frame);
        Assert.False(manager.crafting);
        Assert.Equal(0, manager.CraftingDurationNormalize);
    }

    [Fact]
    public void Losing_an_ingredient_stops_the_craft_and_keeps_the_recipe_picked()
    {
        var wall = Recipe("KT29", 2, ("KT21", 3));
        var manager = Manager(wall);
        var inventory = Inventory(("KT21", 3));
        world.Do(() =>
        {
            manager.CraftSelected(wall);
            manager.Craft(inventory);
        });
        world.Tick(Frame);
        // The recipe needs three, so two leaves it unmet in the middle of the craft. The next tick
        // has to notice, and the count still being two at the end shows that stopping takes
        // nothing.
        inventory.Items[0].Num = 2;
        world.Tick(Frame);
        Assert.True(world.LogCapture.Contains("stop crafting"));
        Assert.False(manager.crafting);
        Assert.Same(wall, manager.ItemSelected);
        Assert.Equal(2, inventory.Items[0].Num);
    }

    [Fact]
    public void Picking_another_recipe_while_making_starts_its_time_again()
    {
        var wall = Recipe("KT29", 2, ("KT21", 3));
        var roof = Recipe("KT30", 2, ("KT21", 3));
        var manager = Manager(wall, roof);
        var inventory = Inventory(("KT21", 3));
        world.Do(() =>
        {
            manager.CraftSelected(wall);
            manager.Craft(inventory);
        });
        RunUntil(1.5);
        // The wall began just after 0 and would end just after 2. Picking the roof at 1.5 starts a
        // fresh two seconds without another call to Craft, so it is still being made at 2.5 and is
        // done by 3.6.
        world.Do(() => manager.CraftSelected(roof));
        RunUntil(2.5);
        Assert.True(manager.crafting, "the roof finished on the wall's clock");
        Assert.Same(roof, manager.ItemSelected);
        RunUntil(3.6);
        Assert.False(manager.crafting);
    }

    /// <summary>
    /// In the first row two slots of 2 together cover a need of 4. In the second, two needs of 2
    /// add up to 4 and fail against 3 held, though each alone would pass. No needs at all are met
    /// even by an empty inventory.
    /// </summary>
    public static TheoryData<(string, int)[], (string, int)[], bool> Needs => new()
    {
        // slots held, needs of the recipe, met
        { [("KT21", 2), ("KT21", 2)], [("KT21", 4)], true },
        { [("KT21", 3)], [("KT21", 2), ("KT21", 2)], false },
        { [("KT21", 4), ("KT22", 1)], [("KT21", 4), ("KT22", 2)], false },
        { [("KT21", 4), ("KT22", 2)], [("KT21", 4), ("KT22", 2)], true },
        { [], [], true },
    };

    [Theory]
    [MemberData(nameof(Needs))]
    public void A_recipes_needs_are_counted_over_every_slot_and_every_need_of_a_kind((string, int)[] held, (string, int)[] needs, bool met)
    {
        var recipe = Recipe("KT27", 1, needs);
        // a need without an item kind is skipped
        recipe.ItemNeeds = [.. recipe.ItemNeeds, new ItemNeeded { Item = null, Num = 50 }];
        // The need without a kind asks for 50, more than any row holds, so counting it would fail
        // the rows that expect true.
        Assert.Equal(met, RecipeNeeds.Met(recipe, Inventory(held)));
    }

    [Fact]
    public void The_recipe_table_leaves_out_lines_it_cannot_read_and_keeps_the_order_of_the_rest()
    {
        // Columns are kind, result, number made, seconds and needs. The lines dropped have an
        // unknown result, a result count of 0, a negative time, an amount in words and no needs
        // column. The last line stays, because a time of 0 is allowed.
        const string table = """
            make | KT27 | 1 | 3 | KT21 x4, KT22 x2
            make | KT999 | 1 | 3 | KT21 x4
            make | KT29 | 0 | 2 | KT21 x3
            make | KT29 | 1 | -1 | KT21 x3
            make | KT30 | 1 | 2 | KT21 three
            make | KT32 | 1 | 2
            cook | KT37 | 1 | 10 | KT36 x1
            make | KT33 | 2 | 0 | KT21 x3
            """;
        var made = world.Do(() => RecipeTable.Parse(table, items, RecipeTable.MakeKind));
        Assert.Equal(["KT27", "KT33"], made.Select(r => r.ItemResult!.ItemID));
        Assert.Equal((2, 0f), (made[1].NumResult, made[1].CraftTime));
        var cooked = world.Do(() => RecipeTable.Parse(table, items, RecipeTable.CookKind));
        Assert.Equal("KT37", cooked.Single().ItemResult!.ItemID);
    }

    [Fact]
    public void The_shipped_recipes_make_building_parts_from_wood_stone_and_metal()
    {
        var made = world.Do(() => RecipeTable.LoadShipped(items, RecipeTable.MakeKind));
        foreach (var part in new[] { "KT27", "KT29", "KT30", "KT31", "KT32", "KT33", "KT34", "KT35", "KT18" })
        {
            // Single throws on none or several, so each part must have exactly one recipe.
            var recipe = made.Single(r => r.ItemResult!.ItemID == part);
            Assert.All(recipe.ItemNeeds, n => Assert.Contains(n.Item!.ItemID, new[] { "KT21", "KT22", "KT26" }));
        }
        Assert.Equal("KT37", world.Do(() => RecipeTable.LoadShipped(items, RecipeTable.CookKind)).Single().ItemResult!.ItemID);
    }

    ItemCooker Fire(params ItemCrafter[] mixes) => world.Do(() =>
    {
        var fire = new GameObject("Campfire");
        fire.AddComponent<CharacterInventory>();
        var cooker = fire.AddComponent<ItemCooker>();
        cooker.ItemMixes = mixes;
        return cooker;
    });

    static int Held(ItemCooker cooker, string id) => RecipeNeeds.Held(cooker.inventory!, id);

    [Fact]
    public void A_campfire_cooks_one_batch_at_the_first_pass_after_the_meat_arrives_and_then_one_every_cooking_time()
    {
        var fire = Fire(Recipe("KT37", 10, ("KT36", 1)));
        RunUntil(20);
        Assert.Equal(0, Held(fire, "KT37"));
        // Twenty empty seconds save up no batches: three pieces of meat give one batch at the next
        // pass, before 21.2, the second ten seconds after that, so after 30 but before 32.5, and
        // the third well before 60.
        world.Do(() => fire.inventory!.AddItemByItemDataNoLimit(Kind("KT36"), 3, -1, -1));
        RunUntil(21.2);
        Assert.Equal((1, 2), (Held(fire, "KT37"), Held(fire, "KT36")));
        RunUntil(30);
        Assert.Equal(1, Held(fire, "KT37"));
        RunUntil(32.5);
        Assert.Equal(2, Held(fire, "KT37"));
        RunUntil(60);
        Assert.Equal((3, 0), (Held(fire, "KT37"), Held(fire, "KT36")));
        Assert.True(world.LogCapture.Contains("Cooked KT37 x1 on 'Campfire'"));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Two_mixes_sharing_one_unit_never_both_cook_from_it(int meat, int cooked)
    {
        // Both mixes want the same meat and come due together, so the second must count what the
        // first left. With one piece, checking both before taking any would cook two from one.
        var fire = Fire(Recipe("KT37", 1, ("KT36", 1)), Recipe("KT37", 1, ("KT36", 1)));
        RunUntil(3);
        world.Do(() => fire.inventory!.AddItemByItemDataNoLimit(Kind("KT36"), meat, -1, -1));
        RunUntil(4.5);
        Assert.Equal((cooked, 0), (Held(fire, "KT37"), Held(fire, "KT36")));
    }

    [Fact]
    public void A_mix_of_two_ingredients_with_one_of_them_present_cooks_nothing()
    {
        var fire = Fire(Recipe("KT37", 1, ("KT36", 1), ("KT21", 1)));
        world.Do(() => fire.inventory!.AddItemByItemDataNoLimit(Kind("KT36"), 2, -1, -1));
        RunUntil(10);
        // Ten seconds is ten cooking times, and the meat still at 2 shows that a mix takes nothing
        // until all its needs are met.
        Assert.Equal((0, 2), (Held(fire, "KT37"), Held(fire, "KT36")));
    }
}
