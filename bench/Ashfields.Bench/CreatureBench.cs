/*
 * Measures what one host frame costs while creatures hunt players, with the host and its clients
 * all ticked by hand in this process. Setup boots the worlds, places the zombies and lets the
 * chase run before it resets the counters. Each benchmark call then goes through Step, which
 * collects frame times and allocated bytes, and Cleanup reduces them to the static Measured
 * figures. The columns of CreatureBenchConfig read those figures when the summary is drawn, so
 * Cleanup has to come first. Waiting, timing and disposal are shared with HostFrameBench.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Creatures;
using Ashfields.Game.Net;
using Ashfields.Game.Scenes.Templates.Creatures;
using Ashfields.Game.Spawning;
using Ashfields.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Bench;

/// <summary>
/// The game's own host in the "ashfields" level with 8 real game clients joined over loopback, standing at the
/// spawn, and 100 zombies (walkers and runners) hunting them from 40 to 90 m away, so they chase throughout.
/// Every operation steps each client and then the host once; the host's frame alone is timed (median) and its
/// allocations counted, and the game bytes the first client receives a second are reported.
/// </summary>
[Config(typeof(CreatureBenchConfig))]
public class CreatureBench
{
    const double Dt = 1.0 / 60.0;
    const int Players = 8;
    const int Creatures = 100;

    /// <summary>
    /// Static because the column delegates hold no benchmark instance; this works only while the
    /// job runs in the same process. It stays at zeros until Cleanup fills it.
    /// </summary>
    internal static (double MedianMs, double BytesPerFrame, double ClientBytesPerSecond) Measured;

    World host = null!;
    World[] clients = [];
    NetworkManager watched = null!;
    string profile = "";
    readonly List<double> frameTimes = [];
    long hostBytes;
    /// <summary>
    /// The traffic counter is a running total, so this baseline is subtracted to leave out the
    /// bytes of joining and settling.
    /// </summary>
    long clientBytesAtStart;

    [GlobalSetup]
    public void Setup()
    {
        profile = Path.Combine(Path.GetTempPath(), "ashfields-creaturebench-" + Guid.NewGuid().ToString("N"));
        host = new World { Label = "host" };
        host.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        host.SetService(new TrafficLogFolder(profile));
        host.SetService(new CreatureDice(new Random(17)));
        // Port 0 lets the system pick a free port, which the clients then read from ListenPort;
        // hence the wait below for a port above zero.
        GameBoot.Configure(host, new GameOptions { HostTestMode = true, ServerLevel = "ashfields", Port = 0, MaxPlayers = Players });
        var network = HostFrameBench.Pump([host], () => host.GetService<NetworkManager>() is { IsServer: true } n && n.ListenPort > 0 ? n : null, "the host to listen");
        clients = new World[Players];
        for (int i = 0; i < Players; i++)
        {
            var client = new World { Label = $"client {i}" };
            var prefs = new MemoryPreferenceStore();
            prefs.SetString(GameManager.UserNameKey, $"Survivor{i}");
            client.SetService<IPreferenceStore>(prefs);
            client.SetService(new TrafficLogFolder(profile));
            GameBoot.Configure(client, new GameOptions { HostTestMode = true, ConnectAddress = "127.0.0.1", Port = network.ListenPort });
            clients[i] = client;
        }
        // The host goes last because Pump evaluates its condition inside the last world of the
        // array.
        var all = clients.Append(host).ToArray();
        HostFrameBench.Pump(all, () => HostFrameBench.CharactersOn(host) >= Players ? "" : null, "every player's character on the host");
        using (host.Enter())
        {
            // the level's own sites stay quiet, the players stay alive (one team with the hunters), the hunters come from afar
            host.FindObjectsOfType<EnemySpawner>().ForEach(s => s.Enabled = false);
            foreach (var player in host.FindObjectsOfType<CharacterSystem>())
            {
                player.Team = 1;
            }
            var terrain = host.FindObjectOfType<TerrainComponent>()!;
            var rng = new Random(5);
            for (int i = 0; i < Creatures; i++)
            {
                // Evenly spaced bearings, 3.6 degrees apart, at 40 m up to just under 90 m: i = 25
                // is a quarter turn, so X is about 0 and Z is the distance.
                float angle = i * MathF.Tau / Creatures, distance = 40f + 50f * (float)rng.NextDouble();
                var at = new Vector3(MathF.Cos(angle) * distance, 0, MathF.Sin(angle) * distance);
                at.Y = terrain.SampleWorldHeight(at) + 0.1f;
                // Every fourth one is a runner, giving 25 runners and 75 walkers.
                var kind = host.GetTemplate(i % 4 == 0 ? CreatureTemplates.Runner : CreatureTemplates.Walker)!;
                var zombie = SpawnArea.Spawn(host, kind, at)!;
                zombie.GetComponent<CharacterSystem>()!.Team = 1;
                zombie.GetComponent<AICharacterController>()!.RushMode = true;
            }
        }
        watched = clients[0].GetService<NetworkManager>()!;
        HostFrameBench.Pump(all, () => clients[0].FindObjectsOfType<HumanCharacter>().Count(z => z.Inimigo) >= Creatures ? "" : null, "the first client to see every zombie");
        // Two simulated seconds of chase, left unmeasured.
        for (int i = 0; i < 120; i++)
        {
            Step();
        }
        frameTimes.Clear();
        hostBytes = 0;
        clientBytesAtStart = watched.GameTraffic.BytesIn;
    }

    /// <summary>
    /// Warm-up calls run through here as well, so their frames count in the figures too.
    /// </summary>
    [Benchmark]
    public void HostFrame() => Step(measure: true);

    void Step(bool measure = false)
    {
        foreach (var c in clients)
        {
            c.Tick(Dt);
        }
        // Only allocations made on the calling thread are counted, and the clients' ticks above
        // fall outside the timed stretch.
        double ms = HostFrameBench.TimedTick(host, Dt, out long allocated);
        if (measure)
        {
            frameTimes.Add(ms);
            hostBytes += allocated;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (frameTimes.Count > 0)
        {
            // Simulated seconds, not wall time: 750 frames make 12.5 s however long they took to
            // run.
            double seconds = frameTimes.Count * Dt;
            frameTimes.Sort();
            // The upper middle value serves as the median: of 750 sorted times, index 375.
            Measured = (frameTimes[frameTimes.Count / 2], (double)hostBytes / frameTimes.Count, (watched.GameTraffic.BytesIn - clientBytesAtStart) / seconds);
            int chasing;
            using (host.Enter())
            {
                // A snapshot at the end of the run, to show whether the zombies were still
                // chasing.
                chasing = host.FindObjectsOfType<AICharacterController>().Count(a => a.ObjectTarget != null);
            }
            Console.WriteLine($"// creatures: host frame median {Measured.MedianMs:0.000} ms, {Measured.BytesPerFrame:0} B/frame, client {Measured.ClientBytesPerSecond:0} game B/s, {chasing} hunting, over {frameTimes.Count} frames");
        }
        // Outside the condition, so the worlds and the profile folder go even when no frame was
        // measured.
        HostFrameBench.Dispose(host, clients, profile);
    }
}

/// <summary>In process, a few iterations, and the host's and client's own columns.</summary>
public sealed class CreatureBenchConfig : ManualConfig
{
    public CreatureBenchConfig()
    {
        AddJob(HostFrameBench.InProcessFrames());
        AddColumn(
            new MeasuredColumn("Host frame median (ms)", "the host's World.Tick alone, timed around each measured frame", _ => CreatureBench.Measured.MedianMs.ToString("0.000")),
            new MeasuredColumn("Host B/frame", "bytes the host's frame allocated", _ => CreatureBench.Measured.BytesPerFrame.ToString("0")),
            new MeasuredColumn("Client game B/s", "game bytes the first client received a second over the measured frames", _ => CreatureBench.Measured.ClientBytesPerSecond.ToString("0")));
    }
}
