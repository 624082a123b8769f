using Ashfields.EndToEnd.Tests.Harness;
using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>A join that finds nobody at the address: the player is told so on screen, and the game goes on at the menu.</summary>
public class ConnectionLossJourneyTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    [Fact]
    public async Task A_join_to_a_closed_port_shows_why_it_failed_in_a_message_box()
    {
        GameProcess.RequireXvfb();
        await using var client = Peers.StartClient("client", "Ash", Peers.FreeUdpPort());
        int at = await client.WaitFor("Connection lost: connection failed", Deadline);
        client.Steer("frames 10\nscreenshot shots/failed.png\nframes 1\nquit", last: true);
        var run = await client.Ended(Deadline);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Scene loaded: ashfields", run.Log);
        var shot = DrawnShot(run, "failed");
        Assert.True(Contrast(shot, MessageBox) > 100, $"no message on screen after the join failed (line {at})\n{run}");
    }
}
