/*
 * Puts enemy, object and loot spawners into a CreatureField and counts what they have left in the
 * world after a set number of steps. Work on the world goes through field.Rig.Do, and time passes
 * only in field.Rig.Step, at 60 steps to the second. Stone supplies the template the spawners
 * copy, and Spawner builds an enemy site five units above the origin that is given that template.
 * Each test then places its players, steps past one or more spawn periods and reads the spawner's
 * own list.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Creatures;
using Ashfields.Game.Scenes.Templates.Creatures;
using Ashfields.Game.Spawning;

namespace Ashfields.Game.Tests.Creatures;

/// <summary>Enemy and object spawners in a world without a network (where they make plain copies).</summary>
public sealed class SpawnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so spawners and players of one case do not
    /// reach the next.
    /// </summary>
    readonly CreatureField field = new();

    public void Dispose() => field.Dispose();

    /// <summary>A plain thing to spawn: a stone that stays where it is put.</summary>
    GameObject Stone() => field.Rig.Do(() =>
    {
        // The template is registered on the first call only; later calls in the same world get the
        // registered one back.
        if (field.World.GetTemplate("Stone") is not { } stone)
        {
            stone = GameObject.CreateTemplate("Stone");
            field.World.RegisterTemplate("Stone", stone);
        }
        return stone;
    });

    EnemySpawner Spawner(Vector3 scale)
    {
        // Fetched before the Do below, so the two calls run one after the other and are not
        // nested.
        var stone = Stone();
        return field.Rig.Do(() =>
        {
            var go = new GameObject("site");
            go.Transform.Position = new Vector3(0, 5, 0);
            go.Transform.LocalScale = scale;
            var spawner = go.AddComponent<EnemySpawner>();
            spawner.Objectman = [stone];
            return spawner;
        });
    }

    /// <summary>
    /// The rows bracket the range from both sides: a player at 50 is too near, one at 250 too far,
    /// and only the one at 150 lets it spawn.
    /// </summary>
    [Theory]
    [InlineData(150f, 10)]
    [InlineData(50f, 0)]
    [InlineData(250f, 0)]
    public void An_enemy_spawner_makes_one_every_time_spawn_up_to_its_maximum_while_a_player_is_at_a_middle_distance(float away, int made)
    {
        var spawner = Spawner(new Vector3(1, 1, 1));
        field.Player(new Vector3(away, 0, 0));
        field.Rig.Step(60 * 9 + 30); // 9.5 s: three spawns of 3 s each
        // Math.Min gives 3 for the row that spawns and 0 for the other two, so one assertion
        // serves them all.
        Assert.Equal(Math.Min(made, 3), spawner.spawnList.Count);
        // This brings the total to 49.5 s, while ten spawns need only 30 s, so the count of 10 is
        // held by the maximum and not by the time.
        field.Rig.Step(60 * 40);
        Assert.Equal(made, spawner.spawnList.Count);
        // a spawner of scale 1 spawns right under itself, on the ground
        Assert.All(spawner.spawnList, c => Assert.Equal(new Vector2(0, 0), new Vector2(c.Transform.Position.X, c.Transform.Position.Z)));
    }

    [Fact]
    public void Any_player_in_range_wakes_a_spawner_whichever_order_they_are_found_in()
    {
        var spawner = Spawner(new Vector3(1, 1, 1));
        field.Player(new Vector3(150, 0, 0), "in range");
        // The player out of range is added last, so a search that kept only its latest answer
        // would leave the spawner asleep.
        field.Player(new Vector3(250, 0, 0), "too far");
        field.Rig.Step(60 * 4);
        Assert.True(spawner.OnActive);
        Assert.Single(spawner.spawnList);
    }

    [Fact]
    public void A_killed_creature_stops_counting_and_the_spawner_refills()
    {
        var spawner = Spawner(new Vector3(1, 1, 1));
        field.Rig.Do(() => spawner.MaxObject = 1);
        field.Player(new Vector3(150, 0, 0));
        // Eight seconds hold two spawn periods, yet a maximum of 1 leaves a single creature.
        field.Rig.Step(60 * 8);
        var first = Assert.Single(spawner.spawnList);
        field.Rig.Do(() => field.World.Destroy(first));
        // One more 3 s period fits in here. A destroyed creature still held in the list would
        // either block the refill or come back as the same object, and the last assertion fails on
        // both.
        field.Rig.Step(60 * 4);
        Assert.NotSame(first, Assert.Single(spawner.spawnList));
    }

    [Fact]
    public void Spawn_points_are_centred_on_the_spawner_within_its_area()
    {
        var spawner = Spawner(new Vector3(9, 1, 5));
        // The fixed seed makes the 2000 points the same on each run, so the tolerance on the
        // averages cannot fail by chance.
        var dice = new CreatureDice(new Random(5));
        var points = field.Rig.Do(() => Enumerable.Range(0, 2000).Select(_ => SpawnArea.Point(spawner.Transform, dice)).ToList());
        Assert.All(points, p => { Assert.InRange(p.X, -4, 4); Assert.InRange(p.Z, -2, 2); });
        Assert.Equal(0f, points.Average(p => p.X), 0.3f);
        Assert.Equal(0f, points.Average(p => p.Z), 0.3f);
        // A scale of 9 gives X from -4 to 4 in nine distinct values, so points fall on a grid and
        // not anywhere in between.
        Assert.Equal(9, points.Select(p => p.X).Distinct().Count());
    }

    [Fact]
    public void An_objects_spawner_makes_one_at_start_and_another_every_period_while_fewer_than_its_maximum_lie_there()
    {
        var stone = Stone();
        var spawner = field.Rig.Do(() =>
        {
            var go = new GameObject("yard");
            go.Transform.Position = new Vector3(0, 5, 0);
            var s = go.AddComponent<ObjectsSpawner>();
            s.Obj = [stone];
            return s;
        });
        field.Rig.Step(2);
        Assert.Single(spawner.itemList);
        Assert.Equal(0.1f, spawner.itemList[0].Transform.Position.Y, 0.01f); // on the ground, raised by the offset
        field.Rig.Step(60 * 121);
        Assert.Equal(2, spawner.itemList.Count);
        // At least three more periods pass here, which would make five stones, so the third one
        // shows the maximum at work.
        field.Rig.Step(60 * 121 * 3);
        Assert.Equal(3, spawner.itemList.Count);
    }

    [Fact]
    public void A_loot_marker_whose_item_was_taken_lays_nothing_the_next_time_the_level_starts()
    {
        // The mark is stored before the markers exist, so it is already there when they start.
        field.Rig.Do(() => Prefs.SetInt(ObjectSpawn.TakenKey("crate-1"), 1));
        field.Rig.Do(() =>
        {
            var taken = new GameObject("taken").AddComponent<ObjectSpawn>();
            taken.ItemUID = "crate-1";
            taken.Item = field.World.GetTemplate(CreatureTemplates.Deer);
            var fresh = new GameObject("fresh").AddComponent<ObjectSpawn>();
            fresh.ItemUID = "crate-2";
            fresh.Item = field.World.GetTemplate(CreatureTemplates.Deer);
        });
        // Counted before the step in which the markers start, so the rise of exactly one is the
        // deer of crate-2.
        int before = field.Rig.Do(() => field.World.FindObjectsOfType<AnimalCharacter>().Count);
        field.Rig.Step(2);
        Assert.Equal(before + 1, field.Rig.Do(() => field.World.FindObjectsOfType<AnimalCharacter>().Count));
    }
}
