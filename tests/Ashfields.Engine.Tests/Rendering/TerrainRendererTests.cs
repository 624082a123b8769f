/*
 * Checks how TerrainRenderer turns a heightmap and a tree list into meshes: ground cut into chunks
 * and coloured per triangle, and trees given both as single parts and as merged batches. Each test
 * starts from Make, which sets up a current world and a terrain of known shape, then changes the
 * terrain or the renderer and reads the renderer's properties again, with no frame run in between.
 * The expected numbers follow from the sizes, heights and position in Make, so both must change
 * together.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Terrain;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Engine.Tests.Rendering;

public class TerrainRendererTests
{
    /// <summary>
    /// The default of 70 points gives 69 cells a side. The position centres the 100 by 50 ground on
    /// world X and Z zero and lifts it by 3, so that a mix-up of local and world space shows in the
    /// results.
    /// </summary>
    static (World World, TerrainComponent Terrain, TerrainRenderer Renderer) Make(int resolution = 70)
    {
        var w = new World();
        w.MakeCurrent();
        var data = new TerrainData(resolution, new Vector3(100, 20, 50));
        var heights = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
        {
            for (int x = 0; x < resolution; x++)
            {
                // The values repeat 0, 0.25, 0.5, 0.75, 1 along both axes, so the ground spans its
                // full range: 0 to 20 in its own space, 3 to 23 in the world.
                heights[z, x] = (x + z) % 5 / 4f;
            }
        }
        data.SetHeights(0, 0, heights);
        var go = new GameObject("Terrain");
        go.Transform.Position = new Vector3(-50, 3, -25);
        var terrain = go.AddComponent<TerrainComponent>();
        terrain.Data = data;
        return (w, terrain, go.AddComponent<TerrainRenderer>());
    }

    [Fact]
    public void A_painter_colours_each_triangle_from_its_world_middle_and_slope()
    {
        var (_, terrain, renderer) = Make();
        var seen = new List<(Vector3 Middle, float Slope)>();
        // east of the middle red, west of it blue: the middle the painter gets is in world space
        renderer.Paint = (middle, slope, _) =>
        {
            seen.Add((middle, slope));
            return middle.X > 0 ? Color.Red : Color.Blue;
        };
        // Reading Chunks is what runs the painter, so Paint must be set before this line and the
        // list is full only after it. One call per triangle makes 69 × 69 × 2 = 9522.
        var chunks = renderer.Chunks;
        Assert.Equal(69 * 69 * 2, seen.Count);
        Assert.All(seen, s => Assert.InRange(s.Slope, 0f, 1f));
        Assert.All(seen, s => Assert.InRange(s.Middle.Y, 3f, 23f));
        foreach (var chunk in chunks)
        {
            var v = chunk.Mesh.Vertices;
            for (int i = 0; i < v.Count; i += 3)
            {
                // Vertices are in the terrain's own space, so its position is added to get the
                // painter's X. No middle falls on 0: cell column 34 runs from -0.72 to 0.72, and
                // the middles of its triangles lie a third in from either side, at -0.24 and 0.24.
                float x = (v[i].X + v[i + 1].X + v[i + 2].X) / 3 + terrain.Transform.Position.X;
                Assert.Equal(x > 0 ? Color.Red : Color.Blue, chunk.Mesh.Colors![i]);
            }
        }
    }

    [Fact]
    public void Surface_is_cut_into_chunks_that_cover_every_cell_facing_up_at_the_stored_heights()
    {
        var (_, terrain, renderer) = Make();
        var data = terrain.Data!;
        // 69 cells a side: chunks of 32, 32 and 5
        Assert.Equal(9, renderer.Chunks.Count);
        // A cell left out or built twice at a chunk border would change this total.
        Assert.Equal(69 * 69 * 2, renderer.Chunks.Sum(c => c.Mesh.TriangleCount));
        var cell = data.CellSize;
        foreach (var chunk in renderer.Chunks)
        {
            var v = chunk.Mesh.Vertices;
            for (int i = 0; i < v.Count; i += 3)
            {
                // Upward faces wind so that this cross product points down: corners (0,0,0),
                // (1,0,0), (0,0,1) give Y = -1.
                Assert.True(Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]).Y < 0f, "a ground triangle faces down");
            }
            foreach (var p in v)
            {
                // Divides by the cell size and rounds to get the grid index back despite float
                // error. CellSize has two components, so its Y is the cell's length along Z.
                int gx = (int)MathF.Round(p.X / cell.X), gz = (int)MathF.Round(p.Z / cell.Y);
                Assert.Equal(data.GetHeight(gx, gz) * data.Size.Y, p.Y, 1e-3f);
            }
        }
        var bounds = renderer.WorldBounds;
        Assert.Equal(new Vector3(-50, 3, -25), bounds.Min);
        Assert.Equal(new Vector3(50, 23, 25), bounds.Max);
    }

    [Fact]
    public void Changed_heights_rebuild_the_chunks()
    {
        // Ten points make nine cells a side, which fit in a single chunk.
        var (_, terrain, renderer) = Make(10);
        var before = renderer.Chunks[0].Mesh;
        Assert.Same(before, renderer.Chunks[0].Mesh);
        terrain.Data!.SetHeights(0, 0, new float[,] { { 1f } });
        var after = renderer.Chunks[0].Mesh;
        // A new mesh object is the sign of the rebuild; the read before it showed that unchanged
        // heights keep the same one.
        Assert.NotSame(before, after);
        // The mesh bounds are local, so the top is 1 × 20 without the terrain's lift of 3.
        Assert.Equal(20f, after.Bounds.Max.Y, 1e-4f);
    }

    [Theory]
    [InlineData(0.1f, 0.2f)]
    [InlineData(0.8f, 0.2f)]
    public void Surface_colour_follows_height_and_slope(float lowHeight, float steepSlope)
    {
        var (_, _, renderer) = Make(4);
        // Sums the channel differences, so the checks ask which colour is nearer and do not depend
        // on exact blends.
        static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        var flatLow = renderer.SurfaceColour(lowHeight, 0f, 1);
        var steep = renderer.SurfaceColour(lowHeight, steepSlope + 0.5f, 1);
        var flatHigh = renderer.SurfaceColour(1f, 0f, 1);
        Assert.True(Distance(steep, renderer.SlopeColor) < Distance(flatLow, renderer.SlopeColor));
        Assert.True(Distance(flatHigh, renderer.HighColor) < 0.1f);
    }

    [Fact]
    public void Trees_are_drawn_from_their_templates_where_they_stand_and_follow_the_list()
    {
        var (w, terrain, renderer) = Make();
        var pine = GameObject.CreateTemplate("Pine");
        var trunk = MeshRenderer.AddPart(pine, "Trunk", Mesh.Cylinder, Color.Grey, new Vector3(0, 1, 0), Vector3.One);
        MeshRenderer.AddPart(pine, "Crown", Mesh.Cone, Color.Green, new Vector3(0, 4, 0), Vector3.One);
        Assert.True(trunk.GameObject.IsTemplate);
        w.RegisterTemplate("Pine", pine);
        terrain.TreePrototypes.Add(new TreePrototype { TemplateName = "Pine" });
        terrain.TreePrototypes.Add(new TreePrototype { TemplateName = "Missing" });
        // Two pines of two parts each make the four parts expected below; the tree whose template
        // is missing adds none and is logged instead.
        terrain.SetTrees([new TreeInstance(new Vector3(0.5f, 0, 0.5f), 0, 1f, 2f, 90f), new TreeInstance(new Vector3(0.1f, 0, 0.9f), 0), new TreeInstance(new Vector3(0.2f, 0, 0.2f), 1)]);

        Assert.Equal(4, renderer.Trees.Count);
        var ground = terrain.GetTreeWorldPosition(0);
        var crownPart = renderer.Trees.First(p => p.Mesh == Mesh.Cone);
        // the height scale of 2 lifts the crown to 8 above the ground
        Assert.True(Vector3.Distance(ground + new Vector3(0, 8, 0), crownPart.LocalToWorld.Translation) < 1e-3f);
        Assert.True(crownPart.WorldBounds.Contains(ground + new Vector3(0, 8, 0)));
        Assert.Contains("No template named 'Missing' for terrain trees", w.LogCapture.Entries.Select(e => e.Message));

        // Index 1 is the second pine, so the first pine's two parts remain.
        terrain.RemoveTreeAt(1);
        Assert.Equal(2, renderer.Trees.Count);
        renderer.DrawTrees = false;
        Assert.Empty(renderer.Trees);
    }

    [Fact]
    public void Trees_merge_per_region_into_the_same_triangles_and_a_felled_tree_rebuilds_only_its_region()
    {
        var (w, terrain, renderer) = Make();
        var pine = GameObject.CreateTemplate("Pine");
        MeshRenderer.AddPart(pine, "Trunk", Mesh.Cylinder, Color.Grey, new Vector3(0, 1, 0), Vector3.One);
        MeshRenderer.AddPart(pine, "Crown", Mesh.Cone, Color.Green, new Vector3(0, 4, 0), Vector3.One);
        w.RegisterTemplate("Pine", pine);
        terrain.TreePrototypes.Add(new TreePrototype { TemplateName = "Pine" });
        // The fixed seed keeps the tree positions, and so the regions they fall in, the same on
        // each run.
        var rng = new Random(2);
        terrain.SetTrees([.. Enumerable.Range(0, 40).Select(i => new TreeInstance(new Vector3((float)rng.NextDouble(), 0, (float)rng.NextDouble()), 0, 1f, 1f + i % 3 * 0.2f, i * 17f))]);

        // Turns parts into a sorted list of corner positions, so two sets of meshes compare equal
        // whatever their order. Three decimals absorb small float differences between the two ways
        // of transforming.
        static List<string> Corners(IEnumerable<(Mesh Mesh, Matrix4x4 M, Color C)> parts) =>
            [.. parts.SelectMany(p => p.Mesh.Triangles.Select(i => Vector3.Transform(p.Mesh.Vertices[i], p.M)))
                .Select(v => $"{v.X:F3} {v.Y:F3} {v.Z:F3}").Order(StringComparer.Ordinal)];
        List<string> OneByOne() => Corners(renderer.Trees.Select(t => (t.Mesh, t.LocalToWorld, t.Material.Color)));
        // Batch meshes already hold world positions, hence the identity matrix. Corners ignores
        // the colour, so white has no effect.
        List<string> Merged() => Corners(renderer.TreeBatches.Select(b => (b.Mesh, Matrix4x4.Identity, Color.White)));

        Assert.Equal(OneByOne(), Merged());
        Assert.Empty(renderer.UnbatchedTrees);
        Assert.True(renderer.TreeBatches.Count < 40);
        // the colours are baked in: a crown's triangles are green, a trunk's grey
        Assert.All(renderer.TreeBatches, b => Assert.All(b.Mesh.Colors!, c => Assert.True(c == Color.Green || c == Color.Grey)));

        var builds = renderer.TreeBatches.ToDictionary(b => b, b => b.Builds);
        // Read before the removal, because index 5 belongs to another tree afterwards.
        var felled = terrain.GetTreeWorldPosition(5);
        terrain.RemoveTreeAt(5);
        Assert.Equal(OneByOne(), Merged());
        // Counts batches that are new or whose build count moved. A region that lost its last tree
        // has its batch dropped instead, so exactly one of the two cases must occur.
        var rebuilt = renderer.TreeBatches.Where(b => !builds.TryGetValue(b, out int n) || n != b.Builds).ToList();
        int dropped = builds.Keys.Count(b => !renderer.TreeBatches.Contains(b));
        Assert.Equal(1, rebuilt.Count + dropped);
        // The remaining trees' bounds may no longer reach the felled one, so they are widened by a
        // region's size before the test.
        Assert.All(rebuilt, b => Assert.True(new Bounds(b.WorldBounds.Center, b.WorldBounds.Extents + new Vector3(StaticBatches.RegionSize)).Contains(felled)));
    }
}
