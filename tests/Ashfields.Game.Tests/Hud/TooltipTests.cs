/*
 * Tests the tooltip by moving a simulated pointer over the open inventory grid and letting frames
 * pass. The constructor builds the HUD, gives the character two kinds of item and opens the
 * inventory with E, so each test begins with the page open and the pointer off the cells. Rest
 * then moves the pointer and holds it there, and Cell says where to put it. The display delay runs
 * on these simulated frames, which is why the tests speak in hundredths of a second.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Player;
using Ashfields.Game.Shell.Localization;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.Hud;

/// <summary>The item-details tooltip of the inventory grid, driven by the pointer over the cells.</summary>
public sealed class TooltipTests : IDisposable
{
    const double Frame = 1.0 / 50;
    /// <summary>
    /// Ids follow the row order from KT0, so the bandage is KT0 and the note KT1. They are added in
    /// that order and fill cells 0 and 1, leaving cell 5 empty.
    /// </summary>
    const string Table = """
        name    | stack | description
        Bandage | yes   | Stops the bleeding.
        Note    | no    | A page torn from a diary.
        """;

    readonly World world = TestKit.NewWorld(out _);
    readonly PlayerHUDCanvas hud;
    readonly InputState input;

    public TooltipTests()
    {
        var registry = TestKit.AddRegistry(Table);
        var players = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        players.AskForRespawn = false;
        hud = HudBuilder.Build();
        var body = new GameObject("Survivor");
        var character = body.AddComponent<CharacterSystem>();
        var slots = body.AddComponent<CharacterInventory>();
        body.AddComponent<InventorySync>();
        new GameObject("DrovaManager").AddComponent<DrovaManager>();
        world.Tick(Frame);
        players.PlayingCharacter = character;
        slots.AddItemByItemDataNoLimit(registry.GetItemDataByID("KT0"), 3, -1, -1);
        slots.AddItemByItemDataNoLimit(registry.GetItemDataByID("KT1"), 1, -1, -1);
        input = Input.StateOf(world);
        // Parks the pointer below the grid, so that no wait has begun when the page opens.
        input.MovePointer(new Vector2(640, 700));
        world.Tick(Frame);
        input.SetKey(KeyCode.E, true);
        world.Tick(Frame);
        input.SetKey(KeyCode.E, false);
        world.Tick(Frame);
        // Fails here if the page did not open; otherwise the checks that no tooltip shows would
        // pass for the wrong reason.
        Assert.True(hud.IsPanelOpened(PlayerHUDCanvas.InventoryPage));
    }

    public void Dispose() => world.Dispose();

    TooltipDetails Tooltip => hud.Tooltip!;

    /// <summary>The centre of a cell of the player's grid on the 1280x720 screen.</summary>
    static Vector2 Cell(int place) => new(255 + place % HudBuilder.Columns * 62, 256 + place / HudBuilder.Columns * 62);

    void Rest(Vector2 at, double seconds)
    {
        input.MovePointer(at);
        // Rounded because a quotient such as 0.26 / 0.02 may land just under a whole number, and
        // truncating would then lose a frame.
        world.Run((int)Math.Round(seconds / Frame), Frame);
    }

    [Fact]
    public void Resting_on_a_cell_shows_its_name_and_description_below_the_pointer_and_it_follows_until_the_pointer_leaves()
    {
        Rest(Cell(0), 0.1);
        Assert.False(Tooltip.Shown);
        // Setting the same position again does not restart the wait: the 0.1 s before and the 0.16
        // s now add up to 0.26 s, which is enough.
        Rest(Cell(0), 0.16);
        Assert.True(Tooltip.Shown);
        Assert.Equal(LocalizationManager.GetInstance.Text("Bandage"), Tooltip.Header!.Value);
        Assert.Equal("Stops the bleeding.", Tooltip.Content!.Value);
        var corner = Tooltip.Panel!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        Assert.Equal(Cell(0).X, corner.X, 0.5f);
        Assert.Equal(Cell(0).Y + TooltipInstance.BelowPointer, corner.Y, 0.5f);

        // moving within the cell, the tooltip follows; onto the next cell it waits again and tells of that one
        Rest(Cell(0) + new Vector2(10, 5), 0.04);
        Assert.Equal(Cell(0).X + 10, Tooltip.Panel.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.X, 0.5f);
        // Two frames on the new cell are enough to hide the old tooltip but not to show the next
        // one, so it never describes the wrong item.
        Rest(Cell(1), 0.04);
        Assert.False(Tooltip.Shown);
        Rest(Cell(1), 0.26);
        Assert.Equal("Note", Tooltip.Header.Value);

        Rest(new Vector2(640, 650), 0.04);
        Assert.False(Tooltip.Shown);
    }

    [Fact]
    public void A_pointer_that_leaves_before_the_delay_gets_no_tooltip_and_an_empty_cell_has_none()
    {
        Rest(Cell(0), 0.1);
        // Stays away for longer than the delay, so a wait that was not cancelled on leaving would
        // show itself here.
        Rest(new Vector2(640, 650), 0.5);
        Assert.False(Tooltip.Shown);
        Rest(Cell(5), 0.5);
        Assert.False(Tooltip.Shown);
    }

    [Fact]
    public void Closing_the_inventory_locks_the_pointer_and_hides_the_tooltip()
    {
        Rest(Cell(0), 0.3);
        Assert.True(Tooltip.Shown);
        input.SetKey(KeyCode.E, true);
        world.Tick(Frame);
        input.SetKey(KeyCode.E, false);
        world.Tick(Frame);
        Assert.False(Tooltip.Shown);
        // The pointer still lies where the cell was, so with the page closed the position alone
        // must not start a new wait.
        Rest(Cell(0), 0.5);
        Assert.False(Tooltip.Shown);
    }
}
