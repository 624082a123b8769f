/*
 * Assembles one playable level in a fixed order from a LevelLayout, which supplies the places,
 * colours and numbers. Build makes the managers first, then the terrain, whose height is sampled
 * to set coins, creature sites and spawn areas on the ground. Creatures registers the templates
 * before it looks them up and hands them to spawners through Site. Nothing is returned: the result
 * is the set of objects left in the world. NumberedLevels calls Build from the scene callback it
 * registers for each layout.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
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
using Ashfields.Game.Progression;
using Ashfields.Game.Save;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Scenes.Templates.Creatures;
using Ashfields.Game.Spawning;
using Ashfields.Game.Weapons;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Levels;

/// <summary>
/// Builds a numbered level from its layout with the pieces every level is made of: the managers, the
/// ground, huts with doors, the light of its hour, zombies and animals at its sites, spawn areas, the living
/// world (day and night, felling, the car and the supply box), coins, the HUD, and its goal.
/// </summary>
public static class NumberedLevel
{
    /// <summary>Seconds of calm before the first zombie comes.</summary>
    const float CalmStart = 15f;

    /// <summary>
    /// Nearest and farthest range handed to each site's spawner; both apply to zombie and animal
    /// sites alike.
    /// </summary>
    const float SiteWakeFrom = 25f;
    const float SiteWakeTo = 150f;

    public static void Build(World world, LevelLayout layout)
    {
        new GameObject("DrovaManager").AddComponent<DrovaManager>();
        new GameObject("PlayerManager").AddComponent<PlayerManager>();
        new GameObject("PlayerSave").AddComponent<PlayerSave>();
        new GameObject("ItemManager").AddComponent<ItemManager>();
        DeathCamera.Build();
        Lighting(world, layout);
        WorldAmbience.Add();
        var terrain = NumberedGround.Build(world, layout);
        foreach (var (centre, facing) in layout.Huts)
        {
            AshfieldsLevel.Hut(terrain, centre, facing);
        }
        Creatures(world, terrain, layout);
        SpawnArea(terrain, 0, layout.Spawn, 6f);
        SpawnArea(terrain, 1, layout.Spawn + new Vector2(-5, -5), 4f);
        // Must run before the lookup below, which finds only a cycle already in the world; when
        // there is none, the layout's hour is not applied.
        LivingWorld.Build(world, terrain);
        // the day starts at the level's own hour, unless the command line asked for another
        if (world.FindObjectOfType<DayNightCycle>() is { } cycle)
        {
            cycle.Timer = layout.TimeOfDay;
        }
        Coins.Build(world, [OnGround(terrain, layout.Spawn + new Vector2(3, 3)), OnGround(terrain, layout.Spawn + new Vector2(-4, 6))]);
        var hud = HudBuilder.Build();
        TouchActionButtons.Build();
        // The goal may be null, as it is for the sandbox layout, so it is passed on unchecked.
        ProgressionScene.AddToLevel(world, hud, LevelProgress.LevelOf(layout.SceneName), layout.Goal);
    }

    /// <summary>
    /// Layout points are flat: their Y is the world's Z, and the terrain supplies the height. For
    /// the farm, spawn (0, -1) plus (3, 3) gives (3, height, 2).
    /// </summary>
    static Vector3 OnGround(TerrainComponent terrain, Vector2 at) => new(at.X, terrain.SampleWorldHeight(new Vector3(at.X, 0, at.Y)), at.Y);

    static void Lighting(World world, LevelLayout layout)
    {
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(30, 40, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.9f, 0.78f);
        light.Intensity = 0.9f;
        var settings = RenderSettings.For(world);
        settings.AmbientColor = new Color(0.38f, 0.38f, 0.38f);
        settings.Fog = true;
        settings.FogColor = layout.Fog;
        settings.FogStart = 15;
        settings.FogEnd = layout.FogEnd;
        // Sky and horizon take the fog's own colour, so ground that fades out by FogEnd blends
        // into the sky without a visible edge.
        settings.SkyColor = layout.Fog;
        settings.HorizonColor = layout.Fog;
    }

    static void Creatures(World world, TerrainComponent terrain, LevelLayout layout)
    {
        var manager = new GameObject("AIManager");
        manager.AddComponent<AIManager>();
        manager.AddComponent<CreatureRoster>();
        CreatureTemplates.Register(world);
        // The managers and templates above exist even when the sites are turned off; only the
        // spawners are left out.
        if (!CreatureSites.In(world))
        {
            return;
        }
        var walker = world.GetTemplate(CreatureTemplates.Walker)!;
        var runner = world.GetTemplate(CreatureTemplates.Runner)!;
        foreach (var (centre, size, max, runners) in layout.ZombieSites)
        {
            // A mixed site lists the walker twice, so two of its three entries are walkers and one
            // is a runner.
            Site(terrain, $"Zombies {centre.X:0},{centre.Y:0}", centre, size, max, layout.ZombieEvery, runners ? [walker, walker, runner] : [walker]);
        }
        foreach (var (centre, wolves) in layout.Animals)
        {
            var kind = world.GetTemplate(wolves ? CreatureTemplates.Wolf : CreatureTemplates.Deer)!;
            Site(terrain, $"{(wolves ? "Wolves" : "Deer")} {centre.X:0},{centre.Y:0}", centre, 24f, wolves ? 2 : 4, 8f, [kind]);
        }
    }

    /// <summary>
    /// The site's scale carries its size on X and Z, while Y stays 1. It stands 3 units above the
    /// ground sampled at its centre.
    /// </summary>
    static void Site(TerrainComponent terrain, string name, Vector2 centre, float size, int max, float every, List<GameObject> kinds)
    {
        var site = new GameObject(name);
        var at = new Vector3(centre.X, 0, centre.Y);
        site.Transform.Position = at with { Y = terrain.SampleWorldHeight(at) + 3f };
        site.Transform.LocalScale = new Vector3(size, 1, size);
        var spawner = site.AddComponent<EnemySpawner>();
        spawner.Objectman = kinds;
        spawner.MaxObject = max;
        spawner.TimeSpawn = every;
        spawner.FirstSpawnDelay = CalmStart;
        // these grounds are small: a site wakes from just beyond the fog, not only from a hundred metres
        spawner.MinRange = SiteWakeFrom;
        spawner.MaxRange = SiteWakeTo;
    }

    /// <summary>
    /// Index 0 is the wider area at the layout's spawn, index 1 a smaller one offset by (-5, -5);
    /// the tag marks both as spawn points.
    /// </summary>
    static void SpawnArea(TerrainComponent terrain, int index, Vector2 centre, float size)
    {
        var at = new Vector3(centre.X, 0, centre.Y);
        var go = new GameObject($"SpawnPoint {index}") { Tag = PlayerSpawner.SpawnPointTag };
        go.Transform.Position = at with { Y = terrain.SampleWorldHeight(at) + 3f };
        go.Transform.LocalScale = new Vector3(size, 1, size);
        go.AddComponent<PlayerSpawner>().Index = index;
    }
}
