using Ashfields.Engine.Core;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Items;
using Ashfields.Game.Shell.Localization;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.Hud;

/// <summary>An ingredient row of the crafting page against an inventory.</summary>
public sealed class IngredientRowTests : IDisposable
{
    const double Frame = 1.0 / 50;
    readonly World world = TestKit.NewWorld(out _);

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(3, new[] { 2 }, false)]
    [InlineData(3, new[] { 3 }, true)]
    [InlineData(3, new[] { 2, 1 }, true)]
    [InlineData(5, new[] { 2, 2 }, false)]
    [InlineData(0, new int[0], true)]
    public void A_row_is_ready_when_the_slots_of_the_kind_hold_enough_together(int need, int[] slots, bool ready)
    {
        var registry = TestKit.AddRegistry();
        // wood stacks, so slots of it are made one by one past the stacking
        var wood = registry.GetItemDataByID("KT3")!;
        var inventory = new GameObject("Survivor").AddComponent<CharacterInventory>();
        foreach (int num in slots)
        {
            inventory.Items.Add(new ItemCollector { Item = wood, Num = num, InventoryIndex = inventory.Items.Count });
        }
        var page = new GameObject("Craft");
        page.AddComponent<Engine.UI.Canvas>();
        var row = GUIItemDataNeed.Build(page, "Ingredient", System.Numerics.Vector2.Zero, 480);
        world.Tick(Frame);
        Assert.False(row.NameText!.Enabled); // nothing shows before the row has an item

        row.Item = wood;
        row.Need = need;
        row.Inventory = inventory;
        world.Tick(Frame);

        Assert.True(row.NameText.Enabled);
        Assert.Equal(LocalizationManager.GetInstance.Text("Wood"), row.NameText.Value);
        Assert.Equal(ready ? $"X {need} {LocalizationManager.GetInstance.Text("Ready")}" : $"X {need}", row.Num!.Value);
        Assert.Equal(ready ? row.Ready : row.NotReady, row.Num.Color);

        // a unit more or less is seen on the next frame
        inventory.Items.Add(new ItemCollector { Item = wood, Num = 10, InventoryIndex = inventory.Items.Count });
        world.Tick(Frame);
        Assert.Equal($"X {need} {LocalizationManager.GetInstance.Text("Ready")}", row.Num.Value);
    }
}
