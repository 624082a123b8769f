using Ashfields.Engine.Core;

namespace Ashfields.Game.Combat;

/// <summary>
/// The objects that items put into the world, by item identifier: what a placing tool builds (a campfire, a
/// wall) and what a throwing tool throws (a grenade). The tools register their objects; the server spawns
/// only what is registered here, never a template a client names.
/// </summary>
public sealed class PlacedObjects
{
    readonly Dictionary<string, GameObject> placed = new(StringComparer.Ordinal);
    readonly Dictionary<string, GameObject> thrown = new(StringComparer.Ordinal);

    public static PlacedObjects Of(World world) => world.EnsureService(static () => new PlacedObjects());

    /// <summary>The object that placing item <paramref name="itemID"/> builds; a network-spawnable template.</summary>
    public void RegisterPlaced(string itemID, GameObject template) => placed[itemID] = template;

    /// <summary>The object that throwing item <paramref name="itemID"/> sends flying; a network-spawnable template.</summary>
    public void RegisterThrown(string itemID, GameObject template) => thrown[itemID] = template;

    public GameObject? PlacedOf(string itemID) => placed.GetValueOrDefault(itemID);

    public GameObject? ThrownOf(string itemID) => thrown.GetValueOrDefault(itemID);
}

/// <summary>A component of a placed object that keeps the item it came from and that item's data text; set on the server before it spawns.</summary>
public interface IPlacedItem
{
    void Setup(string itemID, string itemData);
}
