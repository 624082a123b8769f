using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Journeys;

/// <summary>The gameplay HUD in a single-player game: bars and wallet, the inventory grid, a drag, a drop on the ground and taking it back.</summary>
public class HudJourneyTests
{
    // the inventory grid's cells are 56 px with 6 px between, the first at (227, 228); the nearby list's first row at (730, 229)
    static readonly Area Bars = new(20, 595, 380, 700);
    static readonly Area Wallet = new(1040, 20, 1260, 94);
    static readonly Area FirstCell = new(229, 230, 281, 282);
    static readonly Area FourthCell = new(415, 230, 467, 282);
    static readonly Area FifthCell = new(477, 230, 529, 282);
    /// <summary>The first cell of the second row, empty with the starter kit.</summary>
    static readonly Area SecondRowCell = new(229, 292, 281, 344);
    static readonly Area NearbyRow = new(740, 232, 1020, 264);

    [Fact]
    public async Task The_inventory_grid_moves_an_item_by_dragging_drops_one_on_the_ground_and_takes_it_back_from_the_nearby_list()
    {
        var script = GameProcess.WriteScript("""
            wait 2.5
            frames 1
            screenshot shots/hud.png
            frames 1
            tap E
            wait 0.5
            screenshot shots/inventory.png
            frames 1
            move 255 256
            frames 2
            key down Mouse0
            frames 2
            move 300 260
            frames 2
            move 441 256
            frames 2
            key up Mouse0
            wait 0.5
            screenshot shots/moved.png
            frames 1
            key down Mouse0
            frames 2
            move 500 400
            frames 2
            move 640 650
            frames 2
            key up Mouse0
            wait 0.6
            screenshot shots/dropped.png
            frames 1
            click 880 248
            wait 0.6
            screenshot shots/taken.png
            quit
            """);
        var run = await GameProcess.RunUnderXvfb(["--single", "--level", "ashfields", "--script", script, "--fixed-dt", "0.02", "--mute"], TimeSpan.FromSeconds(120));

        EndedCleanly(run);
        InOrder(run, "Scene loaded: ashfields", "Spawn player", "Slot move for");
        var hud = DrawnShot(run, "hud");
        Assert.True(Contrast(hud, Bars) > 100, $"no bars drawn\n{run}");
        Assert.True(Contrast(hud, Wallet) > 100, $"no gold and time drawn\n{run}");

        var inventory = DrawnShot(run, "inventory");
        var moved = DrawnShot(run, "moved");
        int empty = Contrast(inventory, SecondRowCell);
        Assert.True(Contrast(inventory, FirstCell) > empty + 20, $"the first cell shows no item ({Contrast(inventory, FirstCell)} against {empty})\n{run}");
        // the first and fourth items changed places
        Assert.True(ChangedShare(inventory, moved, FirstCell) > 0.05, $"the first cell did not change\n{run}");
        Assert.True(ChangedShare(inventory, moved, FourthCell) > 0.05, $"the fourth cell did not change\n{run}");

        var dropped = DrawnShot(run, "dropped");
        Assert.True(Contrast(dropped, NearbyRow) > 100, $"the dropped item is not in the nearby list\n{run}");
        Assert.True(ChangedShare(moved, dropped, FourthCell) > 0.05, $"the dragged-out item is still in its cell\n{run}");

        var taken = DrawnShot(run, "taken");
        Assert.True(ChangedShare(dropped, taken, NearbyRow) > 0.05, $"the nearby list still shows the item\n{run}");
        Assert.True(Contrast(taken, FifthCell) > empty + 20, $"the item taken back is not in the grid ({Contrast(taken, FifthCell)} against {empty})\n{run}");
    }
}
