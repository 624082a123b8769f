using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;
using Ashfields.Net;

namespace Ashfields.Game.Net;

/// <summary>A one-line summary of the bytes the running network sends: in all and the game's own, each per second.</summary>
public sealed class NetworkTracer : Behaviour
{
    public int userbyteTmp;
    public int totalbyteTmp;
    public float timeTmp;
    public int userbytePerSec;
    public int totalbytePerSec;
    int shownTotal = -1;
    int shownUser = -1;
    int shownTotalPerSec;
    int shownUserPerSec;
    int totalNow;
    int userNow;
    bool running;
    string detail = "";

    /// <summary>The summary line; built when read and the counts changed, so a hidden tracer formats nothing.</summary>
    public string Detail
    {
        get
        {
            if (!running)
            {
                return "";
            }
            if (totalNow != shownTotal || userNow != shownUser || totalbytePerSec != shownTotalPerSec || userbytePerSec != shownUserPerSec)
            {
                (shownTotal, shownUser, shownTotalPerSec, shownUserPerSec) = (totalNow, userNow, totalbytePerSec, userbytePerSec);
                detail = $"Server Total byte ({totalNow}):{totalbytePerSec}byte/sec | User total byte ({userNow}):{userbytePerSec}byte/sec";
            }
            return detail;
        }
    }
    public static NetworkTracer? instance;
    public bool ShowGUI;

    protected override void Start() => instance = this;

    protected override void Update()
    {
        if (!TrafficSource.IsRunning(World, out var network))
        {
            running = false;
            return;
        }
        int u = TrafficSource.Clamp(network.GameTraffic.BytesOut);
        int f = TrafficSource.Clamp(network.Traffic.BytesOut);
        if (Time.Now >= timeTmp + 1)
        {
            userbytePerSec = u - userbyteTmp;
            totalbytePerSec = f - totalbyteTmp;
            userbyteTmp = u;
            totalbyteTmp = f;
            timeTmp = Time.Now;
        }
        running = true;
        totalNow = f;
        userNow = u;
    }

    protected override void OnGUI()
    {
        if (ShowGUI)
        {
            Gui.Label(new Rect(5, 5, Screen.Width, 30), Detail);
        }
    }
}

/// <summary>Where the tracers read the traffic: the world's network, while it runs.</summary>
static class TrafficSource
{
    public static bool IsRunning(World? world, out NetworkManager network)
    {
        network = world?.GetService<NetworkManager>()!;
        return network.IsAlive() && (network.IsServer || network.IsClient);
    }

    /// <summary>Counters are kept as whole numbers; a long game saturates instead of wrapping.</summary>
    public static int Clamp(long bytes) => bytes > int.MaxValue ? int.MaxValue : (int)bytes;
}
