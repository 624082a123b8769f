/*
 * Checks single rules of the clock, trees, boxes, placing areas, cars, hints and projectiles in a
 * small world built by each test. Objects are created and changed inside rig.Do, and rig.Step or
 * rig.StepUntil runs frames where a rule needs components to start, physics to know its colliders
 * or time to pass. Rules that are plain calculations, such as the ramp, the box's draw and the
 * crash package, are called directly with tables of values. Forest and ParkedCar build the scenes
 * that several tests share.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Terrain;
using Ashfields.Game.Character;
using Ashfields.Game.Combat;
using Ashfields.Game.Environment;
using Ashfields.Game.Interactables;
using Ashfields.Game.Living;
using Ashfields.Game.Projectiles;
using Ashfields.Game.Vehicles;
using Ashfields.Testing;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Tests.LivingWorld;

/// <summary>The rules of the world's small parts, each in a headless world of its own without a network.</summary>
public sealed class WorldRulesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each row of a theory, so no
    /// objects carry over from one case to the next.
    /// </summary>
    readonly WorldRig rig = new("world rules");

    public void Dispose() => rig.Dispose();

    // ---------------------------------------------------------------- day and night

    public static TheoryData<float, float> RampPoints => new()
    {
        { 0f, 0f },      // the first texel's half clamps
        { 0.125f, 0f },  // the first texel's centre
        { 0.25f, 0.5f }, // halfway between the first two centres
        { 0.625f, 2f },  // the third texel's centre
        { 1f, 3f },      // the last texel
        { float.NaN, 0f },
    };

    [Theory]
    [MemberData(nameof(RampPoints))]
    public void A_colour_ramp_is_read_like_a_one_row_picture_with_bilinear_filtering(float u, float red)
    {
        // Red equals the texel's index, so the result shows directly where between the texels the
        // ramp was read. Four texels have their centres at 0.125, 0.375, 0.625 and 0.875. For u =
        // 0.25 the place is 0.25 * 4 - 0.5 = 0.5, halfway from 0 to 1. NaN is expected to read as
        // the first texel.
        var ramp = new ColorRamp(new Color(0, 0, 0), new Color(1, 0, 0), new Color(2, 0, 0), new Color(3, 0, 0));
        Assert.Equal(red, ramp.Sample(u).R, 4);
    }

    [Fact]
    public void The_stepped_clock_moves_its_target_on_by_a_twentieth_every_thirty_seconds_and_the_twentieth_step_starts_a_new_day()
    {
        var cycle = rig.Do(() => new GameObject("day").AddComponent<DayNightCycle>());
        // A day of 600 seconds in 20 steps gives one step each 30 seconds, and each moves the
        // target by 1 / 20 = 0.05.
        cycle.TimePerDay = 600f;
        cycle.MaxFade = 20f;
        // Sets the time of the last step to zero, in line with the test's own clock, so the first
        // step falls due at 30.
        cycle.timeTemp = 0f;
        float now = 0f;
        for (int step = 1; step <= 19; step++)
        {
            // The first argument is the running time and not the time since the last call, which
            // is why it is added up here.
            cycle.Advance(now += 30f, 0.1f);
            Assert.Equal(0.05f * step, cycle.fade, 4);
        }
        // After 19 steps the clock stands at 570 seconds, so this call is at 599, one second short
        // of the last step.
        cycle.Advance(now += 29f, 0.1f);
        Assert.Equal(0.95f, cycle.fade, 4); // not yet thirty seconds
        cycle.Advance(now += 1f, 0.1f);
        // At 600 the target would reach 1 and goes back to 0 instead. The timer must jump with it,
        // or it would ease backwards through the whole day.
        Assert.Equal(0f, cycle.fade, 4);
        Assert.Equal(0f, cycle.Timer, 4);
    }

    [Fact]
    public void The_stepped_clock_eases_a_tenth_of_the_gap_each_frame_and_the_smooth_one_runs_with_frame_time()
    {
        var cycle = rig.Do(() => new GameObject("day").AddComponent<DayNightCycle>());
        // The timer starts at 0 and the target is 0.5, so a tenth of the gap is 0.05. One second
        // is too short for a step, so the target itself stays put.
        cycle.fade = 0.5f;
        cycle.timeTemp = 0f;
        cycle.TimePerDay = 1000f;
        cycle.Advance(1f, 0.1f);
        Assert.Equal(0.05f, cycle.Timer, 4);
        // Without stepping, a frame of 10 seconds in a day of 1000 adds 10 / 1000 = 0.01, which
        // takes 0.5 to 0.51.
        cycle.FadeOnTime = false;
        cycle.Timer = 0.5f;
        cycle.Advance(2f, 10f);
        Assert.Equal(0.51f, cycle.Timer, 4);
        // A timer past the end restarts at exactly 0; the 0.01 it ran over is dropped and not
        // carried into the new day.
        cycle.Timer = 1.01f;
        cycle.Advance(3f, 10f);
        Assert.Equal(0f, cycle.Timer);
    }

    [Fact]
    public void The_light_sky_fog_and_ambient_follow_the_ramps_and_the_night_light_still_comes_from_above()
    {
        var (cycle, light) = rig.Do(() =>
        {
            var sun = new GameObject("Sun").AddComponent<Light>();
            var c = new GameObject("day").AddComponent<DayNightCycle>();
            c.DirectionLight = sun;
            c.LightRotation = true;
            // The second of four texels is white and the others share one dark colour. The sky is
            // thus pure white at 0.375, the second centre, and dark at 0.75, between the third and
            // fourth.
            c.SkyColors = new ColorRamp(new Color(0.1f, 0.1f, 0.2f), Color.White, new Color(0.1f, 0.1f, 0.2f), new Color(0.1f, 0.1f, 0.2f));
            // A ramp of one colour gives that colour at any time, so the checks on ambient and
            // light need no sampling.
            c.AmbientColor = new ColorRamp(new Color(0.5f, 0.5f, 0.5f));
            c.LightColor = new ColorRamp(new Color(0.9f, 0.8f, 0.7f));
            return (c, sun);
        });
        // The two times lie half a day apart. A light turned once round per day would point
        // opposite ways at them and shine upwards at one; the negative Y asked for at both rules
        // that out.
        foreach (float timer in new[] { 0.25f, 0.75f })
        {
            cycle.Timer = timer;
            rig.Do(cycle.Apply);
            Assert.True(light.Direction.Y < -0.5f, $"the light at {timer} shines along {light.Direction}");
            Assert.Equal(new Color(0.9f, 0.8f, 0.7f), light.Color);
        }
        // The loop ended at 0.75, so the sky is compared with the ramp there. The same settings
        // object is read again after the next Apply, so it must be the one that Apply writes to.
        var settings = rig.Do(() => RenderSettings.For(rig.World));
        Assert.Equal(cycle.SkyColors!.Sample(0.75f), settings.SkyTint);
        Assert.Equal(settings.SkyTint, settings.FogColor);
        cycle.Timer = 0.375f;
        rig.Do(cycle.Apply);
        Assert.Equal(1f, settings.SkyTint.R, 3);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), settings.AmbientColor);
    }

    // ---------------------------------------------------------------- trees

    (TreesManager Trees, TerrainComponent Terrain) Forest(int count = 6)
    {
        var result = rig.Do(() =>
        {
            var go = new GameObject("Terrain");
            var terrain = go.AddComponent<TerrainComponent>();
            terrain.Data = new TerrainData(17, new Vector3(100, 10, 100));
            // Tree positions are fractions of the terrain's size. On a terrain 100 wide, tree 2 at
            // 0.3 and 0.5 stands at world X 30 and Z 50, which is what At(2) returns.
            terrain.SetTrees(Enumerable.Range(0, count).Select(i => new TreeInstance(new Vector3(0.1f + i * 0.1f, 0, 0.5f), 0)));
            var trees = new GameObject("Environment").AddComponent<TreesManager>();
            trees.terrain = terrain;
            return (trees, terrain);
        });
        // A frame runs after the terrain is assigned, so the manager has started with its trees
        // known before a test cuts one.
        rig.Step();
        return result;
    }

    /// <summary>
    /// Must stay in step with the fractions in Forest, since the tests aim their hits by it.
    /// </summary>
    static Vector3 At(int index) => new(10 + index * 10, 0, 50);

    [Fact]
    public void The_first_hit_marks_a_tree_and_with_hits_of_fifty_it_falls_on_the_fifth()
    {
        var (trees, terrain) = Forest();
        for (int hit = 1; hit <= 4; hit++)
        {
            // The hit lies 0.3 to the side and 1 up from the trunk's foot, so a tree is found by
            // nearness and not by an exact match.
            Assert.Equal(-1, rig.Do(() => trees.Cuttree(At(2) + new Vector3(0.3f, 1f, 0f), 50)));
        }
        // The first of the four hits only marks the tree and the other three take 150, so 50 is
        // left for the fifth to use up.
        Assert.Equal(50, trees.HPOf(2));
        Assert.Equal(2, rig.Do(() => trees.Cuttree(At(2), 50, attackerID: 9)));
        // A felled tree has no health entry left, which differs from one with zero health.
        Assert.Null(trees.HPOf(2));
        Assert.Equal([2], trees.RemovedIndexList);
        Assert.Equal("2,", trees.GetRemovedTrees());
        Assert.Equal(5, terrain.Trees.Count);
        Assert.True(rig.Logged("Tree 2 felled by 9"));
    }

    [Fact]
    public void Two_hits_in_one_frame_cut_once_and_a_hit_out_of_reach_cuts_nothing()
    {
        var (trees, _) = Forest();
        rig.Do(() =>
        {
            // Both hits fall in the same frame. The first marks the tree at full health; if the
            // second counted too, 50 would already be missing.
            trees.OnHit(new DamagePackage(At(1), Vector3.UnitZ, -Vector3.UnitZ, 50, 1, 1, 0));
            trees.OnHit(new DamagePackage(At(1), Vector3.UnitZ, -Vector3.UnitZ, 50, 1, 1, 0));
        });
        Assert.Equal(trees.TreeHP, trees.HPOf(1));
        // Moves on to the next frame, in which a hit is accepted again.
        rig.Step();
        rig.Do(() => trees.OnHit(new DamagePackage(At(1), Vector3.UnitZ, -Vector3.UnitZ, 50, 1, 1, 0)));
        Assert.Equal(trees.TreeHP - 50, trees.HPOf(1));
        // The damage of 500 would fell the tree if it landed, so the unchanged health shows that a
        // hit 0.01 beyond BlastArea is ignored.
        Assert.Equal(-1, rig.Do(() => trees.Cuttree(At(1) + new Vector3(0, 0, trees.BlastArea + 0.01f), 500)));
        Assert.Equal(trees.TreeHP - 50, trees.HPOf(1));
    }

    [Fact]
    public void Indices_name_the_same_trees_whatever_fell_before_and_a_partly_felled_tree_keeps_its_own_health()
    {
        var (trees, terrain) = Forest();
        // Copied while all six trees stand, so a place in this list equals the tree's index for
        // the rest of the test.
        var all = terrain.Trees.Select(t => t.Position).ToList();
        rig.Do(() =>
        {
            trees.Cuttree(At(4), 50); // marks tree 4
            trees.Cuttree(At(4), 50);
            // With tree 1 gone the terrain lists 0, 2, 3, 4 and 5, and its fourth entry is tree 4.
            // Removing index 3 must still take tree 3, so indices refer to the full forest.
            trees.RemoveATrees(1);
            trees.RemoveATrees(3);
        });
        Assert.Equal([all[0], all[2], all[4], all[5]], terrain.Trees.Select(t => t.Position));
        Assert.Equal(trees.TreeHP - 50, trees.HPOf(4));
        // Tuple elements are evaluated from left to right, so the hit lands before the health is
        // read. It brings the total loss to 100, although tree 4 has moved up in the terrain's
        // list.
        Assert.Equal(trees.TreeHP - 100, (rig.Do(() => trees.Cuttree(At(4), 50)), trees.HPOf(4)).Item2);
    }

    /// <summary>
    /// The forest has indices 0 to 5. The order of the text is kept in the result, spaces around a
    /// number are accepted, and the comma after the last entry may be missing.
    /// </summary>
    public static TheoryData<string, int[]> FelledLists => new()
    {
        { "", [] },
        { "3,5,", [3, 5] },
        { "5,3", [5, 3] },
        { "3,x,999,-1,3,,5, 2 ,", [3, 5, 2] }, // junk, out of range and repeats are skipped
    };

    [Theory]
    [MemberData(nameof(FelledLists))]
    public void A_felled_list_from_the_network_removes_exactly_the_trees_it_names_in_range(string text, int[] indices)
    {
        var (trees, terrain) = Forest();
        var all = terrain.Trees.Select(t => t.Position).ToList();
        // Trees 0 and 1 are felled first to show that a new list replaces the old one. They must
        // stand again afterwards, and an empty text brings back the whole forest.
        rig.Do(() => trees.UpdateRemovedTrees("0,1,"));
        rig.Do(() => trees.UpdateRemovedTrees(text));
        Assert.Equal(indices, trees.RemovedIndexList);
        Assert.Equal(all.Where((_, i) => !indices.Contains(i)), terrain.Trees.Select(t => t.Position));
    }

    [Fact]
    public void Trees_grow_back_after_the_reset_time_and_when_the_game_ends()
    {
        var (trees, terrain) = Forest();
        trees.ResetTime = 2f;
        rig.Do(() => trees.RemoveATrees(0));
        Assert.Equal(5, terrain.Trees.Count);
        rig.StepUntil(() => terrain.Trees.Count == 6, "the trees to grow back");
        rig.Do(() => trees.RemoveATrees(2));
        // Tree 2 is still down when the manager is destroyed, so the full count afterwards comes
        // from the manager restoring the terrain as it goes.
        rig.Do(() => rig.World.Destroy(trees.GameObject));
        rig.Step();
        Assert.Equal(6, terrain.Trees.Count);
    }

    [Fact]
    public void A_tree_that_leaves_the_terrain_falls_and_is_gone_a_while_later()
    {
        var (trees, _) = Forest();
        rig.Do(() =>
        {
            var pine = GameObject.CreateTemplate("TestPine");
            MeshRenderer.AddPart(pine, "Trunk", Mesh.Cylinder, Color.White, Vector3.Zero, Vector3.One);
            // The name registered here has to equal the prototype's TemplateName, which is how the
            // falling tree's model is found.
            rig.World.RegisterTemplate("TestPine", pine);
            trees.terrain!.TreePrototypes.Add(new TreePrototype { Name = "Pine", TemplateName = "TestPine" });
            trees.GameObject.AddComponent<TreeFalls>();
        });
        // Lets TreeFalls start before a tree is removed, so that it is there to react.
        rig.Step();
        rig.Do(() => trees.RemoveATrees(3));
        // Searched for without a frame in between, so the falling tree must be created during the
        // removal itself.
        var fall = rig.Do(() => rig.World.FindObjectOfType<FallingTree>())!;
        // The angle is measured from the upright pose in degrees. Past 80 the trunk counts as
        // lying down, and only then does the wait for its removal begin.
        rig.StepUntil(() => Rotation.Angle(Quaternion.Identity, fall.Transform.Rotation) > 80f, "the tree to lie on the ground");
        rig.StepUntil(() => !fall.IsAlive(), "the fallen tree to go");
    }

    // ---------------------------------------------------------------- interactables

    public static TheoryData<float, int, bool> Draws => new()
    {
        { 1f, 0, true },
        { 0.5f, 49, false },
        { 0.5f, 50, true },
        { 0f, 98, false },
        { 0f, 99, false }, // a box that is never to drop never does
    };

    /// <summary>
    /// The rows fit a draw that drops once the roll reaches (1 - rate) * 100. A rate of 0.5 needs
    /// 50 or more, a rate of 1 takes even 0, and a rate of 0 would need 100, above the highest roll
    /// listed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void A_box_drops_by_its_rate(float rate, int roll, bool drops)
    {
        var box = rig.Do(() => new GameObject("box").AddComponent<TreasureBox>());
        box.DropRate = rate;
        Assert.Equal(drops, box.Drops(roll));
    }

    [Fact]
    public void A_box_drops_on_the_ground_below_past_its_own_collider_and_over_empty_space_a_unit_above_itself()
    {
        var box = rig.Do(() =>
        {
            var b = new GameObject("box");
            b.Transform.Position = new Vector3(0, 5, 0);
            b.AddComponent<BoxCollider>();
            return b.AddComponent<TreasureBox>();
        });
        rig.Step();
        // Nothing lies under the box yet, so the answer is its own height of 5 plus 1. Had the
        // search met the box's own collider, the point would be on the box instead.
        Assert.Equal(new Vector3(0, 6, 0), rig.Do(box.DropPoint));
        rig.Do(() =>
        {
            var floor = new GameObject("floor");
            floor.Transform.Position = new Vector3(0, 2, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        });
        // The new floor needs a frame before the search downwards can find it.
        rig.Step();
        var point = rig.Do(box.DropPoint);
        // The floor's centre is at 2 and it is 1 thick, so its top is at 2.5, and the box's offset
        // is added to that.
        Assert.Equal(2.5f + box.Offset.Y, point.Y, 3);
    }

    public static TheoryData<string[], string[], bool> KeyPairs => new()
    {
        { [""], [], false },
        { [""], [""], true },
        { ["wall", "floor"], ["floor"], true },
        { ["wall"], ["Wall"], false },
        { ["wall"], [], false },
    };

    /// <summary>
    /// Keys match by exact text, including case, and one shared key is enough. The empty string
    /// counts as a key like any other, so it matches another empty string but not an empty list.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyPairs))]
    public void A_placing_area_accepts_only_keys_it_shares(string[] area, string[] keys, bool accepted)
    {
        var place = rig.Do(() => new GameObject("area").AddComponent<PlacingArea>());
        place.KeyPair = area;
        Assert.Equal(accepted, place.KeyPairChecker(keys));
    }

    [Fact]
    public void A_placing_area_without_keys_takes_the_empty_key()
    {
        var place = rig.Do(() => new GameObject("area").AddComponent<PlacingArea>());
        place.KeyPair = [];
        // The empty list is replaced when the component starts, so a frame has to run before the
        // key shows up.
        rig.Step();
        Assert.Equal([""], place.KeyPair);
    }

    CarController ParkedCar(Vector3 at) => rig.Do(() =>
    {
        var go = new GameObject("car");
        // Placed before the controller is added, so the car is already in its spot when the
        // component comes to life.
        go.Transform.Position = at;
        return go.AddComponent<CarController>();
    });

    [Fact]
    public void Fuel_goes_to_the_nearest_car_strictly_within_reach_and_the_effect_always_goes()
    {
        // Seen from the effect at the origin the three cars are 1.5, 1.9 and 10 units away, so two
        // are in reach and the nearest has to be picked.
        var near = ParkedCar(new Vector3(1.5f, 0, 0));
        var farther = ParkedCar(new Vector3(0, 0, 1.9f));
        var edge = ParkedCar(new Vector3(-10f, 0, 0));
        rig.Step();
        // The cars start with 100 fuel. The limit is raised to 300 so that an added 100 is not cut
        // off.
        near.FuelMax = 300f; // room for the fuel to show
        var effect = rig.Do(() => new GameObject("jerrycan").AddComponent<FuelApplying>());
        // Asked before any frame has run, because the effect does its work and disappears in its
        // first step.
        Assert.Same(near, rig.Do(effect.Nearest));
        // From -12 to the car at -10 is exactly 2 units, the limit itself, which no longer counts
        // as reach.
        rig.Do(() => effect.Transform.Position = new Vector3(-12f, 0, 0));
        Assert.Null(rig.Do(effect.Nearest)); // exactly 2 units is out of reach
        rig.Step();
        Assert.False(effect.IsAlive());
        Assert.Equal(100f, farther.Fuel);
        Assert.Equal(100f, edge.Fuel);
        // This one stays at the origin, so the near car goes from 100 to 200.
        var second = rig.Do(() => new GameObject("jerrycan").AddComponent<FuelApplying>());
        rig.Step();
        Assert.False(second.IsAlive());
        Assert.Equal(200f, near.Fuel);
    }

    [Fact]
    public void A_parked_car_without_seats_stays_where_it_was_built_and_credits_nobody()
    {
        var car = ParkedCar(new Vector3(5, 2, 5));
        // The car hangs at height 2 with no ground below, so thirty frames without a move show
        // that an empty car does not fall either.
        rig.Step(30);
        Assert.Equal(new Vector3(5, 2, 5), car.Transform.Position);
        Assert.Equal(0f, car.Speed);
        // Nobody is -1 as a driver but 0 as an occupant. Asking for seat 0 of a car without seats
        // gives 0 and does not throw.
        Assert.Equal(-1, rig.Do(car.DriverID));
        Assert.Equal(0u, car.Occupant(0));
    }

    public static TheoryData<float, byte, byte> Crashes => new()
    {
        { 2.9f, 10, 29 },
        { 3.1f, 10, 31 },
        { 30f, 10, 255 }, // saturates instead of keeping the low bits (300 would be 44)
    };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void A_crash_deals_speed_times_the_clash_damage_credited_to_the_driver(float speed, byte clash, byte damage)
    {
        // Damage is speed times clash, so 2.9 * 10 gives 29, while 30 * 10 = 300 is held at 255,
        // the most a byte can carry. The normal is the direction of travel at length 1, and the
        // pushing direction is twice the velocity.
        var pack = CarDamage.Package(Vector3.One, new Vector3(0, 0, speed), clash, 7)!.Value;
        Assert.Equal(damage, pack.Damage);
        Assert.Equal(7, pack.ID);
        Assert.Equal(CarDamage.CarTeam, pack.Team);
        Assert.Equal(Vector3.UnitZ, pack.Normal);
        Assert.Equal(new Vector3(0, 0, speed * 2), pack.Direction);
        // The sound needs a speed strictly above the limit of 3; the rows at 2.9 and 3.1 lie on
        // either side of it.
        Assert.Equal(speed > 3f, CarDamage.PlaysSound(speed, 3f));
    }

    [Fact]
    public void A_car_at_rest_or_with_no_speed_to_speak_of_sends_nothing()
    {
        // A zero velocity has no direction to build a normal from and a NaN one has no usable
        // speed, so both give null and no package.
        Assert.Null(CarDamage.Package(Vector3.One, Vector3.Zero, 10, 7));
        Assert.Null(CarDamage.Package(Vector3.One, new Vector3(float.NaN, 0, 0), 10, 7));
    }

    [Fact]
    public void A_hint_is_drawn_over_the_object_and_not_for_an_object_behind_the_camera()
    {
        var (camera, trigger) = rig.Do(() =>
        {
            var cam = new GameObject("camera").AddComponent<Camera>();
            var thing = new GameObject("thing").AddComponent<ObjectTrigger>();
            thing.Transform.Position = new Vector3(0, 0, 5);
            return (cam, thing);
        });
        // The camera stands at the origin and looks along positive Z, so the object at 5 is in
        // front of it and at -5 is behind, where no rectangle is returned.
        var rect = rig.Do(() => trigger.LabelRect(camera));
        Assert.NotNull(rect);
        Assert.Equal(ObjectTrigger.LabelWidth, rect.Value.Width);
        rig.Do(() => trigger.Transform.Position = new Vector3(0, 0, -5));
        Assert.Null(rig.Do(() => trigger.LabelRect(camera)));
    }

    [Fact]
    public void A_used_thing_forgets_its_user_once_the_user_walks_away()
    {
        var (trigger, user) = rig.Do(() =>
        {
            var thing = new GameObject("thing").AddComponent<ObjectTrigger>();
            var who = new GameObject("who").AddComponent<CharacterSystem>();
            return (thing, who);
        });
        rig.Do(() => trigger.Pickup(user));
        rig.Step();
        // User and thing are both at the origin, so a frame passes without the user being
        // forgotten. The next move goes 0.1 beyond the limit.
        Assert.Same(user, trigger.characterTemp);
        rig.Do(() => user.Transform.Position = new Vector3(0, 0, trigger.DistanceLimit + 0.1f));
        rig.Step();
        Assert.Null(trigger.characterTemp);
    }

    // ---------------------------------------------------------------- projectiles

    [Fact]
    public void A_projectile_ends_after_its_time_and_leaves_its_spawn_credited_to_the_thrower()
    {
        var projectile = rig.Do(() =>
        {
            var blast = GameObject.CreateTemplate("Blast");
            blast.AddComponent<DamageBase>();
            var p = new GameObject("grenade").AddComponent<Projectile>();
            p.Spawn = blast;
            p.OwnerID = 12;
            p.OwnerTeam = 2;
            p.Transform.Position = new Vector3(3, 0, 4);
            return p;
        });
        rig.StepUntil(() => !projectile.IsAlive(), "the projectile to end");
        // A template is not found by this search, as the next test's empty result shows, so what
        // turns up here is the spawned copy.
        var left = rig.Do(() => rig.World.FindObjectOfType<DamageBase>());
        Assert.NotNull(left);
        Assert.Equal((12, (byte)2), (left.OwnerID, left.OwnerTeam));
        Assert.Equal(new Vector3(3, 0, 4), left.Transform.Position);
    }

    [Fact]
    public void A_projectile_removed_before_its_end_or_without_a_spawn_leaves_nothing()
    {
        var (early, empty) = rig.Do(() =>
        {
            var blast = GameObject.CreateTemplate("Blast");
            blast.AddComponent<DamageBase>();
            var a = new GameObject("a").AddComponent<Projectile>();
            a.Spawn = blast;
            var b = new GameObject("b").AddComponent<Projectile>();
            return (a, b);
        });
        // Both projectiles live through a frame first, so the early one is removed in flight and
        // not before it started.
        rig.Step();
        rig.Do(() => rig.World.Destroy(early.GameObject));
        // Waiting for the second projectile also gives a late spawn from the first one time to
        // appear before the world is searched.
        rig.StepUntil(() => !empty.IsAlive(), "the projectile without a spawn to end");
        Assert.Empty(rig.Do(() => rig.World.FindObjectsOfType<DamageBase>()));
    }

    [Fact]
    public void A_bullet_for_the_eye_flies_its_speed_along_its_forward_and_goes_after_two_seconds()
    {
        var bullet = rig.Do(() => new GameObject("bullet").AddComponent<ProjectileMove>());
        rig.StepUntil(() => !bullet.IsAlive(), "the bullet to go", maxFrames: 200);
        // Two seconds from the origin along positive Z end near 200, which makes the speed about
        // 100 units a second. The range leaves room for the frame in which the bullet goes.
        Assert.InRange(bullet.Transform.Position.Z, 195f, 202f);
    }
}
