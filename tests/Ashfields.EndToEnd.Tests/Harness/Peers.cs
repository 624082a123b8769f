using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Ashfields.EndToEnd.Tests.Harness;

/// <summary>Starting the peers of a multiplayer game: a headless host on a port of its own choosing, and clients that join it.</summary>
public static partial class Peers
{
    public static readonly TimeSpan StartDeadline = TimeSpan.FromSeconds(90);

    /// <summary>A headless host of the level, on a free port, reporting every character each second.</summary>
    public static LiveGame StartHost(params string[] more) =>
        LiveGame.Start("host", ["--server", "--level", "ashfields", "--port", FreeUdpPort().ToString(CultureInfo.InvariantCulture), "--report", "1", .. more], window: false);

    /// <summary>A UDP port nobody holds right now.</summary>
    public static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>Waits until the host listens and answers its port.</summary>
    public static async Task<int> ListeningPort(LiveGame host)
    {
        int at = await host.WaitFor("Server for level 'ashfields' listening on port ", StartDeadline);
        var m = ListenLine().Match(host.Lines[at]);
        Assert.True(m.Success, host.Lines[at]);
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"listening on port (\d+)")]
    private static partial Regex ListenLine();
}
