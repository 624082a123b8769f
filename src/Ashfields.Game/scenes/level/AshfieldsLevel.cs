using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Audio;
using Ashfields.Game.Core;
using Ashfields.Game.Creatures;
using Ashfields.Game.Economy;
using Ashfields.Game.Environment;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Items;
using Ashfields.Game.Net;
using Ashfields.Game.Player;
using Ashfields.Game.Save;
using Ashfields.Game.Scenes.Level.Buildings;
using Ashfields.Game.Shell.InGame;
using Ashfields.Game.Weapons;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Level;

/// <summary>
/// The default level "ashfields": a kilometre square of rolling burnt ground with pines, abandoned huts with
/// loot crates inside round the start, a village, a farm and a camp joined by roads, zombies and animals, two
/// spawn areas and a hazy afternoon light.
/// </summary>
public static class AshfieldsLevel
{
    public const string SceneName = "ashfields";

    public static readonly Color Ash = new(0.55f, 0.54f, 0.51f);
    public static readonly Color Charcoal = new(0.36f, 0.35f, 0.34f);
    public static readonly Color DryGrass = new(0.47f, 0.52f, 0.33f);
    public static readonly Color Olive = new(0.33f, 0.40f, 0.27f);
    public static readonly Color Rust = new(0.58f, 0.33f, 0.20f);
    public static readonly Color Bark = new(0.42f, 0.30f, 0.24f);

    /// <summary>The spawn areas: number, centre, size.</summary>
    static readonly (int Index, Vector2 Centre, float Size)[] SpawnAreas = [(0, new(0, 0), 6), (1, new(-6, -12), 6)];

    /// <summary>Where the storage box stands, a few steps from the first spawn area.</summary>
    public static readonly Vector2 StorageBoxAt = new(4.5f, -0.5f);

    /// <summary>The middles of the building sites, in open ground away from the huts and roads.</summary>
    public static readonly Vector2[] BuildingSites = [new(-11, 11), new(15, -14)];

    /// <summary>Where the host drops a coin when the level starts.</summary>
    static readonly Vector2[] CoinsAt = [new(2.5f, 3.5f), new(-3.5f, -9f), new(-8.5f, -14f)];

    static Vector3 OnGround(TerrainComponent terrain, Vector2 at) => new(at.X, terrain.SampleWorldHeight(new Vector3(at.X, 0, at.Y)), at.Y);

    public static void Build(World world)
    {
        new GameObject("DrovaManager").AddComponent<DrovaManager>();
        new GameObject("PlayerManager").AddComponent<PlayerManager>();
        // the player's state is loaded from and saved to the store through this level's player save
        new GameObject("PlayerSave").AddComponent<PlayerSave>();
        new GameObject("ItemManager").AddComponent<ItemManager>();
        DeathCamera.Build();
        Lighting(world);
        WorldAmbience.Add();
        var terrain = LevelGround.Build(world);
        var huts = AshfieldsMap.StartHuts.Select(h => Hut(terrain, h.Centre, h.Facing)).ToArray();
        AshfieldsPlaces.Build(terrain, huts);
        AshfieldsCreatures.Build(terrain);
        foreach (var (index, centre, size) in SpawnAreas)
        {
            SpawnArea(terrain, index, centre, size);
        }
        LivingWorld.Build(world, terrain);
        // coins near the spawn areas, dropped by the host; a storage box opened as the second inventory
        Coins.Build(world, [.. CoinsAt.Select(at => OnGround(terrain, at))]);
        // the storage box stands in the open a few steps from the first spawn area, where a new player finds it
        StorageBox.Build("StorageBox", OnGround(terrain, StorageBoxAt), 90, ("KT8", 3), ("KT10", 2));
        // recipes, the world save and two building sites on open ground between the huts
        Building.BuildingSite.Build(world, terrain, SceneName, BuildingSites);
        // the HUD holds the in-game menu page and reads Escape for it
        Progression.ProgressionScene.AddToLevel(world, HudBuilder.Build(), null, null);
        TouchActionButtons.Build();
        // traffic is measured and logged to the profile folder; the line stays off the player's screen
        var tracer = new GameObject("NetworkTracer");
        tracer.AddComponent<NetworkTracer>();
        tracer.AddComponent<NetworkTracerLog>().ShowGUI = false;
    }

    static void Lighting(World world)
    {
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(42, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.9f, 0.76f);
        light.Intensity = 0.9f;
        var settings = RenderSettings.For(world);
        settings.AmbientColor = new Color(0.40f, 0.40f, 0.39f);
        settings.Fog = true;
        // a pale haze at the horizon under a clear blue sky; the day and night tint both
        settings.FogColor = new Color(0.74f, 0.76f, 0.76f);
        settings.FogStart = 40;
        settings.FogEnd = 175;
        settings.SkyColor = new Color(0.42f, 0.57f, 0.76f);
        settings.HorizonColor = new Color(0.74f, 0.76f, 0.76f);
    }

    /// <summary>A hut from the hut builder, its colours in turn round the level.</summary>
    internal static GameObject Hut(TerrainComponent terrain, Vector2 centre, float facing)
    {
        var look = HutBuilder.Looks[(int)MathF.Abs(centre.X * 7 + centre.Y * 13) % HutBuilder.Looks.Length];
        return HutBuilder.Build(terrain, centre, facing, look);
    }

    /// <summary>A spawn area hovering 3 m over the ground; players appear on the ground below it.</summary>
    static void SpawnArea(TerrainComponent terrain, int index, Vector2 centre, float size)
    {
        var at = new Vector3(centre.X, 0, centre.Y);
        var go = new GameObject($"SpawnPoint {index}") { Tag = PlayerSpawner.SpawnPointTag };
        go.Transform.Position = at with { Y = terrain.SampleWorldHeight(at) + 3f };
        go.Transform.LocalScale = new Vector3(size, 1, size);
        go.AddComponent<PlayerSpawner>().Index = index;
    }
}
