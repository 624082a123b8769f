using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Creatures;
using Ashfields.Game.Scenes.Templates.Creatures;
using Ashfields.Game.Spawning;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Level;

/// <summary>
/// The level's creatures: the manager they share, their templates, the zombie sites and the animal areas.
/// Each site wakes while a player is 100 to 200 m from it, so creatures appear out of sight. The sites are
/// set up in a game the boot started (see <see cref="CreatureSites"/>).
/// </summary>
public static class AshfieldsCreatures
{
    /// <summary>Height above the ground at which a site hangs; its ground ray finds the ground below.</summary>
    const float SiteHeight = 3f;

    /// <summary>Seconds of calm after the level starts before the first creature comes.</summary>
    public const float CalmStart = 20f;

    public static void Build(TerrainComponent terrain)
    {
        var manager = new GameObject("AIManager");
        manager.AddComponent<AIManager>();
        manager.AddComponent<CreatureRoster>();
        var world = World.Current!;
        CreatureTemplates.Register(world);
        if (!CreatureSites.In(world))
        {
            return;
        }
        var walker = world.GetTemplate(CreatureTemplates.Walker)!;
        var runner = world.GetTemplate(CreatureTemplates.Runner)!;
        var deer = world.GetTemplate(CreatureTemplates.Deer)!;
        var wolf = world.GetTemplate(CreatureTemplates.Wolf)!;
        foreach (var (centre, size, max, runners) in AshfieldsMap.ZombieSites)
        {
            // walkers come three to one where runners come at all
            Site(terrain, $"Zombies {centre.X:0},{centre.Y:0}", centre, size, max, 4f, runners ? [walker, walker, walker, runner] : [walker]);
        }
        foreach (var (centre, size, wolves) in AshfieldsMap.AnimalAreas)
        {
            Site(terrain, $"{(wolves ? "Wolves" : "Deer")} {centre.X:0},{centre.Y:0}", centre, size, wolves ? 3 : 5, 8f, [wolves ? wolf : deer]);
        }
    }

    static void Site(TerrainComponent terrain, string name, Vector2 centre, float size, int max, float every, List<GameObject> kinds)
    {
        var site = new GameObject(name);
        var at = new Vector3(centre.X, 0, centre.Y);
        site.Transform.Position = at with { Y = terrain.SampleWorldHeight(at) + SiteHeight };
        site.Transform.LocalScale = new Vector3(size, 1, size);
        var spawner = site.AddComponent<EnemySpawner>();
        spawner.Objectman = kinds;
        spawner.MaxObject = max;
        spawner.TimeSpawn = every;
        spawner.FirstSpawnDelay = CalmStart;
    }
}
