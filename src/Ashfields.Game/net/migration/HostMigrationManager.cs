using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Save;
using Ashfields.Net;

namespace Ashfields.Game.Net.Migration;

/// <summary>
/// On the network gameplay object. Each client offers the host a port it could host on; the host tells every
/// client the order of who takes over whenever the candidates change (and a newcomer when it offers), and
/// each player's pack as the host holds it whenever that pack changes. Where the characters stand, their
/// health, food and water, and the rest of the world reach every client anyway, on the state stream. The
/// client's <see cref="HostSuccession"/> keeps it all for the day the host goes. Nothing is sent, built or
/// allocated while nothing changes. The host also watches its round trip and names the next host when it
/// grows slow, for whoever wants to know.
/// </summary>
public sealed partial class HostMigrationManager : NetworkBehaviour
{
    /// <summary>A round trip this long (seconds) or longer asks who would take over.</summary>
    public const float SlowRoundTrip = 0.070f;

    /// <summary>The longest pack entry a host sends or a client takes.</summary>
    public const int MaxHeldPlayerLength = 8000;

    /// <summary>Write the round trip to the log every frame.</summary>
    public bool debug;

    /// <summary>Whether this peer is the one the last choice named.</summary>
    public bool youAreNewHost;

    /// <summary>The client the last choice named; none before a choice or without candidates.</summary>
    public SuccessionCandidate? newHostInfo;

    /// <summary>The connection whose round trip is watched: the host's own client's.</summary>
    public NetworkConnection? client;

    /// <summary>Seconds between two looks at the players' packs for a change.</summary>
    public float PackCheckInterval = 0.25f;

    /// <summary>A pack as it was last sent: the character it was on, its slots' change count, the held slot, the digest.</summary>
    struct SentPack
    {
        public uint Character;
        public int Changes;
        public int HeldSlot;
        public string? Digest;
        public string UserId;
        public string Line;
    }

    /// <summary>On the host: the port each client offered to host on.</summary>
    readonly Dictionary<NetworkConnection, int> offers = [];
    readonly Dictionary<NetworkConnection, SentPack> packs = [];
    readonly List<SuccessionCandidate> candidates = [];
    readonly List<NetworkConnection> gone = [];
    double nextPackCheckAt;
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
        bool newcomer = !offers.ContainsKey(sender);
        offers[sender] = port;
        candidatesChanged = true;
        if (newcomer)
        {
            // a newcomer learns the packs the others already have; the plan follows, to everyone
            foreach (var pack in packs.Values)
            {
                CallRpcHeldPlayer(sender, pack.Character, pack.Line);
            }
        }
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

    /// <summary>A player's pack as the host holds it, on the character object <paramref name="character"/>.</summary>
    [ClientRpc(MaxStringLength = MaxHeldPlayerLength)]
    void RpcHeldPlayer(uint character, string line)
    {
        if (IsServer || Drova.gameNetwork is not { } network)
        {
            return;
        }
        if (HeldPlayer.TryRead(line, character) is not { } player)
        {
            Log.Warning("A held pack from the host was refused: it cannot be read");
            return;
        }
        HostSuccession.For(network).LearnHeld(player);
    }

    /// <summary>The player of <paramref name="userId"/> left: its pack no longer counts.</summary>
    [ClientRpc(MaxStringLength = PlayerConnector.MaxTextLength)]
    void RpcForgetHeld(string userId)
    {
        if (!IsServer && Drova.gameNetwork is { } network)
        {
            HostSuccession.For(network).ForgetHeld(userId);
        }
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
        if (ForgetGoneOffers(network) || candidatesChanged)
        {
            candidatesChanged = false;
            SentPlan = BuildPlan(network);
            CallRpcSuccession(SentPlan.Write());
        }
        double now = Time.UnscaledNow;
        if (now >= nextPackCheckAt)
        {
            nextPackCheckAt = now + PackCheckInterval;
            SendChangedPacks(network);
        }
    }

    /// <summary>
    /// Sends the pack of each client whose character changed its slots, its held item or its proof since the
    /// last send (or is a new character); reading the counters allocates nothing.
    /// </summary>
    void SendChangedPacks(GameNetwork network)
    {
        if (Drova.playerSave is not { } save)
        {
            return;
        }
        foreach (var (conn, _) in offers)
        {
            if (conn.PlayerObject?.GetComponent<CharacterSystem>() is not { UserID.Length: > 0 } character || ((ISavedCharacter)character).Inventory is not { } inventory)
            {
                continue;
            }
            int held = inventory.Equipment?.HeldSlotIndex ?? 0;
            bool wasSent = packs.TryGetValue(conn, out var sent) && sent.UserId == character.UserID;
            // a user's digest never changes once known, so it is looked up (a store read) only until then
            string? digest = wasSent && sent.Digest != null ? sent.Digest : network.Identities.DigestOf(character.UserID);
            if (wasSent && sent.Character == character.NetId && sent.Changes == inventory.UpdateCount && sent.HeldSlot == held && sent.Digest == digest)
            {
                continue;
            }
            if (save.RecordOfHeld(character.UserID, character.UserName, character) is not { } record ||
                new HeldPlayer(digest ?? "", record).Write() is not { Length: <= MaxHeldPlayerLength } line)
            {
                continue;
            }
            packs[conn] = new SentPack { Character = character.NetId, Changes = inventory.UpdateCount, HeldSlot = held, Digest = digest, UserId = character.UserID, Line = line };
            CallRpcHeldPlayer(character.NetId, line);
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
        foreach (var (conn, _) in offers)
        {
            if (!network.HasConnection(conn))
            {
                gone.Add(conn);
            }
        }
        foreach (var conn in gone)
        {
            offers.Remove(conn);
            if (packs.Remove(conn, out var pack))
            {
                CallRpcForgetHeld(pack.UserId);
            }
        }
        return gone.Count > 0;
    }

    /// <summary>The candidates by connection id, lowest first; the players' packs go on their own.</summary>
    SuccessionPlan BuildPlan(GameNetwork network)
    {
        candidates.Clear();
        foreach (var (conn, port) in offers)
        {
            candidates.Add(new SuccessionCandidate(conn.Id, HostPartOf(conn.Address), port));
        }
        candidates.Sort((a, b) => a.ConnectionId.CompareTo(b.ConnectionId));
        string scene = World!.Scenes.ActiveSceneName ?? network.OnlineScene;
        var match = network.HostedMatch is { SuccessionToken.Length: > 0 } hosted ? new SuccessionMatch(hosted.NetworkId, hosted.SuccessionToken) : null;
        return new SuccessionPlan(scene, network.MaxConnections, [.. candidates], [], match);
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
