using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Terrain;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Engine.Rendering;

/// <summary>A piece of terrain surface: its mesh in the terrain's own space and its box in the world.</summary>
public readonly record struct TerrainChunk(Mesh Mesh, Bounds LocalBounds);

/// <summary>One part of one planted tree: a template's mesh at its place in the world.</summary>
public readonly record struct TreePart(Mesh Mesh, Material Material, Matrix4x4 LocalToWorld, Bounds WorldBounds);

/// <summary>The planted trees of one region merged into one mesh (world space, colours baked in).</summary>
public sealed class TreeBatch
{
    internal TreeBatch((int X, int Z, bool Lit) key) => Key = key;

    internal (int X, int Z, bool Lit) Key { get; }
    internal readonly List<TreePart> Parts = [];

    public Mesh Mesh { get; internal set; } = null!;

    /// <summary>The same trees with their round parts in their coarse form, drawn far from the camera.</summary>
    public Mesh CoarseMesh { get; internal set; } = null!;

    public Bounds WorldBounds { get; internal set; }
    public bool Lit => Key.Lit;

    /// <summary>Bumped each time the merged mesh is rebuilt.</summary>
    public int Builds { get; internal set; }
}

/// <summary>
/// Draws the <see cref="TerrainComponent"/> on the same object: its heightfield as square chunks of flat-shaded
/// triangles, coloured by height and slope (dry grass low, ash high, bare earth on steep ground), and its trees
/// as copies of their prototypes' templates. Chunks and trees are rebuilt when the heights or the tree list change.
/// </summary>
public sealed class TerrainRenderer : Renderer
{
    /// <summary>Cells along a chunk's side: small enough to cull, large enough to keep draw calls few.</summary>
    public const int ChunkCells = 32;

    readonly List<TerrainChunk> chunks = [];
    readonly List<TreePart> trees = [];
    readonly List<TreePart> unbatchedTrees = [];
    readonly Dictionary<(int X, int Z, bool Lit), TreeBatch> treeBatchByKey = [];
    readonly List<TreeBatch> treeBatches = [];
    readonly MeshMerger merger = new();
    readonly MeshMerger coarse = new();
    TerrainData? builtData;
    int builtVersion = -1;
    int builtTrees = -1;
    Vector3 builtTreesAt;
    Bounds localBounds;

    public Color LowColor { get; set; } = new(0.46f, 0.5f, 0.33f);
    public Color HighColor { get; set; } = new(0.56f, 0.55f, 0.51f);
    public Color SlopeColor { get; set; } = new(0.47f, 0.37f, 0.28f);

    /// <summary>
    /// Colours a triangle from its middle in world space, its slope (0 flat, 1 a wall) and a fixed seed of its
    /// own, in place of the height and slope colours above; set it before the surface is first drawn.
    /// </summary>
    public Func<Vector3, float, int, Color>? Paint { get; set; }

    /// <summary>The material the surface is drawn with; its colour multiplies the height and slope colours.</summary>
    public Material Material { get; set; } = new(Color.White) { Name = "Terrain" };

    public bool DrawTrees { get; set; } = true;

    public TerrainComponent? Terrain => GetComponent<TerrainComponent>();

    /// <summary>Where the terrain's own space starts: it is never turned or scaled.</summary>
    public Matrix4x4 LocalToWorld => Matrix4x4.CreateTranslation(Transform.Position);

    public IReadOnlyList<TerrainChunk> Chunks
    {
        get
        {
            RefreshSurface();
            return chunks;
        }
    }

    public IReadOnlyList<TreePart> Trees
    {
        get
        {
            RefreshTrees();
            return trees;
        }
    }

    /// <summary>
    /// The trees merged per region of <see cref="StaticBatches.RegionSize"/> metres, which the backend draws instead
    /// of <see cref="Trees"/> one by one; a region is rebuilt only when its own trees change (one is felled).
    /// </summary>
    public IReadOnlyList<TreeBatch> TreeBatches
    {
        get
        {
            RefreshTrees();
            return treeBatches;
        }
    }

    /// <summary>Tree parts that cannot be merged (see-through or textured materials): drawn one by one.</summary>
    public IReadOnlyList<TreePart> UnbatchedTrees
    {
        get
        {
            RefreshTrees();
            return unbatchedTrees;
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            RefreshSurface();
            return new Bounds(localBounds.Center + Transform.Position, localBounds.Extents);
        }
    }

    void RefreshSurface()
    {
        var data = Terrain?.Data;
        if (data == builtData && (data == null || data.Version == builtVersion))
        {
            return;
        }
        builtData = data;
        builtVersion = data?.Version ?? -1;
        chunks.Clear();
        localBounds = default;
        if (data == null)
        {
            return;
        }
        int cells = data.HeightmapResolution - 1;
        for (int z0 = 0; z0 < cells; z0 += ChunkCells)
        {
            for (int x0 = 0; x0 < cells; x0 += ChunkCells)
            {
                var mesh = BuildChunk(data, x0, z0, Math.Min(ChunkCells, cells - x0), Math.Min(ChunkCells, cells - z0));
                chunks.Add(new TerrainChunk(mesh, mesh.Bounds));
            }
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in chunks)
        {
            min = Vector3.Min(min, c.LocalBounds.Min);
            max = Vector3.Max(max, c.LocalBounds.Max);
        }
        localBounds = Bounds.FromMinMax(min, max);
    }

    Mesh BuildChunk(TerrainData data, int x0, int z0, int w, int h)
    {
        var cell = data.CellSize;
        var vertices = new Vector3[w * h * 6];
        var colors = new Color[vertices.Length];
        int v = 0;
        Vector3 Point(int x, int z) => new(x * cell.X, data.GetHeight(x, z) * data.Size.Y, z * cell.Y);
        for (int z = z0; z < z0 + h; z++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var a = Point(x, z);
                var b = Point(x + 1, z);
                var c = Point(x, z + 1);
                var d = Point(x + 1, z + 1);
                // the same split as the terrain's collision: (x+1, z) to (x, z+1)
                AddTriangle(a, c, b, x * 2 + z * 7919);
                AddTriangle(b, c, d, x * 2 + 1 + z * 7919);
            }
        }
        var triangles = new int[vertices.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            triangles[i] = i;
        }
        return new Mesh($"{Name} chunk {x0},{z0}", vertices, triangles, null, colors);

        void AddTriangle(Vector3 p, Vector3 q, Vector3 r, int seed)
        {
            var normal = Vector3.Normalize(Vector3.Cross(r - p, q - p));
            if (normal.Y < 0)
            {
                normal = -normal;
            }
            // wound so that Cross(b - a, c - a) points down, into the ground: the engine's front-face rule
            if (Vector3.Dot(Vector3.Cross(q - p, r - p), Vector3.UnitY) > 0)
            {
                (q, r) = (r, q);
            }
            var colour = Paint is { } paint
                ? paint((p + q + r) / 3f + Transform.Position, 1f - normal.Y, seed)
                : SurfaceColour((p.Y + q.Y + r.Y) / (3f * data.Size.Y), 1f - normal.Y, seed);
            vertices[v] = p;
            vertices[v + 1] = q;
            vertices[v + 2] = r;
            colors[v] = colors[v + 1] = colors[v + 2] = colour;
            v += 3;
        }
    }

    /// <summary>The colour of a triangle at a height (0..1 of the terrain's height) and a slope (0 flat, 1 a wall).</summary>
    public Color SurfaceColour(float height, float slope, int seed)
    {
        var ground = Color.Lerp(LowColor, HighColor, SmoothStep(0.55f, 0.9f, height));
        var colour = Color.Lerp(ground, SlopeColor, SmoothStep(0.2f, 0.5f, slope));
        // a small fixed variation per triangle gives the flat ground its facets
        uint hash = (uint)seed * 2654435761u;
        float shade = 0.98f + (hash >> 24) / 255f * 0.04f;
        return new Color(colour.R * shade, colour.G * shade, colour.B * shade);
    }

    static float SmoothStep(float a, float b, float x)
    {
        float t = MathX.InverseLerp(a, b, x);
        return t * t * (3f - 2f * t);
    }

    void RefreshTrees()
    {
        var terrain = Terrain;
        if (terrain == null || !DrawTrees)
        {
            trees.Clear();
            unbatchedTrees.Clear();
            treeBatches.Clear();
            treeBatchByKey.Clear();
            builtTrees = -1;
            return;
        }
        RefreshSurface();
        var at = Transform.Position;
        if (terrain.TreesVersion == builtTrees && at == builtTreesAt && (terrain.Data?.Version ?? -1) == builtVersion)
        {
            return;
        }
        builtTrees = terrain.TreesVersion;
        builtTreesAt = at;
        trees.Clear();
        var world = World;
        if (world == null)
        {
            return;
        }
        var parts = new Dictionary<int, List<(Mesh Mesh, Material Material, Matrix4x4 Local)>>();
        for (int i = 0; i < terrain.Trees.Count; i++)
        {
            var tree = terrain.Trees[i];
            if (!parts.TryGetValue(tree.PrototypeIndex, out var list))
            {
                list = PrototypeParts(world, terrain, tree.PrototypeIndex);
                parts[tree.PrototypeIndex] = list;
            }
            var place = Matrix4x4.CreateScale(tree.WidthScale, tree.HeightScale, tree.WidthScale)
                * Matrix4x4.CreateRotationY(tree.Rotation * Rotation.Deg2Rad)
                * Matrix4x4.CreateTranslation(terrain.GetTreeWorldPosition(i));
            foreach (var (mesh, material, local) in list)
            {
                var m = local * place;
                trees.Add(new TreePart(mesh, material, m, mesh.Bounds.Transform(m)));
            }
        }
        BatchTrees();
    }

    /// <summary>Groups the tree parts by region and rebuilds the merged mesh of each region whose parts changed.</summary>
    void BatchTrees()
    {
        unbatchedTrees.Clear();
        var fresh = new Dictionary<(int, int, bool), List<TreePart>>();
        foreach (var part in trees)
        {
            if (part.Material is not { IsTransparent: false, Texture: null, Kind: MaterialKind.Standard } || part.Mesh.TriangleCount == 0)
            {
                unbatchedTrees.Add(part);
                continue;
            }
            var c = part.WorldBounds.Center;
            var key = ((int)MathF.Floor(c.X / StaticBatches.RegionSize), (int)MathF.Floor(c.Z / StaticBatches.RegionSize), part.Material.Lit);
            if (!fresh.TryGetValue(key, out var list))
            {
                fresh[key] = list = [];
            }
            list.Add(part);
        }
        foreach (var key in treeBatchByKey.Keys.Where(k => !fresh.ContainsKey(k)).ToList())
        {
            treeBatches.Remove(treeBatchByKey[key]);
            treeBatchByKey.Remove(key);
        }
        foreach (var (key, parts) in fresh)
        {
            if (!treeBatchByKey.TryGetValue(key, out var batch))
            {
                batch = new TreeBatch(key);
                treeBatchByKey[key] = batch;
                treeBatches.Add(batch);
            }
            if (batch.Parts.SequenceEqual(parts))
            {
                continue;
            }
            batch.Parts.Clear();
            batch.Parts.AddRange(parts);
            merger.Clear();
            coarse.Clear();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var part in parts)
            {
                merger.Add(part.Mesh, part.LocalToWorld, part.Material.Color);
                coarse.Add(part.Mesh.Coarse, part.LocalToWorld, part.Material.Color);
                min = Vector3.Min(min, part.WorldBounds.Min);
                max = Vector3.Max(max, part.WorldBounds.Max);
            }
            batch.Mesh = merger.Build($"{Name} trees {key.Item1},{key.Item2}")!;
            batch.CoarseMesh = coarse.VertexCount < merger.VertexCount ? coarse.Build(batch.Mesh.Name + " coarse")! : batch.Mesh;
            batch.WorldBounds = Bounds.FromMinMax(min, max);
            batch.Builds++;
        }
    }

    /// <summary>The mesh renderers of a prototype's template, each with its matrix relative to the template's root.</summary>
    static List<(Mesh, Material, Matrix4x4)> PrototypeParts(World world, TerrainComponent terrain, int index)
    {
        var list = new List<(Mesh, Material, Matrix4x4)>();
        if ((uint)index >= (uint)terrain.TreePrototypes.Count)
        {
            Diagnostics.Log.WarningOnce($"tree-prototype:{terrain.Name}:{index}", $"Terrain '{terrain.Name}' has no tree prototype {index}");
            return list;
        }
        var name = terrain.TreePrototypes[index].TemplateName;
        var template = world.GetTemplate(name);
        if (template == null)
        {
            Diagnostics.Log.WarningOnce("tree-template:" + name, $"No template named '{name}' for terrain trees");
            return list;
        }
        Matrix4x4.Invert(template.Transform.LocalToWorldMatrix, out var toRoot);
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.Enabled)
            {
                list.Add((r.Mesh, r.Material, r.Transform.LocalToWorldMatrix * toRoot));
            }
        }
        return list;
    }
}
