using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Terrain;
using Ashfields.Game.Living;

namespace Ashfields.Game.Creatures;

/// <summary>
/// A creature's way to its goal: straight on in the open; round a shelter's walls to its doorway and through
/// it when the goal is inside one (or out the same way); and a short step aside when a tree, rock or wall
/// stands in front of it.
/// </summary>
public sealed class CreaturePath
{
    /// <summary>How far in front of the doorway a creature lines up before it walks through.</summary>
    const float Approach = 1.6f;

    /// <summary>How far inside the doorway a creature walks before it heads for its goal.</summary>
    const float Inside = 1.1f;

    /// <summary>Clearance kept from a shelter's corners.</summary>
    const float Corner = 1.2f;

    const float ProbeLength = 1.1f;
    const float SidestepTime = 0.7f;

    readonly List<RaycastHit> hits = new(16);
    float sidestepLeft;
    Vector3 sidestep;

    /// <summary>Steering through a doorway: no sidestep there, its jambs are meant to be passed close.</summary>
    public bool AtDoorway { get; private set; }

    /// <summary>
    /// The point to walk to next on the way from <paramref name="from"/> to <paramref name="goal"/>. A step of
    /// <paramref name="dt"/> above zero also looks ahead for something in the way and times the step aside.
    /// </summary>
    public Vector3 Next(World world, Vector3 from, Vector3 goal, GameObject? target, float dt)
    {
        var next = ThroughShelters(world, from, goal);
        if (AtDoorway)
        {
            sidestepLeft = 0f;
            return next;
        }
        if (dt > 0f)
        {
            sidestepLeft -= dt;
            if (sidestepLeft <= 0f && Obstacle(from, next, target, out var normal))
            {
                // step aside along the obstacle, on the side its surface turns toward
                var way = Vector3.Normalize((next - from) with { Y = 0f });
                var side = Vector3.Cross(Vector3.UnitY, way);
                sidestep = Vector3.Dot(side, normal) >= 0f ? side : -side;
                sidestepLeft = SidestepTime;
            }
        }
        return sidestepLeft > 0f ? from + sidestep * 2f : next;
    }

    Vector3 ThroughShelters(World world, Vector3 from, Vector3 goal)
    {
        AtDoorway = false;
        if (world.GetService<ShelterMap>() is not { } map)
        {
            return goal;
        }
        var home = map.Containing(from);
        var there = map.Containing(goal);
        if (home == there)
        {
            return goal;
        }
        if (home != null)
        {
            return Out(home, from);
        }
        return In(there!, from);
    }

    /// <summary>From inside: to just inside the doorway, then out in front of it.</summary>
    Vector3 Out(Shelter shelter, Vector3 from)
    {
        var p = shelter.Local(from);
        float doorZ = shelter.HalfSize.Y;
        AtDoorway = true;
        bool lined = MathF.Abs(p.X) < shelter.DoorHalfWidth - 0.15f && p.Y > doorZ - Inside - 0.3f;
        return shelter.World3(lined ? new Vector2(0f, doorZ + Approach) : new Vector2(0f, doorZ - Inside), from);
    }

    /// <summary>From outside: round the walls to the front, line up with the doorway, walk in.</summary>
    Vector3 In(Shelter shelter, Vector3 from)
    {
        var p = shelter.Local(from);
        var half = shelter.HalfSize;
        float sx = p.X >= 0f ? 1f : -1f;
        if (p.Y < -half.Y && MathF.Abs(p.X) < half.X + Corner * 0.5f)
        {
            return shelter.World3(new Vector2(sx * (half.X + Corner), -half.Y - Corner), from); // behind: to a back corner
        }
        if (p.Y < half.Y + Corner * 0.5f && MathF.Abs(p.X) >= half.X)
        {
            return shelter.World3(new Vector2(sx * (half.X + Corner), half.Y + Corner), from); // beside: to a front corner
        }
        AtDoorway = true;
        bool lined = MathF.Abs(p.X) < shelter.DoorHalfWidth - 0.15f;
        return shelter.World3(lined ? new Vector2(0f, half.Y - Inside) : new Vector2(0f, half.Y + Approach), from);
    }

    /// <summary>Something solid at waist height ahead on the way to <paramref name="next"/>: not the ground, a body or the target.</summary>
    bool Obstacle(Vector3 from, Vector3 next, GameObject? target, out Vector3 normal)
    {
        normal = Vector3.Zero;
        var way = (next - from) with { Y = 0f };
        if (way.LengthSquared() < 0.25f)
        {
            return false;
        }
        Physics.RaycastAll(from + new Vector3(0f, 1f, 0f), Vector3.Normalize(way), hits, ProbeLength);
        foreach (var hit in hits)
        {
            if (hit.Collider is not { } collider || !collider.GameObject.IsAlive() || (collider is TerrainCollider && hit.TreeIndex < 0))
            {
                continue;
            }
            var root = collider.Transform.Root.GameObject;
            if (root == target || root.GetComponent<DamageManager>() != null)
            {
                continue;
            }
            normal = hit.Normal;
            return true;
        }
        return false;
    }
}
