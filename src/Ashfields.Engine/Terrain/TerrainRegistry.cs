/*
 * Keeps a list of terrains as a service of its world: For finds the list, or creates and stores it
 * on first use, so later callers share it.
 */
using Ashfields.Engine.Core;

namespace Ashfields.Engine.Terrain;

/// <summary>A world's enabled terrains, in the order they were enabled.</summary>
sealed class TerrainRegistry
{
    readonly List<Terrain> terrains = [];

    public IReadOnlyList<Terrain> Terrains => terrains;

    public static TerrainRegistry For(World world)
    {
        var registry = world.GetService<TerrainRegistry>();
        if (registry == null)
        {
            registry = new TerrainRegistry();
            world.SetService(registry);
        }
        return registry;
    }

    public void Add(Terrain terrain)
    {
        // A terrain added twice keeps its first place, so one Remove takes it out.
        if (!terrains.Contains(terrain))
        {
            terrains.Add(terrain);
        }
    }

    public void Remove(Terrain terrain) => terrains.Remove(terrain);
}
