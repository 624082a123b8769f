using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Net;

namespace Ashfields.Game.Net.Migration;

/// <summary>
/// On the network gameplay object. Each client offers the host a port it could host on; the host sends every
/// client, each <see cref="PlanInterval"/> and whenever the candidates change, the order of who takes over and
/// every player's character as the host holds it. The client's <see cref="HostSuccession"/> keeps the last
/// plan for the day the host goes. The host also watches its round trip and names the next host when it
/// grows slow, for whoever wants to know.
/// </summary>
public sealed partial class HostMigrationManager : NetworkBehaviour
{
    /// <summary>A round trip this long (seconds) or longer asks who would take over.</summary>
    public const float SlowRoundTrip = 0.070f;

    /// <summary>Write the round trip to the log every frame.</summary>
    public bool debug;

    /// <summary>Whether this peer is the one the last choice named.</summary>
    public bool youAreNewHost;

    /// <summary>The client the last choice named; none before a choice or without candidates.</summary>
    public SuccessionCandidate? newHostInfo;

    /// <summary>The connection whose round trip is watched: the host's own client's.</summary>
    public NetworkConnection? client;

    /// <summary>Seconds between two plans sent while nothing changes.</summary>
    public float PlanInterval = 1f;

    /// <summary>On the host: the port each client offered to host on.</summary>
    readonly Dictionary<NetworkConnection, int> offers = [];
    readonly List<SuccessionCandidate> candidates = [];
    readonly List<HeldPlayer> players = [];
    readonly List<NetworkConnection> gone = [];
    double nextPlanAt;
    bool candidatesChanged;
    bool offered;

    /// <summary>The last plan this host sent; none before the first.</summary>
    public SuccessionPlan? SentPlan { get; private set; }

    /// <summary>Whether a round trip of <paramref name="seconds"/> asks for a new host.</summary>
    public static bool NeedsNewHost(float seconds) => seconds >= SlowRoundTrip;

    /// <summary>On a client, once it is in the game: offers the host a port to host on, once per game.</summary>
    void OfferHosting(GameNetwork network)
    {
        if (offered || !network.IsClientReady)
        {
            return;
        }
        offered = true;
        var succession = HostSuccession.For(network);
        if (succession.OfferedPort <= 0)
        {
            succession.OfferedPort = FreeUdpPort();
        }
        SendCmdOfferHosting(succession.OfferedPort);
    }

    /// <summary>
    /// A client offers to host on <paramref name="port"/>. Any client may offer for itself only: the sender is
    /// the connection the offer came through, whatever else it says.
    /// </summary>
    [Command(RequiresAuthority = false)]
    void CmdOfferHosting(int port, NetworkConnection? sender)
    {
        if (sender == null || sender.IsLocal || port is < 1 or > 65535)
        {
            Log.Warning($"Hosting offer refused: {sender?.ToString() ?? "no connection"} offered port {port}");
            return;
        }
        offers[sender] = port;
        candidatesChanged = true;
    }

    /// <summary>Every client takes the plan its host sent; the host's own client already knows it.</summary>
    [ClientRpc(MaxStringLength = SuccessionPlan.MaxTextLength)]
    void RpcSuccession(string text)
    {
        if (IsServer || Drova.gameNetwork is not { } network || network.ClientConnection is not { } own)
        {
            return;
        }
        if (!SuccessionPlan.TryRead(text, out var plan, out var reason))
        {
            Log.Warning($"Host succession plan refused: {reason}");
            return;
        }
        HostSuccession.For(network).Learn(plan!, own.Id);
    }

    protected override void Update()
    {
        if (Drova.gameNetwork is not { } network)
        {
            return;
        }
        if (!IsServer)
        {
            OfferHosting(network);
            return;
        }
        WatchRoundTrip(network);
        double now = Time.UnscaledNow;
        if (ForgetGoneOffers(network) || candidatesChanged || now >= nextPlanAt)
        {
            candidatesChanged = false;
            nextPlanAt = now + PlanInterval;
            SentPlan = BuildPlan(network);
            CallRpcSuccession(SentPlan.Write());
        }
    }

    void WatchRoundTrip(GameNetwork network)
    {
        client = network.ClientConnection;
        float rtt = client?.RoundTripTime ?? 0f;
        if (NeedsNewHost(rtt))
        {
            newHostInfo = SentPlan is { Candidates.Count: > 0 } plan ? plan.Candidates[0] : null;
            youAreNewHost = false; // the host is never its own successor
        }
        if (debug)
        {
            Log.Info("Ping: " + (rtt * 1000f).ToString("0", CultureInfo.InvariantCulture) + "ms");
        }
    }

    bool ForgetGoneOffers(GameNetwork network)
    {
        gone.Clear();
        foreach (var conn in offers.Keys)
        {
            if (!network.Connections.Contains(conn))
            {
                gone.Add(conn);
            }
        }
        foreach (var conn in gone)
        {
            offers.Remove(conn);
        }
        return gone.Count > 0;
    }

    /// <summary>The candidates by connection id, lowest first, and each player's character as this host holds it.</summary>
    SuccessionPlan BuildPlan(GameNetwork network)
    {
        candidates.Clear();
        foreach (var (conn, port) in offers)
        {
            candidates.Add(new SuccessionCandidate(conn.Id, HostPartOf(conn.Address), port));
        }
        candidates.Sort((a, b) => a.ConnectionId.CompareTo(b.ConnectionId));
        players.Clear();
        if (Drova.playerSave is { } save)
        {
            foreach (var character in World!.FindObjectsOfType<CharacterSystem>())
            {
                if (character.UserID.Length > 0 && character.Identity?.Owner != null &&
                    save.RecordOfHeld(character.UserID, character.UserName, character) is { } record)
                {
                    players.Add(new HeldPlayer(network.Identities.DigestOf(character.UserID) ?? "", record));
                }
            }
        }
        string scene = World!.Scenes.ActiveSceneName ?? network.OnlineScene;
        var match = network.HostedMatch is { SuccessionToken.Length: > 0 } hosted ? new SuccessionMatch(hosted.NetworkId, hosted.SuccessionToken) : null;
        return new SuccessionPlan(scene, network.MaxConnections, [.. candidates], [.. players], match);
    }

    /// <summary>The host part of a connection's address ("127.0.0.1:5000", "[::1]:5000", "::ffff:10.0.0.2:5000").</summary>
    public static string HostPartOf(string address)
    {
        string host = address;
        if (address.StartsWith('[') && address.IndexOf(']') is var close and > 0)
        {
            host = address[1..close];
        }
        else if (address.Count(c => c == ':') == 1)
        {
            host = address[..address.IndexOf(':')];
        }
        else if (address.LastIndexOf(':') is var last and > 0 && IPAddress.TryParse(address[..last], out _) && !IPAddress.TryParse(address, out _))
        {
            host = address[..last];
        }
        return IPAddress.TryParse(host, out var ip) && ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4().ToString() : host;
    }

    /// <summary>A UDP port nobody holds now, for this client to host on should its turn come.</summary>
    static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
