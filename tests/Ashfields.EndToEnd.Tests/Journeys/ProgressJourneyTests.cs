using Ashfields.EndToEnd.Tests.Harness;
using static Ashfields.EndToEnd.Tests.Journeys.MenuSpots;
using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Journeys;

/// <summary>
/// Progress from the real executable: the level page on a fresh profile, the first level played to its goal
/// (which opens the second), the game-over prize taken doubled, gold from adverts spent on a skin that is worn
/// in the next game, and the skin still owned after a restart.
/// </summary>
public class ProgressJourneyTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;
    static readonly string[] Replay = MenuSpots.DeveloperReplay;

    const string AdvertGold = "1167 62";
    const string NextSkin = "518 582";
    const string SkinAction = "720 462";
    const string DoublePrize = "640 610";

    // the level page's second numbered button, and the skin shop's price tag and skin name
    static readonly Area SecondLevel = new(342, 464, 438, 552);
    static readonly Area SkinName = new(314, 554, 486, 610);
    static readonly Area OwnedOrPrice = new(610, 360, 830, 416);

    [Fact]
    public async Task A_level_played_to_its_goal_opens_the_next_the_prize_doubles_and_a_bought_skin_is_worn_and_kept()
    {
        await using var game = LiveGame.StartSteered("progress", Replay);
        await game.StepAfter(MenuLoaded, $"""
            wait 1
            click {Levels}
            wait 1
            screenshot shots/levels-fresh.png
            click {FirstLevel}
            """, Deadline);
        await game.StepAfter("OpenPanelByNameLoadCharacter", $"wait 0.5\nclick {FirstKind}", Deadline);
        await game.StepAfter("OpenPanelByNameNewCharacter", $"""
            wait 0.5
            click {NameField}
            wait 0.2
            type Ash
            wait 0.2
            click {Create}
            """, Deadline);
        await game.StepAfter("OpenPanelByNameEnterWorld", $"wait 0.5\nclick {EnterTheWorld}", Deadline);
        await game.StepAfter("Spawn player", "wait 3\nscreenshot shots/level-1.png", Deadline);
        // the first level's goal: hold out 45 seconds of game time
        await game.StepAfter("Level 1 goal reached", """
            wait 0.5
            screenshot shots/goal-reached.png
            tap K
            """, Deadline);
        await game.StepAfter("Game over: survived", $"""
            wait 1
            screenshot shots/game-over.png
            click {DoublePrize}
            """, Deadline);
        await game.StepAfter(MenuLoaded, $"""
            wait 1
            screenshot shots/menu-after.png
            click {Levels}
            wait 1
            screenshot shots/levels-open.png
            click {Back}
            wait 0.5
            click {AdvertGold}
            """, Deadline);
        await game.StepAfter("Host: rewarded advert watched", $"wait 0.5\nclick {AdvertGold}", Deadline);
        await game.StepAfter("Host: rewarded advert watched", $"""
            wait 0.5
            click {Shop}
            wait 1
            click {NextSkin}
            wait 0.5
            screenshot shots/shop-offer.png
            click {SkinAction}
            wait 0.5
            screenshot shots/shop-bought.png
            click {Back}
            wait 0.5
            click {Levels}
            wait 0.5
            click {FirstLevel}
            """, Deadline);
        await game.StepAfter("wears the skin", """
            wait 10
            screenshot shots/worn.png
            report
            quit
            """, Deadline, last: true);
        var run = await game.Ended(Deadline);

        EndedCleanly(run);
        InOrder(run,
            "Scene loaded: 1", "Level 1 goal reached", "Level 1 finished", "Level 2 unlocked",
            "Game over: survived", "Game over prize paid", MenuLoaded,
            "Host: rewarded advert watched", "Host: rewarded advert watched",
            "Skin 'Business Man' bought for 300 gold", "Scene loaded: 1", "wears the skin 'Business Man'");
        Assert.Contains("wears the skin 'Survivor'", run.Log);
        // the prize ended the saved character: the next game starts it afresh, alive, not over at once
        Assert.Single(run.Log.Split('\n'), l => l.Contains("Game over: survived", StringComparison.Ordinal));
        // the doubled prize pays twice what the page showed
        var shown = Line(run, "Game over: survived");
        var paid = Line(run, "Game over prize paid");
        int exp = Number(shown, "prize ", " experience"), gold = Number(shown, "and ", " gold");
        Assert.Equal($"Game over prize paid: {2 * exp} experience and {2 * gold} gold", paid[paid.IndexOf("Game over", StringComparison.Ordinal)..]);
        Assert.True(exp > 0, $"no experience for the life: {shown}");

        var fresh = DrawnShot(run, "levels-fresh");
        var open = DrawnShot(run, "levels-open");
        Assert.True(ChangedShare(fresh, open, SecondLevel) > 0.2, $"the second level's lock did not go\n{run}");
        var offer = DrawnShot(run, "shop-offer");
        var bought = DrawnShot(run, "shop-bought");
        Assert.True(ChangedShare(offer, bought, OwnedOrPrice) > 0.2, $"the price did not give way to the owned mark\n{run}");

        // a restart: the skin is still owned and worn
        await using var restarted = LiveGame.StartSteered("restarted", Replay, run.Profile);
        await restarted.StepAfter(MenuLoaded, $"""
            wait 1
            click {Shop}
            wait 1
            screenshot shots/shop-restart.png
            quit
            """, Deadline, last: true);
        var again = await restarted.Ended(Deadline);
        EndedCleanly(again);
        var kept = DrawnShot(again, "shop-restart");
        // the model turns, so the comparison is of the skin's name and the owned mark, not of the figure
        Assert.True(ChangedShare(bought, kept, SkinName) < 0.1 && ChangedShare(bought, kept, OwnedOrPrice) < 0.1, $"the shop did not open on the worn skin after the restart\n{again}");
        Assert.DoesNotContain("Skin 'Business Man' bought", again.Log);
    }

    static string Line(GameRun run, string text) => run.Log.Split('\n').First(l => l.Contains(text, StringComparison.Ordinal));

    static int Number(string line, string before, string after)
    {
        int start = line.IndexOf(before, StringComparison.Ordinal) + before.Length;
        return int.Parse(line[start..line.IndexOf(after, start, StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
    }
}
