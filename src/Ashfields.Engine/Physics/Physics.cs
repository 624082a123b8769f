using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Engine.Physics;

/// <summary>
/// Physics queries and settings of the current world (<see cref="World.Current"/>). Without a current world, or
/// before anything in it has a collider, queries find nothing. Layer masks are bit masks of
/// <see cref="GameObject.Layer"/> (see <see cref="LayerMask"/>).
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    static PhysicsWorld? Current => World.Current?.GetService<PhysicsWorld>();

    static PhysicsWorld? CurrentOrNew => World.Current is { } w ? PhysicsWorld.For(w) : null;

    /// <summary>Acceleration of every rigid body that uses gravity; -9.81 on Y unless changed.</summary>
    public static Vector3 Gravity
    {
        get => Current?.Gravity ?? PhysicsWorld.DefaultGravity;
        set
        {
            if (CurrentOrNew is { } p)
            {
                p.Gravity = value;
            }
        }
    }

    /// <summary>
    /// When on (the default), every query first brings moved transforms into the simulation. That check costs
    /// some nanoseconds per collider and rigid body; code casting many rays in a row may turn it off and call
    /// <see cref="SyncTransforms"/> once.
    /// </summary>
    public static bool AutoSyncTransforms
    {
        get => Current?.AutoSyncTransforms ?? true;
        set
        {
            if (CurrentOrNew is { } p)
            {
                p.AutoSyncTransforms = value;
            }
        }
    }

    /// <summary>Brings moved transforms, new and removed colliders into the simulation now.</summary>
    public static void SyncTransforms() => Current?.SyncNow();

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>The nearest collider along a ray; colliders that contain the origin are not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
    {
        if (Current is { } p)
        {
            return p.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
        }
        hit = RaycastHit.None;
        return false;
    }

    /// <summary>Every collider along a ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false) =>
        Current?.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers) ?? [];

    /// <summary>Every collider along a ray, nearest first, into a list the caller keeps (no allocation).</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
    {
        if (Current is { } p)
        {
            return p.RaycastAll(origin, direction, results, maxDistance, layerMask, hitTriggers);
        }
        results.Clear();
        return 0;
    }

    /// <summary>The nearest collider met by a sphere moving along a ray; colliders it starts inside are skipped.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
    {
        if (Current is { } p)
        {
            return p.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, hitTriggers);
        }
        hit = RaycastHit.None;
        return false;
    }

    /// <summary>Every collider touching a sphere, each once.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = false)
    {
        if (Current is not { } p)
        {
            return [];
        }
        var list = new List<Collider>();
        p.OverlapSphere(center, radius, list, layerMask, hitTriggers);
        return [.. list];
    }

    /// <summary>Every collider touching a sphere, into a list the caller keeps (no allocation).</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = false)
    {
        if (Current is { } p)
        {
            return p.OverlapSphere(center, radius, results, layerMask, hitTriggers);
        }
        results.Clear();
        return 0;
    }

    /// <summary>Stops (or restarts) contacts and trigger reports between two layers; queries are not affected.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => CurrentOrNew?.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => Current?.GetIgnoreLayerCollision(layerA, layerB) ?? false;
}
