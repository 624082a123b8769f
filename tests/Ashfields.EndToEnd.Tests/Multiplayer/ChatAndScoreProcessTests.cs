using Ashfields.EndToEnd.Tests.Harness;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>A headless host and two windowed clients as separate processes: a chat line, a kill, the badge and the scoreboard on every peer.</summary>
public class ChatAndScoreProcessTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    /// <summary>Where the pointer is on the client that strikes: a turn is a move of the pointer from there.</summary>
    int pointerX = 640;

    /// <summary>Turns <paramref name="peer"/>'s player to face the other and walks it until it stands within a blade's reach.</summary>
    async Task Approach(LiveGame peer, string me, string other)
    {
        for (int step = 0; step < 30; step++)
        {
            int from = peer.Lines.Count;
            peer.Steer("frames 2\nreport");
            var seen = await TwoPlayersJourneyTests.WaitForReport(peer, r => r.Find(me) != null && r.Find(other) != null, "both players", from);
            var own = seen.Find(me)!.Position;
            var target = seen.Find(other)!.Position;
            float turn = TwoPlayersJourneyTests.Turn(seen.ViewHeading, own, target);
            pointerX += (int)MathF.Round(turn / TwoPlayersJourneyTests.TurnPerPixel);
            float distance = new System.Numerics.Vector2(target.X - own.X, target.Z - own.Z).Length();
            if (distance <= 1.1f)
            {
                peer.Steer($"move {pointerX} 360\nframes 2");
                return;
            }
            peer.Steer($"move {pointerX} 360\nframes 2\nkey down W\nwait {Math.Min(0.6, (distance - 0.9) / 5):0.00}\nkey up W\nframes 5");
        }
        Assert.Fail($"{me} never came within reach of {other}");
    }

    [Fact]
    public async Task A_line_typed_by_one_client_reaches_the_others_under_its_name_and_a_kill_shows_on_both_scoreboards_and_as_a_badge()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        await using var ash = Peers.StartClient("client 1", "Ash", port);
        await using var birch = Peers.StartClient("client 2", "Birch", port);
        foreach (var client in new[] { ash, birch })
        {
            // the character has come when its starter kit is put in its hands
            await client.WaitFor("use item", Deadline);
        }
        await host.WaitFor("Birch", Deadline);

        ash.Steer("tap Return\nframes 3\ntype  hello from the huts \nframes 3\nscreenshot shots/typing.png\nframes 1\ntap Return\nframes 3");
        const string line = "Chat: <color=yellow>Ash : </color>hello from the huts";
        await birch.WaitFor(line, Deadline);
        await host.WaitFor(line, Deadline);
        await ash.WaitFor(line, Deadline);
        birch.Steer("frames 10\nscreenshot shots/chat.png\nframes 1");
        await birch.WaitFor("Screenshot saved to", Deadline);

        // Birch walks up to Ash and strikes with the machete until Ash falls
        await Approach(birch, "Birch", "Ash");
        for (int blow = 0; blow < 40 && !ash.Lines.Any(l => l.Contains("Kill message: ", StringComparison.Ordinal)); blow++)
        {
            await Approach(birch, "Birch", "Ash");
            birch.Steer($"click {pointerX} 360\nwait 0.7");
        }
        const string kill = "Kill message: Birch <color='#FF9900'>Kill</color> Ash";
        await ash.WaitFor(kill, Deadline);
        await birch.WaitFor(kill, Deadline);
        birch.Steer("frames 5\nscreenshot shots/badge.png\nframes 1\ntap Tab\nframes 10\nscreenshot shots/scores.png\nframes 1\ntap Tab");
        // both under the team the host gave them, with the kill and the death the host counted (the dead
        // player's HUD, and its Tab, wait for the respawn)
        static bool Board(string l) => l.StartsWith("Scoreboard: Survivors, ", StringComparison.Ordinal) && l.Contains("Ash 0/1", StringComparison.Ordinal) && l.Contains("Birch 1/0", StringComparison.Ordinal);
        await birch.WaitFor(Board, "the scoreboard with the kill", Deadline);
        await birch.WaitFor(l => l.Contains("scores.png", StringComparison.Ordinal), "the scoreboard picture", Deadline);

        ash.Steer("quit", last: true);
        birch.Steer("wait 0.5\nquit", last: true);
        var ashRun = await ash.Ended(Deadline);
        var birchRun = await birch.Ended(Deadline);
        host.Interrupt();
        var server = await host.Ended(Deadline);
        Assert.True(ashRun.ExitCode == 0, ashRun.ToString());
        Assert.True(birchRun.ExitCode == 0, birchRun.ToString());
        Assert.True(server.ExitCode == 0, server.ToString());
        // one line each: Return opened the field and sent it, never twice
        Assert.Single(birchRun.Log.Split('\n'), l => l.Contains("Chat: ", StringComparison.Ordinal));
    }
}
