using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Ashfields.Net;

/// <summary>Turns a net id read from the wire into the object, or refuses it.</summary>
interface INetObjectResolver
{
    /// <summary>The live object, null for id 0 or an object already gone; throws for an id never issued.</summary>
    NetworkIdentity? Resolve(uint netId);
}

/// <summary>
/// Reads the wire format from a bounded slice of a packet. Every read checks what is left and throws
/// <see cref="NetFormatException"/> instead of reading past the slice, so one bad message never spills
/// into the next and never crashes the frame; the session that owns the reader catches it.
/// </summary>
public sealed class NetReader
{
    static readonly UTF8Encoding strictUtf8 = new(false, true);

    byte[] buffer = [];
    int position;
    int end;

    public NetReader()
    {
    }

    public NetReader(byte[] data) => SetSource(data, 0, data.Length);

    public int Remaining => end - position;

    internal int Position => position;

    internal ArgLimits Limits { get; set; } = ArgLimits.Unbounded;

    internal INetObjectResolver? Resolver { get; set; }

    internal void SetSource(byte[] data, int offset, int count)
    {
        buffer = data;
        position = offset;
        end = offset + count;
    }

    ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || end - position < count)
        {
            throw new NetFormatException(NetViolation.Malformed, $"the message ends {count - (end - position)} bytes early");
        }
        var span = buffer.AsSpan(position, count);
        position += count;
        return span;
    }

    /// <summary>Throws when bytes are left over: a message must be read exactly.</summary>
    internal void ExpectEnd()
    {
        if (position != end)
        {
            throw new NetFormatException(NetViolation.Malformed, $"{end - position} bytes left over after the message");
        }
    }

    internal void Skip(int count) => Take(count);

    public byte ReadByte() => Take(1)[0];

    /// <summary>The number <see cref="NetWriter.WriteVarUInt"/> wrote; more than 5 bytes, or bits past 32, are malformed.</summary>
    public uint ReadVarUInt()
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F)
            {
                throw new NetFormatException(NetViolation.Malformed, "a variable-length number longer than 32 bits");
            }
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }
        throw new NetFormatException(NetViolation.Malformed, "a variable-length number longer than 32 bits");
    }

    /// <summary>The number <see cref="NetWriter.WriteVarULong"/> wrote; more than 10 bytes, or bits past 64, are malformed.</summary>
    public ulong ReadVarULong()
    {
        ulong value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 63 && b > 0x01)
            {
                break;
            }
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }
        throw new NetFormatException(NetViolation.Malformed, "a variable-length number longer than 64 bits");
    }

    public int ReadVarInt()
    {
        uint raw = ReadVarUInt();
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    /// <summary>The bytes between two positions of the current source, for copying what was just read.</summary>
    internal ReadOnlySpan<byte> Slice(int from, int to) => buffer.AsSpan(from, to - from);

    public sbyte ReadSByte() => (sbyte)Take(1)[0];

    public bool ReadBool() => Take(1)[0] switch
    {
        0 => false,
        1 => true,
        var b => throw new NetFormatException(NetViolation.Malformed, $"{b} is not a boolean"),
    };

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float ReadFloat()
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        if (Limits.RequireFinite && !float.IsFinite(v))
        {
            throw new NetFormatException(NetViolation.InvalidArgument, "a float argument is not finite");
        }
        return v;
    }

    public double ReadDouble()
    {
        double v = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        if (Limits.RequireFinite && !double.IsFinite(v))
        {
            throw new NetFormatException(NetViolation.InvalidArgument, "a double argument is not finite");
        }
        return v;
    }

    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public string ReadString()
    {
        int count = ReadUShort();
        // a UTF-16 character takes at most three UTF-8 bytes: refuse before decoding what cannot fit
        if (count > Limits.MaxStringLength * 3L)
        {
            throw new NetFormatException(NetViolation.Oversized, $"a string of {count} bytes is over the limit of {Limits.MaxStringLength} characters");
        }
        var bytes = Take(count);
        string s;
        try
        {
            s = strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new NetFormatException(NetViolation.Malformed, "a string is not UTF-8");
        }
        if (s.Length > Limits.MaxStringLength)
        {
            throw new NetFormatException(NetViolation.Oversized, $"a string of {s.Length} characters is over the limit of {Limits.MaxStringLength}");
        }
        return s;
    }

    public byte[] ReadBytes()
    {
        int count = ReadUShort();
        if (count > Limits.MaxBytesLength)
        {
            throw new NetFormatException(NetViolation.Oversized, $"a byte array of {count} bytes is over the limit of {Limits.MaxBytesLength}");
        }
        return Take(count).ToArray();
    }

    /// <summary>A net id (0 for none) turned into the object through the session's table.</summary>
    public NetworkIdentity? ReadIdentity()
    {
        uint id = ReadUInt();
        return id == 0 ? null : Resolver?.Resolve(id);
    }
}
