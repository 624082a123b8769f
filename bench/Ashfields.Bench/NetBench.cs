using System.Diagnostics;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Ashfields.Bench;

/// <summary>A networked object of the benchmarks: one replicated byte, a replicated position, a ping and its answer.</summary>
public sealed partial class Beacon : NetworkBehaviour
{
    public readonly SyncVar<byte> Level = new();
    public readonly SyncVar<Vector3> Spot = new();

    public int LastPong { get; private set; } = -1;

    [Command(RequiresAuthority = false)]
    void CmdPing(int n, NetworkConnection? sender)
    {
        if (sender != null)
        {
            CallRpcPong(sender, n);
        }
    }

    [ClientRpc]
    void RpcPong(int n) => LastPong = n;

    public void Ping(int n) => SendCmdPing(n);
}

/// <summary>A creature or a player of the chase benchmark: a position in centimetres, a heading in tenths of a degree and a state byte.</summary>
public sealed class Runner : NetworkBehaviour
{
    public readonly SyncVar<Vector3> Spot = new();
    public readonly SyncVar<float> Heading = new() { Precision = 0.1f };
    public readonly SyncVar<byte> Mode = new();
}

/// <summary>Worlds with a network manager on loopback, stepped by hand, for the network benchmarks.</summary>
static class NetBenchWorlds
{
    public const double Dt = 1.0 / 60.0;
    public const string Template = "Beacon";
    public const string RunnerTemplate = "Runner";

    public static (World World, NetworkManager Manager) Create(string label)
    {
        var world = new World { Label = label };
        using (world.Enter())
        {
            var template = GameObject.CreateTemplate(Template);
            template.AddComponent<NetworkIdentity>();
            template.AddComponent<Beacon>();
            world.RegisterTemplate(Template, template);
            var runner = GameObject.CreateTemplate(RunnerTemplate);
            runner.AddComponent<NetworkIdentity>();
            runner.AddComponent<Runner>();
            world.RegisterTemplate(RunnerTemplate, runner);
            var manager = new GameObject("Network").AddComponent<NetworkManager>();
            manager.RegisterSpawnable(Template);
            manager.RegisterSpawnable(RunnerTemplate);
            manager.NetworkPort = 0;
            manager.ServerBindAddress = "127.0.0.1";
            manager.NetworkAddress = "127.0.0.1";
            manager.MaxConnections = 16;
            return (world, manager);
        }
    }

    public static (World World, NetworkManager Manager) StartHost()
    {
        var (world, manager) = Create("host");
        using (world.Enter())
        {
            manager.StartHost();
        }
        return (world, manager);
    }

    public static World[] Join(NetworkManager host, int count)
    {
        var clients = new World[count];
        for (int i = 0; i < count; i++)
        {
            var (world, manager) = Create($"client {i}");
            manager.NetworkPort = host.ListenPort;
            using (world.Enter())
            {
                manager.StartClient();
            }
            clients[i] = world;
        }
        return clients;
    }

    /// <summary>Steps every world until the condition holds, within a few seconds of wall time.</summary>
    public static void PumpUntil(IEnumerable<World> worlds, Func<bool> condition)
    {
        var list = worlds.ToArray();
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 10)
            {
                throw new TimeoutException("The benchmark's worlds did not reach their state");
            }
            foreach (var w in list)
            {
                w.Tick(Dt);
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>One frame of every client, as a player's game runs it: they take in the state and answer with their acknowledgements.</summary>
    public static void TickClients(World[] clients)
    {
        foreach (var c in clients)
        {
            c.Tick(Dt);
        }
    }

    public static NetworkManager ManagerOf(World world) => world.GetService<NetworkManager>()!;

    public static int BeaconsIn(World world) => world.Objects.Count(go => go.GetComponent<Beacon>() is { NetId: not 0 });

    public static int RunnersIn(World world) => world.Objects.Count(go => go.GetComponent<Runner>() is { NetId: not 0 });

    /// <summary>Steps every world for <paramref name="frames"/> frames paced to real time, so the transport's own pings and acks count as they would.</summary>
    public static void PlayRealTime(World[] all, int frames, Action change)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            change();
            foreach (var w in all)
            {
                w.Tick(Dt);
            }
            var due = TimeSpan.FromSeconds((i + 1) * Dt);
            if (clock.Elapsed < due)
            {
                Thread.Sleep(due - clock.Elapsed);
            }
        }
    }
}

/// <summary>
/// A host serving 8 clients with 50 server-owned objects, each changing one replicated byte and its
/// replicated position 5 times a second (so a frame at 60 fps changes about 4 of them). Each measured frame
/// is the host's and every client's, as in play, so the clients acknowledge the state stream every frame;
/// the host's own share is timed apart. Reports the bytes a client receives per second over 5 seconds of
/// real-time play: game messages alone and everything on the wire.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(NetBenchConfig))]
[InvocationCount(600)]
public class NetServerFrameBench
{
    const int Clients = 8;
    const int Objects = 50;
    const int FramesPerChange = 12;

    internal static double GameBytesPerClientPerSecond;
    internal static double WireBytesPerClientPerSecond;
    internal static double RawBytesPerSecond;
    internal static readonly HostFrameTimer HostTimer = new();

    World host = null!;
    World[] clients = [];
    Beacon[] beacons = [];
    long rawBytes;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        (host, var manager) = NetBenchWorlds.StartHost();
        clients = NetBenchWorlds.Join(manager, Clients);
        var all = clients.Append(host).ToArray();
        NetBenchWorlds.PumpUntil(all, () => clients.All(c => NetBenchWorlds.ManagerOf(c).IsClientReady));
        using (host.Enter())
        {
            beacons = Enumerable.Range(0, Objects).Select(i =>
            {
                var go = host.Instantiate(NetBenchWorlds.Template, new Vector3(i, 0, 0))!;
                manager.Spawn(go);
                return go.GetComponent<Beacon>()!;
            }).ToArray();
        }
        NetBenchWorlds.PumpUntil(all, () => clients.All(c => NetBenchWorlds.BeaconsIn(c) == Objects));
        MeasureBandwidth(all);
    }

    /// <summary>Five seconds of play paced to real time, so the transport's own pings and acks count as they would.</summary>
    void MeasureBandwidth(World[] all)
    {
        var client = NetBenchWorlds.ManagerOf(clients[0]);
        long gameBefore = client.GameTraffic.BytesIn;
        long wireBefore = client.Traffic.BytesIn;
        const int frames = 300;
        rawBytes = 0;
        NetBenchWorlds.PlayRealTime(all, frames, ChangeThisFrame);
        double seconds = frames * NetBenchWorlds.Dt;
        GameBytesPerClientPerSecond = (client.GameTraffic.BytesIn - gameBefore) / seconds;
        WireBytesPerClientPerSecond = (client.Traffic.BytesIn - wireBefore) / seconds;
        RawBytesPerSecond = rawBytes / seconds;
    }

    /// <summary>The objects whose turn this frame is change their byte and their position.</summary>
    void ChangeThisFrame()
    {
        frame++;
        using (host.Enter())
        {
            for (int i = frame % FramesPerChange; i < beacons.Length; i += FramesPerChange)
            {
                var b = beacons[i];
                b.Level.Value = (byte)(b.Level.Value + 1);
                b.Spot.Value += new Vector3(0.1f, 0, 0.05f);
                // the raw state that changed: a byte and a position
                rawBytes += 1 + 12;
            }
        }
    }

    [Benchmark]
    public void HostFrame()
    {
        long started = HostTimer.Start();
        ChangeThisFrame();
        host.Tick(NetBenchWorlds.Dt);
        HostTimer.Stop(started);
        NetBenchWorlds.TickClients(clients);
    }

    [IterationCleanup(Target = nameof(HostFrame))]
    public void EndIteration() => HostTimer.EndIteration();

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var c in clients)
        {
            c.Dispose();
        }
        host.Dispose();
    }
}

/// <summary>
/// A host serving 8 players and 100 creatures that chase the nearest player across a field 300 m wide.
/// Players and creatures publish their position, heading and state byte 5 times a second, as the
/// character code does; each client's stream carries far creatures at the slow rate and none past the
/// cut-off. Each measured frame is the host's and every client's (the host's share timed apart), and the
/// bytes a client receives per second are measured over 5 seconds of real-time play.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(NetBenchConfig))]
[InvocationCount(600)]
public class NetChaseBench
{
    const int Players = 8;
    const int Creatures = 100;
    const int FramesPerSend = 12;
    const float CreatureSpeed = 3f;

    internal static double GameBytesPerClientPerSecond;
    internal static double WireBytesPerClientPerSecond;
    internal static double RawBytesPerSecond;
    internal static readonly HostFrameTimer HostTimer = new();

    World host = null!;
    World[] clients = [];
    Runner[] players = [];
    Runner[] creatures = [];
    long rawBytes;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        (host, var manager) = NetBenchWorlds.StartHost();
        clients = NetBenchWorlds.Join(manager, Players);
        var all = clients.Append(host).ToArray();
        NetBenchWorlds.PumpUntil(all, () => clients.All(c => NetBenchWorlds.ManagerOf(c).IsClientReady));
        var random = new Random(5);
        using (host.Enter())
        {
            var remote = manager.Connections.Where(c => !c.IsLocal).OrderBy(c => c.Id).ToArray();
            players = remote.Select((conn, i) =>
            {
                var go = host.Instantiate(NetBenchWorlds.RunnerTemplate, Around(i * MathF.Tau / Players, 100))!;
                manager.AddPlayerForConnection(conn, go);
                return go.GetComponent<Runner>()!;
            }).ToArray();
            creatures = Enumerable.Range(0, Creatures).Select(_ =>
            {
                var at = new Vector3(random.NextSingle() * 300 - 150, 0, random.NextSingle() * 300 - 150);
                var go = host.Instantiate(NetBenchWorlds.RunnerTemplate, at)!;
                manager.Spawn(go);
                return go.GetComponent<Runner>()!;
            }).ToArray();
        }
        NetBenchWorlds.PumpUntil(all, () => clients.All(c => NetBenchWorlds.RunnersIn(c) == Players + Creatures));
        var client = NetBenchWorlds.ManagerOf(clients[0]);
        long gameBefore = client.GameTraffic.BytesIn;
        long wireBefore = client.Traffic.BytesIn;
        rawBytes = 0;
        const int frames = 300;
        NetBenchWorlds.PlayRealTime(all, frames, Move);
        double seconds = frames * NetBenchWorlds.Dt;
        GameBytesPerClientPerSecond = (client.GameTraffic.BytesIn - gameBefore) / seconds;
        WireBytesPerClientPerSecond = (client.Traffic.BytesIn - wireBefore) / seconds;
        RawBytesPerSecond = rawBytes / seconds;
    }

    static Vector3 Around(float angle, float radius) => new(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);

    /// <summary>Players walk a circle, creatures run at the nearest; each publishes on its own turn, 5 times a second.</summary>
    void Move()
    {
        frame++;
        float dt = (float)NetBenchWorlds.Dt;
        using (host.Enter())
        {
            for (int i = 0; i < players.Length; i++)
            {
                var p = players[i];
                p.Transform.Position = Around(i * MathF.Tau / Players + frame * 0.002f, 100);
                if ((frame + i) % FramesPerSend == 0)
                {
                    Publish(p);
                }
            }
            for (int i = 0; i < creatures.Length; i++)
            {
                var c = creatures[i];
                var at = c.Transform.Position;
                var way = Nearest(at) - at;
                if (way.LengthSquared() > 1)
                {
                    c.Transform.Position = at + Vector3.Normalize(way) * CreatureSpeed * dt;
                }
                if ((frame + i) % FramesPerSend == 0)
                {
                    Publish(c);
                }
            }
        }
    }

    Vector3 Nearest(Vector3 at)
    {
        var best = players[0].Transform.Position;
        foreach (var p in players)
        {
            if (Vector3.DistanceSquared(p.Transform.Position, at) < Vector3.DistanceSquared(best, at))
            {
                best = p.Transform.Position;
            }
        }
        return best;
    }

    void Publish(Runner r)
    {
        var at = r.Transform.Position;
        var way = at - r.Spot.Value;
        r.Spot.Value = at;
        r.Heading.Value = (MathF.Atan2(way.X, way.Z) * 180 / MathF.PI + 360) % 360;
        r.Mode.Value = (byte)(frame / 120 % 3);
        // the raw state: a position, a heading and a byte
        rawBytes += 12 + 4 + 1;
    }

    [Benchmark]
    public void HostFrame()
    {
        long started = HostTimer.Start();
        Move();
        host.Tick(NetBenchWorlds.Dt);
        HostTimer.Stop(started);
        NetBenchWorlds.TickClients(clients);
    }

    [IterationCleanup(Target = nameof(HostFrame))]
    public void EndIteration() => HostTimer.EndIteration();

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var c in clients)
        {
            c.Dispose();
        }
        host.Dispose();
    }
}

/// <summary>A command from a client and the target call that answers it, over loopback, each world stepped as needed.</summary>
[MemoryDiagnoser]
[Config(typeof(NetBenchConfig))]
public class NetRoundTripBench
{
    World host = null!;
    World client = null!;
    Beacon beacon = null!;
    int n;

    [GlobalSetup]
    public void Setup()
    {
        (host, var manager) = NetBenchWorlds.StartHost();
        using (host.Enter())
        {
            manager.Spawn(host.Instantiate(NetBenchWorlds.Template)!);
        }
        client = NetBenchWorlds.Join(manager, 1)[0];
        NetBenchWorlds.PumpUntil([host, client], () => NetBenchWorlds.BeaconsIn(client) == 1);
        beacon = client.Objects.Select(go => go.GetComponent<Beacon>()).First(b => b is { NetId: not 0 })!;
    }

    [Benchmark]
    public void CommandAndAnswer()
    {
        n++;
        using (client.Enter())
        {
            beacon.Ping(n);
        }
        var clock = Stopwatch.StartNew();
        while (beacon.LastPong != n)
        {
            if (clock.Elapsed.TotalSeconds > 5)
            {
                throw new TimeoutException("No answer to the ping");
            }
            client.Tick(NetBenchWorlds.Dt);
            host.Tick(NetBenchWorlds.Dt);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Dispose();
        host.Dispose();
    }
}

/// <summary>Runs in process (the bandwidth columns read what the setup measured) and adds those columns.</summary>
public sealed class NetBenchConfig : ManualConfig
{
    public NetBenchConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance));
        AddColumn(
            new MeasuredColumn("Host µs/frame", "the host's share of each frame (its changes and its tick), median of the iterations' means, in-process run",
                c => (c.Descriptor.Type == typeof(NetServerFrameBench) ? NetServerFrameBench.HostTimer
                    : c.Descriptor.Type == typeof(NetChaseBench) ? NetChaseBench.HostTimer : null)?.MedianMicroseconds is { } us
                    ? us.ToString("0.00") : "-"),
            Column("Game B/s per client", () => NetServerFrameBench.GameBytesPerClientPerSecond, () => NetChaseBench.GameBytesPerClientPerSecond),
            Column("Wire B/s per client", () => NetServerFrameBench.WireBytesPerClientPerSecond, () => NetChaseBench.WireBytesPerClientPerSecond),
            Column("Raw changed B/s", () => NetServerFrameBench.RawBytesPerSecond, () => NetChaseBench.RawBytesPerSecond),
            Column("Wire / raw",
                () => NetServerFrameBench.WireBytesPerClientPerSecond / NetServerFrameBench.RawBytesPerSecond,
                () => NetChaseBench.WireBytesPerClientPerSecond / NetChaseBench.RawBytesPerSecond));
    }

    // the figures are read when the summary is drawn, after both benchmarks measured them
    static MeasuredColumn Column(string name, Func<double> frameBench, Func<double> chaseBench) =>
        new(name, "measured over 5 s of real-time play (8 clients with 50 changing objects, or 8 players and 100 chasing creatures)",
            c => (c.Descriptor.Type == typeof(NetServerFrameBench) ? frameBench() : c.Descriptor.Type == typeof(NetChaseBench) ? chaseBench() : (double?)null) is { } v
                ? v.ToString(v < 10 ? "0.00" : "0") : "-");
}

/// <summary>Times the host's share of the benchmark frames apart from the clients', allocating nothing while it times.</summary>
sealed class HostFrameTimer
{
    readonly List<double> iterationMeans = [];
    long elapsed;
    int frames;

    public long Start() => Stopwatch.GetTimestamp();

    public void Stop(long started)
    {
        elapsed += Stopwatch.GetTimestamp() - started;
        frames++;
    }

    /// <summary>Keeps the mean of the iteration that ended, in microseconds per frame.</summary>
    public void EndIteration()
    {
        if (frames > 0)
        {
            iterationMeans.Add(elapsed * 1e6 / Stopwatch.Frequency / frames);
        }
        elapsed = 0;
        frames = 0;
    }

    public double? MedianMicroseconds
    {
        get
        {
            if (iterationMeans.Count == 0)
            {
                return null;
            }
            var sorted = iterationMeans.Order().ToArray();
            return sorted[sorted.Length / 2];
        }
    }
}
