/*
 * Checks that a terrain's heights, collider and trees agree with one another and with what rays,
 * bodies and characters meet. MakeTerrain and Forest build small grounds in the current world, so
 * each test opens one with NewWorld first; CollisionGround and TreeHitAt then ask the physics side
 * what is there. The terrain has 8 × 8 cells of 4 units, and a stored height h stands at world
 * height 2 + 10 × h. The expected numbers below rest on that layout.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Terrain;
using static Ashfields.Engine.Tests.Physics.PhysicsFixture;

namespace Ashfields.Engine.Tests.Terrain;

using Physics = Ashfields.Engine.Physics.Physics;
using Terrain = Ashfields.Engine.Terrain.Terrain;

public class TerrainTests
{
    /// <summary>A 32 × 32 terrain at (-16, 2, -16) with 9 × 9 points, heights from <paramref name="height"/>(x, z) in grid units.</summary>
    static Terrain MakeTerrain(Func<int, int, float> height, bool withCollider = true)
    {
        var data = new TerrainData(9, new Vector3(32, 10, 32));
        var values = new float[9, 9];
        for (int z = 0; z < 9; z++)
        {
            for (int x = 0; x < 9; x++)
            {
                // The array is indexed Z first while the function takes X first; swapping them
                // would mirror the ground across its diagonal.
                values[z, x] = height(x, z);
            }
        }
        Assert.True(data.SetHeights(0, 0, values));
        var go = new GameObject("ground");
        go.Transform.Position = new Vector3(-16, 2, -16);
        var terrain = go.AddComponent<Terrain>();
        terrain.Data = data;
        // Tests that only sample the height data leave the collider out.
        if (withCollider)
        {
            go.AddComponent<TerrainCollider>();
        }
        return terrain;
    }

    /// <summary>The height of the ground the colliders stand on (the grid's triangles) under <paramref name="at"/>, by a ray down.</summary>
    static float CollisionGround(Terrain terrain, Vector3 at)
    {
        var ground = terrain.GetComponent<TerrainCollider>();
        // Keeps only the ground's hit, so a ball or character standing in the way does not matter.
        // Single also throws when the ground is missed or reported twice, which makes a gap or a
        // doubled edge fail the test.
        return Physics.RaycastAll(at with { Y = 100f }, -Vector3.UnitY).Single(h => h.Collider == ground).Point.Y;
    }

    /// <summary>
    /// Rises along +X from world height 2 at x = -16 to 12 at x = 16.
    /// </summary>
    static float Ramp(int x, int z) => x / 8f;

    /// <summary>
    /// Stays between 0.1 and 0.5, so between world heights 3 and 7.
    /// </summary>
    static float Hills(int x, int z) => 0.3f + 0.2f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f);

    [Fact]
    public void Heights_are_sampled_on_each_cells_two_triangles_from_the_terrain_position()
    {
        using var w = NewWorld();
        // One raised point, 8 units high, in an otherwise flat grid makes each sample show which
        // corners it was blended from.
        var terrain = MakeTerrain((x, z) => x == 1 && z == 1 ? 0.8f : 0f, withCollider: false);
        // grid point (1, 1) is at world (-12, -12)
        Assert.Equal(8f, terrain.SampleHeight(new Vector3(-12, 100, -12)), 4);
        // SampleHeight is measured from the terrain's base and SampleWorldHeight adds its Y of 2.
        // The Y of the point passed in plays no part.
        Assert.Equal(10f, terrain.SampleWorldHeight(new Vector3(-12, 0, -12)), 4);
        // Halfway along the cell edge from the peak at 8 to the next point at 0.
        Assert.Equal(4f, terrain.SampleHeight(new Vector3(-12, 0, -10)), 4);
        // the middle of cell (1, 1) lies on its split from (2, 1) to (1, 2), both at 0: a blend of the four corners
        // would lift it to 2
        Assert.Equal(0f, terrain.SampleHeight(new Vector3(-10, 0, -10)), 4);
        // in cell (0, 0) the peak is the far triangle's corner
        Assert.Equal(4f, terrain.SampleHeight(new Vector3(-13, 0, -13)), 4);
        // This point is 0.375 of a cell in along both axes; the sum, 0.75, is under 1, so it is in
        // the near triangle, whose corners are all 0. The point before it, at 0.75 and 0.75, sums
        // to 1.5 and takes the excess 0.5 of the peak.
        Assert.Equal(0f, terrain.SampleHeight(new Vector3(-14.5f, 0, -14.5f)), 4);
        // outside the terrain the edge height holds
        Assert.Equal(0f, terrain.SampleHeight(new Vector3(-100, 0, -100)), 4);
    }

    /// <summary>Corners, edges, the split, either triangle of a cell, and the terrain's edges, in world X and Z.</summary>
    public static TheoryData<float, float> GroundPoints => new()
    {
        { -12f, -12f }, // grid points
        { 0f, 0f },
        { -10f, -12f }, // a cell's near edges
        { -12f, -9.3f },
        { -10f, -10f }, // on the split
        { 1.1f, 2.9f },
        { -11f, -11.5f }, // the near triangle
        { 2.3f, 4.6f },
        { -9f, -9f }, // the far triangle
        { 7.7f, 3.9f },
        { -16f, -16f }, // the terrain's edges and far corner
        { 16f, 3.3f },
        { 5.7f, 16f },
        { 15.999f, 15.999f },
        { 16f, 16f },
    };

    [Theory]
    [MemberData(nameof(GroundPoints))]
    public void The_sampled_height_is_the_collision_ground_under_the_point(float x, float z)
    {
        using var w = NewWorld();
        // Hills bend within a cell, so sampling with the other split, or blending four corners,
        // would part from the collider's triangles. A plane such as Ramp would hide that.
        var terrain = MakeTerrain(Hills);
        var at = new Vector3(x, 0, z);
        Assert.InRange(terrain.SampleWorldHeight(at) - CollisionGround(terrain, at), -0.001f, 0.001f);
    }

    [Fact]
    public void The_normal_leans_away_from_rising_ground()
    {
        using var w = NewWorld();
        var terrain = MakeTerrain(Ramp, withCollider: false);
        // ten units up over 32 along +X
        var n = terrain.GetInterpolatedNormal(new Vector3(0, 0, 0));
        Assert.Equal(Vector3.Normalize(new Vector3(-10f / 32f, 1, 0)), n);
        // The world origin is halfway along both sides of the terrain. The data takes positions as
        // fractions of its size, hence 0.5 and 0.5.
        Assert.Equal(n, terrain.Data!.GetInterpolatedNormal(0.5f, 0.5f));
    }

    [Fact]
    public void Broken_height_blocks_are_refused_whole()
    {
        using var w = NewWorld();
        var data = MakeTerrain(Ramp, withCollider: false).Data!;
        int version = data.Version;
        // Three columns from x = 7 would end at 9, one past the last index, 8.
        Assert.False(data.SetHeights(7, 0, new float[2, 3]));
        // The first value is valid, but one NaN refuses the whole block.
        Assert.False(data.SetHeights(0, 0, new float[,] { { 0.5f, float.NaN } }));
        Assert.Equal(version, data.Version);
        // Point (8, 0) lies inside the first refused block, whose zeros would have replaced the 1
        // if its fitting part had been written.
        Assert.Equal(1f, data.GetHeight(8, 0));
        Assert.Equal(0.5f, data.GetHeight(4, 4));
        Assert.True(w.LogCapture.Contains("does not fit a 9×9 heightmap"));
        // A value over 1 is not refused: it is stored as 1, the top of the range.
        Assert.True(data.SetHeights(0, 0, new float[,] { { 2f } }));
        Assert.Equal(1f, data.GetHeight(0, 0));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4f, 4f)]
    [InlineData(-12f, 8f)]
    [InlineData(1.3f, -5.7f)]
    [InlineData(15.999f, 15.999f)]
    public void Rays_meet_the_ground_on_grid_points_edges_and_inside_cells(float x, float z)
    {
        using var w = NewWorld();
        var terrain = MakeTerrain(Ramp);
        var top = new Vector3(x, 50, z);
        Assert.True(Physics.Raycast(top, -Vector3.UnitY, out var down));
        Assert.Same(terrain.GetComponent<TerrainCollider>(), down.Collider);
        Assert.Equal(terrain.SampleWorldHeight(top), down.Point.Y, 3);
        Assert.True(down.Normal.Y > 0.9f);

        // a slanted ray towards the same point finds it too
        var target = down.Point;
        // The ramp falls towards -X, so this start is above the ground with nothing in between.
        // The direction passed on is not of unit length.
        var from = target + new Vector3(-6, 9, 3);
        Assert.True(Physics.Raycast(from, target - from, out var slanted));
        Assert.True(Vector3.Distance(target, slanted.Point) < 0.01f);
        // A point on a grid corner or edge touches several triangles, yet the terrain must count
        // as one hit.
        Assert.Single(Physics.RaycastAll(top, -Vector3.UnitY));
    }

    [Theory]
    [InlineData(1.0 / 50.0)]
    [InlineData(1.0 / 5.0)]
    [InlineData(1.0 / 3.0)]
    public void A_character_that_finds_itself_under_the_ground_is_set_back_on_it_and_walks_on_whatever_the_frame_time(double frame)
    {
        using var w = NewWorld();
        var terrain = MakeTerrain(Hills);
        // as a push out of another character could leave it: the feet well under the surface
        var start = new Vector3(-10, 0, -8);
        // A character's position is at its feet, so this puts them 1.5 units under the surface.
        var walker = Character("walker", start with { Y = terrain.SampleWorldHeight(start) - 1.5f });
        float lowest = float.MaxValue;
        // Covers four seconds of world time at each rate: 200 frames of 1/50, 20 of 1/5 or 12 of
        // 1/3.
        for (int i = 0; i < (int)(4 / frame); i++)
        {
            walker.SimpleMove(new Vector3(4, 0, 3));
            w.Tick(frame);
            var feet = walker.Transform.Position;
            // Measured after each tick, the first included, so that one tick must already bring
            // the feet back up.
            lowest = MathF.Min(lowest, feet.Y - CollisionGround(terrain, feet));
        }

        Assert.True(lowest > -0.1f, $"the feet went {-lowest:0.00} under the ground");
        Assert.True(walker.IsGrounded);
        // From x = -10 at 4 units a second the walker could reach about 6 in that time, so passing
        // 0 leaves room for the hills to slow it.
        Assert.True(walker.Transform.Position.X > 0f, "it did not walk on");
    }

    [Fact]
    public void Bodies_and_characters_come_to_rest_on_the_ground()
    {
        using var w = NewWorld();
        var terrain = MakeTerrain(Hills);
        var ball = Sphere("ball", new Vector3(3, 12, -4), 0.5f);
        Body(ball);
        var walker = Character("walker", new Vector3(-5, 12, 6));
        Run(w, 200, () => walker.SimpleMove(Vector3.Zero));

        Assert.True(walker.IsGrounded);
        var feet = walker.Transform.Position;
        Assert.InRange(feet.Y - terrain.SampleWorldHeight(feet), 0f, 0.1f);
        // a resting ball sits on the surface: its lowest point is near the ground under it
        var b = ball.Transform.Position;
        // On a tilt the ball touches beside its lowest point, which then hangs slightly above the
        // ground straight under it; the range allows for that.
        Assert.InRange(b.Y - 0.5f - terrain.SampleWorldHeight(b), -0.1f, 0.1f);
    }

    [Fact]
    public void A_ball_rolling_over_many_ground_triangles_reports_one_collision()
    {
        using var w = NewWorld();
        MakeTerrain(Ramp);
        var ball = Sphere("ball", new Vector3(12, 12, 0), 0.5f);
        var journal = ball.GameObject.AddComponent<Ashfields.Engine.Tests.Physics.ContactJournal>();
        // The push along Z, across the slope, carries the ball over more cells than rolling down
        // alone would.
        Body(ball).Velocity = new Vector3(0, 0, 6);
        Run(w, 100);

        // it lands and rolls down and across the slope, over cells four units wide
        Assert.True(ball.Transform.Position.X < 10f, $"at {ball.Transform.Position}");
        Assert.True(ball.Transform.Position.Z > 8f, $"at {ball.Transform.Position}");
        // The ball has passed at least two grid lines along Z by now, so a report per triangle
        // would leave more than one line.
        Assert.Equal(["collide ground"], journal.Lines);
    }

    /// <summary>A flat terrain with four trees in a row along X at z = 0: prototype 0 thin, prototype 1 thick.</summary>
    static Terrain Forest()
    {
        var terrain = MakeTerrain((_, _) => 0.1f);
        terrain.TreePrototypes =
        [
            new TreePrototype { Name = "pine", TemplateName = "Pine", ColliderRadius = 0.3f, ColliderHeight = 5f },
            new TreePrototype { Name = "oak", TemplateName = "Oak", ColliderRadius = 0.6f, ColliderHeight = 4f },
        ];
        // Positions are fractions of the terrain's size: X of 0.25, 0.5, 0.625 and 0.75 stand at
        // world -8, 0, 4 and 8. With the scales, the trees' radii are 0.3, 0.6, 0.3 and 1.2.
        terrain.SetTrees(
        [
            new TreeInstance(new Vector3(0.25f, 0, 0.5f), 0),
            new TreeInstance(new Vector3(0.5f, 0, 0.5f), 1),
            new TreeInstance(new Vector3(0.625f, 0, 0.5f), 0, heightScale: 0.5f),
            new TreeInstance(new Vector3(0.75f, 0, 0.5f), 1, widthScale: 2f),
        ]);
        return terrain;
    }

    /// <summary>
    /// Shoots along +Z across the row, by default one unit above the ground at 3. The result is a
    /// tree's index, or -2 when nothing is hit, which differs from the -1 of a hit on something
    /// other than a tree.
    /// </summary>
    static int TreeHitAt(float x, float y = 4f) =>
        Physics.Raycast(new Vector3(x, y, -10), Vector3.UnitZ, out var hit) ? hit.TreeIndex : -2;

    [Fact]
    public void Rays_tell_which_tree_they_hit_by_its_size_and_place()
    {
        using var w = NewWorld();
        var terrain = Forest();
        // The instance's own Y is 0; the height of 3 comes from the ground under the tree.
        Assert.Equal(new Vector3(-8, 3, 0), terrain.GetTreeWorldPosition(0));
        Assert.Equal(0, TreeHitAt(-8f));
        Assert.Equal(0, TreeHitAt(-7.75f));
        // The ray before this passes 0.25 from the trunk's axis, inside its radius of 0.3; this
        // one passes 0.4 from it.
        Assert.Equal(-2, TreeHitAt(-7.6f));
        Assert.Equal(1, TreeHitAt(0.5f));
        // the half-height pine reaches 5.5; the wide oak is 1.2 thick
        Assert.Equal(2, TreeHitAt(4f, 5f));
        Assert.Equal(-2, TreeHitAt(4f, 6f));
        // One unit off the axis is inside only because the width scale doubles the oak's 0.6.
        Assert.Equal(3, TreeHitAt(9f));

        Assert.True(Physics.Raycast(new Vector3(-8, 4, -10), Vector3.UnitZ, out var hit));
        // Trees belong to the terrain's collider, so the tree index is what tells them apart.
        Assert.IsType<TerrainCollider>(hit.Collider);
        // The ray starts 10 from the axis and stops at the trunk's surface, 0.3 earlier.
        Assert.InRange(hit.Distance, 9.69f, 9.71f);
    }

    [Fact]
    public void Felled_trees_leave_the_list_and_the_colliders_and_come_back_from_the_kept_copy()
    {
        using var w = NewWorld();
        var terrain = Forest();
        var signals = new List<int>();
        terrain.TreesChanged += t => signals.Add(t.TreesVersion);
        // Nothing has been kept yet, so there is nothing to restore and the call reports false.
        Assert.False(terrain.RestoreTrees());
        terrain.KeepOriginalTrees();
        Assert.Equal(1, TreeHitAt(0.5f));
        var binding = terrain.GetComponent<TerrainCollider>()!.Binding!;
        // Held to compare by reference after a tree is removed.
        var ground = binding.Bodies[0];

        Assert.True(terrain.RemoveTreeAt(1));
        Assert.Equal(3, terrain.Trees.Count);
        // the oak at x 0 is gone; the trees after it moved down one index
        Assert.Equal(-2, TreeHitAt(0.5f));
        // only the trees were rebuilt: a large ground takes long to build
        Assert.Same(ground, binding.Bodies[0]);
        Assert.Equal(1, TreeHitAt(4f, 5f));
        Assert.Equal(2, TreeHitAt(9f));
        // Three trees are left, so 2 is the last index; the call is refused and logged.
        Assert.False(terrain.RemoveTreeAt(3));
        Assert.True(w.LogCapture.Contains("no tree at index 3"));

        Assert.True(terrain.RestoreTrees());
        Assert.Equal(4, terrain.Trees.Count);
        Assert.Equal(1, TreeHitAt(0.5f));
        Assert.Equal(3, TreeHitAt(9f));
        // One signal for the removal and one for the restore; the two refused calls raise none.
        Assert.Equal(2, signals.Count);
        // The version grows on a restore too, though the list returns to its old content.
        Assert.True(signals[1] > signals[0]);
    }

    [Fact]
    public void Without_tree_colliders_rays_pass_through_trees()
    {
        using var w = NewWorld();
        var terrain = Forest();
        terrain.GetComponent<TerrainCollider>()!.TreeColliders = false;
        Assert.Equal(-2, TreeHitAt(0.5f));
        // Comes straight down where the second tree stands, so reaching the ground at all means
        // passing through it.
        Assert.True(Physics.Raycast(new Vector3(0.5f, 20, 0), -Vector3.UnitY, out var ground));
        Assert.Equal(-1, ground.TreeIndex);
    }

    [Fact]
    public void The_active_terrain_is_the_first_enabled_one()
    {
        using var w = NewWorld();
        Assert.Null(Terrain.Active);
        var first = MakeTerrain(Ramp, withCollider: false);
        var second = MakeTerrain(Hills, withCollider: false);
        Assert.Same(first, Terrain.Active);
        first.Enabled = false;
        Assert.Same(second, Terrain.Active);
        // The active terrain belongs to the current world: inside the other world the enabled
        // second terrain is not seen.
        using (new World().Enter())
        {
            Assert.Null(Terrain.Active);
        }
    }
}
