namespace Ashfields.Engine.Core;

public static class WorldExtensions
{
    /// <summary>The world's service of type <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public static T EnsureService<T>(this World world, Func<T> create) where T : class
    {
        var service = world.GetService<T>();
        if (service == null)
        {
            service = create();
            world.SetService(service);
        }
        return service;
    }

    /// <summary>
    /// The world's system of type <typeparamref name="T"/>, added when missing, so a component or facade can
    /// rely on its subsystem without a setup step. Mid-frame the world may be walking its systems, so a new
    /// system joins at the start of the next frame; until then it is already returned and can take members.
    /// </summary>
    public static T EnsureSystem<T>(this World world) where T : WorldSystem, new()
    {
        if (world.GetService<T>() is { } known)
        {
            return known;
        }
        var system = world.GetSystem<T>();
        if (system != null)
        {
            world.SetService(system);
            return system;
        }
        var added = new T();
        world.SetService(added);
        if (world.IsStepping)
        {
            AddNextFrame(world, added);
        }
        else
        {
            world.AddSystem(added);
        }
        return added;
    }

    // kept apart so the closure is only made when a system is really added, not on every lookup
    static void AddNextFrame<T>(World world, T system) where T : WorldSystem =>
        world.Post(() =>
        {
            if (world.GetSystem<T>() == null)
            {
                world.AddSystem(system);
            }
        });
}
