using System.Diagnostics;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Building;
using Ashfields.Game.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.WorldSave;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Ashfields.Bench;

/// <summary>
/// The main thread's part of each save the game makes while one player plays the "ashfields" level, its
/// store on disk: the character save (every 5 s; the character has moved), the world save (every 3 s; one
/// of 300 placed objects has moved) and the survival clock's preference (once a second). Each operation is
/// one save as a frame makes it, followed by the frame's commit handed to the store's writer; the columns
/// are the median and the longest single save on the main thread, and a new store's first commit (which
/// starts its writer). The writer's own work is waited for between iterations, unmeasured.
/// </summary>
[Config(typeof(SaveFrameConfig))]
public class SaveFrameBench
{
    public enum Save
    {
        Character,
        World,
        Clock,
    }

    const int PlacedObjects = 300;

    internal static readonly Dictionary<Save, (double MedianMs, double LongestMs, double FirstMs)> Measured = [];

    World world = null!;
    SqlitePreferenceStore store = null!;
    string profile = "";
    readonly List<double> times = [];
    double first = double.NaN;
    IReadOnlyList<ObjectPlacing> placed = [];
    SceneSave scene = null!;
    int round;

    [Params(Save.Character, Save.World, Save.Clock)]
    public Save Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        profile = Path.Combine(Path.GetTempPath(), "ashfields-savebench-" + Guid.NewGuid().ToString("N"));
        store = new SqlitePreferenceStore(profile);
        // a store's first commit starts its writer: timed alone, on a store that has just opened
        store.SetInt("bench-first", 1);
        long start = Stopwatch.GetTimestamp();
        store.SaveInBackground();
        first = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        world = new World { Label = "level" };
        world.SetService(new Ashfields.Game.Net.TrafficLogFolder(profile));
        world.SetService<IPreferenceStore>(store);
        world.AddSystem(new PreferenceCommitSystem());
        Ashfields.Game.GameBoot.Configure(world, new Ashfields.Game.GameOptions { HostTestMode = true, SingleLevel = "ashfields" });
        // through the start-up into the level, and a few seconds in it
        world.Run(600, 1.0 / 60);
        using var _ = world.Enter();
        scene = world.FindObjectOfType<SceneSave>() ?? throw new InvalidOperationException("The level has no world save");
        scene.AutoSave = false;
        string[] parts = ["KT27", "KT29", "KT30", "KT33", "KT34", "KT18"];
        for (int i = 0; i < PlacedObjects; i++)
        {
            var go = new GameObject($"Placed {i}");
            go.Transform.Position = new Vector3(i % 20 * 3.1f - 30f, 12.37f + i % 3 * 2.6f, i / 20 * 3.1f - 30f);
            var placing = go.AddComponent<ObjectPlacing>();
            placing.Setup(parts[i % parts.Length], "");
        }
        placed = PlacedObjectList.Of(world).Objects;
        if (Drova.playerManager?.PlayingCharacter == null)
        {
            throw new InvalidOperationException("No player in the level");
        }
        store.Save();
    }

    [IterationCleanup]
    public void CatchUp() => store.Save();

    [Benchmark]
    public void SaveFrame()
    {
        using var _ = world.Enter();
        round++;
        switch (Kind)
        {
            case Save.Character:
                var character = Drova.playerManager!.PlayingCharacter!;
                character.Transform.Position += new Vector3(0.05f, 0, 0);
                Timed(() => Drova.playerManager.SaveNow());
                break;
            case Save.World:
                placed[round % placed.Count].Transform.Position += new Vector3(0.001f, 0, 0);
                Timed(scene.SaveObjectPlacing);
                break;
            default:
                var clock = Drova.playerManager!.PlayingCharacter!.GetComponent<GoldSystem>();
                string key = clock?.SurvivalKey ?? "0";
                Timed(() => Prefs.SetFloat(key, round));
                break;
        }
    }

    void Timed(Action save)
    {
        int collections = GC.CollectionCount(0);
        long start = Stopwatch.GetTimestamp();
        save();
        store.SaveInBackground();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        times.Add(ms);
        if (GC.CollectionCount(0) != collections)
        {
            collected++;
        }
        else
        {
            longestUncollected = Math.Max(longestUncollected, ms);
        }
    }

    // saves during which a collection ran, and the longest save without one
    int collected;
    double longestUncollected;

    [GlobalCleanup]
    public void Cleanup()
    {
        if (times.Count > 0)
        {
            times.Sort();
            Measured[Kind] = (times[times.Count / 2], times[^1], first);
            Console.WriteLine($"// save frame {Kind}: median {times[times.Count / 2]:0.000} ms, 99th percentile {times[times.Count * 99 / 100]:0.000} ms, longest {times[^1]:0.000} ms over {times.Count}; " +
                $"{collected} saves met a collection, the longest without one {longestUncollected:0.000} ms; a new store's first commit (its writer starting) {first:0.000} ms");
        }
        store.Dispose();
        world.Dispose();
        try
        {
            Directory.Delete(profile, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>In process, so the columns read what the runs measured.</summary>
public sealed class SaveFrameConfig : ManualConfig
{
    public SaveFrameConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithUnrollFactor(1).WithInvocationCount(60).WithWarmupCount(2).WithIterationCount(10));
        AddColumn(
            Column("Save median (ms)", m => m.MedianMs),
            Column("Longest save (ms)", m => m.LongestMs),
            Column("First commit (ms)", m => m.FirstMs));
    }

    static MeasuredColumn Column(string name, Func<(double MedianMs, double LongestMs, double FirstMs), double> pick) =>
        new(name, "one save and the frame's commit hand-off on the main thread", c =>
            c.Parameters["Kind"] is SaveFrameBench.Save kind && SaveFrameBench.Measured.TryGetValue(kind, out var m) ? pick(m).ToString("0.000") : "?");
}
