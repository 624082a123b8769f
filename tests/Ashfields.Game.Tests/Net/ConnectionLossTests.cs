/*
 * Checks the reason a client keeps after losing its game, and the sentence the menu makes of it.
 * Three tests run peers in a GameNetRig, end the connection in different ways and read
 * TakeLostConnection inside the peer's world; the theory needs no connection and compares
 * ConnectionLossNotice.Explain with the localization table.
 */
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.Localization;
using Ashfields.Net;

namespace Ashfields.Game.Tests.Net;

/// <summary>Why a game ended, as the menu tells the player: kept for a client that lost its host, never for leaving by choice.</summary>
public sealed class ConnectionLossTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for every test case, so each has its own rig and Dispose ends
    /// it.
    /// </summary>
    readonly GameNetRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_client_keeps_the_reason_its_host_went_and_the_host_keeps_none()
    {
        var host = rig.StartHost();
        var client = rig.JoinClient();
        host.Do(host.Network.StopHost);
        rig.PumpUntil(() => !client.Network.IsClient, "the client to see its host go");
        Assert.Null(host.Do(host.Network.TakeLostConnection));
        Assert.Equal(NetProtocol.Reasons.HostStopped, client.Do(client.Network.TakeLostConnection));
        // told once: the menu does not show it again
        Assert.Null(client.Do(client.Network.TakeLostConnection));
    }

    [Fact]
    public void Leaving_by_choice_says_nothing()
    {
        rig.StartHost();
        var client = rig.JoinClient();
        client.Do(client.Network.Disconnect);
        Assert.Null(client.Do(client.Network.TakeLostConnection));
    }

    [Fact]
    public void A_join_that_finds_no_host_keeps_the_failure()
    {
        // Made with NewPeer, because JoinClient takes its port from a running host and there is
        // none.
        var client = rig.NewPeer("client", "Bob", "B");
        // a port nobody listens on: the transport gives up after its attempts
        client.Network.NetworkPort = Ports.FreeUdpPort();
        client.Network.DisconnectTimeout = 1f;
        // Starting succeeds even though nobody answers; the failure shows only in later frames,
        // hence the pumping.
        Assert.True(client.Do(client.Network.StartClient));
        rig.PumpUntil(() => !client.Network.IsClient, "the join to fail", maxFrames: 20000);
        Assert.Equal(NetProtocol.Reasons.ConnectionFailed, client.Do(client.Network.TakeLostConnection));
    }

    /// <summary>
    /// An unknown reason falls to "lost.other", which quotes it. The address appears only for a
    /// failed connection, with an IPv6 host in brackets: "::1" and 7000 give "[::1]:7000".
    /// </summary>
    [Theory]
    [InlineData(NetProtocol.Reasons.TimedOut, "lost.timed_out", "", "The host stopped answering (timed out)")]
    [InlineData(NetProtocol.Reasons.ConnectionFailed, "lost.failed", "[::1]:7000", "No game answered at [::1]:7000")]
    [InlineData(NetProtocol.Reasons.HostStopped, "lost.host_stopped", "", "The host ended the game")]
    [InlineData(NetProtocol.Reasons.ServerFull, "lost.full", "", "The game is full")]
    [InlineData("invalid ticket", "lost.other", "invalid ticket", "Disconnected: invalid ticket")]
    public void Each_reason_is_told_in_the_players_words(string reason, string key, string value, string english)
    {
        var table = LocalizationManager.GetInstance;
        Assert.True(table.TryGetBoth(key, out var zh, out var en));
        Assert.Equal(english, en.Replace("{0}", value, StringComparison.Ordinal));
        // Explain answers in the table's current language, so the expected text is picked the same
        // way.
        var shown = table.language == LocalizationManager.chinese ? zh : en;
        Assert.Equal(shown.Replace("{0}", value, StringComparison.Ordinal), ConnectionLossNotice.Explain(reason, "::1", 7000));
    }

    static class Ports
    {
        public static int FreeUdpPort()
        {
            // Port 0 lets the system pick a free port; the probe closes on return, leaving nobody
            // listening there.
            using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
    }
}
