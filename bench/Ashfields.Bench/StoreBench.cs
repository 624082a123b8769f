using Ashfields.Engine.Assets;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Persistence;
using BenchmarkDotNet.Attributes;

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
