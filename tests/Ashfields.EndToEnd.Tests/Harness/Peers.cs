using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Core;

namespace Ashfields.EndToEnd.Tests.Harness;

/// <summary>Starting the peers of a multiplayer game: a headless host on a port of its own choosing, and clients that join it.</summary>
public static partial class Peers
{
    public static readonly TimeSpan StartDeadline = GameProcess.Deadline;

    /// <summary>A headless host of the level, on a free port, reporting every character each second.</summary>
    public static LiveGame StartHost(params string[] more) =>
        LiveGame.Start("host", ["--server", "--level", "ashfields", "--port", FreeUdpPort().ToString(CultureInfo.InvariantCulture), "--report", "1", .. more], window: false);

    const int FirstPort = 20000, PortSpan = 12000;

    static int lastPort = Random.Shared.Next(PortSpan);

    /// <summary>
    /// A UDP port nobody holds right now, taken below the system's ephemeral range: a port the system handed
    /// out could be handed to another process between this probe and the game binding it.
    /// </summary>
    public static int FreeUdpPort()
    {
        for (int attempt = 0; ; attempt++)
        {
            // handed out in turn, so two tests running side by side in this process never get the same one
            int port = FirstPort + (int)((uint)Interlocked.Increment(ref lastPort) % PortSpan);
            try
            {
                using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException) when (attempt < 100)
            {
                // held by someone: try another
            }
        }
    }

    /// <summary>
    /// A windowed client that joins the host on <paramref name="port"/> as <paramref name="player"/> (stored in
    /// its fresh profile as the last name played, as the menu would leave it) and waits for its script's first
    /// step. The pointer starts in the middle of the window, so a later "move" turns the view by its distance.
    /// </summary>
    public static LiveGame StartClient(string name, string player, int port, params string[] more)
    {
        var profile = Directory.CreateTempSubdirectory("ashfields-e2e-").FullName;
        using (var store = new SqlitePreferenceStore(profile))
        {
            store.SetString(GameManager.UserNameKey, player);
            store.Save();
        }
        var script = Path.Combine(profile, "script.txt");
        File.WriteAllText(script, "move 640 360\nframes 1\n" + LiveGame.AwaitStep(1) + "\n");
        return LiveGame.Start(name, ["--connect", $"127.0.0.1:{port}", "--script", script, "--mute", .. more], window: true, profile);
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
