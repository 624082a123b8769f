/*
 * Finds by reflection which parameterless per-frame methods a behaviour class overrides, along
 * with its execution order, and caches the pair by type so later lookups skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Ashfields.Engine.Core;

/// <summary>
/// Values are single bits so they combine: overriding Update and OnGUI gives 2 | 8 = 10.
/// </summary>
[Flags]
enum Moments
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnGUI = 8,
}

/// <summary>Per class, which per-frame moments are overridden, and its execution order.</summary>
static class BehaviourMoments
{
    static readonly ConcurrentDictionary<Type, (Moments, int)> cache = new();

    public static (Moments moments, int order) For(Type type) => cache.GetOrAdd(type, Inspect);

    static (Moments, int) Inspect(Type type)
    {
        var m = Moments.None;
        if (Overrides(type, nameof(Behaviour.FixedUpdate)))
        {
            m |= Moments.FixedUpdate;
        }
        if (Overrides(type, nameof(Behaviour.Update)))
        {
            m |= Moments.Update;
        }
        if (Overrides(type, nameof(Behaviour.LateUpdate)))
        {
            m |= Moments.LateUpdate;
        }
        if (Overrides(type, nameof(Behaviour.OnGUI)))
        {
            m |= Moments.OnGUI;
        }
        int order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        return (m, order);
    }

    static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // GetBaseDefinition goes back to where the virtual method was first declared, so a
        // different declaring type means an override, even one inherited from an intermediate
        // class; a method hidden with new doesn't count.
        return method != null && method.GetBaseDefinition().DeclaringType != method.DeclaringType;
    }
}
