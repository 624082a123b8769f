using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Ashfields.Engine.Core;

namespace Ashfields.Net;

/// <summary>
/// Writes the wire format: fixed-size little-endian numbers, strings and byte arrays with a 16-bit length.
/// While a remote call's arguments are written the writer holds that call's limits, so a sender finds out
/// at once that an argument would be refused instead of getting its connection counted as hostile.
/// </summary>
public sealed class NetWriter
{
    byte[] buffer;

    public NetWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    internal byte[] Buffer => buffer;

    internal ArgLimits Limits { get; set; } = ArgLimits.Unbounded;

    public void Reset() => Length = 0;

    internal int Capacity => buffer.Length;

    /// <summary>Grows the buffer to hold at least <paramref name="capacity"/> bytes, keeping what is written.</summary>
    internal void Reserve(int capacity)
    {
        if (capacity > buffer.Length)
        {
            Array.Resize(ref buffer, capacity);
        }
    }

    /// <summary>Drops everything written after <paramref name="length"/>.</summary>
    internal void Truncate(int length) => Length = Math.Min(length, Length);

    Span<byte> Take(int count)
    {
        if (Length + count > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        }
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void WriteByte(byte value) => Take(1)[0] = value;

    public void WriteSByte(sbyte value) => Take(1)[0] = (byte)value;

    public void WriteBool(bool value) => Take(1)[0] = value ? (byte)1 : (byte)0;

    public void WriteShort(short value) => BinaryPrimitives.WriteInt16LittleEndian(Take(2), value);

    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), value);

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), value);

    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    public void WriteULong(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);

    public void WriteFloat(float value)
    {
        if (Limits.RequireFinite && !float.IsFinite(value))
        {
            throw new NetFormatException(NetViolation.InvalidArgument, "a float argument is not finite");
        }
        BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);
    }

    public void WriteDouble(double value)
    {
        if (Limits.RequireFinite && !double.IsFinite(value))
        {
            throw new NetFormatException(NetViolation.InvalidArgument, "a double argument is not finite");
        }
        BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);
    }

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    /// <summary>A 16-bit byte count and the UTF-8 bytes; null travels as the empty string.</summary>
    public void WriteString(string? value)
    {
        value ??= "";
        if (value.Length > Limits.MaxStringLength)
        {
            throw new NetFormatException(NetViolation.Oversized, $"a string of {value.Length} characters is over the limit of {Limits.MaxStringLength}");
        }
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
        {
            throw new NetFormatException(NetViolation.Oversized, $"a string of {count} bytes does not fit a message");
        }
        WriteUShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Take(count));
    }

    /// <summary>A 16-bit length and the bytes; null travels as an empty array.</summary>
    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        if (value.Length > Limits.MaxBytesLength || value.Length > ushort.MaxValue)
        {
            throw new NetFormatException(NetViolation.Oversized, $"a byte array of {value.Length} bytes is over the limit of {Limits.MaxBytesLength}");
        }
        WriteUShort((ushort)value.Length);
        value.CopyTo(Take(value.Length));
    }

    /// <summary>An object as its net id; null, an object that has gone or one never spawned travel as 0.</summary>
    public void WriteIdentity(NetworkIdentity? value) => WriteUInt(value.IsAlive() ? value.NetId : 0);

    /// <summary>Bytes as they are, without a length.</summary>
    /// <summary>An unsigned number in 7-bit groups, low first: 1 byte below 128, at most 5.</summary>
    public void WriteVarUInt(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>A 64-bit number 7 bits a byte, low group first: at most 10 bytes.</summary>
    public void WriteVarULong(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>A signed number zig-zagged (0, -1, 1, -2, ...) so small magnitudes of either sign stay short.</summary>
    public void WriteVarInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    public void WriteRaw(ReadOnlySpan<byte> value) => value.CopyTo(Take(value.Length));

    internal void PatchUShort(int at, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(at, 2), value);

    internal void PatchByte(int at, byte value) => buffer[at] = value;
}
