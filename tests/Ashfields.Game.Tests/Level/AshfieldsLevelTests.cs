/*
 * Builds the complete level in a fresh world for each test and checks what stands in it: ground,
 * trees, huts, loot and spawn areas. The constructor sets the services, registers and loads the
 * scene and runs the world briefly, so a test starts from a level that is already up. Tests that
 * compare against a second world or a hosted game build it beside the shared one, in the same log
 * folder. Where another world has taken the place of the current one, the test makes the shared
 * world current again before it ends.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Terrain;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Hud.Creation;
using Ashfields.Game.Items;
using Ashfields.Game.Net;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Scenes.Templates;
using Ashfields.Game.Spawning;
using Ashfields.Game.Tests.Net;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Tests.Level;

public sealed class AshfieldsLevelTests : IDisposable
{
    readonly World world = new() { Label = "level" };
    readonly string logs = Directory.CreateTempSubdirectory("ashfields-level-").FullName;

    /// <summary>
    /// The services are set before Load so that the scene's builder and the first frames can
    /// already find them. The test framework makes a new instance for each test, so no level is
    /// shared between tests.
    /// </summary>
    public AshfieldsLevelTests()
    {
        world.MakeCurrent();
        world.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        world.SetService(new TrafficLogFolder(logs));
        world.Scenes.Register(AshfieldsLevel.SceneName, AshfieldsLevel.Build);
        world.Scenes.Load(AshfieldsLevel.SceneName);
        world.Run(2);
    }

    public void Dispose()
    {
        // The world goes first: a log file it still held open could keep the folder from being
        // deleted.
        world.Dispose();
        Directory.Delete(logs, recursive: true);
    }

    [Fact]
    public void The_level_has_its_bootstrap_ground_forest_huts_and_spawn_areas_within_the_square()
    {
        Assert.NotNull(world.FindObjectOfType<DrovaManager>());
        var terrain = Assert.Single(world.FindObjectsOfType<TerrainComponent>());
        Assert.NotNull(terrain.GetComponent<TerrainCollider>());
        Assert.Equal(LevelGround.TreeCount, terrain.Trees.Count);
        Assert.True(terrain.HasOriginalTrees);
        // X and Z are the sides of the square and Y is the greatest height, so the terrain's size
        // also fixes the limits checked below.
        Assert.Equal(new Vector3(LevelGround.Size, LevelGround.MaxHeight, LevelGround.Size), terrain.Data!.Size);

        var spawners = world.FindObjectsOfType<PlayerSpawner>();
        // The indices are sorted because the order in which objects are found is no part of the
        // rule. There must be exactly one area 0 and one area 1.
        Assert.Equal([0, 1], spawners.Select(s => s.Index).Order());
        Assert.Equal(2, world.FindAllWithTag(PlayerSpawner.SpawnPointTag).Count);
        // The expected counts come from the map's own lists, so adding a hut there needs no change
        // here. Each hut has to bring two loot boxes and one roof.
        int huts = AshfieldsMap.StartHuts.Length + AshfieldsMap.VillageHuts.Length + AshfieldsMap.FarmHuts.Length + AshfieldsMap.CampHuts.Length;
        Assert.Equal(2 * huts, world.Objects.Count(o => o.Name == "LootBox"));
        Assert.Equal(huts, world.Objects.Count(o => o.Name == "Roof"));
        foreach (var go in world.Objects)
        {
            var p = go.Transform.Position;
            // The level is centred on the origin, so half its size is the limit either way on X
            // and Z. Only the object's position is tested, not how far its shape reaches.
            Assert.True(MathF.Abs(p.X) <= LevelGround.Size / 2 && MathF.Abs(p.Z) <= LevelGround.Size / 2, $"'{go.Name}' stands outside the level at {p}");
        }
    }

    [Fact]
    public void A_game_the_boot_starts_has_the_zombie_sites_and_animal_areas_and_another_world_has_none()
    {
        // The constructor set no CreatureSites service, and this empty result is the half of the
        // test that covers a world without it.
        Assert.Empty(world.FindObjectsOfType<EnemySpawner>());
        using var game = new World { Label = "game" };
        game.MakeCurrent();
        game.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        game.SetService(new TrafficLogFolder(logs));
        // This service is what sets the game's world apart from the shared one, and it has to be
        // there before the scene is built.
        game.SetService(new CreatureSites());
        game.Scenes.Register(AshfieldsLevel.SceneName, AshfieldsLevel.Build);
        game.Scenes.Load(AshfieldsLevel.SceneName);
        game.Run(2);
        var sites = game.FindObjectsOfType<EnemySpawner>();
        // One spawner is expected for each zombie site and each animal area, with no others in the
        // level.
        Assert.Equal(AshfieldsMap.ZombieSites.Length + AshfieldsMap.AnimalAreas.Length, sites.Count);
        Assert.All(sites, s => Assert.NotEmpty(s.Objectman));
        // The game's world is disposed when the method returns, so the shared one is made current
        // before that.
        world.MakeCurrent();
    }

    [Fact]
    public void A_spawn_area_sets_players_down_just_above_the_ground()
    {
        var terrain = world.FindObjectOfType<TerrainComponent>()!;
        foreach (var area in world.FindObjectsOfType<PlayerSpawner>())
        {
            var at = area.SpawnPoint();
            Assert.InRange(at.Y - terrain.SampleWorldHeight(at), 0.9f, 1.1f); // the area's offset above the ground point
            // The spot may lie up to 3 m from the area's centre, measured here along X.
            Assert.InRange(MathF.Abs(at.X - area.Transform.Position.X), 0, 3);
        }
    }

    [Fact]
    public void A_hosted_game_in_the_level_spawns_the_players_character_at_a_spawn_area_and_it_stands_on_the_ground()
    {
        using var rig = new GameNetRig { StandIn = false, Scene = AshfieldsLevel.Build };
        var host = rig.NewPeer("host", "Ann", "");
        host.Do(() =>
        {
            host.World.SetService(new TrafficLogFolder(logs));
            var presets = new GameObject("CharacterManager").AddComponent<CharacterManager>();
            // The preset is in place before StartHost, so the player's template is there to choose
            // when the host's character is spawned.
            presets.CharacterPresets = [new CharacterPreset { CharacterPrefab = host.World.GetTemplate(PlayerTemplate.Name) }];
            Assert.True(host.Network.StartHost());
        });
        rig.PumpUntil(() => host.All<CharacterSystem>().Count == 1, "the host's character");
        var character = host.All<CharacterSystem>().Single();
        var controller = character.GetComponent<CharacterController>()!;
        rig.PumpUntil(() => controller.IsGrounded, "the character to land");
        // Running on after the first touch makes the checks below speak of a character that stays
        // standing, not one caught in a single grounded frame.
        rig.Settle(120);

        var p = character.Transform.Position;
        float ground = host.Do(() => host.World.FindObjectOfType<TerrainComponent>()!.SampleWorldHeight(p));
        Assert.True(controller.IsGrounded);
        Assert.InRange(p.Y, ground - 0.05f, ground + 1.5f);
        Assert.NotEmpty(Directory.GetFiles(logs, "NetworkBPS_*.log")); // the level logs its traffic
        // Height is left out of the distance. A spot 3 m off on both axes lies about 4.24 m from
        // the centre, which 4.5 lets through.
        Assert.True(host.Do(() => host.World.FindObjectsOfType<PlayerSpawner>().Any(s => Vector2.Distance(new(s.Transform.Position.X, s.Transform.Position.Z), new(p.X, p.Z)) <= 4.5f)),
            $"the character stands at {p}, away from every spawn area");
    }

    [Fact]
    public void Every_peer_plants_the_same_forest()
    {
        using var other = new World();
        using (other.Enter())
        {
            other.SetService(new TrafficLogFolder(logs));
            other.Scenes.Register(AshfieldsLevel.SceneName, AshfieldsLevel.Build);
            other.Scenes.Load(AshfieldsLevel.SceneName);
            other.Run(1);
            var theirs = other.FindObjectOfType<TerrainComponent>()!.Trees;
            // Nothing passes between the two worlds, so the forest has to follow from the build
            // alone. The lists are compared in order, so the same trees planted in another order
            // would fail too.
            Assert.Equal(world.FindObjectOfType<TerrainComponent>()!.Trees, theirs);
        }
        world.MakeCurrent();
    }
}
