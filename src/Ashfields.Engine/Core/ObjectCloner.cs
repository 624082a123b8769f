/*
 * Repairs the fields of an object that has just been copied memberwise, so that the copy stops
 * pointing into its source. Remap asks PlanFor which fields of the type need work, then replaces
 * each non-null value with the result of CopyValue. Collections and serializable classes lead back
 * into CopyElement and Remap, so nested data is handled by recursion. The map from source to copy
 * must be complete before the first call, since a reference missing from it is taken to lie
 * outside the copied tree and is kept.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ashfields.Engine.Core;

/// <summary>
/// Field fix-up for <c>Instantiate</c>. After a memberwise copy, references to objects and components inside
/// the copied tree point at their copies; lists, arrays, dictionaries and sets are copied so clones never
/// share a collection; classes marked [Serializable] are copied deeply. Everything else is shared.
/// </summary>
static class ObjectCloner
{
    enum FieldKind
    {
        EngineReference,
        Collection,
        SerializableClass,
    }

    /// <summary>
    /// Reflection over a type runs once and its plan is reused by later copies. The key is the type
    /// alone, so a given type must be asked for with the same stopAt each time: components pass
    /// Component, serializable classes pass object.
    /// </summary>
    static readonly ConcurrentDictionary<Type, (FieldInfo Field, FieldKind Kind)[]> plans = new();
    /// <summary>
    /// MemberwiseClone is protected, so it is reached by reflection to copy objects of any class
    /// without running a constructor.
    /// </summary>
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Changes copy in place and expects it to be a memberwise copy already. Null fields stay null.
    /// </summary>
    public static void Remap(object copy, Dictionary<EngineObject, EngineObject> map, Type stopAt)
    {
        foreach (var (field, kind) in PlanFor(copy.GetType(), stopAt))
        {
            var value = field.GetValue(copy);
            if (value == null)
            {
                continue;
            }
            field.SetValue(copy, CopyValue(value, kind, map));
        }
    }

    /// <summary>
    /// An engine reference outside the map is returned unchanged, so a clone goes on sharing, say,
    /// a target elsewhere in the scene.
    /// </summary>
    static object CopyValue(object value, FieldKind kind, Dictionary<EngineObject, EngineObject> map) => kind switch
    {
        FieldKind.EngineReference => map.TryGetValue((EngineObject)value, out var mapped) ? mapped : value,
        FieldKind.Collection => CopyCollection(value, map),
        _ => CopySerializable(value, map),
    };

    /// <summary>
    /// Decides by the runtime type of the element, so a list declared with a base type still has
    /// its serializable items copied.
    /// </summary>
    static object? CopyElement(object? element, Dictionary<EngineObject, EngineObject> map)
    {
        if (element == null)
        {
            return null;
        }
        if (element is EngineObject eo)
        {
            return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        return IsSerializableClass(element.GetType()) ? CopySerializable(element, map) : element;
    }

    static object CopyCollection(object value, Dictionary<EngineObject, EngineObject> map)
    {
        var type = value.GetType();
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            // Clone already duplicates value-type elements in full. Only one-dimensional arrays of
            // reference types need a pass over their elements to remap or copy them.
            if (array.Rank == 1 && !type.GetElementType()!.IsValueType)
            {
                for (int i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(CopyElement(copy.GetValue(i), map), i);
                }
            }
            return copy;
        }
        if (value is IList list && type.IsGenericType)
        {
            // Builds an empty list of the same runtime type and refills it in order, nulls
            // included.
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list)
            {
                copy.Add(CopyElement(item, map));
            }
            return copy;
        }
        if (value is IDictionary dict)
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            foreach (DictionaryEntry e in dict)
            {
                copy[e.Key] = CopyElement(e.Value, map);
            }
            return copy;
        }
        // sets and other enumerable collections with a copying constructor
        var ctor = type.GetConstructor([typeof(IEnumerable<>).MakeGenericType(type.GetGenericArguments()[0])]);
        // A HashSet<int>, for example, has a constructor taking IEnumerable<int> and is rebuilt
        // through it; a type without such a constructor stays shared.
        return ctor != null ? ctor.Invoke([value]) : value;
    }

    /// <summary>
    /// Remap recurses through the new copy's own fields, so data classes nested inside it are
    /// copied too.
    /// </summary>
    static object CopySerializable(object value, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = memberwiseClone.Invoke(value, null)!;
        Remap(copy, map, typeof(object));
        return copy;
    }

#pragma warning disable SYSLIB0050 // [Serializable] marks the data classes that copies must not share
    /// <summary>
    /// Strings and delegates are ruled out by name because they are to be shared, and engine
    /// objects because they go through the map.
    /// </summary>
    static bool IsSerializableClass(Type t) =>
        t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t) && (t.Attributes & TypeAttributes.Serializable) != 0;
#pragma warning restore SYSLIB0050

    static bool IsCollection(Type t) =>
        t.IsArray || (t.IsGenericType && t.Namespace == "System.Collections.Generic" && typeof(IEnumerable).IsAssignableFrom(t) && !t.IsValueType);

    static (FieldInfo, FieldKind)[] PlanFor(Type type, Type stopAt) => plans.GetOrAdd(type, t =>
    {
        var list = new List<(FieldInfo, FieldKind)>();
        // Private fields of a base class are not returned for a derived type, so the walk visits
        // each level with DeclaredOnly. It ends before the engine's own base classes, whose state
        // belongs to the new component.
        for (var cur = t; cur != null && cur != stopAt && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                // Readonly fields of a class type stay in the plan, since reflection can still set
                // them on an instance.
                if (f.IsInitOnly && !ft.IsClass)
                {
                    continue;
                }
                if (typeof(EngineObject).IsAssignableFrom(ft))
                {
                    list.Add((f, FieldKind.EngineReference));
                }
                else if (IsCollection(ft))
                {
                    list.Add((f, FieldKind.Collection));
                }
                else if (IsSerializableClass(ft))
                {
                    list.Add((f, FieldKind.SerializableClass));
                }
            }
        }
        return list.ToArray();
    });
}
