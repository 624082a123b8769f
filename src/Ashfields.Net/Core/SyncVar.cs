using System.Collections.Concurrent;
using System.Reflection;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Net;

/// <summary>
/// A replicated field of a <see cref="NetworkBehaviour"/>. Declare it as a readonly field; the fields of a
/// behaviour replicate in declared order, those of a base class first. [Serializable] makes copies of a
/// template get their own field objects.
/// </summary>
[Serializable]
public abstract class SyncField
{
    internal NetworkBehaviour? Owner;
    internal int Index = -1;

    /// <summary>Sends the field again though its value was not reassigned (an array filled in place).</summary>
    public void SetDirty()
    {
        if (Owner is { IsServerCopy: true } owner)
        {
            owner.MarkFieldDirty(Index);
        }
    }

    internal abstract void Write(NetWriter writer);

    internal abstract void Read(NetReader reader, bool notify);

    internal abstract bool TypeIsSupported { get; }

    internal virtual void Bind(NetworkBehaviour owner, int index)
    {
        Owner = owner;
        Index = index;
    }
}

/// <summary>A replicated value written on the server; clients run the change hook when a new value arrives.</summary>
[Serializable]
public sealed class SyncVar<T> : SyncField
{
    T value;

    public SyncVar(T initialValue = default!, Action<T, T>? onChanged = null)
    {
        value = initialValue;
        OnChanged = onChanged;
    }

    /// <summary>Runs with (old, new) on clients, the host's own client included; wire it in Awake.</summary>
    public Action<T, T>? OnChanged { get; set; }

    public T Value
    {
        get => value;
        set => Assign(value);
    }

    public static implicit operator T(SyncVar<T> field) => field.value;

    public override string ToString() => value?.ToString() ?? "";

    internal override bool TypeIsSupported => NetArg<T>.IsSupported;

    void Assign(T next)
    {
        if (EqualityComparer<T>.Default.Equals(value, next))
        {
            return;
        }
        var owner = Owner;
        if (owner is { IsClientOnlyCopy: true })
        {
            Log.WarningOnce($"syncvar-write:{owner.GetType().Name}:{Index}",
                $"{owner.GetType().Name} on '{owner.Name}': a client cannot write replicated field {Index}; only the server writes it");
            return;
        }
        T old = value;
        value = next;
        if (owner is { IsServerCopy: true })
        {
            owner.MarkFieldDirty(Index);
            if (owner.IsClient)
            {
                Notify(old, next);
            }
        }
    }

    void Notify(T old, T next)
    {
        try
        {
            OnChanged?.Invoke(old, next);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Change hook of field {Index} of {Owner?.GetType().Name}");
        }
    }

    internal override void Write(NetWriter writer) => NetArg<T>.Write(writer, value);

    internal override void Read(NetReader reader, bool notify)
    {
        T next = NetArg<T>.Read(reader);
        if (EqualityComparer<T>.Default.Equals(value, next))
        {
            return;
        }
        T old = value;
        value = next;
        if (notify)
        {
            Notify(old, next);
        }
    }

    internal override void Bind(NetworkBehaviour owner, int index)
    {
        base.Bind(owner, index);
        // a hook given in the constructor points at the template; a copy must call its own method
        if (OnChanged is { Target: NetworkBehaviour other } hook && !ReferenceEquals(other, owner) && other.GetType() == owner.GetType())
        {
            OnChanged = (Action<T, T>)Delegate.CreateDelegate(typeof(Action<T, T>), owner, hook.Method);
        }
    }
}

/// <summary>The replicated fields of a behaviour class, found once per class: base classes first, each in declared order.</summary>
static class SyncFieldPlan
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> plans = new();

    public static FieldInfo[] For(Type type) => plans.GetOrAdd(type, Build);

    static FieldInfo[] Build(Type type)
    {
        var levels = new List<Type>();
        for (var t = type; t != null && t != typeof(NetworkBehaviour); t = t.BaseType)
        {
            levels.Add(t);
        }
        levels.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var level in levels)
        {
            fields.AddRange(level
                .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => typeof(SyncField).IsAssignableFrom(f.FieldType))
                .OrderBy(f => f.MetadataToken));
        }
        return fields.ToArray();
    }
}
