using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Net;

namespace Ashfields.Game.Inventory;

/// <summary>Creates items in the world on the server and spawns them for every peer.</summary>
public static class WorldItemSpawner
{
    /// <summary>The network manager of the world: the game's when the registry has it, else the first one found.</summary>
    public static NetworkManager? ManagerOf(World? world) =>
        Drova.gameNetwork ?? world?.FindObjectOfType<NetworkManager>(includeInactive: true);

    /// <summary>A copy of an item's world template holding <paramref name="num"/> units with their tag; none off the server.</summary>
    public static WorldItem? SpawnItem(NetworkManager manager, GameObject template, int numtag, int num, Vector3 position, Quaternion rotation)
    {
        var copy = Copy(manager, template, position, rotation);
        if (copy?.GetComponent<WorldItem>() is not { } item)
        {
            return Discard(copy);
        }
        item.SetupDrop(numtag, num);
        return manager.Spawn(copy) != null ? item : Discard(copy);
    }

    /// <summary>A copy of the backpack template carrying an inventory text; none off the server.</summary>
    public static ItemBackpack? SpawnBackpack(NetworkManager manager, GameObject template, string backpackdata, Vector3 position, Quaternion rotation)
    {
        var copy = Copy(manager, template, position, rotation);
        if (copy?.GetComponent<ItemBackpack>() is not { } backpack)
        {
            Discard(copy);
            return null;
        }
        backpack.SetDropItem(backpackdata);
        return manager.Spawn(copy) != null ? backpack : (ItemBackpack?)Discard(copy);
    }

    static GameObject? Copy(NetworkManager manager, GameObject template, Vector3 position, Quaternion rotation) =>
        manager.IsServer && template.IsAlive() && manager.World is { } world ? world.Instantiate(template, position, rotation) : null;

    static WorldItem? Discard(GameObject? copy)
    {
        if (copy != null)
        {
            copy.World?.Destroy(copy);
        }
        return null;
    }
}
