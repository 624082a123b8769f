using Ashfields.Engine.Assets;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Persistence;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Ashfields.Bench;

/// <summary>
/// The preference store's frame commit (a burst of writes, then one Save) on a real file, and reading
/// and writing a texture-sized PNG.
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    const int Keys = 1000;

    readonly string[] keys = Enumerable.Range(0, Keys).Select(i => $"bench-key-{i}").ToArray();
    string folder = "";
    SqlitePreferenceStore store = null!;
    int round;
    byte[] png = [];
    Texture picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "ashfields-bench", Guid.NewGuid().ToString("N"));
        store = new SqlitePreferenceStore(folder);

        picture = new Texture("bench", 256, 256);
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                picture.SetPixel(x, y, new Color(x / 255f, y / 255f, (x ^ y) / 255f));
            }
        }
        var stream = new MemoryStream();
        PngWriter.Write(picture, stream);
        png = stream.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>1,000 keys written (ints, floats and strings; new values each time) and committed in one transaction.</summary>
    [Benchmark]
    public void Write1000KeysThenSave()
    {
        round++;
        for (int i = 0; i < Keys; i++)
        {
            switch (i % 3)
            {
                case 0:
                    store.SetInt(keys[i], round + i);
                    break;
                case 1:
                    store.SetFloat(keys[i], round * 0.5f + i);
                    break;
                default:
                    store.SetString(keys[i], "value");
                    break;
            }
        }
        store.Save();
    }

    [Benchmark]
    public Texture DecodePng256() => PngDecoder.Decode(png, "bench");

    [Benchmark]
    public long EncodePng256()
    {
        var stream = new MemoryStream();
        PngWriter.Write(picture, stream);
        return stream.Length;
    }
}

/// <summary>
/// A frame that writes a player's save record (a dozen keys, a few long texts) and commits it the way the
/// frame's end does: waiting for the disk (<c>Save</c>, as before the writer thread) or handing it to the
/// store's writer (<c>SaveInBackground</c>). The extra column is the longest single frame seen on the main
/// thread; what the writer has not finished is waited for between iterations, unmeasured.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FrameSaveConfig))]
[InvocationCount(120)]
public class FrameSaveBench
{
    public enum Commit
    {
        Save,
        Background,
    }

    internal static readonly Dictionary<Commit, double> LongestMs = [];

    readonly string padding = new('x', 300);
    string folder = "";
    SqlitePreferenceStore store = null!;
    int round;
    double longest;

    [Params(Commit.Save, Commit.Background)]
    public Commit Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "ashfields-bench", Guid.NewGuid().ToString("N"));
        store = new SqlitePreferenceStore(folder);
    }

    [IterationCleanup]
    public void CatchUp() => store.Save();

    [Benchmark]
    public void SaveFrame()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        round++;
        store.SetString("POSplayer", $"{round}.5,1.25,{round % 40}.75");
        store.SetString("ITEMplayer", padding);
        store.SetString("EQUIPplayer", padding);
        store.SetInt("FOODplayer", round % 100);
        store.SetInt("WATERplayer", round % 90);
        store.SetInt("HEALTHplayer", round % 80);
        store.SetFloat("Kplayer0", round * 0.016f);
        if (Mode == Commit.Save)
        {
            store.Save();
        }
        else
        {
            store.SaveInBackground();
        }
        longest = Math.Max(longest, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LongestMs[Mode] = longest;
        Console.WriteLine($"// longest frame with {Mode}: {longest:0.000} ms");
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>In process, so the longest-frame column reads what the runs measured.</summary>
public sealed class FrameSaveConfig : ManualConfig
{
    public FrameSaveConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithUnrollFactor(1));
        AddColumn(new MeasuredColumn("Longest frame (ms)", "the slowest single frame's write and commit on the calling thread",
            c => c.Parameters["Mode"] is FrameSaveBench.Commit mode && FrameSaveBench.LongestMs.TryGetValue(mode, out var ms) ? ms.ToString("0.000") : "?"));
    }
}
