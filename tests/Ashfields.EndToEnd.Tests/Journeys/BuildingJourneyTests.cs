using System.Globalization;
using System.Numerics;
using Ashfields.EndToEnd.Tests.Harness;
using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Journeys;

/// <summary>
/// Building from the executable. Alone: the player takes wood, stone and meat from the pile at the first
/// building site, crafts a foundation, a wall and a campfire on the crafting page, places the foundation and
/// the wall snapped together and the fire beside them, cooks the meat on the fire, quits, and finds the
/// building standing when the game starts again. Together: a client builds the same and the other client's
/// game shows the wall.
/// </summary>
public class BuildingJourneyTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    // the first site's middle is (-11, 11); its pile lies 7.2 m east of it; its east cells' middles are at x -6.5
    internal static readonly Vector3 Pile = new(-3.8f, 0, 11f);
    static readonly Vector3 Cell = new(-6.5f, 0, 12.5f);
    static readonly Vector3 FireSpot = new(-5.6f, 0, 9.2f);

    // the crafting page's list starts at (376, 62): rows 30 px apart, an expanded row's block below it
    const string FoundationRow = "click 640 76";
    const string FoundationMake = "click 484 256";
    const string WallRow = "click 640 296";
    const string WallMake = "click 484 230";
    const string FireRow = "click 640 480";
    const string FireMake = "click 484 526";

    // the trade page: the own grid's first cell, cells 62 px apart six to a row; the fire's first cell
    const float OwnFirstX = 255, OwnFirstY = 256, CellStep = 62;
    const string FireFirstCell = "715 256";
    static readonly Area FireFirstCellArea = new(689, 230, 741, 282);

    static string[] Level => ["--single", "--level", "ashfields", "--fixed-dt", "0.02", "--mute", "--time-of-day", "0.3"];

    [Fact]
    public async Task A_player_crafts_and_places_a_snapped_foundation_and_wall_cooks_meat_on_a_campfire_and_finds_the_building_after_a_restart()
    {
        GameProcess.RequireXvfb();
        var profile = Directory.CreateTempSubdirectory("ashfields-build-").FullName;
        var built = await Build(profile);
        foreach (var line in new[] { "Crafted KT27 x1", "Crafted KT29 x1", "Crafted KT18 x1", "Placed KT27 for", "Placed KT29 for", "Placed KT18 for", "Cooked KT37 x1 on" })
        {
            Assert.Contains(line, built.Log);
        }
        Assert.True(ChangedShare(DrawnShot(built, "fire-raw"), DrawnShot(built, "fire-cooked"), FireFirstCellArea) > 0.05, "the fire's first cell did not change when the meat cooked");

        var again = await Return(profile);
        Assert.Contains("World save of 'ashfields': 3 placed objects put back", again.Log);
        // the same view shows the same building
        Assert.True(ChangedShare(DrawnShot(built, "built"), DrawnShot(again, "again"), Whole) < 0.5, "the building does not stand where it was");
    }

    [Fact]
    public async Task A_wall_a_client_builds_stands_in_the_other_clients_game()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        // the builder runs on real time as the host does, so the making and walking take no longer than they would for a player
        await using var builder = Peers.StartClient("client 1", "Ash", port);
        await using var watcher = Peers.StartClient("client 2", "Birch", port);
        await CharacterReports.WaitFor(host, r => r.Find("Ash") != null && r.Find("Birch") != null, "both players", Deadline);

        var steer = new Steering(builder, Deadline);
        await steer.Report("wait 2");
        await steer.WalkTo(Pile, 1.2f);
        await Gather(builder, host, steer);
        await Craft(builder, host, steer, fire: false);
        await PlaceFoundationAndWall(builder, host, steer, "Ash");

        int at = await watcher.WaitFor("Placed object KT29 ", Deadline);
        Assert.Contains("Placed object KT27 ", string.Join('\n', watcher.Lines));
        // the wall stands where the host built it
        var built = host.Lines.First(l => l.Contains("Placed KT29 for", StringComparison.Ordinal));
        Assert.True(Vector3.Distance(PointOf(built), PointOf(watcher.Lines[at])) < 0.05f, $"{built}\n{watcher.Lines[at]}");
        foreach (var client in new[] { builder, watcher })
        {
            client.Steer("frames 2\nquit", last: true);
        }
        Assert.Equal(0, (await builder.Ended(Deadline)).ExitCode);
        Assert.Equal(0, (await watcher.Ended(Deadline)).ExitCode);
    }

    static async Task<GameRun> Build(string profile)
    {
        await using var game = LiveGame.StartSteered("build", Level, profile);
        var steer = await Arrive(game);
        await Gather(game, game, steer);
        await Craft(game, game, steer, fire: true);
        var seen = await PlaceFoundationAndWall(game, game, steer, "Survivor");

        // the fire beside the foundation, then the meat into it
        await TakeInHands(game, steer, "KT18", "Survivor");
        var spot = FireSpot with { Y = seen.Eye.Y - 1.6f };
        game.Steer($"{steer.Face(spot, PitchTo(seen.Eye, spot))}\nwait 0.5\nclick {steer.PointerX:0} {steer.PointerY:0}\nwait 0.5");
        await game.WaitFor("Placed KT18 for", Deadline);
        var report = await steer.Report("frames 2");
        var items = CharacterReports.ItemsOf(game.Lines, report, "Survivor") ?? "";
        int meat = Array.IndexOf(items.Split('|')[0].Split(','), "KT36");
        Assert.True(meat >= 0, $"no meat in the pack: {items}");
        string meatCell = string.Create(CultureInfo.InvariantCulture, $"{OwnFirstX + meat % 6 * CellStep:0} {OwnFirstY + meat / 6 * CellStep:0}");
        string back = $"move {steer.PointerX:0} {steer.PointerY:0}\nframes 2";
        int before = game.Lines.Count;
        game.Steer($"tap F\nwait 0.5\n{Drag(meatCell, FireFirstCell)}\nwait 0.5\nscreenshot shots/fire-raw.png\nframes 1\nwait 12\nscreenshot shots/fire-cooked.png\nframes 1\n{back}\ntap F\nwait 0.5");
        await game.WaitFor("Cooked KT37 x1 on", Deadline, before);
        await steer.Report("wait 1");

        await LookAtSite(game, steer, seen.Eye, "built");
        game.Steer("wait 1\nquit", last: true);
        return await game.Ended(Deadline);
    }

    static async Task<GameRun> Return(string profile)
    {
        await using var game = LiveGame.StartSteered("return", Level, profile);
        var steer = await Arrive(game);
        var seen = await steer.Report("frames 2");
        await LookAtSite(game, steer, seen.Eye, "again");
        game.Steer("quit", last: true);
        return await game.Ended(Deadline);
    }

    /// <summary>Waits for the player, then walks to the pile at the first site.</summary>
    static async Task<Steering> Arrive(LiveGame game)
    {
        await game.WaitFor("Spawn player", Deadline);
        var steer = new Steering(game, Deadline);
        await steer.Report("wait 2");
        await steer.WalkTo(Pile, 1.2f);
        return steer;
    }

    /// <summary>The pointer back where the steering left it: the view follows the pointer while a page is open too, so this undoes the page's clicks.</summary>
    static string Back(Steering steer) => $"move {steer.PointerX:0} {steer.PointerY:0}\nframes 2";

    /// <summary>Takes what lies in reach from the inventory page's nearby list, nearest first; the host logs the pick-ups.</summary>
    internal static async Task Gather(LiveGame game, LiveGame server, Steering steer)
    {
        int before = server.Lines.Count;
        await steer.Report("tap E\nwait 0.5\n" + string.Join("\n", Enumerable.Repeat("click 880 248\nwait 0.6", 3)) + $"\n{Back(steer)}\ntap E\nwait 0.3");
        await server.WaitFor("Pickup for ", Deadline, before);
    }

    /// <summary>Makes a foundation and a wall (and a campfire) on the crafting page; the host logs what it made.</summary>
    internal static async Task Craft(LiveGame game, LiveGame server, Steering steer, bool fire)
    {
        int before = server.Lines.Count;
        string campfire = fire ? $"{FireRow}\nwait 0.3\n{FireMake}\nwait 2.6\n" : "";
        game.Steer($"tap B\nwait 0.4\n{FoundationRow}\nwait 0.3\n{FoundationMake}\nwait 3.6\n{WallRow}\nwait 0.3\n{WallMake}\nwait 1\nscreenshot shots/crafting.png\nframes 1\nwait 1.5\n{campfire}{Back(steer)}\ntap B\nwait 0.3");
        await server.WaitFor(fire ? "Crafted KT18" : "Crafted KT29", Deadline, before);
    }

    /// <summary>Places the foundation on the site's grid and the wall on its socket; answers the report before.</summary>
    internal static async Task<Report> PlaceFoundationAndWall(LiveGame game, LiveGame server, Steering steer, string player)
    {
        int before = server.Lines.Count;
        var seen = await steer.Report("frames 2");
        await TakeInHands(game, steer, "KT27", player);
        var ground = Cell with { Y = seen.Eye.Y - 1.6f };
        game.Steer($"{steer.Face(ground, PitchTo(seen.Eye, ground))}\nwait 0.5\nscreenshot shots/ghost.png\nframes 1\nclick {steer.PointerX:0} {steer.PointerY:0}\nwait 0.5");
        await server.WaitFor("Placed KT27 for", Deadline, before);
        await TakeInHands(game, steer, "KT29", player);
        // a wall socket on the foundation's near edge, a little over its top
        var edge = new Vector3(Cell.X + 1.1f, seen.Eye.Y - 1.0f, Cell.Z);
        game.Steer($"{steer.Face(edge, PitchTo(seen.Eye, edge))}\nwait 0.5\nscreenshot shots/wallghost.png\nframes 1\nclick {steer.PointerX:0} {steer.PointerY:0}\nwait 0.5");
        await server.WaitFor("Placed KT29 for", Deadline, before);
        return seen;
    }

    /// <summary>Steps back from the pile and looks at the site's east cells.</summary>
    static async Task LookAtSite(LiveGame game, Steering steer, Vector3 eye, string shot)
    {
        await steer.WalkTo(new Vector3(Pile.X + 5f, 0, Pile.Z - 1f), 0.8f);
        var target = new Vector3(Cell.X, eye.Y - 1.2f, Cell.Z);
        var seen = await steer.Report("frames 2");
        await steer.Report($"{steer.Face(target, PitchTo(seen.Eye, target))}\ntap 1\nwait 1");
        game.Steer($"screenshot shots/{shot}.png\nframes 1");
    }

    /// <summary>The "(x, y, z)" a log line ends with.</summary>
    internal static Vector3 PointOf(string line)
    {
        var numbers = line[(line.LastIndexOf('(') + 1)..line.LastIndexOf(')')].Split(", ").Select(n => float.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(numbers[0], numbers[1], numbers[2]);
    }

    static float PitchTo(Vector3 eye, Vector3 target) =>
        MathF.Atan2(eye.Y - target.Y, new Vector2(target.X - eye.X, target.Z - eye.Z).Length()) * 180f / MathF.PI;

    static string Drag(string from, string to) => $"move {from}\nframes 2\nkey down Mouse0\nframes 2\nmove {to}\nframes 2\nkey up Mouse0";

    /// <summary>Tries the shortcut keys from the last until the kind <paramref name="kind"/> is in the hands.</summary>
    static async Task TakeInHands(LiveGame game, Steering steer, string kind, string player)
    {
        for (int key = 9; key >= 1; key--)
        {
            int from = game.Lines.Count;
            await steer.Report(string.Create(CultureInfo.InvariantCulture, $"tap {key}\nwait 0.4"));
            if (game.Lines.Skip(from).Any(l => l.Contains($"character '{player}'") && l.Contains($"holding {kind} ")))
            {
                return;
            }
        }
        Assert.Fail($"no shortcut key put {kind} in the hands");
    }
}
