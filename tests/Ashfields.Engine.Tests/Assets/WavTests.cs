/*
 * Checks WAV decoding on files built in memory. Format and Data make the chunk tuples, Riff joins
 * them into a file, and WavDecoder.Decode turns that into a clip whose samples are compared as
 * fractions of full scale. The chunk's optional Size lets a test state a length that differs from
 * the bytes present. The builders are internal so that the resource loader tests can write a small
 * sound file with them.
 */
using System.Buffers.Binary;
using System.Text;
using Ashfields.Engine.Assets;

namespace Ashfields.Engine.Tests.Assets;

public class WavTests
{
    /// <summary>A RIFF WAVE file from its chunks, each padded to an even length.</summary>
    internal static byte[] Riff(params (string Id, byte[] Body, uint? Size)[] chunks)
    {
        var body = new MemoryStream();
        body.Write("WAVE"u8);
        foreach (var (id, data, size) in chunks)
        {
            body.Write(Encoding.ASCII.GetBytes(id));
            // A null size means the true length; a given one is written as it stands, even when it
            // is wrong.
            body.Write(LittleEndian(size ?? (uint)data.Length));
            body.Write(data);
            // The pad byte is not counted in the chunk's size: seven bytes are written with size 7
            // and take up eight.
            if (data.Length % 2 == 1)
            {
                body.WriteByte(0);
            }
        }
        // The RIFF size covers "WAVE" and the chunks but not the eight bytes of "RIFF" and the
        // size itself.
        return [.. "RIFF"u8, .. LittleEndian((uint)body.Length), .. body.ToArray()];
    }

    internal static (string, byte[], uint?) Format(int channels, int rate, int bits, int tag = 1, bool extensible = false)
    {
        // The plain header is 16 bytes. The extensible one adds a 2-byte size and the 22 bytes it
        // announces, 40 in all.
        var f = new byte[extensible ? 40 : 16];
        // An extensible header holds the marker 0xFFFE here, and the real tag moves to offset 24.
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)(extensible ? 0xFFFE : tag));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), (uint)rate);
        // Bytes a second, then bytes a frame: 16-bit stereo at 44100 gives 176400 and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(24), (ushort)tag);
        }
        return ("fmt ", f, null);
    }

    internal static (string, byte[], uint?) Data(params byte[] bytes) => ("data", bytes, null);

    static byte[] Samples16(params short[] samples) => samples.SelectMany(s => BitConverter.GetBytes(s)).ToArray();

    static byte[] LittleEndian(uint value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        return b;
    }

    [Fact]
    public void Eight_bit_mono_is_unsigned_around_128()
    {
        var clip = WavDecoder.Decode(Riff(Format(1, 8000, 8), Data(0, 128, 255, 64)), "beep");
        Assert.Equal(("beep", 1, 8000), (clip.Name, clip.Channels, clip.SampleRate));
        // The sample is (byte - 128) / 128: 0 gives -1, 64 gives -0.5, and 255 stops just short of
        // 1.
        Assert.Equal([-1f, 0f, 127 / 128f, -0.5f], clip.Samples);
        Assert.Equal(4 / 8000f, clip.Length);
    }

    [Fact]
    public void Sixteen_bit_stereo_is_signed_and_interleaved()
    {
        var clip = WavDecoder.Decode(Riff(Format(2, 44100, 16), Data(Samples16(-32768, 32767, 0, 16384))), "shot");
        Assert.Equal(2, clip.Channels);
        // Dividing by 32768 maps the lowest value to exactly -1 and leaves the highest just below
        // 1.
        Assert.Equal([-1f, 32767 / 32768f, 0f, 0.5f], clip.Samples);
        // Four samples in two channels are two frames, and the length counts frames.
        Assert.Equal(2 / 44100f, clip.Length);
    }

    [Fact]
    public void Other_chunks_padding_and_the_extensible_header_are_read_through()
    {
        // an odd-sized list chunk before the format is padded; the extensible header names PCM inside
        var clip = WavDecoder.Decode(Riff(("LIST", "INFOabc"u8.ToArray(), null), Format(1, 22050, 16, extensible: true), ("fact", [1, 0, 0, 0], null), Data(Samples16(1000, -1000))), "step");
        Assert.Equal([1000 / 32768f, -1000 / 32768f], clip.Samples);
    }

    [Fact]
    public void A_data_size_past_the_end_takes_the_whole_frames_that_are_there()
    {
        // streaming writers leave the size at its largest; three samples are one and a half stereo frames
        var clip = WavDecoder.Decode(Riff(Format(2, 8000, 16), ("data", Samples16(100, 200, 300), uint.MaxValue)), "stream");
        // Three samples are 6 bytes and a frame is 4, so the 300 has no partner and is dropped.
        Assert.Equal([100 / 32768f, 200 / 32768f], clip.Samples);
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "not riff", "not a RIFF WAVE file" },
        { "float samples", "format 3, not PCM" },
        { "24-bit", "24-bit samples" },
        { "surround", "6 channels" },
        { "no format", "no format chunk" },
        { "short format", "format chunk is too short" },
        { "no data", "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Unsupported_or_damaged_files_are_refused_with_the_reason(string damage, string reason)
    {
        // "no data" is the fallback: a format chunk with nothing after it. The other cases spoil
        // one property and supply the remaining chunks, so the decoder reaches the intended
        // complaint.
        byte[] file = damage switch
        {
            "not riff" => "OggS and more bytes"u8.ToArray(),
            "float samples" => Riff(Format(1, 8000, 32, tag: 3), Data(0, 0, 0, 0)),
            "24-bit" => Riff(Format(1, 8000, 24), Data(0, 0, 0)),
            "surround" => Riff(Format(6, 8000, 16), Data(0, 0)),
            "no format" => Riff(Data(1, 2)),
            "short format" => Riff(("fmt ", [1, 0, 1, 0], null), Data(1, 2)),
            _ => Riff(Format(1, 8000, 8)),
        };
        var error = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(file, damage));
        Assert.StartsWith("Not a readable WAV: ", error.Message);
        Assert.Contains(reason, error.Message);
    }
}
