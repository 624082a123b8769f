using Ashfields.Engine.Core;

namespace Ashfields.Game.Building;

/// <summary>The placed objects alive in a world, in the order they were made; the world save walks it without a search.</summary>
public sealed class PlacedObjectList
{
    readonly List<ObjectPlacing> objects = [];

    public static PlacedObjectList Of(World world) => world.EnsureService(static () => new PlacedObjectList());

    public IReadOnlyList<ObjectPlacing> Objects => objects;

    /// <summary>Goes up whenever an object comes or goes.</summary>
    public int Version { get; private set; }

    internal void Add(ObjectPlacing placed)
    {
        objects.Add(placed);
        Version++;
    }

    internal void Remove(ObjectPlacing placed)
    {
        if (objects.Remove(placed))
        {
            Version++;
        }
    }
}
