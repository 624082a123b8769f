using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Net;

/// <summary>
/// The network of one world: host (a server with this world's own client joined in memory), server only,
/// or client. It sits on an object kept across loads, loads the online scene when a game starts and the
/// offline scene when it ends, and calls its virtual moments, which the game's manager overrides.
/// Polling and sending happen in <see cref="NetworkSystem"/>, on the world's thread.
/// </summary>
public class NetworkManager : Behaviour
{
    public const int DefaultPort = 7777;

    readonly HashSet<string> spawnable = new(StringComparer.Ordinal);
    ServerSession? server;
    ClientSession? client;
    TransportStatistics closedTotals;

    /// <summary>Connections a server takes, the host's own client included (1 for a single-player game).</summary>
    public int MaxConnections { get; set; } = 4;

    /// <summary>The server a client connects to: a name or an address.</summary>
    public string NetworkAddress { get; set; } = "localhost";

    /// <summary>The port a server listens on (0 takes a free one: read <see cref="ListenPort"/>) and a client connects to.</summary>
    public int NetworkPort { get; set; } = DefaultPort;

    /// <summary>The local address a server listens on; empty for every interface.</summary>
    public string ServerBindAddress { get; set; } = "";

    /// <summary>The scene every peer loads when a game starts; empty keeps the scene the server is in.</summary>
    public string OnlineScene { get; set; } = "";

    /// <summary>The scene a peer returns to when its game ends; empty stays where it is.</summary>
    public string OfflineScene { get; set; } = "";

    /// <summary>
    /// What carries the packets: null takes the world's <see cref="INetTransport"/> service when it has one
    /// (a test's in-memory network), else the sockets.
    /// </summary>
    public INetTransport? Transport { get; set; }

    /// <summary>Seconds without a packet from a peer before it counts as gone.</summary>
    public float DisconnectTimeout { get; set; } = 5f;

    /// <summary>
    /// Seconds without a packet from its server after which a client counts it gone; 0 takes
    /// <see cref="DisconnectTimeout"/>. The transport pings four times in this span, so silence this long is
    /// a host that died or a link that broke, not a slow frame (the transport's thread answers pings).
    /// </summary>
    public float HostTimeout { get; set; }

    /// <summary>Seconds a client keeps asking a server to let it in before the attempt fails with "connection failed".</summary>
    public float ConnectTimeout { get; set; } = TransportOptions.DefaultConnectTimeout;

    /// <summary>A client keeps <see cref="LastHostWorld"/> when its host goes.</summary>
    public bool KeepHostWorld { get; set; }

    /// <summary>The server's objects as this client held them when its host last went; none before.</summary>
    public WorldSnapshot? LastHostWorld { get; internal set; }

    /// <summary>Hands over <see cref="LastHostWorld"/> and forgets it.</summary>
    public WorldSnapshot? TakeLastHostWorld()
    {
        var world = LastHostWorld;
        LastHostWorld = null;
        return world;
    }

    /// <summary>A short text a client sends with its connect request (a matchmaking ticket).</summary>
    public string ConnectData { get; set; } = "";

    /// <summary>The name a server gives in its answer to LAN discovery.</summary>
    public string ServerName { get; set; } = "Ashfields";

    public bool AnswerDiscovery { get; set; } = true;

    /// <summary>Invalid messages a connection may send before the server drops it.</summary>
    public int MaxViolations { get; set; } = 10;

    /// <summary>Network ticks a second: each sends every client one packet of the state that changed.</summary>
    public float StateTickRate { get; set; } = 20f;

    /// <summary>Metres from a client's player beyond which an object's state goes at the slow rate (unseen creatures).</summary>
    public float SlowStateDistance { get; set; } = 60f;

    /// <summary>Seconds between two state updates of an object at the slow rate.</summary>
    public float SlowStateInterval { get; set; } = 1f;

    /// <summary>Metres beyond which an object's state is not sent at all, until it comes nearer (0: no cut-off).</summary>
    public float StateCutoffDistance { get; set; } = 150f;

    /// <summary>Judges a connect request: null admits it, a text refuses it with that reason.</summary>
    public Func<ConnectionRequestInfo, string?>? ConnectionApprover { get; set; }

    /// <summary>
    /// A slow check after <see cref="ConnectionApprover"/> (a ticket asked of the matchmaking service): the
    /// request waits, the frame goes on, and the verdict is read on the world's thread when it comes.
    /// </summary>
    public Func<ConnectionRequestInfo, Task<string?>>? ConnectionApproverAsync { get; set; }

    /// <summary>Seconds a slow check may take before the request is refused; below the 5 s a client keeps asking.</summary>
    public float ApprovalTimeout { get; set; } = 4f;

    /// <summary>
    /// Seconds a new connection has to answer the server's hello. Until it does it is not a player: it is
    /// not counted toward <see cref="MaxConnections"/>, and past this it is dropped. Generous, because a
    /// newcomer holds no player's slot while it waits (the queue of newcomers is bounded and lets the oldest
    /// go), and a client starting up on a loaded machine can take seconds for a frame.
    /// </summary>
    public float HandshakeTimeout { get; set; } = 10f;

    /// <summary>
    /// Connections that have not finished the handshake (and requests waiting on a slow check) the server
    /// holds at once; a request past it pushes out the oldest of them, so a flood cannot freeze the queue.
    /// </summary>
    public int MaxPendingConnections { get; set; } = 64;

    /// <summary>
    /// Connect requests one address may make in <see cref="ConnectAttemptWindow"/> seconds; past it they are
    /// dropped without an answer. 0 lifts the limit (loopback tests, where every peer shares an address).
    /// </summary>
    public int ConnectAttemptsPerAddress { get; set; } = 8;

    public float ConnectAttemptWindow { get; set; } = 10f;

    public bool IsServer => server is { IsActive: true };

    public bool IsHost => server is { IsActive: true, LocalConnection: not null };

    public bool IsClient => IsHost || client is { IsActive: true };

    /// <summary>This world's client is in the server's scene and has every object.</summary>
    public bool IsClientReady => IsHost ? server!.LocalConnection!.IsReady : client is { IsReady: true };

    /// <summary>The port the server really listens on.</summary>
    public int ListenPort => server?.Port ?? 0;

    /// <summary>This world's client connection: the local one on a host, the one to the server on a client.</summary>
    public NetworkConnection? ClientConnection => IsHost ? server!.LocalConnection : client?.Connection;

    /// <summary>On a server: connections still in their handshake and requests waiting on a slow check.</summary>
    public int PendingConnections => server?.PendingCount ?? 0;

    /// <summary>The server's connections, the host's own client included.</summary>
    public IReadOnlyCollection<NetworkConnection> Connections => server?.Connections ?? [];

    /// <summary>Whether <paramref name="conn"/> is still one of the server's connections (a look-up; it allocates nothing).</summary>
    public bool HasConnection(NetworkConnection conn) => server != null && server.HasConnection(conn);

    /// <summary>The server's clock: its own on the server, estimated from its time messages on a client.</summary>
    public double NetworkTime => client is { IsActive: true } c ? c.ServerTime : LocalTime;

    /// <summary>Everything the transport sent and received, its handshakes, pings and acknowledgements included.</summary>
    public TrafficCounters Traffic { get; } = new();

    /// <summary>The game's messages alone.</summary>
    public TrafficCounters GameTraffic { get; } = new();

    public IReadOnlyCollection<string> SpawnableTemplates => spawnable;

    internal ServerSession? Server => server;

    internal ClientSession? Client => client;

    internal INetTransport ResolveTransport() => Transport ?? World?.GetService<INetTransport>() ?? LiteNetTransport.Shared;

    internal double LocalTime => World?.Clock.RealtimeSinceStartup ?? 0;

    protected override void Awake() => SetUp();

    /// <summary>One manager a world: it keeps its object across loads and brings the network system.</summary>
    bool SetUp()
    {
        var world = World;
        if (world == null || GameObject.IsTemplate)
        {
            return false;
        }
        var existing = world.GetService<NetworkManager>();
        if (existing.IsAlive() && existing != this)
        {
            Log.Error($"This world already has a NetworkManager on '{existing.Name}'; the one on '{Name}' is removed");
            world.Destroy(this);
            return false;
        }
        world.SetService<NetworkManager>(this);
        GameObject.KeepAcrossLoads();
        if (world.GetSystem<NetworkSystem>() == null)
        {
            world.AddSystem(new NetworkSystem());
        }
        return true;
    }

    // ---------------------------------------------------------------- starting and stopping

    public bool StartServer() => StartServerCore(false);

    /// <summary>Starts a server and joins this world's own client to it in memory.</summary>
    public bool StartHost() => StartServerCore(true);

    bool StartServerCore(bool host)
    {
        if (!CanStart())
        {
            return false;
        }
        var session = new ServerSession(this, World!);
        if (!session.Start(ServerBindAddress, NetworkPort))
        {
            Log.Error($"The server could not listen on port {NetworkPort}");
            return false;
        }
        server = session;
        Log.Info($"Server listening on port {session.Port}");
        Raise(static m => m.OnStartServer(), nameof(OnStartServer));
        session.EnterOnlineScene(OnlineScene);
        if (host)
        {
            Raise(static m => m.OnStartClient(), nameof(OnStartClient));
            session.AddLocalClient();
        }
        return true;
    }

    /// <summary>Connects to <see cref="NetworkAddress"/>:<see cref="NetworkPort"/> with <see cref="ConnectData"/>.</summary>
    public bool StartClient()
    {
        if (!CanStart())
        {
            return false;
        }
        var session = new ClientSession(this, World!);
        bool started;
        try
        {
            started = session.Start(NetworkAddress, NetworkPort, ConnectData);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException)
        {
            Log.Warning($"Cannot reach {NetworkAddress}: {e.Message}");
            started = false;
        }
        if (!started)
        {
            Log.Error($"The client could not connect to {NetworkAddress}:{NetworkPort}");
            return false;
        }
        client = session;
        Log.Info($"Connecting to {NetworkAddress}:{NetworkPort}");
        Raise(static m => m.OnStartClient(), nameof(OnStartClient));
        return true;
    }

    /// <summary>
    /// Connects to another address than the last one (a new host after the old one went): the address, port
    /// and connect text become this manager's settings, as for <see cref="StartClient"/>.
    /// </summary>
    public bool ConnectTo(string address, int port, string connectData = "")
    {
        NetworkAddress = address;
        NetworkPort = port;
        ConnectData = connectData;
        return StartClient();
    }

    bool CanStart()
    {
        if (IsServer || client != null)
        {
            Log.Warning("The network is already running; stop it before starting again");
            return false;
        }
        return SetUp();
    }

    public void StopHost() => StopServer();

    /// <summary>Stops the server: its clients get the reason and go back to their offline scene, so does this world.</summary>
    public void StopServer()
    {
        if (server is not { IsActive: true } session)
        {
            return;
        }
        var local = session.LocalConnection;
        session.Stop(local != null ? NetProtocol.Reasons.HostStopped : NetProtocol.Reasons.ServerStopped);
        KeepTransportTotals(session.Transport.Statistics);
        server = null;
        if (local != null)
        {
            EndClient(local, NetProtocol.Reasons.HostStopped);
        }
        Raise(static m => m.OnStopServer(), nameof(OnStopServer));
        EnterOfflineScene();
    }

    /// <summary>Leaves the server (on a host, stops it).</summary>
    public void StopClient()
    {
        if (IsHost)
        {
            StopServer();
            return;
        }
        if (client is not { } session)
        {
            return;
        }
        var conn = session.Connection;
        session.Stop(NetProtocol.Reasons.ClientStopped);
        OnClientSessionEnded(conn, NetProtocol.Reasons.ClientStopped);
    }

    /// <summary>The client's game ended, by its own wish or the server's, or because the server went away.</summary>
    internal void OnClientSessionEnded(NetworkConnection? conn, string reason)
    {
        if (client is { } session)
        {
            KeepTransportTotals(session.Transport.Statistics);
        }
        client = null;
        if (conn != null)
        {
            EndClient(conn, reason);
        }
        EnterOfflineScene();
    }

    void EndClient(NetworkConnection conn, string reason)
    {
        RaiseClientDisconnect(conn, reason);
        Raise(static m => m.OnStopClient(), nameof(OnStopClient));
    }

    void EnterOfflineScene()
    {
        var scenes = World?.Scenes;
        if (scenes != null && OfflineScene != "" && scenes.ActiveSceneName != OfflineScene && scenes.Exists(OfflineScene))
        {
            scenes.Load(OfflineScene);
        }
    }

    /// <summary>The world goes away: close the sockets without calling into the game.</summary>
    internal void Shutdown()
    {
        server?.Stop(NetProtocol.Reasons.ServerStopped);
        server = null;
        client?.Stop(NetProtocol.Reasons.ClientStopped);
        client = null;
    }

    protected override void OnDestroy() => Shutdown();

    // ---------------------------------------------------------------- objects

    /// <summary>Sets the template's identity to spawn under <paramref name="templateName"/>; every peer registers the same ones.</summary>
    public bool RegisterSpawnable(string templateName)
    {
        var template = World?.GetTemplate(templateName);
        var identity = template?.GetComponent<NetworkIdentity>();
        if (identity == null)
        {
            Log.Error($"Cannot make '{templateName}' spawnable: no registered template of that name has a NetworkIdentity");
            return false;
        }
        identity.TemplateName = templateName;
        spawnable.Add(templateName);
        return true;
    }

    /// <summary>Registers a template object by the name it is registered under (registering it by its own name if it is not).</summary>
    public bool RegisterSpawnable(GameObject template)
    {
        var world = World;
        if (world == null || !template.IsTemplate)
        {
            Log.Error($"Cannot make '{template.Name}' spawnable: it is not a template");
            return false;
        }
        foreach (var (name, registered) in world.Templates)
        {
            if (registered == template)
            {
                return RegisterSpawnable(name);
            }
        }
        world.RegisterTemplate(template.Name, template);
        return RegisterSpawnable(template.Name);
    }

    /// <summary>Spawns a live object on every ready client, with its template, owner, transform and replicated state.</summary>
    public NetworkIdentity? Spawn(GameObject go, NetworkConnection? owner = null)
    {
        if (server is not { IsActive: true } session)
        {
            Log.Warning($"Cannot spawn '{go?.Name}': no server is running");
            return null;
        }
        return session.Spawn(go!, owner);
    }

    /// <summary>Destroys a spawned object here and on every client.</summary>
    public void DestroyNetworked(GameObject go)
    {
        if (server is { IsActive: true } session)
        {
            session.Destroy(go);
        }
        else
        {
            Log.Warning($"Cannot destroy '{go?.Name}' over the network: no server is running");
        }
    }

    public bool AddPlayerForConnection(NetworkConnection conn, GameObject player) =>
        server is { IsActive: true } session ? session.AddPlayerForConnection(conn, player) : NoServer(player);

    /// <summary>Makes a new player object for the connection; the old one stays, owned by the server.</summary>
    public bool ReplacePlayerForConnection(NetworkConnection conn, GameObject player) =>
        server is { IsActive: true } session ? session.ReplacePlayerForConnection(conn, player) : NoServer(player);

    static bool NoServer(GameObject player)
    {
        Log.Warning($"Cannot give '{player?.Name}' to a connection: no server is running");
        return false;
    }

    // ---------------------------------------------------------------- frame

    internal void Poll()
    {
        server?.Poll();
        client?.Poll();
    }

    internal void Flush()
    {
        server?.Flush(LocalTime);
        client?.Flush();
        var totals = closedTotals + (server?.Transport.Statistics ?? default) + (client?.Transport.Statistics ?? default);
        Traffic.SetTotals(totals.BytesReceived, totals.BytesSent, totals.PacketsReceived, totals.PacketsSent);
        Traffic.Sample(LocalTime);
        GameTraffic.Sample(LocalTime);
    }

    void KeepTransportTotals(TransportStatistics stats) => closedTotals += stats;

    // ---------------------------------------------------------------- moments

    /// <summary>The server is listening (its online scene may still be loading).</summary>
    protected internal virtual void OnStartServer()
    {
    }

    protected internal virtual void OnStopServer()
    {
    }

    protected internal virtual void OnStartClient()
    {
    }

    protected internal virtual void OnStopClient()
    {
    }

    /// <summary>On the server: a client connected (it has not loaded the scene yet).</summary>
    protected internal virtual void OnServerConnect(NetworkConnection conn)
    {
    }

    /// <summary>On the server: a client has the server's scene and has been sent every object.</summary>
    protected internal virtual void OnServerReady(NetworkConnection conn)
    {
    }

    /// <summary>On the server: a client left; its objects still exist here and are destroyed right after.</summary>
    protected internal virtual void OnServerDisconnect(NetworkConnection conn)
    {
    }

    protected internal virtual void OnServerSceneLoaded(string sceneName)
    {
    }

    /// <summary>On a client: connected and given a connection id; the server's scene comes next.</summary>
    protected internal virtual void OnClientConnect(NetworkConnection conn)
    {
    }

    /// <summary>On a client: its game ended, with the reason (a refusal, the host stopping, a time-out...).</summary>
    protected internal virtual void OnClientDisconnect(NetworkConnection conn, string reason)
    {
    }

    /// <summary>On a client: it is in the server's scene and has every object; the place to ask for a player.</summary>
    protected internal virtual void OnClientSceneLoaded(NetworkConnection conn)
    {
    }

    /// <summary>Judges a connect request at once; the default asks <see cref="ConnectionApprover"/>.</summary>
    protected internal virtual string? ApproveConnection(ConnectionRequestInfo request) => ConnectionApprover?.Invoke(request);

    /// <summary>Starts the slow check of a request that passed the quick one, or null when there is none; the default asks <see cref="ConnectionApproverAsync"/>.</summary>
    protected internal virtual Task<string?>? ApproveConnectionAsync(ConnectionRequestInfo request) => ConnectionApproverAsync?.Invoke(request);

    void Raise(Action<NetworkManager> moment, string name)
    {
        try
        {
            moment(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name}.{name}");
        }
    }

    internal void RaiseServerConnect(NetworkConnection conn) => Raise(m => m.OnServerConnect(conn), nameof(OnServerConnect));

    internal void RaiseServerReady(NetworkConnection conn) => Raise(m => m.OnServerReady(conn), nameof(OnServerReady));

    internal void RaiseServerDisconnect(NetworkConnection conn) => Raise(m => m.OnServerDisconnect(conn), nameof(OnServerDisconnect));

    internal void RaiseServerSceneLoaded(string scene) => Raise(m => m.OnServerSceneLoaded(scene), nameof(OnServerSceneLoaded));

    internal void RaiseClientConnect(NetworkConnection conn) => Raise(m => m.OnClientConnect(conn), nameof(OnClientConnect));

    internal void RaiseClientDisconnect(NetworkConnection conn, string reason) => Raise(m => m.OnClientDisconnect(conn, reason), nameof(OnClientDisconnect));

    internal void RaiseClientSceneLoaded(NetworkConnection conn) => Raise(m => m.OnClientSceneLoaded(conn), nameof(OnClientSceneLoaded));
}
