/*
 * Runs the game in a virtual display with a script that types into the chat, holds movement keys
 * while it is open, closes it and walks. The script asks for three reports, and the test compares
 * the eye positions in them: the first two must agree and the third must differ. A screenshot
 * taken in between shows whether the chat line is drawn.
 */
using System.Numerics;
using Ashfields.EndToEnd.Tests.Harness;
using Ashfields.Engine.Persistence;
using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Journeys;

/// <summary>The chat line in a real window: what is typed into it is text, never a walk, a run or a swing.</summary>
public class ChatKeysJourneyTests
{
    /// <summary>
    /// Left, top, right and bottom in window pixels, a strip 320 by 24.
    /// </summary>
    static readonly Area ChatField = new(10, 210, 330, 234);

    [Fact]
    public async Task Keys_held_and_typed_while_the_chat_is_open_move_nothing_and_walk_once_it_is_closed()
    {
        // a returning player: the first-game guide, which holds the game still, does not open
        var profile = Directory.CreateTempSubdirectory("ashfields-e2e-").FullName;
        // The store is disposed before the game starts on the same profile.
        using (var store = new SqlitePreferenceStore(profile))
        {
            store.SetInt("news", 1);
            store.SetInt("guide", 3);
            store.Save();
        }
        // The order matters: the second report comes while W, LeftShift and Mouse0 are still down,
        // and all three are released before Escape, so the last walk comes from a fresh press of
        // W.
        var script = GameProcess.WriteScript("""
            wait 3
            report
            tap Return
            frames 3
            type wwwdd1
            frames 3
            screenshot shots/typing.png
            key down W
            key down LeftShift
            key down Mouse0
            wait 2
            report
            key up Mouse0
            key up LeftShift
            key up W
            tap Escape
            frames 5
            key down W
            wait 1
            key up W
            report
            quit
            """);
        var run = await GameProcess.RunUnderXvfb(["--single", "--level", "ashfields", "--script", script, "--fixed-dt", "0.02", "--mute"], TimeSpan.FromSeconds(120), profile);

        EndedCleanly(run);
        var reports = CharacterReports.Read(run.Log.Split('\n'));
        // The positions are taken by index, so a missing or extra report has to stop the test
        // here.
        Assert.True(reports.Count == 3, $"expected three reports\n{run}");
        var (before, typing, after) = (reports[0].Eye, reports[1].Eye, reports[2].Eye);
        Assert.True(Flat(typing - before) < 0.05f, $"the view moved {Flat(typing - before):0.00} m while the player typed\n{run}");
        Assert.True(Flat(after - typing) > 0.5f, $"W did not walk once the chat was closed ({Flat(after - typing):0.00} m)\n{run}");
        Assert.True(Contrast(DrawnShot(run, "typing"), ChatField) > 60, $"the chat line is not drawn while typing\n{run}");
        Assert.DoesNotContain("Chat: ", run.Log); // Escape closed the line unsent
    }

    /// <summary>
    /// Distance across the ground; height is left out, so a vertical shift of the view does not
    /// count as walking.
    /// </summary>
    static float Flat(Vector3 d) => new Vector2(d.X, d.Z).Length();
}
