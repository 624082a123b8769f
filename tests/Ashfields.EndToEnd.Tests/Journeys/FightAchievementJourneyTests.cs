using Ashfields.EndToEnd.Tests.Harness;
using Ashfields.Engine.Persistence;
using static Ashfields.EndToEnd.Tests.Journeys.MenuSpots;
using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Journeys;

/// <summary>
/// The zombie-kill achievement from the real executable: a player two kills short of the first target shoots
/// two walkers (put ahead of the player with the developer's key), the progress rises to the target, and the
/// reward taken on the achievement page adds its gold.
/// </summary>
public class FightAchievementJourneyTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;
    static readonly string[] Replay = MenuSpots.DeveloperReplay;

    const string Achievements = "1000 132";
    const string FightTab = "510 208";
    const string TakeFirstRow = "965 286";
    const string Progress = "Achievement 'DefeatZombies' progress ";

    // the achievement page's first row: its progress and its reward button
    static readonly Area FirstRowProgress = new(597, 250, 737, 322);
    static readonly Area FirstRowButton = new(890, 258, 1040, 314);

    [Fact]
    public async Task Kills_raise_the_zombie_achievement_to_its_target_and_its_reward_adds_ten_gold()
    {
        var profile = Directory.CreateTempSubdirectory("ashfields-e2e-").FullName;
        using (var store = new SqlitePreferenceStore(profile))
        {
            // a player who has played before: 48 of the first 50 zombies
            store.SetInt("DefeatZombies_count", 48);
            store.Save();
        }
        await using var game = LiveGame.StartSteered("fight", Replay, profile);
        await game.StepAfter(MenuLoaded, $"""
            wait 1
            click {Achievements}
            wait 0.5
            click {FightTab}
            wait 0.5
            screenshot shots/fight-before.png
            click {Back}
            wait 0.5
            click {Levels}
            wait 1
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
        // the view tilts a little down, to a walker's chest a few steps ahead; shortcut 2 is the pistol
        await game.StepAfter("Spawn player", """
            wait 2
            move 640 395
            frames 2
            tap 2
            wait 2.5
            tap J
            wait 1
            screenshot shots/walker.png
            """, Deadline);
        await ShootUntil(game, Progress + "49/50");
        game.Steer("tap J\nwait 1\nscreenshot shots/second-walker.png");
        await ShootUntil(game, Progress + "50/50");
        game.Steer($"""
            wait 1
            screenshot shots/second-down.png
            tap Escape
            wait 0.5
            click {Disconnect}
            """);
        await game.StepAfter(MenuLoaded, $"""
            wait 1
            screenshot shots/menu-before-reward.png
            click {Achievements}
            wait 0.5
            click {FightTab}
            wait 0.5
            screenshot shots/fight-ready.png
            click {TakeFirstRow}
            wait 0.5
            screenshot shots/fight-taken.png
            click {Back}
            wait 0.5
            screenshot shots/menu-after-reward.png
            quit
            """, Deadline, last: true);
        var run = await game.Ended(Deadline);

        EndedCleanly(run);
        InOrder(run,
            "Developer: a walker stands", Progress + "49/50", "Developer: a walker stands", Progress + "50/50",
            "Achievement 'DefeatZombies' reached 50/50", MenuLoaded, "Achievement reward for 'DefeatZombies': 10 gold");
        using (var store = new SqlitePreferenceStore(profile))
        {
            Assert.Equal(10, store.GetInt("Gold"));
            // the next level counts on from what is left over, towards 100
            Assert.Equal((0, 2), (store.GetInt("DefeatZombies_count"), store.GetInt("DefeatZombies_level")));
        }
        var before = DrawnShot(run, "fight-before");
        var ready = DrawnShot(run, "fight-ready");
        var taken = DrawnShot(run, "fight-taken");
        Assert.True(ChangedShare(before, ready, FirstRowProgress) > 0.01, $"the row's progress did not move from 48 to 50\n{run}");
        Assert.True(ChangedShare(before, ready, FirstRowButton) > 0.05, $"the reward button did not become usable\n{run}");
        Assert.True(ChangedShare(ready, taken, FirstRowProgress) > 0.01, $"the row did not move to the next target\n{run}");
        Assert.True(ChangedShare(DrawnShot(run, "menu-before-reward"), DrawnShot(run, "menu-after-reward"), GoldAmount) > 0.01, $"the gold shown did not change\n{run}");
    }

    /// <summary>
    /// Fires the pistol in rounds (six shots and a reload, then a report that marks the round's end) until the
    /// game logs <paramref name="line"/>: however many shots miss, the walker comes on along the line of fire.
    /// </summary>
    static async Task ShootUntil(LiveGame game, string line)
    {
        const string Shot = """
            key down Mouse0
            frames 1
            key up Mouse0
            wait 0.4

            """;
        string volley = string.Concat(Enumerable.Repeat(Shot, 6)) + "tap R\nwait 1.6\nreport";
        for (int round = 0; round < 6; round++)
        {
            int from = game.Lines.Count;
            game.Steer(volley);
            await game.WaitFor(l => l.Contains(line, StringComparison.Ordinal) || l.StartsWith("Report ", StringComparison.Ordinal), $"\"{line}\" or the round's report", Deadline, from);
            if (game.Lines.Any(l => l.Contains(line, StringComparison.Ordinal)))
            {
                return;
            }
        }
        throw new TimeoutException($"six rounds of fire did not give \"{line}\"\n{game}");
    }
}
