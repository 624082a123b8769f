/*
 * Builds the level's ground alone, without the rest of the level, and adds just the roads, hut or
 * camera a test needs. Roads and painted ground are checked triangle by triangle, with
 * GroundSurface giving the height and GroundPalette the colour to compare with. The meshes read
 * here keep three vertices of their own for each triangle, which is why the loops go in steps of
 * three. The growth test moves a camera between cells and tells by each mesh's version whether it
 * was rebuilt.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Scenes.Level.Buildings;
using Ashfields.Game.Scenes.Level.Land;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Level;

/// <summary>The level's ground: roads draped on it, and the colour bands it is painted in.</summary>
public sealed class LandTests : IDisposable
{
    readonly WorldRig rig = new("land");

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Every_road_lies_on_the_ground_along_its_whole_length()
    {
        rig.Do(() =>
        {
            var terrain = LevelGround.Build(rig.World);
            foreach (var line in AshfieldsMap.Roads)
            {
                var road = RoadRibbon.Build(terrain, line);
                var pieces = road.GetComponentsInChildren<MeshRenderer>();
                // Pairs each point with the next and adds up the distances, which gives the length
                // of the whole line.
                float length = line.Zip(line.Skip(1), Vector2.Distance).Sum();
                // The ribbon is cut finely enough to follow the ground, at about 10 to 12
                // triangles a metre with some slack. A 50 m road may have from 490 to 700.
                Assert.InRange(pieces.Sum(p => p.Mesh.TriangleCount), (int)length * 10 - 10, (int)length * 12 + 100);
                foreach (var piece in pieces)
                {
                    var v = piece.Mesh.Vertices;
                    for (int i = 0; i < v.Count; i += 3)
                    {
                        // the corners, the edge middles and the middle of every triangle
                        foreach (var (wa, wb, wc) in new[] { (1f, 0f, 0f), (0f, 1f, 0f), (0f, 0f, 1f), (0.5f, 0.5f, 0f), (0f, 0.5f, 0.5f), (0.5f, 0f, 0.5f), (1 / 3f, 1 / 3f, 1 / 3f) })
                        {
                            // The three weights add up to one, so the point lies on the triangle.
                            // Corners alone would not do: all three can sit above the ground while
                            // a ridge comes up through the middle.
                            var p = v[i] * wa + v[i + 1] * wb + v[i + 2] * wc;
                            float over = p.Y - GroundSurface.Height(terrain, p.X, p.Z);
                            // Under 1 cm the ground could show through the road, and from 12 cm on
                            // it would be seen to float.
                            Assert.True(over is > 0.01f and < 0.12f, $"the road is {over:0.000} m over the ground at {p}");
                        }
                    }
                }
                // the ribbon runs from the first point of its line to the last
                var ends = pieces.SelectMany(p => p.Mesh.Vertices).Select(p => new Vector2(p.X, p.Z)).ToList();
                Assert.True(ends.Min(p => Vector2.Distance(p, line[0])) < RoadRibbon.Width);
                Assert.True(ends.Min(p => Vector2.Distance(p, line[^1])) < RoadRibbon.Width);
            }
        });
    }

    /// <summary>
    /// Each row gives X, Z, height, slope and the band expected there. The height is handed to the
    /// palette and not read from the terrain, so rows can keep one place and change a single value.
    /// Slope is 1 minus the upward part of the normal: 0 is level, 0.04 about 16 degrees and 0.12
    /// about 28. The two rows at 40, 31 show that a steep slope wins over the nearness of a road.
    /// </summary>
    public static TheoryData<string, float, float, float, float, GroundBand> Places() => new()
    {
        { "flat low ground by the start", 60, -60, 3f, 0.001f, GroundBand.Grass },
        { "flat ground high on a hill", 60, -60, 9.5f, 0.001f, GroundBand.DryGrass },
        { "a gentle bank", 60, -60, 3f, 0.04f, GroundBand.Dirt },
        { "a steep flank", 60, -60, 3f, 0.12f, GroundBand.Rock },
        { "a bare top", 60, -60, 11f, 0.001f, GroundBand.Rock },
        { "the lake shore just over the water", AshfieldsMap.Lake.X + AshfieldsMap.LakeRadius * 0.9f, AshfieldsMap.Lake.Y, LevelGround.WaterLevel + 0.3f, 0.01f, GroundBand.Sand },
        { "the lake's bank well over the water", AshfieldsMap.Lake.X + AshfieldsMap.LakeRadius * 0.9f, AshfieldsMap.Lake.Y, LevelGround.WaterLevel + 1.5f, 0.001f, GroundBand.Grass },
        { "beside a road", 40, 31, 3f, 0.001f, GroundBand.Verge },
        { "a steep cut beside a road", 40, 31, 3f, 0.12f, GroundBand.Rock },
        { "a furrow of the farm's field", AshfieldsMap.Fields[0].Corner.X + 5, AshfieldsMap.Fields[0].Corner.Y + 1, 3f, 0.001f, GroundBand.Soil },
        { "a crop row of the farm's field", AshfieldsMap.Fields[0].Corner.X + 5, AshfieldsMap.Fields[0].Corner.Y + 3, 3f, 0.001f, GroundBand.Crop },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_ground_is_painted_by_height_slope_and_place(string where, float x, float z, float height, float slope, GroundBand band)
    {
        var palette = GroundPalette.Ashfields();
        Assert.True(band == palette.Band(new Vector3(x, height, z), slope), where);
        var colour = palette.Colour(new Vector3(x, height, z), slope, seed: 12345);
        var pure = GroundPalette.ColourOf(band);
        // The colour drawn varies a little with the seed around the band's pure colour, so its
        // green is compared as a ratio with 5 percent either way.
        Assert.InRange(colour.G / pure.G, 0.95f, 1.05f);
    }

    [Fact]
    public void The_level_draws_its_ground_in_the_palette_s_colours_and_every_band_shows()
    {
        rig.Do(() =>
        {
            var terrain = LevelGround.Build(rig.World);
            var renderer = terrain.GetComponent<TerrainRenderer>()!;
            var bands = new HashSet<GroundBand>();
            var palette = GroundPalette.Ashfields();
            foreach (var chunk in renderer.Chunks)
            {
                var v = chunk.Mesh.Vertices;
                for (int i = 0; i < v.Count; i += 3)
                {
                    // The cross product of two edges is the normal of the face. Its sign depends
                    // on the winding, which is why the slope below uses the absolute value.
                    var normal = Vector3.Normalize(Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]));
                    // The chunk's vertices are relative to the terrain, while the palette works
                    // with world positions, so the terrain's position is added.
                    var centre = (v[i] + v[i + 1] + v[i + 2]) / 3f + terrain.Transform.Position;
                    var band = palette.Band(centre, 1f - MathF.Abs(normal.Y));
                    bands.Add(band);
                    // The colour at the triangle's first corner is checked against the band found
                    // at its centre, so a triangle has to be painted by its middle.
                    Assert.InRange(chunk.Mesh.Colors![i].B / GroundPalette.ColourOf(band).B, 0.95f, 1.05f);
                }
            }
            // every band shows somewhere in the level
            Assert.Equal(Enum.GetValues<GroundBand>().ToHashSet(), bands);
        });
    }

    [Fact]
    public void Growth_round_the_view_keeps_out_of_huts_and_water_and_is_rebuilt_only_in_a_new_cell()
    {
        rig.Do(() =>
        {
            var terrain = LevelGround.Build(rig.World);
            HutBuilder.Build(terrain, new Vector2(11, 11), 0f, HutBuilder.Looks[0]);
            // The tag is what lets Camera.Main find this camera, and the test later moves it
            // through that property.
            var camera = new GameObject("Eye") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(5, 4, 5);
        });
        rig.Step(2);
        rig.Do(() =>
        {
            var growth = rig.World.FindObjectOfType<NearGrowth>()!;
            var meshes = growth.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToList();
            // Growth covers a block of three by three cells with the viewer's cell in the middle,
            // one mesh to a cell.
            Assert.Equal(9, meshes.Count);
            Assert.All(meshes, m => Assert.True(m.TriangleCount > 0));
            foreach (var v in meshes.SelectMany(m => m.Vertices))
            {
                Assert.True(Vector2.Distance(new(v.X, v.Z), new(11, 11)) > 3.2f, $"growth at {v} inside the hut");
            }
            // the same cell grows the same way every time, and the lake's middle grows nothing
            Mesh a = new("a"), b = new("b"), lake = new("lake");
            growth.Grow(a, (0, 0));
            growth.Grow(b, (0, 0));
            Assert.Equal(a.Vertices, b.Vertices);
            var middle = AshfieldsMap.Lake / NearGrowth.CellSize;
            // Rounding down gives the right cell for negative coordinates too: -0.5 belongs to
            // cell -1, where a plain cast would give 0.
            growth.Grow(lake, ((int)MathF.Floor(middle.X), (int)MathF.Floor(middle.Y)));
            Assert.All(lake.Vertices, v => Assert.True(v.Y > LevelGround.WaterLevel, $"growth under the water at {v}"));

            Camera.Main!.Transform.Position = new Vector3(12, 4, 15); // the same cell
        });
        // The versions are noted after the camera has moved but before any frame has run, so a
        // rebuild caused by a move within the cell would show up as a difference.
        var before = rig.Do(() => rig.World.FindObjectOfType<NearGrowth>()!.GetComponentsInChildren<MeshRenderer>().Select(r => (r.Mesh, r.Mesh.Version)).ToList());
        rig.Step(3);
        rig.Do(() =>
        {
            Assert.All(before, p => Assert.Equal(p.Version, p.Mesh.Version));
            Camera.Main!.Transform.Position = new Vector3(30, 4, 5); // one cell east: three meshes regrow, six move over
        });
        rig.Step(1);
        // The list still holds the same mesh objects, so a mesh counts as regrown when its version
        // has changed. Two neighbouring blocks of nine share six cells, which leaves three.
        rig.Do(() => Assert.Equal(3, before.Count(p => p.Mesh.Version != p.Version)));
    }
}
