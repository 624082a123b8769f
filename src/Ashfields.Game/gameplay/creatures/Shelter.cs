using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Game.Creatures;

/// <summary>
/// A walled place with one doorway (a hut). Creatures that go in or out walk round its walls to the doorway
/// and through it, instead of pressing against a wall. The box is in the object's own frame, the doorway in
/// the middle of its front (+z) wall.
/// </summary>
public sealed class Shelter : Behaviour
{
    /// <summary>Half the outside width (x) and depth (z).</summary>
    public Vector2 HalfSize = new(3f, 2.5f);

    /// <summary>Half the doorway's width.</summary>
    public float DoorHalfWidth = 0.6f;

    protected override void Awake() => ShelterMap.For(World!).Add(this);

    protected override void OnDestroy() => World?.GetService<ShelterMap>()?.Remove(this);

    Matrix4x4 worldToLocal;
    Transform? worldToLocalOf;
    int worldToLocalVersion;

    /// <summary>A world point in the shelter's frame (x, z on the ground).</summary>
    public Vector2 Local(Vector3 world)
    {
        // every creature asks every shelter several times a frame, and a hut hardly ever moves
        var t = Transform;
        if (worldToLocalOf != t || worldToLocalVersion != t.Version)
        {
            worldToLocal = t.WorldToLocalMatrix;
            (worldToLocalOf, worldToLocalVersion) = (t, t.Version);
        }
        var p = Vector3.Transform(world, worldToLocal);
        return new Vector2(p.X, p.Z);
    }

    /// <summary>A point of the shelter's frame in the world, at the height of <paramref name="near"/>.</summary>
    public Vector3 World3(Vector2 local, Vector3 near) => Transform.TransformPoint(new Vector3(local.X, 0f, local.Y)) with { Y = near.Y };

    public bool Contains(Vector3 world)
    {
        var p = Local(world);
        return MathF.Abs(p.X) < HalfSize.X && MathF.Abs(p.Y) < HalfSize.Y;
    }

    /// <summary>Inside, or still in the doorway on the way out (until clear of its jambs).</summary>
    public bool Holds(Vector3 world)
    {
        var p = Local(world);
        bool inDoorway = MathF.Abs(p.X) < DoorHalfWidth + 0.3f && p.Y >= HalfSize.Y && p.Y < HalfSize.Y + 0.7f;
        return inDoorway || (MathF.Abs(p.X) < HalfSize.X && MathF.Abs(p.Y) < HalfSize.Y);
    }
}

/// <summary>The shelters of a world.</summary>
public sealed class ShelterMap
{
    readonly List<Shelter> shelters = [];

    public IReadOnlyList<Shelter> All => shelters;

    public static ShelterMap For(World world)
    {
        if (world.GetService<ShelterMap>() is not { } map)
        {
            map = new ShelterMap();
            world.SetService(map);
        }
        return map;
    }

    public void Add(Shelter shelter) => shelters.Add(shelter);

    public void Remove(Shelter shelter) => shelters.Remove(shelter);

    /// <summary>The shelter a point stands in (or, <paramref name="leaving"/>, in whose doorway it stands), if any.</summary>
    public Shelter? Containing(Vector3 point, bool leaving = false)
    {
        foreach (var shelter in shelters)
        {
            if (shelter.IsAlive() && (leaving ? shelter.Holds(point) : shelter.Contains(point)))
            {
                return shelter;
            }
        }
        return null;
    }
}
