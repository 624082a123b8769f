using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Building;
using Ashfields.Game.WorldSave;
using BenchmarkDotNet.Attributes;

namespace Ashfields.Bench;

/// <summary>
/// The world save of 500 placed objects, as the host's frame does it: the five texts built from the live
/// objects, written to a preference store on a real file, and the frame's commit handed to the store's
/// writer thread. One object moves a little before each save, so every save writes.
/// </summary>
[MemoryDiagnoser]
public class WorldSaveBench
{
    const int Objects = 500;

    World world = null!;
    string folder = "";
    SqlitePreferenceStore store = null!;
    readonly WorldSaveText text = new();
    IReadOnlyList<ObjectPlacing> placed = [];
    int round;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "ashfields-bench", Guid.NewGuid().ToString("N"));
        store = new SqlitePreferenceStore(folder);
        world = new World { Label = "save" };
        using var _ = world.Enter();
        string[] parts = ["KT27", "KT29", "KT30", "KT33", "KT34", "KT18"];
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject($"Placed {i}");
            go.Transform.Position = new Vector3(i % 25 * 3.1f - 40f, 12.37f + i % 3 * 2.6f, i / 25 * 3.1f - 30f);
            go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i % 4 * MathF.PI / 2, 0, 0);
            var placing = go.AddComponent<ObjectPlacing>();
            placing.Setup(parts[i % parts.Length], "");
            if (i % parts.Length == 4)
            {
                placing.SetItemData("KT21,KT22,KT36,|12,4,2,|-1,-1,-1,|-1,-1,-1,");
            }
        }
        placed = PlacedObjectList.Of(world).Objects;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        world.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A save that writes: texts built, five keys set, the frame's commit handed over.</summary>
    [Benchmark]
    public void Save500Changed()
    {
        using var _ = world.Enter();
        var moved = placed[round++ % Objects].Transform;
        moved.Position += new Vector3(0.001f, 0, 0);
        if (text.Write(placed))
        {
            store.SetString("ashfieldsOBJID", text.Ids);
            store.SetString("ashfieldsOBJUID", text.Uids);
            store.SetString("ashfieldsOBJPOS", text.Positions);
            store.SetString("ashfieldsOBJROT", text.Rotations);
            store.SetString("ashfieldsOBJDATA", text.Data);
        }
        store.Save();
    }

    /// <summary>The save of an interval in which nothing changed: the texts are built and found the same.</summary>
    [Benchmark]
    public bool Save500Unchanged()
    {
        using var _ = world.Enter();
        return text.Write(placed);
    }
}
