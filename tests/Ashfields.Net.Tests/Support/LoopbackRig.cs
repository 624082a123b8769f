using Ashfields.Engine.Core;

namespace Ashfields.Net.Tests.Support;

/// <summary>A network manager that writes down its moments, for tests to read.</summary>
public class RecordingNetworkManager : NetworkManager
{
    public List<string> Moments { get; } = [];

    public string? LastDisconnectReason { get; private set; }

    protected internal override void OnStartServer() => Moments.Add("StartServer");

    protected internal override void OnStopServer() => Moments.Add("StopServer");

    protected internal override void OnStartClient() => Moments.Add("StartClient");

    protected internal override void OnStopClient() => Moments.Add("StopClient");

    protected internal override void OnServerConnect(NetworkConnection conn) => Moments.Add($"ServerConnect {conn.Id}");

    protected internal override void OnServerReady(NetworkConnection conn) => Moments.Add($"ServerReady {conn.Id}");

    protected internal override void OnServerDisconnect(NetworkConnection conn) => Moments.Add($"ServerDisconnect {conn.Id}");

    protected internal override void OnServerSceneLoaded(string sceneName) => Moments.Add($"ServerSceneLoaded {sceneName}");

    protected internal override void OnClientConnect(NetworkConnection conn) => Moments.Add($"ClientConnect {conn.Id}");

    protected internal override void OnClientSceneLoaded(NetworkConnection conn) => Moments.Add($"ClientSceneLoaded {conn.Id}");

    protected internal override void OnClientDisconnect(NetworkConnection conn, string reason)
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

    /// <summary>Runs code with this world current, as the frame would.</summary>
    public T Do<T>(Func<T> action)
    {
        using (World.Enter())
        {
            return action();
        }
    }

    public void Do(Action action)
    {
        using (World.Enter())
        {
            action();
        }
    }

    /// <summary>The copy of a spawned object in this world, by net id.</summary>
    public T? Find<T>(uint netId) where T : class =>
        World.Objects.FirstOrDefault(go => go.IsAlive() && go.GetComponent<NetworkIdentity>() is { NetId: var id } && id == netId)?.GetComponent<T>();

    /// <summary>The server-side connection of a client, by its id.</summary>
    public NetworkConnection Connection(int id) => Manager.Connections.Single(c => c.Id == id);

    public bool Logged(string text) => World.LogCapture.Contains(text);

    public void Dispose() => World.Dispose();
}

/// <summary>
/// A host, servers and clients in one process over real loopback sockets. Each world runs its own frames;
/// <see cref="PumpUntil"/> steps them all in turn until a condition holds, sleeping a millisecond between
/// rounds so the sockets can deliver, within a generous bound of frames.
/// </summary>
public sealed class LoopbackRig : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    readonly List<NetWorld> peers = [];

    /// <summary>Runs in every new world before its manager starts: register scenes and templates here.</summary>
    public Action<World>? Prepare { get; set; }

    public IReadOnlyList<NetWorld> Peers => peers;

    public NetWorld NewPeer(string label, Action<NetworkManager>? configure = null)
    {
        var world = new World { Label = label };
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

    /// <summary>A started host (a server with its own client), listening on a free loopback port.</summary>
    public NetWorld StartHost(Action<NetworkManager>? configure = null)
    {
        var host = NewPeer("host", configure);
        Assert.True(host.Do(host.Manager.StartHost), "the host did not start");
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
        Assert.True(client.Do(client.Manager.StartClient), "the client did not start");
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

    /// <summary>Steps every world a frame at a time until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void PumpUntil(Func<bool> condition, string what, int maxFrames = 1200)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (condition())
            {
                return;
            }
            Pump(1);
            Thread.Sleep(1);
        }
        Assert.Fail($"Gave up waiting for {what} after {maxFrames} frames\n{DescribeLogs()}");
    }

    /// <summary>Steps every world <paramref name="frames"/> frames, for settling what a test expects not to happen.</summary>
    public void Pump(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var peer in peers)
            {
                if (!peer.World.IsDisposed)
                {
                    peer.World.Tick(FrameTime);
                }
            }
        }
    }

    /// <summary>Pumps a few rounds with pauses, long enough for loopback packets to arrive.</summary>
    public void Settle(int rounds = 30)
    {
        for (int i = 0; i < rounds; i++)
        {
            Pump(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>The last log lines of every world, to explain a failure.</summary>
    public string DescribeLogs() => string.Join("\n", peers.Select(p =>
        $"[{p.World.Label}]\n  " + string.Join("\n  ", p.World.LogCapture.Entries.TakeLast(15).Select(e => $"{e.Level}: {e.Message.Split('\n')[0]}"))));

    public void Dispose()
    {
        foreach (var peer in peers)
        {
            peer.Dispose();
        }
    }
}
