using System.Numerics;
using Ashfields.EndToEnd.Tests.Harness;
using Ashfields.Engine.Persistence;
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
    static readonly Area HeldText = new(1100, 655, 1255, 695);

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
        // the machete went from the first cell to the fourth and then to the ground: the hands no longer name it
        Assert.True(Contrast(moved, HeldText) > 80, $"the held machete is not named\n{run}");
        Assert.True(Contrast(dropped, HeldText) < 40, $"the dropped machete is still named as held\n{run}");
        Assert.True(ChangedShare(moved, dropped, FourthCell) > 0.05, $"the dragged-out item is still in its cell\n{run}");

        var taken = DrawnShot(run, "taken");
        Assert.True(ChangedShare(dropped, taken, NearbyRow) > 0.05, $"the nearby list still shows the item\n{run}");
        Assert.True(Contrast(taken, FifthCell) > empty + 20, $"the item taken back is not in the grid ({Contrast(taken, FifthCell)} against {empty})\n{run}");
    }

    // the after-death page: its countdown, and its revive button
    static readonly Area Countdown = new(560, 275, 720, 345);
    static readonly Area DeathPanel = new(410, 160, 870, 580);
    const string ReviveButton = "640 448";

    [Fact]
    public async Task Dying_shows_the_after_death_page_counting_down_and_a_revive_for_gold_brings_the_player_back_and_only_then_takes_the_gold()
    {
        var profile = Directory.CreateTempSubdirectory("ashfields-e2e-").FullName;
        using (var store = new SqlitePreferenceStore(profile))
        {
            store.SetInt("Gold", 60);
            store.Save();
        }
        var script = GameProcess.WriteScript($"""
            wait 2.5
            tap K
            wait 1.2
            screenshot shots/dead.png
            wait 2
            screenshot shots/dead-later.png
            frames 1
            click {ReviveButton}
            wait 1.5
            screenshot shots/revived.png
            quit
            """);
        var run = await GameProcess.RunUnderXvfb(["--single", "--level", "ashfields", "--developer", "--script", script, "--fixed-dt", "0.02", "--mute"], TimeSpan.FromSeconds(120), profile);

        EndedCleanly(run);
        InOrder(run, "Spawn player", "Developer: the local character's life ends", "Revive asked for 50 gold", "RPC respawn", "Revived for 50 gold");
        var dead = DrawnShot(run, "dead", colours: 10);
        var later = DrawnShot(run, "dead-later", colours: 10);
        var revived = DrawnShot(run, "revived");
        Assert.True(Contrast(dead, Countdown) > 40, $"no countdown on the after-death page\n{run}");
        Assert.True(ChangedShare(dead, later, Countdown) > 0.02, $"the countdown did not move in two seconds\n{run}");
        Assert.True(ChangedShare(later, revived, DeathPanel) > 0.3, $"the after-death page still shows after the revive\n{run}");
        using var after = new SqlitePreferenceStore(profile);
        Assert.Equal(10, after.GetInt("Gold"));
    }

    // the storage page: the player's grid on the left, the box's on the right, their cells as in the inventory
    const string OwnFirstCell = "255 256";
    const string OwnLastCell = "565 504";
    const string BoxFirstCell = "715 256";
    const string BoxThirdCell = "839 256";
    static readonly Area BoxGrid = new(671, 228, 1037, 532);
    static readonly Vector3 BoxAt = new(4.5f, 0, -0.5f);
    static readonly Vector3 CoinAt = new(2.5f, 0, 3.5f);
    const float CoinTouch = 1f;
    const string BoxLine = "Storage box 'StorageBox' holds: ";

    /// <summary>Degrees of turn per pixel of pointer movement, and how close the player walks to the box.</summary>
    const float TurnPerPixel = 0.2f;
    const float NearBox = 2.5f;

    [Fact]
    public async Task A_player_walks_onto_a_coin_and_drags_between_itself_and_the_storage_box_and_the_host_and_both_clients_agree()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        await using var first = Peers.StartClient("client 1", "Ash", port);
        await using var second = Peers.StartClient("client 2", "Birch", port);
        LiveGame[] peers = [host, first, second];
        var both = await CharacterReports.WaitFor(host, r => r.Find("Ash") != null && r.Find("Birch") != null, "both players");
        var start = await CharacterReports.WaitFor(host, r => r.Time >= both.Time + 2, "a report 2 s after both were in");
        string startBox = await LastBoxLine(second, 0);
        Assert.Equal("KT8 x3, KT10 x2", startBox);

        // the first player walks onto the coin that lies near the first spawn area, then up to the box
        var walker = new Walker(first, host, start.Find("Ash")!);
        await walker.WalkTo(CoinAt, CoinTouch, () => first.Lines.Any(l => l.Contains("Coin paid", StringComparison.Ordinal)));
        await first.WaitFor("Coin paid", GameProcess.Deadline);
        await walker.WalkTo(BoxAt, NearBox, () => false);
        Assert.True(Horizontal(BoxAt - walker.At.Position) <= NearBox, $"Ash did not reach the box: at {walker.At.Position}\n{host}\n{first}");

        // F opens the box beside the player's own grid; one drag puts the first item in the box, one takes the box's first back
        first.Steer($"""
            tap F
            wait 0.5
            screenshot shots/box-open.png
            frames 1
            {Drag(OwnFirstCell, BoxThirdCell)}
            wait 1
            screenshot shots/box-given.png
            frames 1
            {Drag(BoxFirstCell, OwnLastCell)}
            wait 1
            screenshot shots/box-taken.png
            frames 1
            """);

        // every peer's copy of the box settles on what the host holds: the player's item in, the bandages out
        string truth = await BoxLineAfter(host, 2);
        Assert.DoesNotContain("KT8", truth);
        Assert.StartsWith("KT10 x2, ", truth);
        foreach (var client in new[] { first, second })
        {
            await client.WaitFor(BoxLine + truth, GameProcess.Deadline);
        }
        foreach (var client in new[] { first, second })
        {
            client.Steer("frames 2\nquit", last: true);
        }
        var runs = new[] { await first.Ended(GameProcess.Deadline), await second.Ended(GameProcess.Deadline) };
        Assert.True(runs[0].ExitCode == 0, runs[0].ToString());
        var open = DrawnShot(runs[0], "box-open");
        var given = DrawnShot(runs[0], "box-given");
        var taken = DrawnShot(runs[0], "box-taken");
        Assert.True(Contrast(open, BoxGrid) > 100, $"the box's grid is not shown\n{runs[0]}");
        Assert.True(ChangedShare(open, given, BoxGrid) > 0.005, $"the box's grid did not change with the first drag\n{runs[0]}");
        Assert.True(ChangedShare(given, taken, BoxGrid) > 0.005, $"the box's grid did not change with the second drag\n{runs[0]}");
        Assert.All(peers, p => Assert.DoesNotContain(p.Lines, l => l.Contains("Slot move refused", StringComparison.Ordinal)));
        // the coin was the host's to give: taken once, paid to its walker alone
        Assert.Single(host.Lines, l => l.Contains("Coin taken by", StringComparison.Ordinal));
        Assert.Single(first.Lines, l => l.Contains("Coin paid", StringComparison.Ordinal));
        Assert.DoesNotContain(second.Lines, l => l.Contains("Coin paid", StringComparison.Ordinal));
    }

    /// <summary>
    /// Walks a client's character towards a place, as often as it takes: it turns by the bearing from where
    /// the host has it, ahead (or backwards, for a place behind it, so the pointer never runs far), for the
    /// time the distance needs at a walk.
    /// </summary>
    sealed class Walker(LiveGame client, LiveGame host, SeenCharacter at)
    {
        float pointer = 640;

        public SeenCharacter At { get; private set; } = at;

        public async Task WalkTo(Vector3 target, float near, Func<bool> done)
        {
            for (int walk = 0; walk < 6 && Horizontal(target - At.Position) > near && !done(); walk++)
            {
                float turn = Turn(At.Heading, At.Position, target);
                bool back = Math.Abs(turn) > 90;
                turn = back ? turn - 180 * Math.Sign(turn) : turn;
                pointer = Math.Clamp(pointer + turn / TurnPerPixel, 1, 1279);
                float seconds = Math.Clamp((Horizontal(target - At.Position) - near / 2) / 3f, 0.15f, 3f);
                string key = back ? "S" : "W";
                int asked = client.Lines.Count;
                client.Steer(FormattableString.Invariant($"move {pointer:0} 360\nframes 5\nkey down {key}\nwait {seconds:0.00}\nkey up {key}\nwait 1\nreport"));
                var mine = await CharacterReports.WaitFor(client, r => r.ViewOf == At.Name, "its report after the walk", asked);
                int after = host.Lines.Count;
                At = (await CharacterReports.WaitFor(host, r => r.Time > mine.Time - 0.5 && r.Find(At.Name) != null, "the walker", after)).Find(At.Name)!;
            }
        }
    }

    /// <summary>A mouse drag from one pixel to another, in small steps so the UI sees it begin, move and drop.</summary>
    static string Drag(string from, string to) => $"move {from}\nframes 2\nkey down Mouse0\nframes 2\nmove {Between(from, to)}\nframes 2\nmove {to}\nframes 2\nkey up Mouse0";

    static string Between(string from, string to)
    {
        var a = from.Split(' ').Select(int.Parse).ToArray();
        var b = to.Split(' ').Select(int.Parse).ToArray();
        return $"{(a[0] + b[0]) / 2} {(a[1] + b[1]) / 2}";
    }

    /// <summary>What the peer's copy of the box holds, from the last such line it logged from line <paramref name="from"/> on.</summary>
    static async Task<string> LastBoxLine(LiveGame peer, int from)
    {
        await peer.WaitFor(BoxLine, GameProcess.Deadline, from);
        var line = peer.Lines.Skip(from).Last(l => l.Contains(BoxLine, StringComparison.Ordinal));
        return line[(line.IndexOf(BoxLine, StringComparison.Ordinal) + BoxLine.Length)..];
    }

    /// <summary>The box line the host logs after its <paramref name="moves"/>th accepted move.</summary>
    static async Task<string> BoxLineAfter(LiveGame host, int moves)
    {
        int at = -1;
        for (int i = 0; i < moves; i++)
        {
            at = await host.WaitFor("Slot move for ", GameProcess.Deadline, at + 1);
        }
        int line = await host.WaitFor(BoxLine, GameProcess.Deadline, at);
        var text = host.Lines[line];
        return text[(text.IndexOf(BoxLine, StringComparison.Ordinal) + BoxLine.Length)..];
    }

    /// <summary>The turn, in degrees right, from a heading to the bearing of one place from another.</summary>
    static float Turn(float heading, Vector3 from, Vector3 to)
    {
        float bearing = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;
        float turn = (bearing - heading) % 360f;
        return turn > 180f ? turn - 360f : turn < -180f ? turn + 360f : turn;
    }

    static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
