using System.Globalization;
using System.Numerics;
using Ashfields.EndToEnd.Tests.Harness;
using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Journeys;

/// <summary>
/// A single-player game played from the executable: the player takes wood and stone from the pile at the
/// first building site, crafts a foundation and a wall on the crafting page, places them snapped together,
/// quits, and finds them standing when the game starts again.
/// </summary>
public class BuildingJourneyTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    // the first site's middle is (-11, 11); its pile lies 7.2 m east of it; its east cells' middles are at x -6.5
    static readonly Vector3 Pile = new(-3.8f, 0, 11f);
    static readonly Vector3 Cell = new(-6.5f, 0, 12.5f);

    // the crafting page's list starts at (376, 62): rows 30 px apart, an expanded row's block below it
    const string FoundationRow = "click 640 76";
    const string FoundationMake = "click 484 256";
    const string WallRow = "click 640 296";
    const string WallMake = "click 484 230";

    static string[] Level => ["--single", "--level", "ashfields", "--fixed-dt", "0.02", "--mute", "--time-of-day", "0.3"];

    [Fact]
    public async Task A_player_crafts_a_foundation_and_a_wall_places_them_snapped_and_finds_them_after_a_restart()
    {
        GameProcess.RequireXvfb();
        var profile = Directory.CreateTempSubdirectory("ashfields-build-").FullName;
        var built = await Build(profile);
        Assert.Contains("Crafted KT27 x1", built.Log);
        Assert.Contains("Crafted KT29 x1", built.Log);
        Assert.Contains("Placed KT27 for", built.Log);
        Assert.Contains("Placed KT29 for", built.Log);

        var again = await Return(profile);
        Assert.Contains("World save of 'ashfields': 2 placed objects put back", again.Log);
        // the same view shows the same building
        Assert.True(ChangedShare(DrawnShot(built, "built"), DrawnShot(again, "again"), Whole) < 0.5, "the building does not stand where it was");
    }

    static async Task<GameRun> Build(string profile)
    {
        await using var game = LiveGame.StartSteered("build", Level, profile);
        await game.WaitFor("Spawn player", Deadline);
        var steer = new Steering(game, Deadline);
        await steer.Report("wait 2");
        await steer.WalkTo(Pile, 1.2f);

        // take what lies in reach from the nearby list, nearest first
        int before = game.Lines.Count;
        // the view follows the pointer while a page is open too: the pointer goes back where it was before the page closes
        string back = $"move {steer.PointerX:0} {steer.PointerY:0}\nframes 2";
        await steer.Report("tap E\nwait 0.5\n" + string.Join("\n", Enumerable.Repeat("click 880 248\nwait 0.6", 3)) + $"\n{back}\ntap E\nwait 0.3");
        await game.WaitFor("Pickup for ", Deadline, before);

        before = game.Lines.Count;
        game.Steer($"tap B\nwait 0.4\n{FoundationRow}\nwait 0.3\n{FoundationMake}\nwait 3.6\n{WallRow}\nwait 0.3\n{WallMake}\nwait 1\nscreenshot shots/crafting.png\nframes 1\nwait 1.5\n{back}\ntap B\nwait 0.3");
        await game.WaitFor("Crafted KT29", Deadline, before);

        var seen = await steer.Report("frames 2");
        await TakeInHands(game, steer, "KT27");
        game.Steer($"{steer.Face(Cell, PitchTo(seen.Eye, Cell with { Y = seen.Eye.Y - 1.6f }))}\nwait 0.5\nscreenshot shots/ghost.png\nframes 1\nclick {steer.PointerX:0} {steer.PointerY:0}\nwait 0.5");
        await game.WaitFor("Placed KT27 for", Deadline, before);
        await TakeInHands(game, steer, "KT29");
        // the wall's socket on the foundation's near edge, a little over its top
        var edge = new Vector3(Cell.X + 1.1f, seen.Eye.Y - 1.0f, Cell.Z);
        game.Steer($"{steer.Face(edge, PitchTo(seen.Eye, edge))}\nwait 0.5\nscreenshot shots/wallghost.png\nframes 1\nclick {steer.PointerX:0} {steer.PointerY:0}\nwait 0.5");
        await game.WaitFor("Placed KT29 for", Deadline, before);
        await LookAtSite(game, steer, seen.Eye, "built");
        game.Steer("wait 1\nquit", last: true);
        return await game.Ended(Deadline);
    }

    static async Task<GameRun> Return(string profile)
    {
        await using var game = LiveGame.StartSteered("return", Level, profile);
        await game.WaitFor("Spawn player", Deadline);
        var steer = new Steering(game, Deadline);
        await steer.Report("wait 2");
        await steer.WalkTo(Pile, 1.2f);
        var seen = await steer.Report("frames 2");
        await LookAtSite(game, steer, seen.Eye, "again");
        game.Steer("quit", last: true);
        return await game.Ended(Deadline);
    }

    /// <summary>Steps back from the pile and looks at the site's east cells.</summary>
    static async Task LookAtSite(LiveGame game, Steering steer, Vector3 eye, string shot)
    {
        var back = new Vector3(Pile.X + 5f, 0, Pile.Z - 1f);
        await steer.WalkTo(back, 0.8f);
        var target = new Vector3(Cell.X, eye.Y - 1.2f, Cell.Z);
        var seen = await steer.Report("frames 2");
        await steer.Report($"{steer.Face(target, PitchTo(seen.Eye, target))}\ntap 1\nwait 1");
        game.Steer($"screenshot shots/{shot}.png\nframes 1");
        if (shot == "built")
        {
            await steer.Report("frames 2");
        }
    }

    static float PitchTo(Vector3 eye, Vector3 target) =>
        MathF.Atan2(eye.Y - target.Y, new Vector2(target.X - eye.X, target.Z - eye.Z).Length()) * 180f / MathF.PI;

    /// <summary>Tries the shortcut keys in turn until the kind <paramref name="kind"/> is in the hands.</summary>
    static async Task TakeInHands(LiveGame game, Steering steer, string kind)
    {
        for (int key = 9; key >= 1; key--)
        {
            int from = game.Lines.Count;
            await steer.Report(string.Create(CultureInfo.InvariantCulture, $"tap {key}\nwait 0.4"));
            if (game.Lines.Skip(from).Any(l => l.Contains("character 'Survivor'") && l.Contains($"holding {kind} ")))
            {
                return;
            }
        }
        Assert.Fail($"no shortcut key put {kind} in the hands");
    }
}
