using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Game.Interactables;

namespace Ashfields.Game.Building;

/// <summary>
/// Where a building part would go along a ray: the first placing area that takes the part's keys. The ray
/// stops at the first solid thing that is no placing area, so nothing is placed through a wall; loose
/// trigger volumes (an item's pick-up sphere) and the placer's own body do not stop it.
/// </summary>
public sealed class PlacingRay
{
    readonly List<RaycastHit> hits = [];

    public (Vector3 Position, Quaternion Rotation, PlacingArea Area)? Find(Vector3 origin, Vector3 direction, float range, IReadOnlyList<string> keys, bool onGrid, Transform placer)
    {
        Physics.RaycastAll(origin, direction, hits, range, hitTriggers: true);
        foreach (var hit in hits)
        {
            if (hit.Collider is not { } collider || collider.Transform.Root == placer.Root)
            {
                continue;
            }
            var area = collider.GetComponentInParent<PlacingArea>();
            if (area == null)
            {
                if (collider.IsTrigger)
                {
                    continue;
                }
                return null;
            }
            if (!area.KeyPairChecker(keys))
            {
                continue;
            }
            if (area.Snap)
            {
                return (area.Transform.Position, area.Transform.Rotation, area);
            }
            if (area.GetComponent<PlacingGrid>() is { } grid)
            {
                var (at, turned) = grid.Snap(hit.Point, onGrid);
                return (at, turned, area);
            }
            // on a floor: at the point, turned to face the placer
            var facing = placer.Root.Forward with { Y = 0 };
            var rotation = facing.LengthSquared() > 1e-6f ? Rotation.LookRotation(Vector3.Normalize(-facing), Vector3.UnitY) : Quaternion.Identity;
            return (hit.Point, rotation, area);
        }
        return null;
    }

    /// <summary>
    /// True when something solid that is no placing area stands between <paramref name="eye"/> and
    /// <paramref name="spot"/> (the host's check of a place request); <paramref name="tolerance"/> metres at
    /// the spot's end are not looked at, where the part touches what it stands on.
    /// </summary>
    public bool Blocked(Vector3 eye, Vector3 spot, Transform placer, float tolerance = 0.15f)
    {
        var towards = spot - eye;
        float length = towards.Length();
        if (length <= tolerance)
        {
            return false;
        }
        Physics.RaycastAll(eye, towards / length, hits, length - tolerance);
        foreach (var hit in hits)
        {
            if (hit.Collider is { IsTrigger: false } collider && collider.Transform.Root != placer.Root && collider.GetComponentInParent<PlacingArea>() == null)
            {
                return true;
            }
        }
        return false;
    }
}
