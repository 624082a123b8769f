/*
 * Sweeps and pushes a capsule against terrain ground and compares the results with distances
 * worked out from the ground's formula. MakeGround fills a heightmap for a named shape and Height
 * gives the same shape in world units, so the two must change together. Each test opens its world
 * first, because MakeGround builds into the current one, and then queries the physics world
 * directly without a tick.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Terrain;
using static Ashfields.Engine.Tests.Physics.PhysicsFixture;

namespace Ashfields.Engine.Tests.Terrain;

/// <summary>
/// Capsule sweeps and push-outs against a small heightfield whose ground has a closed form: flat, one slope over
/// the whole grid, a ridge and a valley along the grid line x = 0. A 32 m square, 4 m cells, at (-16, 2, -16).
/// </summary>
public class GroundSweepTests
{
    const float Radius = 0.4f;
    /// <summary>
    /// Distance from the capsule's middle to either sphere's centre, so its lowest point is Half +
    /// Radius = 1 m below the middle.
    /// </summary>
    const float Half = 0.6f;
    /// <summary>
    /// Ridge and valley have this steepness too: they change by 5 m over 16 m.
    /// </summary>
    const float Slope = 10f / 32f;
    /// <summary>
    /// The upward part of the slope's unit normal, about 0.954. A sphere resting on the slope has
    /// its centre Radius / Cos, about 0.419, straight above the surface.
    /// </summary>
    static readonly float Cos = 1f / MathF.Sqrt(1f + Slope * Slope);

    static (PhysicsWorld Physics, TerrainCollider Ground) MakeGround(string kind)
    {
        var data = new TerrainData(9, new Vector3(32, 10, 32));
        var values = new float[9, 9];
        for (int z = 0; z < 9; z++)
        {
            for (int x = 0; x < 9; x++)
            {
                // World height is the value × 10 + 2. The ridge goes from 0 at the sides to 0.5 in
                // the middle, so from 2 to 7; the last arm, the valley, does the reverse and also
                // takes any unknown name.
                values[z, x] = kind switch
                {
                    "flat" => 0.25f,
                    "slope" => x / 8f,
                    "ridge" => (4 - Math.Abs(x - 4)) / 8f,
                    _ => Math.Abs(x - 4) / 8f,
                };
            }
        }
        Assert.True(data.SetHeights(0, 0, values));
        var go = new GameObject("ground");
        go.Transform.Position = new Vector3(-16, 2, -16);
        go.AddComponent<Ashfields.Engine.Terrain.Terrain>().Data = data;
        var ground = go.AddComponent<TerrainCollider>();
        var physics = PhysicsWorld.For(World.Current!);
        // Called before the world is handed out, since the tests sweep without running a frame.
        physics.PrepareQuery();
        return (physics, ground);
    }

    /// <summary>The height of the closed-form ground at <paramref name="x"/>.</summary>
    static float Height(string kind, float x) => kind switch
    {
        "flat" => 4.5f,
        "slope" => 2f + Slope * (x + 16f),
        "ridge" => 7f - Slope * MathF.Abs(x),
        _ => 2f + Slope * MathF.Abs(x),
    };

    static CapsuleProbe Probe() => new(Radius, Half, new object(), 0);

    [Theory]
    // grid points, a cell's inside, its diagonal, the edges between cells
    [InlineData("flat", 0f, 0f)]
    [InlineData("flat", 1.3f, -5.7f)]
    [InlineData("flat", -10f, -14f)]
    [InlineData("slope", 0f, 0f)]
    [InlineData("slope", 1.3f, -5.7f)]
    [InlineData("slope", -10f, -14f)]
    [InlineData("slope", 4f, 2.5f)]
    [InlineData("ridge", 0f, 0f)]
    [InlineData("ridge", 0f, 5.3f)]
    [InlineData("valley", 0f, 0f)]
    [InlineData("valley", 0f, -9.9f)]
    public void A_capsule_dropped_on_the_ground_stops_where_it_touches_and_names_the_terrain(string kind, float x, float z)
    {
        using var w = NewWorld();
        var (physics, ground) = MakeGround(kind);
        // Starts above the highest ground, 12, and the sweep of 30 reaches below the lowest, 2.
        var center = new Vector3(x, 20f, z);

        Assert.True(physics.SweepCapsule(Probe(), center, -Vector3.UnitY, 30f, out var hit));

        // a plane is met by the lower sphere r / cos above it; a ridge's edge straight below it
        float rest = kind switch
        {
            "flat" => Radius,
            "ridge" => Radius,
            _ => Radius / Cos,
        };
        // On the flat this is 20 - 0.6 - 0.4 - 4.5 = 14.5; on the slope at x = 0 it is 20 - 0.6 -
        // 0.419 - 7 = 11.98.
        float expected = center.Y - Half - rest - Height(kind, x);
        Assert.Same(ground, hit.Collider);
        Assert.Equal(expected, hit.Distance, 2);
        // The limit lies under the slope's 0.954, so one check serves all the shapes.
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal}");
    }

    [Theory]
    [InlineData(-12f, 0.05f)]
    [InlineData(-3.7f, 0.3f)]
    [InlineData(5f, 1f)]
    public void A_capsule_walking_uphill_meets_the_slope_where_its_gap_closes(float x, float gap)
    {
        using var w = NewWorld();
        var (physics, ground) = MakeGround("slope");
        // the lower sphere's centre stands gap + r / cos straight above the slope
        var center = new Vector3(x, Height("slope", x) + Radius / Cos + gap + Half, 1f);

        Assert.True(physics.SweepCapsule(Probe(), center, Vector3.UnitX, 20f, out var hit));

        Assert.Same(ground, hit.Collider);
        // The ground rises by Slope for each metre walked, so a gap of 0.05 closes after 0.16 m
        // and a gap of 1 after 3.2 m.
        Assert.Equal(gap / Slope, hit.Distance, 2);
        // The normal leans back towards the walker, against the +X movement.
        Assert.True(hit.Normal.X < 0f && hit.Normal.Y > 0.9f, $"normal {hit.Normal}");
    }

    [Fact]
    public void A_capsule_skimming_flat_ground_across_cell_edges_meets_nothing()
    {
        using var w = NewWorld();
        var (physics, _) = MakeGround("flat");
        // Only 0.01 m clear of the ground. The diagonal path crosses the grid lines x = -8 and -4
        // and z = -4 and 0, where a hit on an inner edge would stop a capsule that touches
        // nothing.
        var center = new Vector3(-9f, 4.5f + Radius + Half + 0.01f, -7.9f);

        Assert.False(physics.SweepCapsule(Probe(), center, Vector3.Normalize(new Vector3(1, 0, 1)), 12f, out _));
    }

    [Theory]
    [InlineData("flat")]
    [InlineData("slope")]
    [InlineData("valley")]
    public void A_capsule_starting_just_inside_the_ground_is_held_going_in_and_free_going_out(string kind)
    {
        using var w = NewWorld();
        var (physics, ground) = MakeGround(kind);
        float rest = kind == "flat" ? Radius : Radius / Cos;
        // Sunk 0.05 m below its resting height, measured straight down.
        var center = new Vector3(0.7f, Height(kind, 0.7f) + rest + Half - 0.05f, 2.2f);

        Assert.True(physics.SweepCapsule(Probe(), center, -Vector3.UnitY, 1f, out var down));
        Assert.Same(ground, down.Collider);
        Assert.True(down.Distance <= 1e-3f);
        Assert.True(down.Normal.Y > 0.9f, $"normal {down.Normal}");
        Assert.False(physics.SweepCapsule(Probe(), center, Vector3.UnitY, 1f, out _));

        // Depenetrate moves the centre it is given, so a copy keeps the start for comparison. The
        // second call must return false: one push is enough to get clear.
        var pushed = center;
        Assert.True(physics.Depenetrate(Probe(), ref pushed, 0.01f));
        Assert.InRange(pushed.Y - center.Y, 0.04f, 0.2f);
        Assert.False(physics.Depenetrate(Probe(), ref pushed, 0.01f));
    }

    [Fact]
    public void A_capsule_whose_middle_is_under_the_ground_is_lifted_straight_up_onto_it()
    {
        using var w = NewWorld();
        var (physics, _) = MakeGround("slope");
        // The middle is 0.3 m under the surface while the capsule's top is still 0.7 m above it.
        var center = new Vector3(3.1f, Height("slope", 3.1f) - 0.3f, -6.4f);

        var pushed = center;
        Assert.True(physics.Depenetrate(Probe(), ref pushed, 0.01f));

        // up out of the ground, then at most a nudge off the slope it sits on
        float aside = new Vector2(pushed.X - center.X, pushed.Z - center.Z).Length();
        Assert.True(aside < 0.02f, $"pushed {aside:0.000} m aside");
        Assert.True(pushed.Y - Half - Radius >= Height("slope", pushed.X) - 1e-3f, $"still under at {pushed}");
        // An upward sweep that meets nothing shows that the capsule is no longer held by the
        // ground.
        Assert.False(physics.SweepCapsule(Probe(), pushed, Vector3.UnitY, 1f, out _));
    }
}
