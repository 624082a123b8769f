using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Crafting;

namespace Ashfields.Game.Building;

/// <summary>The host's side of a place request that the building parts add: nothing through a wall, and the count of what was placed.</summary>
public static class PlacingChecks
{
    // each world runs on one thread at a time; the ray keeps its hit list for the next request
    [ThreadStatic]
    static PlacingRay? ray;

    /// <summary>True when something solid that is no placing area stands between the placer's eyes and the spot.</summary>
    public static bool Blocked(Vector3 eye, Vector3 spot, Transform placer) => (ray ??= new PlacingRay()).Blocked(eye, spot, placer);

    /// <summary>After the host placed an item's object: a campfire counts toward lighting fires, for its placer.</summary>
    public static void Placed(Component placer, string itemID, Vector3 at)
    {
        Ashfields.Engine.Diagnostics.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Placed {itemID} for {placer.GameObject.Name} at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00})"));
        if (itemID == "KT18")
        {
            placer.GetComponent<CharacterCrafting>()?.CountForOwner(AchievementCounters.UseFire);
        }
    }
}
