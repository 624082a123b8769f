using Ashfields.EndToEnd.Tests.Harness;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>A headless host and two windowed clients as separate processes: a chat line and the scoreboard on every peer.</summary>
public class ChatAndScoreProcessTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    [Fact]
    public async Task A_line_typed_by_one_client_reaches_the_host_and_the_other_under_its_name_and_both_scoreboards_list_both_players()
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
        birch.Steer("frames 10\nscreenshot shots/chat.png\nframes 1\ntap Tab\nframes 10\nscreenshot shots/scores.png\nframes 1\ntap Tab");
        ash.Steer("tap Tab\nframes 5\ntap Tab");
        // both under the team the host gave them, in the order they joined, neither with a kill or a death
        static bool Board(string l) => l.StartsWith("Scoreboard: Survivors, ", StringComparison.Ordinal) && l.Contains("Ash 0/0", StringComparison.Ordinal) && l.Contains("Birch 0/0", StringComparison.Ordinal);
        await birch.WaitFor(Board, "the scoreboard with both players", Deadline);
        await ash.WaitFor(Board, "the scoreboard with both players", Deadline);
        await birch.WaitFor("Screenshot saved to", Deadline);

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
