using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Terrain;
using Ashfields.Engine.Timing;
using Ashfields.Game.Core;
using Ashfields.Game.Net;
using Ashfields.Game.Scenes.Level;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Tests.Level;

/// <summary>Falls at a steady pace through its controller, as a character with gravity does.</summary>
public class Faller : Behaviour
{
    protected override void Update() => GetComponent<CharacterController>()!.Move(new Vector3(0, -6f * Time.Delta, 0));
}

public sealed class AshfieldsLevelTests : IDisposable
{
    readonly World world = new() { Label = "level" };

    public AshfieldsLevelTests()
    {
        world.MakeCurrent();
        world.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        world.Scenes.Register(AshfieldsLevel.SceneName, AshfieldsLevel.Build);
        world.Scenes.Load(AshfieldsLevel.SceneName);
        world.Run(2);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_level_has_its_bootstrap_ground_forest_huts_and_spawn_areas_within_the_square()
    {
        Assert.NotNull(world.FindObjectOfType<DrovaManager>());
        var terrain = Assert.Single(world.FindObjectsOfType<TerrainComponent>());
        Assert.NotNull(terrain.GetComponent<TerrainCollider>());
        Assert.Equal(LevelGround.TreeCount, terrain.Trees.Count);
        Assert.True(terrain.HasOriginalTrees);
        Assert.Equal(new Vector3(200, LevelGround.MaxHeight, 200), terrain.Data!.Size);

        var spawners = world.FindObjectsOfType<PlayerSpawner>();
        Assert.Equal([0, 1], spawners.Select(s => s.Index).Order());
        Assert.Equal(2, world.FindAllWithTag(PlayerSpawner.SpawnPointTag).Count);
        Assert.Equal(6, world.Objects.Count(o => o.Name == "LootBox"));
        Assert.Equal(3, world.Objects.Count(o => o.Name == "Roof"));
        foreach (var go in world.Objects)
        {
            var p = go.Transform.Position;
            Assert.True(MathF.Abs(p.X) <= 100 && MathF.Abs(p.Z) <= 100, $"'{go.Name}' stands outside the level at {p}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_character_put_at_a_spawn_area_lands_on_the_ground_and_stays_there(int spawnpoint)
    {
        var at = PlayerSpawnRequests.SpawnPosition(world, spawnpoint);
        float ground = world.FindObjectOfType<TerrainComponent>()!.SampleWorldHeight(at);
        Assert.InRange(at.Y - ground, 0.9f, 1.1f); // the spawn offset above the ground point

        var body = new GameObject("Character");
        body.Transform.Position = at;
        var controller = body.AddComponent<CharacterController>();
        body.AddComponent<Faller>();
        world.Run(180);

        Assert.True(controller.IsGrounded);
        float y = body.Transform.Position.Y;
        Assert.InRange(y, ground, ground + 1.5f);
        world.Run(60);
        Assert.Equal(y, body.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Every_peer_plants_the_same_forest()
    {
        using var other = new World();
        using (other.Enter())
        {
            other.Scenes.Register(AshfieldsLevel.SceneName, AshfieldsLevel.Build);
            other.Scenes.Load(AshfieldsLevel.SceneName);
            other.Run(1);
            var theirs = other.FindObjectOfType<TerrainComponent>()!.Trees;
            Assert.Equal(world.FindObjectOfType<TerrainComponent>()!.Trees, theirs);
        }
        world.MakeCurrent();
    }
}
