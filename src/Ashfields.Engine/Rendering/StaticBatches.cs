using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Rendering;

/// <summary>How small a batch's scenery is, which decides how far it is drawn.</summary>
public enum DetailLevel
{
    /// <summary>Drawn as far as the fog lets anything be seen.</summary>
    None,
    /// <summary>Drawn up to <see cref="RenderSettings.DetailDistance"/>.</summary>
    Small,
    /// <summary>Drawn up to half of <see cref="RenderSettings.DetailDistance"/>.</summary>
    Tiny,
}

/// <summary>One merged mesh of static scenery: the opaque, untextured static renderers of one region, lit or not.</summary>
public sealed class StaticBatch
{
    internal readonly List<StaticBatches.Member> Members = [];

    internal StaticBatch(StaticBatches.Key key) => Key = key;

    internal StaticBatches.Key Key { get; }

    /// <summary>The merged triangles in world space (null while every member is hidden).</summary>
    public Mesh? Mesh { get; internal set; }

    /// <summary>The same scenery with its round parts in their coarse form, drawn far from the camera.</summary>
    public Mesh? CoarseMesh { get; internal set; }

    public Bounds WorldBounds { get; internal set; }
    public bool Lit => Key.Lit;

    /// <summary>Made of small things only (tufts, stones, cans): drawn only near the camera.</summary>
    public DetailLevel Detail => Key.Detail;

    /// <summary>Bumped each time the merged mesh is rebuilt.</summary>
    public int Builds { get; internal set; }
}

/// <summary>
/// A world's static scenery merged per region of <see cref="RegionSize"/> metres (and by lit, and by size: small
/// things apart, so they can stop being drawn sooner). Each refresh compares every static renderer with what its
/// batch was built from (place, mesh, colour, shown or hidden) and rebuilds only the batches that changed: a
/// felled tree or a moved crate costs its own region's batch, not the world's.
/// </summary>
public sealed class StaticBatches
{
    /// <summary>The side of a batch's region in metres: small enough to cull, large enough to keep calls few.</summary>
    public const float RegionSize = 32f;

    /// <summary>Renderers whose box is at most this across (every side) are detail.</summary>
    public const float DetailSize = 1.5f;

    /// <summary>Detail at most this across is tiny (a blade, a pebble): drawn only half as far.</summary>
    public const float TinySize = 0.6f;

    /// <summary>Detail is grouped in regions of this side: they are culled more finely, being many and near.</summary>
    public const float DetailRegionSize = 16f;

    internal readonly record struct Key(int X, int Z, bool Lit, DetailLevel Detail);

    /// <summary>What a batch was built from, for one renderer.</summary>
    internal struct Member
    {
        public MeshRenderer Renderer;
        public int TransformVersion;
        public Mesh Mesh;
        public int MeshVersion;
        public Material Material;
        public Color Colour;
        public bool Lit;
        public bool Merged;

        public readonly bool Changed
        {
            get
            {
                var r = Renderer;
                return r.Transform.Version != TransformVersion || !ReferenceEquals(r.Mesh, Mesh) || r.Mesh.Version != MeshVersion
                    || !ReferenceEquals(r.Material, Material) || r.Material.Color != Colour || r.Material.Lit != Lit || Mergeable(r) != Merged;
            }
        }
    }

    readonly Dictionary<Key, StaticBatch> byKey = [];
    readonly List<StaticBatch> batches = [];
    readonly MeshMerger merger = new();
    readonly MeshMerger coarse = new();
    readonly List<Key> emptied = [];
    int seenRegistry = -1;

    public IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>Batches rebuilt or dropped (left empty) by the last refresh.</summary>
    public int RebuiltLastRefresh { get; private set; }

    /// <summary>The batches of <paramref name="world"/>, made on first use.</summary>
    public static StaticBatches For(World world)
    {
        var b = world.GetService<StaticBatches>();
        if (b == null)
        {
            b = new StaticBatches();
            world.SetService(b);
        }
        return b;
    }

    /// <summary>True when the renderer is drawn by its batch, so the backend skips it.</summary>
    public static bool IsBatched(MeshRenderer r) => r.BatchedIn != null && r.MergedInBatch;

    /// <summary>Static, opaque, untextured, plain-shaded and shown: merged into its region's batch.</summary>
    static bool Mergeable(MeshRenderer r) =>
        r.Static && r.IsVisible && r.Material is { IsTransparent: false, Texture: null, Kind: MaterialKind.Standard } && r.Mesh.TriangleCount > 0;

    /// <summary>Brings the batches up to date with the registry's static renderers.</summary>
    public void Refresh(RenderRegistry registry)
    {
        RebuiltLastRefresh = 0;
        bool regroup = registry.StaticVersion != seenRegistry;
        if (!regroup)
        {
            for (int b = 0; b < batches.Count && !regroup; b++)
            {
                var members = batches[b].Members;
                for (int i = 0; i < members.Count; i++)
                {
                    if (members[i].Changed)
                    {
                        regroup = true;
                        break;
                    }
                }
            }
        }
        if (regroup)
        {
            Regroup(registry);
        }
    }

    void Regroup(RenderRegistry registry)
    {
        seenRegistry = registry.StaticVersion;
        // each static renderer goes to the batch of its region; batches keep their mesh when nothing in them changed
        var fresh = new Dictionary<Key, List<MeshRenderer>>();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is MeshRenderer { Static: true } r)
            {
                var key = KeyOf(r);
                if (!fresh.TryGetValue(key, out var list))
                {
                    fresh[key] = list = [];
                }
                list.Add(r);
            }
        }
        emptied.Clear();
        foreach (var (key, batch) in byKey)
        {
            if (!fresh.ContainsKey(key))
            {
                emptied.Add(key);
                foreach (var m in batch.Members)
                {
                    if (m.Renderer.BatchedIn == batch)
                    {
                        m.Renderer.BatchedIn = null;
                    }
                }
            }
        }
        foreach (var key in emptied)
        {
            RebuiltLastRefresh++;
            batches.Remove(byKey[key]);
            byKey.Remove(key);
        }
        foreach (var (key, list) in fresh)
        {
            if (!byKey.TryGetValue(key, out var batch))
            {
                batch = new StaticBatch(key);
                byKey[key] = batch;
                batches.Add(batch);
            }
            if (!SameMembers(batch, list))
            {
                Rebuild(batch, list);
            }
        }
    }

    static bool SameMembers(StaticBatch batch, List<MeshRenderer> list)
    {
        var members = batch.Members;
        if (members.Count != list.Count)
        {
            return false;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (members[i].Renderer != list[i] || members[i].Changed)
            {
                return false;
            }
        }
        return true;
    }

    void Rebuild(StaticBatch batch, List<MeshRenderer> list)
    {
        RebuiltLastRefresh++;
        batch.Builds++;
        foreach (var m in batch.Members)
        {
            if (m.Renderer.BatchedIn == batch)
            {
                m.Renderer.BatchedIn = null;
            }
        }
        batch.Members.Clear();
        merger.Clear();
        coarse.Clear();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in list)
        {
            bool merged = Mergeable(r);
            batch.Members.Add(new Member
            {
                Renderer = r,
                TransformVersion = r.Transform.Version,
                Mesh = r.Mesh,
                MeshVersion = r.Mesh.Version,
                Material = r.Material,
                Colour = r.Material.Color,
                Lit = r.Material.Lit,
                Merged = merged,
            });
            r.BatchedIn = batch;
            r.MergedInBatch = merged;
            if (merged)
            {
                merger.Add(r.Mesh, r.LocalToWorld, r.Material.Color);
                coarse.Add(r.Mesh.Coarse, r.LocalToWorld, r.Material.Color);
                var b = r.WorldBounds;
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
        }
        var k = batch.Key;
        string name = $"Static batch {k.X},{k.Z}{(k.Lit ? "" : " unlit")}{(k.Detail != DetailLevel.None ? " " + k.Detail : "")}";
        batch.Mesh = merger.Build(name);
        batch.CoarseMesh = coarse.VertexCount < merger.VertexCount ? coarse.Build(name + " coarse") : batch.Mesh;
        batch.WorldBounds = batch.Mesh != null ? Bounds.FromMinMax(min, max) : default;
    }

    static Key KeyOf(MeshRenderer r)
    {
        var b = r.WorldBounds;
        var size = b.Size;
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var detail = largest <= TinySize ? DetailLevel.Tiny : largest <= DetailSize ? DetailLevel.Small : DetailLevel.None;
        float region = detail == DetailLevel.None ? RegionSize : DetailRegionSize;
        return new Key((int)MathF.Floor(b.Center.X / region), (int)MathF.Floor(b.Center.Z / region), r.Material.Lit, detail);
    }
}
