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

    /// <summary>Seconds without headway, while far from the goal, after which a creature steps aside.</summary>
    const float StuckTime = 1.2f;

    float sidestepLeft;
    Vector3 sidestep;
    Vector3 checkedAt;
    float stuckFor;
    bool turnLeft;

    /// <summary>Steering through a doorway: no sidestep there, its jambs are meant to be passed close.</summary>
    public bool AtDoorway { get; private set; }

    /// <summary>
    /// The point to walk to next on the way from <paramref name="from"/> to <paramref name="goal"/>. A step of
    /// <paramref name="dt"/> above zero also times the step aside, and with <paramref name="look"/> looks ahead
    /// for something in the way (a creature need not look every frame).
    /// </summary>
    public Vector3 Next(World world, Vector3 from, Vector3 goal, GameObject? target, float dt, bool look = true)
    {
        var next = Onward(from, ThroughShelters(world, from, goal), goal);
        if (AtDoorway)
        {
            sidestepLeft = 0f;
            return next;
        }
        if (dt > 0f)
        {
            sidestepLeft -= dt;
            var way = (next - from) with { Y = 0f };
            if (sidestepLeft <= 0f && look && Obstacle(from, next, target, out var normal))
            {
                // step aside along the obstacle, on the side its surface turns toward
                var side = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(way));
                sidestep = Vector3.Dot(side, normal) >= 0f ? side : -side;
                sidestepLeft = SidestepTime;
            }
            else if (Stuck(from, way, dt))
            {
                // held by something the probe did not see: try one side, then the other next time
                turnLeft = !turnLeft;
                var side = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(way));
                sidestep = turnLeft ? side : -side;
                sidestepLeft = SidestepTime;
            }
        }
        return sidestepLeft > 0f ? from + sidestep * 2f : next;
    }

    bool Stuck(Vector3 from, Vector3 way, float dt)
    {
        if (way.LengthSquared() < 2.25f || Vector3.DistanceSquared(from, checkedAt) > 0.04f)
        {
            checkedAt = from;
            stuckFor = 0f;
            return false;
        }
        stuckFor += dt;
        if (stuckFor < StuckTime)
        {
            return false;
        }
        stuckFor = 0f;
        return true;
    }

    /// <summary>A point on the way is walked past at full pace (a creature slows only as it nears its goal).</summary>
    static Vector3 Onward(Vector3 from, Vector3 next, Vector3 goal)
    {
        if (next == goal)
        {
            return next;
        }
        var way = (next - from) with { Y = 0f };
        float length = way.Length();
        return length is > 1e-4f and < 2f ? from + way / length * 2f : next;
    }

    Vector3 ThroughShelters(World world, Vector3 from, Vector3 goal)
    {
        AtDoorway = false;
        if (world.GetService<ShelterMap>() is not { } map)
        {
            return goal;
        }
        var home = map.Containing(from, leaving: true);
        var there = map.Containing(goal);
        if (home != null && home != there)
        {
            return Out(home, from);
        }
        if (there != null && there != home)
        {
            return In(there, from);
        }
        if (home == null)
        {
            // both outside: round the first shelter that stands between
            var all = map.All;
            for (int i = 0; i < all.Count; i++)
            {
                var shelter = all[i];
                if (shelter.IsAlive() && Around(shelter, shelter.Local(from), shelter.Local(goal)) is { } corner)
                {
                    return shelter.World3(corner, from);
                }
            }
        }
        return goal;
    }

    /// <summary>From inside: to just inside the doorway, then out in front of it.</summary>
    Vector3 Out(Shelter shelter, Vector3 from)
    {
        var p = shelter.Local(from);
        float doorZ = shelter.HalfSize.Y;
        AtDoorway = true;
        bool lined = MathF.Abs(p.X) < shelter.DoorHalfWidth - 0.15f && p.Y > doorZ - Inside - 0.3f || p.Y >= doorZ;
        return shelter.World3(lined ? new Vector2(0f, doorZ + Approach) : new Vector2(0f, doorZ - Inside), from);
    }

    /// <summary>From outside: round the walls to the front, line up with the doorway, walk in.</summary>
    Vector3 In(Shelter shelter, Vector3 from)
    {
        var p = shelter.Local(from);
        var front = new Vector2(0f, shelter.HalfSize.Y + Approach);
        if (Around(shelter, p, front) is { } corner)
        {
            return shelter.World3(corner, from);
        }
        AtDoorway = true;
        bool lined = MathF.Abs(p.X) < shelter.DoorHalfWidth - 0.15f && p.Y < front.Y + 0.3f;
        return shelter.World3(lined ? new Vector2(0f, shelter.HalfSize.Y - Inside) : front, from);
    }

    /// <summary>
    /// When the shelter stands between two outside points (its frame), the corner to walk to first: one in
    /// clear sight of <paramref name="p"/> from which the goal is in sight, on the shorter way; else the
    /// corner in sight nearest the goal, to go on round from there. None when the way is clear.
    /// </summary>
    static Vector2? Around(Shelter shelter, Vector2 p, Vector2 g)
    {
        var box = shelter.HalfSize + new Vector2(0.35f);
        if (!Crosses(p, g, box))
        {
            return null;
        }
        Vector2? onward = null, nearer = null;
        float shortest = float.MaxValue, nearest = float.MaxValue;
        var reach = shelter.HalfSize + new Vector2(Corner);
        for (int i = 0; i < 4; i++)
        {
            var c = new Vector2(i % 2 == 0 ? -reach.X : reach.X, i < 2 ? -reach.Y : reach.Y);
            if (Vector2.DistanceSquared(p, c) < 0.36f || Crosses(p, c, box))
            {
                continue; // reached already, or behind the walls itself
            }
            float left = Vector2.Distance(c, g);
            if (!Crosses(c, g, box) && Vector2.Distance(p, c) + left < shortest)
            {
                shortest = Vector2.Distance(p, c) + left;
                onward = c;
            }
            if (left < nearest)
            {
                nearest = left;
                nearer = c;
            }
        }
        return onward ?? nearer;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box of half size <paramref name="half"/> round the origin.</summary>
    static bool Crosses(Vector2 a, Vector2 b, Vector2 half)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        return Slab(a.X, d.X, half.X, ref t0, ref t1) && Slab(a.Y, d.Y, half.Y, ref t0, ref t1) && t1 > t0;
    }

    static bool Slab(float start, float delta, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(delta) < 1e-6f)
        {
            return MathF.Abs(start) < half;
        }
        float ta = (-half - start) / delta, tb = (half - start) / delta;
        t0 = MathF.Max(t0, MathF.Min(ta, tb));
        t1 = MathF.Min(t1, MathF.Max(ta, tb));
        return t0 < t1;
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
        // the nearest thing ahead: the creature's own capsule holds the ray's origin and is not hit
        if (!Physics.Raycast(from + new Vector3(0f, 1f, 0f), Vector3.Normalize(way), out var hit, ProbeLength)
            || hit.Collider is not { } collider || !collider.GameObject.IsAlive() || (collider is TerrainCollider && hit.TreeIndex < 0))
        {
            return false;
        }
        var root = collider.Transform.Root.GameObject;
        if (root == target || root.GetComponent<DamageManager>() != null)
        {
            return false;
        }
        normal = hit.Normal;
        return true;
    }
}
