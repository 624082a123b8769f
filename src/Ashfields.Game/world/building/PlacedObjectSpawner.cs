using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Combat;
using Ashfields.Game.Inventory;

namespace Ashfields.Game.Building;

/// <summary>The host's placing of an object without a request: the world save putting a building back.</summary>
public static class PlacedObjectSpawner
{
    /// <summary>
    /// Creates, through the network, the placed object of <paramref name="itemID"/> at a spot with its unique
    /// identifier and state text; none (with a warning) for an item that builds nothing or without a server.
    /// </summary>
    public static ObjectPlacing? DirectPlacingObject(World world, string itemID, string itemUID, Vector3 position, Quaternion rotation, string itemData = "")
    {
        var manager = WorldItemSpawner.ManagerOf(world);
        if (PlacedObjects.Of(world).PlacedOf(itemID) is not { } template || manager is not { IsServer: true })
        {
            Log.Warning($"Cannot put back a placed {itemID}: {(manager is { IsServer: true } ? "it builds nothing" : "this peer is no host")}");
            return null;
        }
        using var _ = world.Enter();
        var copy = world.Instantiate(template, position, rotation);
        if (copy.GetComponent<ObjectPlacing>() is not { } placing)
        {
            world.Destroy(copy);
            return null;
        }
        placing.SetItemID(itemID);
        placing.SetItemUID(itemUID.Length > 0 ? itemUID : placing.GetUniqueID());
        placing.SetItemData(itemData);
        if (manager.Spawn(copy) == null)
        {
            world.Destroy(copy);
            return null;
        }
        return placing;
    }
}
