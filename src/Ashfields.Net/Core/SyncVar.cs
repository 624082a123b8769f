using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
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

    // The state stream keeps each field in a canonical form: quantised numbers as 32-bit steps, anything
    // else in its plain layout. Both sides store states in that form, so a delta against a state the
    // client acknowledged decodes to exactly the bytes the server holds.

    /// <summary>Writes the current value in canonical form.</summary>
    internal abstract void WriteCanonical(NetWriter writer);

    /// <summary>Writes a canonical value for the stream: as steps from <paramref name="baseline"/> when given (non-empty), else whole.</summary>
    internal abstract void WriteStream(NetWriter writer, ReadOnlySpan<byte> current, ReadOnlySpan<byte> baseline);

    /// <summary>Reads what <see cref="WriteStream"/> wrote and appends its canonical form to <paramref name="canonical"/>.</summary>
    internal abstract void ReadStream(NetReader reader, ReadOnlySpan<byte> baseline, NetWriter canonical);

    /// <summary>Takes the value from its canonical form, running the hook when it changed and <paramref name="notify"/> is set.</summary>
    internal abstract void ReadCanonical(NetReader reader, bool notify);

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
        Precision = typeof(T) == typeof(Vector3) ? DefaultPositionPrecision : 0f;
    }

    /// <summary>Positions (<see cref="Vector3"/> fields) travel in steps of 1 cm unless a field says otherwise.</summary>
    public const float DefaultPositionPrecision = 0.01f;

    /// <summary>
    /// The step a <see cref="Vector3"/> or float field travels in on the state stream (0: exact). Clients
    /// hold the value rounded to it; the server keeps its own exact value.
    /// </summary>
    public float Precision { get; init; }

    /// <summary>Numbers of the canonical form: 3 for a quantised vector, 1 for a quantised float, 0 for a plain layout.</summary>
    int Steps => Precision <= 0f ? 0 : typeof(T) == typeof(Vector3) ? 3 : typeof(T) == typeof(float) ? 1 : 0;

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

    internal override void Read(NetReader reader, bool notify) => Take(NetArg<T>.Read(reader), notify);

    internal override void WriteCanonical(NetWriter writer)
    {
        switch (Steps)
        {
            case 3:
                var v = (Vector3)(object)value!;
                writer.WriteInt(Quantise(v.X));
                writer.WriteInt(Quantise(v.Y));
                writer.WriteInt(Quantise(v.Z));
                break;
            case 1:
                writer.WriteInt(Quantise((float)(object)value!));
                break;
            default:
                NetArg<T>.Write(writer, value);
                break;
        }
    }

    int Quantise(float v)
    {
        double q = Math.Round(v / (double)Precision);
        return double.IsNaN(q) ? 0 : (int)Math.Clamp(q, int.MinValue, int.MaxValue);
    }

    internal override void WriteStream(NetWriter writer, ReadOnlySpan<byte> current, ReadOnlySpan<byte> baseline)
    {
        int steps = Steps;
        if (steps == 0)
        {
            writer.WriteRaw(current);
            return;
        }
        for (int i = 0; i < steps; i++)
        {
            int now = BinaryPrimitives.ReadInt32LittleEndian(current[(4 * i)..]);
            int before = baseline.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(baseline[(4 * i)..]);
            writer.WriteVarInt(unchecked(now - before));
        }
    }

    internal override void ReadStream(NetReader reader, ReadOnlySpan<byte> baseline, NetWriter canonical)
    {
        int steps = Steps;
        if (steps == 0)
        {
            int start = reader.Position;
            NetArg<T>.Read(reader);
            canonical.WriteRaw(reader.Slice(start, reader.Position));
            return;
        }
        if (!baseline.IsEmpty && baseline.Length != 4 * steps)
        {
            throw new NetFormatException(NetViolation.Malformed, $"a baseline of {baseline.Length} bytes for a field of {steps} steps");
        }
        for (int i = 0; i < steps; i++)
        {
            int before = baseline.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(baseline[(4 * i)..]);
            canonical.WriteInt(unchecked(before + reader.ReadVarInt()));
        }
    }

    internal override void ReadCanonical(NetReader reader, bool notify)
    {
        switch (Steps)
        {
            case 3:
                var v = new Vector3(Step(reader.ReadInt()), Step(reader.ReadInt()), Step(reader.ReadInt()));
                Take((T)(object)v, notify);
                break;
            case 1:
                Take((T)(object)Step(reader.ReadInt()), notify);
                break;
            default:
                Read(reader, notify);
                break;
        }
    }

    float Step(int q) => (float)(q * (double)Precision);

    void Take(T next, bool notify)
    {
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
