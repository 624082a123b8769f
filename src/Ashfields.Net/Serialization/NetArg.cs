/*
 * Picks, per type, the pair of delegates that puts a value on the wire and takes it back. The
 * first use of NetArg for a type asks BuiltInArgs for a pair and keeps it in that type's own
 * static fields; Register can set or replace it later. Write and Read then call the stored
 * delegates and throw InvalidOperationException while there are none. No type tag or length is
 * added here, so both sides must agree on the type and its pair.
 */
using System.Numerics;

namespace Ashfields.Net;

/// <summary>
/// The writer and reader of one argument or replicated-field type, looked up once per type by the
/// generic class itself, so sending a value costs a static field read and a delegate call. The built-in
/// types are below; a game adds its own with <see cref="Register"/> before any object uses them.
/// </summary>
public static class NetArg<T>
{
    static Action<NetWriter, T>? writer;
    static Func<NetReader, T>? reader;

    /// <summary>
    /// Runs before the first access to a static member, Register included, so a registered pair
    /// replaces a built-in one and is not overwritten by it.
    /// </summary>
    static NetArg()
    {
        // The boxed tuple is matched element by element against the delegate types for T; a null
        // result fails the match and leaves both fields null.
        if (BuiltInArgs.For(typeof(T)) is (Action<NetWriter, T> w, Func<NetReader, T> r))
        {
            writer = w;
            reader = r;
        }
    }

    public static bool IsSupported => reader != null;

    /// <summary>
    /// The reader must consume exactly the bytes the writer produces, or the values after it are
    /// read from the wrong position.
    /// </summary>
    public static void Register(Action<NetWriter, T> write, Func<NetReader, T> read)
    {
        writer = write;
        reader = read;
    }

    public static void Write(NetWriter w, T value) => (writer ?? throw Unsupported())(w, value);

    public static T Read(NetReader r) => (reader ?? throw Unsupported())(r);

    static InvalidOperationException Unsupported() => new($"{typeof(T).Name} cannot travel over the network: register it with NetArg<{typeof(T).Name}>.Register.");
}

static class BuiltInArgs
{
    static (Action<NetWriter, T>, Func<NetReader, T>) Pair<T>(Action<NetWriter, T> w, Func<NetReader, T> r) => (w, r);

    /// <summary>
    /// Types are compared exactly, so an enum or a nullable number gets null here even when its
    /// underlying type is listed, and needs Register.
    /// </summary>
    public static object? For(Type t)
    {
        if (t == typeof(byte))
        {
            return Pair<byte>((w, v) => w.WriteByte(v), r => r.ReadByte());
        }
        if (t == typeof(sbyte))
        {
            return Pair<sbyte>((w, v) => w.WriteSByte(v), r => r.ReadSByte());
        }
        if (t == typeof(bool))
        {
            return Pair<bool>((w, v) => w.WriteBool(v), r => r.ReadBool());
        }
        if (t == typeof(short))
        {
            return Pair<short>((w, v) => w.WriteShort(v), r => r.ReadShort());
        }
        if (t == typeof(ushort))
        {
            return Pair<ushort>((w, v) => w.WriteUShort(v), r => r.ReadUShort());
        }
        if (t == typeof(int))
        {
            return Pair<int>((w, v) => w.WriteInt(v), r => r.ReadInt());
        }
        if (t == typeof(uint))
        {
            return Pair<uint>((w, v) => w.WriteUInt(v), r => r.ReadUInt());
        }
        if (t == typeof(long))
        {
            return Pair<long>((w, v) => w.WriteLong(v), r => r.ReadLong());
        }
        if (t == typeof(ulong))
        {
            return Pair<ulong>((w, v) => w.WriteULong(v), r => r.ReadULong());
        }
        if (t == typeof(float))
        {
            return Pair<float>((w, v) => w.WriteFloat(v), r => r.ReadFloat());
        }
        if (t == typeof(double))
        {
            return Pair<double>((w, v) => w.WriteDouble(v), r => r.ReadDouble());
        }
        if (t == typeof(string))
        {
            return Pair<string>((w, v) => w.WriteString(v), r => r.ReadString());
        }
        if (t == typeof(Vector3))
        {
            return Pair<Vector3>((w, v) => w.WriteVector3(v), r => r.ReadVector3());
        }
        if (t == typeof(Quaternion))
        {
            return Pair<Quaternion>((w, v) => w.WriteQuaternion(v), r => r.ReadQuaternion());
        }
        if (t == typeof(byte[]))
        {
            // A null array converts to an empty span, so it is read back as an empty array.
            return Pair<byte[]>((w, v) => w.WriteBytes(v), r => r.ReadBytes());
        }
        if (t == typeof(NetworkIdentity))
        {
            return Pair<NetworkIdentity?>((w, v) => w.WriteIdentity(v), r => r.ReadIdentity());
        }
        return null;
    }
}
