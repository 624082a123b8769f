using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Game.Core;
using Ashfields.Game.Creatures;
using Ashfields.Net;

namespace Ashfields.Game.Spawning;

/// <summary>
/// Where a spawner puts what it makes: a box on the ground the size of the spawner's scale, centred on it,
/// and the networked copy every peer sees.
/// </summary>
public static class SpawnArea
{
    /// <summary>Length of the ray that finds the ground under a spawn point.</summary>
    public const float GroundRay = 1000f;

    /// <summary>
    /// A point in the box: whole-unit offsets drawn from [-h, h] on x and z with h half the scale cut toward
    /// zero, so the area is centred on the spawner (a scale of 1 spawns right at it).
    /// </summary>
    public static Vector3 Point(Transform spawner, CreatureDice dice)
    {
        var scale = spawner.LocalScale;
        int hx = (int)MathF.Abs(scale.X / 2f), hz = (int)MathF.Abs(scale.Z / 2f);
        return spawner.Position + new Vector3(dice.Range(-hx, hx + 1), 0f, dice.Range(-hz, hz + 1));
    }

    /// <summary>The ground straight below <paramref name="point"/>, or the point itself over nothing.</summary>
    public static bool Ground(Vector3 point, out Vector3 ground)
    {
        if (Physics.Raycast(point, -Vector3.UnitY, out var hit, GroundRay))
        {
            ground = hit.Point;
            return true;
        }
        ground = point;
        return false;
    }

    /// <summary>The world's network manager: the game's when the registry has it.</summary>
    static NetworkManager? Network(World world) => Drova.gameNetwork ?? world.FindObjectOfType<NetworkManager>(includeInactive: true);

    /// <summary>Whether this peer makes things: the server, or a world with no network at all.</summary>
    public static bool Authority(World world) => Network(world) is not { } network || network.IsServer;

    /// <summary>On the server, a networked copy of <paramref name="template"/> every peer sees; a world without a network makes a plain copy.</summary>
    public static GameObject? Spawn(World world, GameObject template, Vector3 at)
    {
        if (!template.IsAlive())
        {
            return null;
        }
        if (Drova.gameNetwork is { } game)
        {
            return game.RequestSpawnObject(template, at, Quaternion.Identity);
        }
        if (Network(world) is { } network)
        {
            if (!network.IsServer)
            {
                return null;
            }
            var copy = world.Instantiate(template, at, Quaternion.Identity);
            if (network.Spawn(copy) != null)
            {
                return copy;
            }
            world.Destroy(copy);
            return null;
        }
        return world.Instantiate(template, at, Quaternion.Identity);
    }

    /// <summary>How many of <paramref name="made"/> still exist; the gone ones are forgotten.</summary>
    public static int Living(List<GameObject> made)
    {
        made.RemoveAll(static go => !go.IsAlive());
        return made.Count;
    }
}
