/*
 * Pins down the bytes that NetWriter produces and NetReader accepts. Most tests write values, copy
 * the written bytes into an array and read them back, or hand a reader bytes made by hand.
 * Refusals surface as NetFormatException, and where the kind matters the tests compare its Kind
 * too. The connect request and the method hash are checked as well, since both ends of a
 * connection must agree on them.
 */
using System.Numerics;

namespace Ashfields.Net.Tests;

public class WireFormatTests
{
    /// <summary>
    /// Calling ExpectEnd after the read makes a codec that consumes fewer bytes than it wrote fail
    /// here, even when the value itself comes back right.
    /// </summary>
    static T RoundTrip<T>(T value)
    {
        var w = new NetWriter();
        NetArg<T>.Write(w, value);
        var r = new NetReader(w.Written.ToArray());
        var back = NetArg<T>.Read(r);
        r.ExpectEnd();
        return back;
    }

    [Fact]
    public void Every_built_in_argument_type_survives_the_trip()
    {
        Assert.Equal((byte)200, RoundTrip((byte)200));
        Assert.Equal((sbyte)-5, RoundTrip((sbyte)-5));
        Assert.True(RoundTrip(true));
        Assert.Equal((short)-300, RoundTrip((short)-300));
        Assert.Equal((ushort)65000, RoundTrip((ushort)65000));
        Assert.Equal(-123456, RoundTrip(-123456));
        Assert.Equal(4000000000u, RoundTrip(4000000000u));
        // The value needs more than 32 bits, so a codec that cut a long down to an int would be
        // caught.
        Assert.Equal(-1L << 40, RoundTrip(-1L << 40));
        Assert.Equal(ulong.MaxValue, RoundTrip(ulong.MaxValue));
        Assert.Equal(1.5f, RoundTrip(1.5f));
        Assert.Equal(Math.PI, RoundTrip(Math.PI));
        Assert.Equal("héllo 世界", RoundTrip("héllo 世界"));
        // Null and empty text are the same on the wire: a null string comes back as "".
        Assert.Equal("", RoundTrip<string>(null!));
        Assert.Equal(new Vector3(1, -2, 3.5f), RoundTrip(new Vector3(1, -2, 3.5f)));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), RoundTrip(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)));
        Assert.Equal([1, 2, 255], RoundTrip<byte[]>([1, 2, 255]));
        Assert.Null(RoundTrip<NetworkIdentity?>(null));
    }

    [Fact]
    public void Numbers_are_little_endian_and_strings_carry_a_byte_count()
    {
        var w = new NetWriter();
        w.WriteInt(0x01020304);
        w.WriteString("é");

        // The int goes out lowest byte first, as 4, 3, 2, 1. "é" is one character but two UTF-8
        // bytes, so its u16 count is 2, 0, followed by C3 A9.
        Assert.Equal([4, 3, 2, 1, 2, 0, 0xC3, 0xA9], w.Written.ToArray());
    }

    /// <summary>
    /// In order: an int with three of its four bytes, a string announcing 5 bytes with 2 present,
    /// two bytes that are not valid UTF-8, and a count of 255. The last has no text behind it, yet
    /// must report Oversized, so the limit has to be checked before the missing bytes are noticed.
    /// </summary>
    public static TheoryData<byte[], NetViolation> BrokenReads => new()
    {
        { new byte[] { 1, 2, 3 }, NetViolation.Malformed },
        { new byte[] { 5, 0, 65, 66 }, NetViolation.Malformed },
        { new byte[] { 2, 0, 0xFF, 0xFE }, NetViolation.Malformed },
        { new byte[] { 0xFF, 0x00 }, NetViolation.Oversized },
    };

    [Theory]
    [MemberData(nameof(BrokenReads))]
    public void A_read_past_the_slice_or_of_bad_text_throws_the_format_error(byte[] bytes, NetViolation kind)
    {
        var r = new NetReader(bytes) { Limits = ArgLimits.Unbounded with { MaxStringLength = 80 } };

        // The row's length picks the read: three bytes are read as an int, anything else as a
        // string. A new string row must therefore not be three bytes long.
        var e = Assert.Throws<NetFormatException>(() => bytes.Length == 3 ? r.ReadInt().ToString() : r.ReadString());

        Assert.Equal(kind, e.Kind);
    }

    /// <summary>
    /// Sizes follow from 7 payload bits a byte: 127 fits in one, 128 needs an eighth bit and so
    /// two. 1 &lt;&lt; 56 has 57 bits, one more than eight bytes hold, and 64 bits leave one over
    /// after nine bytes.
    /// </summary>
    [Theory]
    [InlineData(0UL, 1)]
    [InlineData(127UL, 1)]
    [InlineData(128UL, 2)]
    [InlineData(1UL << 56, 9)]
    [InlineData(ulong.MaxValue, 10)]
    public void A_64_bit_variable_length_number_takes_7_bits_a_byte(ulong value, int bytes)
    {
        var w = new NetWriter();
        w.WriteVarULong(value);
        var r = new NetReader(w.Written.ToArray());

        Assert.Equal(bytes, w.Length);
        Assert.Equal(value, r.ReadVarULong());
        r.ExpectEnd();
    }

    /// <summary>
    /// Nine bytes carry 63 bits, so a tenth may only add the value 1, and 0x02 would be bit 64. The
    /// second row still asks for more after ten bytes, and the third ends while its continuation
    /// bit is set.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x02 })]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x00 })]
    [InlineData(new byte[] { 0x80, 0x80 })]
    public void A_64_bit_variable_length_number_past_64_bits_or_cut_short_is_malformed(byte[] bytes)
    {
        var e = Assert.Throws<NetFormatException>(() => new NetReader(bytes).ReadVarULong());

        Assert.Equal(NetViolation.Malformed, e.Kind);
    }

    [Fact]
    public void A_reader_never_reads_beyond_its_slice_of_a_packet()
    {
        // The sevens are really in the array behind the slice, so only the slice's own end can
        // stop the second read.
        byte[] packet = [9, 9, 1, 0, 0, 0, 7, 7, 7, 7];
        var r = new NetReader();
        r.SetSource(packet, 2, 4);

        Assert.Equal(1, r.ReadInt());
        Assert.Throws<NetFormatException>(() => r.ReadByte());
    }

    [Fact]
    public void Limits_refuse_long_strings_long_arrays_and_non_finite_floats_on_both_sides()
    {
        var limits = new ArgLimits(4, 2, true);
        var w = new NetWriter { Limits = limits };

        Assert.Equal(NetViolation.Oversized, Assert.Throws<NetFormatException>(() => w.WriteString("12345")).Kind);
        Assert.Equal(NetViolation.Oversized, Assert.Throws<NetFormatException>(() => w.WriteBytes(new byte[3])).Kind);
        Assert.Equal(NetViolation.InvalidArgument, Assert.Throws<NetFormatException>(() => w.WriteFloat(float.PositiveInfinity)).Kind);

        // The limited writer refuses this text, so a writer without limits has to put it on the
        // wire to test the reading side.
        var unbounded = new NetWriter();
        unbounded.WriteString("12345");
        unbounded.WriteFloat(float.NaN);
        unbounded.WriteBool(true);
        var r = new NetReader(unbounded.Written.ToArray()) { Limits = limits };
        Assert.Equal(NetViolation.Oversized, Assert.Throws<NetFormatException>(() => r.ReadString()).Kind);

        // The first four bytes are 0x7FC00000 in little-endian order, a NaN. The refused float
        // must still have been consumed: otherwise ReadBool would meet a 0 instead of the 2, which
        // is no valid bool.
        var r2 = new NetReader([0, 0, 0xC0, 0x7F, 2]) { Limits = limits };
        Assert.Equal(NetViolation.InvalidArgument, Assert.Throws<NetFormatException>(() => r2.ReadFloat()).Kind);
        Assert.Equal(NetViolation.Malformed, Assert.Throws<NetFormatException>(() => r2.ReadBool()).Kind);
    }

    [Fact]
    public void A_game_type_travels_once_registered()
    {
        // Registration belongs to the static NetArg<DayPart>, so this holds only while nothing
        // else in the process has registered DayPart earlier.
        Assert.False(NetArg<DayPart>.IsSupported);
        NetArg<DayPart>.Register((w, v) => w.WriteByte((byte)v), r => (DayPart)r.ReadByte());

        Assert.Equal(DayPart.Night, RoundTrip(DayPart.Night));
    }

    public enum DayPart : byte
    {
        Day,
        Night,
    }

    [Fact]
    public void The_connect_request_carries_the_version_and_the_connect_data()
    {
        var bytes = ConnectRequest.Write("ticket");

        Assert.Equal((NetProtocol.Version, "ticket"), ConnectRequest.Read(bytes, 0, bytes.Length));
        // A request cut short by one byte is answered with null, not with an exception as in the
        // readers' tests.
        Assert.Null(ConnectRequest.Read(bytes, 0, bytes.Length - 1));
        Assert.Null(ConnectRequest.Read([1, 2, 3, 4, 1, 0, 0, 0], 0, 8));
    }

    [Fact]
    public void Method_hashes_are_stable_across_runs()
    {
        // changing the hash changes the wire: peers of one protocol version must agree on it
        Assert.Equal(0x811C9DC5u, RemoteMethod.HashName(""));
        // This is the 32-bit FNV-1a hash of the byte 0x61. .NET's own string hash codes differ
        // between processes, so they could not serve here.
        Assert.Equal(0xE40C292Cu, RemoteMethod.HashName("a"));
    }
}
