using Ashfields.Engine.Core;
using Ashfields.Net;
using Ashfields.Testing;

// The network layer's rig under the name its tests (and the game's) have always used.
namespace Ashfields.Net.Tests.Support;

/// <summary>A network manager that writes down its moments, for tests to read.</summary>
public class RecordingNetworkManager : NetworkManager
{
    public List<string> Moments { get; } = [];

    public string? LastDisconnectReason { get; private set; }

    protected override void OnStartServer() => Moments.Add("StartServer");

    protected override void OnStopServer() => Moments.Add("StopServer");

    protected override void OnStartClient() => Moments.Add("StartClient");

    protected override void OnStopClient() => Moments.Add("StopClient");

    protected override void OnServerConnect(NetworkConnection conn) => Moments.Add($"ServerConnect {conn.Id}");

    protected override void OnServerReady(NetworkConnection conn) => Moments.Add($"ServerReady {conn.Id}");

    protected override void OnServerDisconnect(NetworkConnection conn) => Moments.Add($"ServerDisconnect {conn.Id}");

    protected override void OnServerSceneLoaded(string sceneName) => Moments.Add($"ServerSceneLoaded {sceneName}");

    protected override void OnClientConnect(NetworkConnection conn) => Moments.Add($"ClientConnect {conn.Id}");

    protected override void OnClientSceneLoaded(NetworkConnection conn) => Moments.Add($"ClientSceneLoaded {conn.Id}");

    protected override void OnClientDisconnect(NetworkConnection conn, string reason)
    {
        LastDisconnectReason = reason;
        Moments.Add($"ClientDisconnect {reason}");
    }
}

/// <summary>One world with its network manager: a host, a server or a client of a test.</summary>
public sealed class NetWorld(World world, RecordingNetworkManager manager) : IDisposable
{
    public World World { get; } = world;

    public RecordingNetworkManager Manager { get; } = manager;

    /// <summary>Runs code with this world current, as its frame would.</summary>
    public T Do<T>(Func<T> action) => World.Do(action);

    public void Do(Action action) => World.Do(action);

    /// <summary>The copy of a spawned object in this world, by net id.</summary>
    public T? Find<T>(uint netId) where T : class =>
        World.Objects.FirstOrDefault(go => go.IsAlive() && go.GetComponent<NetworkIdentity>() is { NetId: var id } && id == netId)?.GetComponent<T>();

    /// <summary>The server-side connection of a client, by its id.</summary>
    public NetworkConnection Connection(int id) => Manager.Connections.Single(c => c.Id == id);

    public bool Logged(string text) => World.LogCapture.Contains(text);

    /// <summary>Errors caught in this world containing <paramref name="fragment"/> do not fail the test.</summary>
    public void ExpectError(string fragment) => World.ExpectError(fragment);

    public void Dispose() => World.Dispose();
}

/// <summary>
/// Hosts, servers and clients as worlds in one process, on the kit's in-memory network unless made with
/// <see cref="NetRigTransport.Sockets"/> (real loopback sockets). <see cref="PumpUntil"/> steps them all in
/// turn until a condition holds.
/// </summary>
public sealed class LoopbackRig(NetRigTransport transport = NetRigTransport.Memory) : IDisposable
{
    public const double FrameTime = NetRig.FrameTime;

    readonly List<NetWorld> peers = [];

    /// <summary>The kit's rig underneath: its transport and its worlds.</summary>
    public NetRig Net { get; } = new(transport);

    /// <summary>Runs in every new world before its manager starts: register scenes and templates here.</summary>
    public Action<World>? Prepare { get; set; }

    public IReadOnlyList<NetWorld> Peers => peers;

    public NetWorld NewPeer(string label, Action<NetworkManager>? configure = null)
    {
        var world = Net.NewWorld(label);
        using (world.Enter())
        {
            Prepare?.Invoke(world);
            var manager = new GameObject("Network").AddComponent<RecordingNetworkManager>();
            manager.NetworkPort = 0;
            manager.ServerBindAddress = "127.0.0.1";
            manager.NetworkAddress = "127.0.0.1";
            configure?.Invoke(manager);
            var peer = new NetWorld(world, manager);
            peers.Add(peer);
            return peer;
        }
    }

    /// <summary>A started host (a server with its own client), listening on a free port.</summary>
    public NetWorld StartHost(Action<NetworkManager>? configure = null)
    {
        var host = NewPeer("host", configure);
        NetRig.StartHost(host.Manager);
        return host;
    }

    /// <summary>A client started towards <paramref name="server"/>; pump until <see cref="Joined"/> to have it in the game.</summary>
    public NetWorld StartClient(NetWorld server, Action<NetworkManager>? configure = null)
    {
        var client = NewPeer($"client {peers.Count}", m =>
        {
            m.NetworkPort = server.Manager.ListenPort;
            configure?.Invoke(m);
        });
        NetRig.StartClient(client.Manager);
        return client;
    }

    /// <summary>A client that has connected, loaded the server's scene and received its objects.</summary>
    public NetWorld JoinClient(NetWorld server, Action<NetworkManager>? configure = null)
    {
        var client = StartClient(server, configure);
        PumpUntil(() => Joined(client), "the client to join");
        return client;
    }

    public static bool Joined(NetWorld client) => client.Manager.IsClientReady;

    /// <inheritdoc cref="NetRig.PumpUntil"/>
    public void PumpUntil(Func<bool> condition, string what, int maxFrames = 3600) => Net.PumpUntil(condition, what, maxFrames);

    /// <summary>Steps every world <paramref name="frames"/> frames, for settling what a test expects not to happen.</summary>
    public void Pump(int frames) => Net.Pump(frames);

    /// <inheritdoc cref="NetRig.Settle"/>
    public void Settle(int rounds = 30) => Net.Settle(rounds);

    public string DescribeLogs() => Net.DescribeLogs();

    public void Dispose() => Net.Dispose();
}
