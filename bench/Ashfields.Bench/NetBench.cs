using System.Diagnostics;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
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

/// <summary>Worlds with a network manager on loopback, stepped by hand, for the network benchmarks.</summary>
static class NetBenchWorlds
{
    public const double Dt = 1.0 / 60.0;
    public const string Template = "Beacon";

    public static (World World, NetworkManager Manager) Create(string label)
    {
        var world = new World { Label = label };
        using (world.Enter())
        {
            var template = GameObject.CreateTemplate(Template);
            template.AddComponent<NetworkIdentity>();
            template.AddComponent<Beacon>();
            world.RegisterTemplate(Template, template);
            var manager = new GameObject("Network").AddComponent<NetworkManager>();
            manager.RegisterSpawnable(Template);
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

    public static NetworkManager ManagerOf(World world) => world.GetService<NetworkManager>()!;

    public static int BeaconsIn(World world) => world.Objects.Count(go => go.GetComponent<Beacon>() is { NetId: not 0 });
}

/// <summary>
/// A host serving 8 clients with 50 server-owned objects, each changing one replicated byte and its
/// replicated position 5 times a second (so a frame at 60 fps changes about 4 of them). Measures the
/// host's frame, with the clients drained between iterations so their work is not counted, and reports
/// the bytes a client receives per second over 5 seconds of real-time play: game messages alone and
/// everything on the wire.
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

    World host = null!;
    World[] clients = [];
    Beacon[] beacons = [];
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
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            ChangeThisFrame();
            foreach (var w in all)
            {
                w.Tick(NetBenchWorlds.Dt);
            }
            var due = TimeSpan.FromSeconds((i + 1) * NetBenchWorlds.Dt);
            if (clock.Elapsed < due)
            {
                Thread.Sleep(due - clock.Elapsed);
            }
        }
        double seconds = frames * NetBenchWorlds.Dt;
        GameBytesPerClientPerSecond = (client.GameTraffic.BytesIn - gameBefore) / seconds;
        WireBytesPerClientPerSecond = (client.Traffic.BytesIn - wireBefore) / seconds;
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
            }
        }
    }

    /// <summary>What the clients received during the last iteration is taken off their sockets here, unmeasured.</summary>
    [IterationSetup(Target = nameof(HostFrame))]
    public void DrainClients()
    {
        Thread.Sleep(5);
        foreach (var c in clients)
        {
            c.Tick(NetBenchWorlds.Dt);
        }
    }

    [Benchmark]
    public void HostFrame()
    {
        ChangeThisFrame();
        host.Tick(NetBenchWorlds.Dt);
    }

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
            Bandwidth("Game B/s per client", () => NetServerFrameBench.GameBytesPerClientPerSecond),
            Bandwidth("Wire B/s per client", () => NetServerFrameBench.WireBytesPerClientPerSecond));
    }

    static MeasuredColumn Bandwidth(string name, Func<double> value) =>
        new(name, "measured over 5 s of real-time play with 8 clients and 50 changing objects",
            c => c.Descriptor.Type == typeof(NetServerFrameBench) ? value().ToString("0") : "-");
}
