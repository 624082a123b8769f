using System.Diagnostics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Persistence;
using Ashfields.Game;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Net;
using Ashfields.Game.Spawning;
using Ashfields.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Ashfields.Bench;

/// <summary>
/// The game's own host (a server in the "ashfields" level, its store on disk and committed every frame) with
/// 2, 8, 16 or 32 real game clients in the same process, joined over loopback. Their players stand in the
/// spawn area or walk back and forth, so the host moves their characters from the reports they send. Every
/// operation steps each client and then the host once; only the host's frame is timed (median per frame)
/// and its allocations counted, in the columns this benchmark adds.
/// Every world here shares one process, so one long pause of it (a full collection of the 33 worlds' heap
/// took 35 s on a loaded machine) silences the host for every client at once, which players in processes
/// of their own never see: every client then lost its host, one took over and the rest joined it, and that
/// storm of leaving and joining was counted as the host's per-frame bytes (2–5 KB a frame with 16 and 32
/// players). The host and its clients therefore wait a minute before counting a silent peer gone, and the
/// players who left while the frames were measured are counted beside the figures, so a figure that holds
/// such a storm shows it.
/// </summary>
[Config(typeof(HostFrameConfig))]
public class HostFrameBench
{
    public enum Motion
    {
        Idle,
        Walking,
    }

    const double Dt = 1.0 / 60.0;

    /// <summary>Frames each way before a walking player turns back.</summary>
    const int WalkLeg = 90;

    internal static readonly Dictionary<string, (double MedianMs, double BytesPerFrame)> Measured = [];

    /// <summary>Game bytes the host sent each client a second over the measured frames, by case.</summary>
    internal static readonly Dictionary<string, double> SentPerClient = [];

    /// <summary>Players who left the host while the frames were measured, by case (none in a sound run).</summary>
    internal static readonly Dictionary<string, int> LeftWhileMeasured = [];

    /// <summary>Seconds of silence before a peer counts as gone, longer than any pause of the shared process.</summary>
    internal const float SharedProcessTimeout = 60f;

    const string LeftLine = " left: ";
    int leftBefore = -1;

    World host = null!;
    World[] clients = [];
    SqlitePreferenceStore hostStore = null!;
    string profile = "";
    readonly List<double> frameTimes = [];
    long hostBytes;
    int frames;
    NetworkManager hostNetwork = null!;
    long sentBefore = -1;

    [Params(2, 8, 16, 32)]
    public int Players { get; set; }

    [Params(Motion.Idle, Motion.Walking)]
    public Motion Move { get; set; }

    internal string Key => $"{Players}/{Move}";

    [GlobalSetup]
    public void Setup()
    {
        profile = Path.Combine(Path.GetTempPath(), "ashfields-hostbench-" + Guid.NewGuid().ToString("N"));
        hostStore = new SqlitePreferenceStore(profile);
        host = new World { Label = "host" };
        host.SetService<IPreferenceStore>(hostStore);
        host.AddSystem(new PreferenceCommitSystem());
        GameBoot.Configure(host, new GameOptions { HostTestMode = true, ServerLevel = "ashfields", Port = 0, MaxPlayers = Players });
        OutlastPauses(host);
        // the players alone: what the level's zombies and animals cost is the creature benchmark's
        host.GetService<CreatureSites>()!.Enabled = false;
        var network = Pump([host], () => host.GetService<NetworkManager>() is { IsServer: true } n && n.ListenPort > 0
            ? n : null, "the host to listen");
        // every client joins from loopback at once: the guard against one address flooding the host with
        // connect attempts would refuse all but the first few
        network.ConnectAttemptsPerAddress = Players * 2;
        hostNetwork = network;
        clients = new World[Players];
        for (int i = 0; i < Players; i++)
        {
            var client = new World { Label = $"client {i}" };
            var prefs = new MemoryPreferenceStore();
            prefs.SetString(GameManager.UserNameKey, $"Walker{i}");
            client.SetService<IPreferenceStore>(prefs);
            client.SetService(new TrafficLogFolder(profile));
            GameBoot.Configure(client, new GameOptions { HostTestMode = true, ConnectAddress = "127.0.0.1", Port = network.ListenPort });
            OutlastPauses(client);
            clients[i] = client;
        }
        var all = clients.Append(host).ToArray();
        Pump(all, () => CharactersOn(host) >= Players ? "" : null, "every player's character on the host");
        // let the spawn fall settle, so idle players really stand still
        for (int i = 0; i < 240; i++)
        {
            Step();
        }
        frameTimes.Clear();
        hostBytes = 0;
        frames = 0;
    }

    /// <summary>The world's network waits <see cref="SharedProcessTimeout"/> before counting a silent peer (or its host) gone; before it listens or joins.</summary>
    internal static void OutlastPauses(World world)
    {
        var network = world.GetService<NetworkManager>() ?? throw new InvalidOperationException("The game made no network manager");
        network.DisconnectTimeout = SharedProcessTimeout;
        network.HostTimeout = SharedProcessTimeout;
    }

    /// <summary>How many times the host logged a player leaving.</summary>
    internal static int LeftCount(World host)
    {
        int n = 0;
        foreach (var entry in host.LogCapture.Entries)
        {
            if (entry.Message.Contains(LeftLine, StringComparison.Ordinal))
            {
                n++;
            }
        }
        return n;
    }

    internal static int CharactersOn(World world) => world.FindObjectsOfType<CharacterSystem>().Count(c => c.NetId != 0);

    internal static T Pump<T>(World[] worlds, Func<T?> ready, string what) where T : class
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var w in worlds)
            {
                w.Tick(Dt);
            }
            using (worlds[^1].Enter())
            {
                if (ready() is { } value)
                {
                    return value;
                }
            }
            if (clock.Elapsed.TotalSeconds > 60)
            {
                throw new TimeoutException($"The benchmark gave up waiting for {what}");
            }
            Thread.Sleep(1);
        }
    }

    [Benchmark]
    public void HostFrame() => Step(measure: true);

    void Step(bool measure = false)
    {
        frames++;
        bool forward = frames / WalkLeg % 2 == 0;
        foreach (var c in clients)
        {
            if (Move == Motion.Walking)
            {
                var input = Input.StateOf(c);
                input.SetKey(KeyCode.W, forward);
                input.SetKey(KeyCode.S, !forward);
            }
            c.Tick(Dt);
        }
        if (measure && sentBefore < 0)
        {
            sentBefore = hostNetwork.GameTraffic.BytesOut;
            leftBefore = LeftCount(host);
        }
        double ms = TimedTick(host, Dt, out long allocated);
        if (measure)
        {
            frameTimes.Add(ms);
            hostBytes += allocated;
        }
    }

    /// <summary>One frame of <paramref name="host"/> alone: its milliseconds and the bytes it allocated.</summary>
    internal static double TimedTick(World host, double dt, out long allocated)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Tick(dt);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return ms;
    }

    /// <summary>Ends every world and removes the benchmark's profile folder.</summary>
    internal static void Dispose(World host, World[] clients, string profile)
    {
        foreach (var c in clients)
        {
            c.Dispose();
        }
        host.Dispose();
        try
        {
            Directory.Delete(profile, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>In process, a few iterations of a whole frame of every world each.</summary>
    internal static Job InProcessFrames() =>
        Job.Default.WithToolchain(new InProcessEmitToolchain(TimeSpan.FromMinutes(20), logOutput: true))
            .WithWarmupCount(1).WithIterationCount(4).WithInvocationCount(150).WithUnrollFactor(1);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (frameTimes.Count > 0)
        {
            frameTimes.Sort();
            Measured[Key] = (frameTimes[frameTimes.Count / 2], (double)hostBytes / frameTimes.Count);
            SentPerClient[Key] = (hostNetwork.GameTraffic.BytesOut - sentBefore) / (frameTimes.Count * Dt) / Players;
            LeftWhileMeasured[Key] = LeftCount(host) - leftBefore;
            Console.WriteLine($"// host frame {Key}: median {Measured[Key].MedianMs:0.000} ms, {Measured[Key].BytesPerFrame:0} B/frame over {frameTimes.Count} frames, " +
                $"{SentPerClient[Key]:0} game B/s to each client, {LeftWhileMeasured[Key]} players left while measured");
        }
        hostStore.Dispose();
        Dispose(host, clients, profile);
    }
}

/// <summary>In process, a few iterations (each operation steps every client too), and the host's own columns.</summary>
public sealed class HostFrameConfig : ManualConfig
{
    public HostFrameConfig()
    {
        // the 32-player setup joins 32 game clients, longer than the in-process default allows
        AddJob(HostFrameBench.InProcessFrames());
        AddColumn(
            Host("Host frame median (ms)", m => m.MedianMs.ToString("0.000")),
            Host("Host B/frame", m => m.BytesPerFrame.ToString("0")),
            new MeasuredColumn("Players left", "players the host saw leave while its frames were measured (a figure with any is not a steady game's)", c =>
                c.Descriptor.Type == typeof(HostFrameBench) && HostFrameBench.LeftWhileMeasured.TryGetValue($"{c.Parameters["Players"]}/{c.Parameters["Move"]}", out int n) ? n.ToString() : "-"));
    }

    static MeasuredColumn Host(string name, Func<(double MedianMs, double BytesPerFrame), string> format) =>
        new(name, "the host's World.Tick alone, timed and counted around each measured frame", c =>
        {
            if (c.Descriptor.Type != typeof(HostFrameBench))
            {
                return "-";
            }
            string key = $"{c.Parameters["Players"]}/{c.Parameters["Move"]}";
            return HostFrameBench.Measured.TryGetValue(key, out var m) ? format(m) : "?";
        });
}
