using Ashfields.EndToEnd.Tests.Harness;
using Ashfields.Engine.Persistence;
using Ashfields.Game;
using Ashfields.Game.Player;
using Ashfields.Game.Save;
using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Journeys;

/// <summary>A single-player game started from the command line: the character walks, runs and jumps in the level.</summary>
public class LevelJourneyTests
{
    static readonly string[] Level = ["--single", "--level", "ashfields", "--fixed-dt", "0.02", "--mute"];

    [Fact]
    public async Task The_character_spawns_walks_runs_and_jumps_against_a_hut_and_the_view_follows()
    {
        // the character lands somewhere in the spawn area round the middle; the hut on the left stands about
        // 25 m away, some 57 degrees left (a pixel of pointer movement turns the body 0.2 degrees)
        await using var game = LiveGame.StartSteered("game", Level);
        // the character is put in the level once its connection to the game's own host is up; it lands in 3 s
        await game.StepAfter("Spawn player", """
            wait 3
            screenshot shots/start.png
            wait 0.5
            screenshot shots/still.png
            frames 1
            key down W
            wait 1.5
            key up W
            frames 1
            screenshot shots/walked.png
            frames 1
            move 355 360
            frames 2
            screenshot shots/turned.png
            frames 1
            key down LeftShift
            key down W
            wait 3.5
            screenshot shots/ran.png
            # into the hut's wall or through its doorway to a loot crate, jumping whenever on the ground
            key down Space
            wait 2.5
            key up Space
            key up W
            key up LeftShift
            frames 1
            screenshot shots/climbed.png
            # about turn, a few steps back out and a jump
            frames 1
            move 1255 360
            frames 2
            key down W
            wait 1
            key up W
            tap Space
            wait 0.3
            screenshot shots/end.png
            quit
            """, GameProcess.Deadline, last: true);
        var run = await game.Ended(GameProcess.Deadline);

        EndedCleanly(run);
        InOrder(run, "Single Player Game", "Scene loaded: ashfields", "Spawn player");
        // the starter kit puts an item in the hands; whether it is drawn is left to a look at the pictures
        Assert.Contains("use item", run.Log);
        var start = DrawnShot(run, "start");
        // standing still the view stays as it is: the measure of change below is not noise
        double still = ChangedShare(start, Shot(run, "still"), Whole);
        Assert.True(still < 0.01, $"the view changed ({still:P1}) while the character stood still\n{run}");
        // pressed against a wall or a crate the view may be one flat face: that picture is kept, not judged
        var climbed = Shot(run, "climbed");
        var shots = new[] { "walked", "turned", "ran", "end" }.Select(name => (name, picture: DrawnShot(run, name, colours: 6))).ToList();
        Assert.True(ChangedShare(shots[2].picture, climbed, Whole) > 0.03, $"running on did not change the view\n{run}");
        var before = start;
        foreach (var (name, picture) in shots)
        {
            double changed = ChangedShare(before, picture, Whole);
            Assert.True(changed > 0.03, $"{name}: the view hardly changed ({changed:P1}) since the picture before\n{run}");
            before = picture;
        }
        double overall = ChangedShare(start, shots[^1].picture, Whole);
        Assert.True(overall > 0.05, $"the character's view at the end is nearly the one at the start ({overall:P1})\n{run}");
    }

    [Fact]
    public async Task A_new_single_player_game_starts_and_is_saved_at_full_health()
    {
        // the player manager saves every 5 seconds of game time; 7 leave room for the first save
        await using var game = LiveGame.StartSteered("game", Level);
        await game.StepAfter("Spawn player", """
            wait 7
            screenshot shots/full.png
            quit
            """, GameProcess.Deadline, last: true);
        var run = await game.Ended(GameProcess.Deadline);

        EndedCleanly(run);
        Assert.DoesNotContain("Player state text refused", run.Log);
        DrawnShot(run, "full");
        using var store = new SqlitePreferenceStore(run.Profile);
        string key = PlayerSave.SaveKeyOf(store.GetString("UID"), "ashfields", store.GetString(PlayerManager.LastCharacterKey), GameBoot.ScriptedPlayerName);
        Assert.True(store.HasKey("HEALTH" + key), $"no saved state under {key}\n{run}");
        Assert.Equal(250, store.GetInt("HEALTH" + key));
        Assert.InRange(store.GetInt("FOOD" + key), 98, 100); // full, less the first tick of hunger and thirst
        Assert.InRange(store.GetInt("WATER" + key), 98, 100);
    }
}
