using System.Buffers.Binary;
using Ashfields.Engine.Audio;

namespace Ashfields.Engine.Assets;

/// <summary>
/// Reads RIFF WAVE files of 8-bit (unsigned) or 16-bit (signed) PCM, mono or stereo, into clips. Any
/// other format, and a damaged file, is refused with an <see cref="InvalidDataException"/> that says why.
/// </summary>
public static class WavDecoder
{
    const int FormatPcm = 1;
    const int FormatExtensible = 0xFFFE;

    public static AudioClip Decode(ReadOnlySpan<byte> wav, string name)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw Bad("it is not a RIFF WAVE file");
        }
        int format = -1, channels = 0, sampleRate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        long at = 12;
        while (at + 8 <= wav.Length)
        {
            var id = wav.Slice((int)at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(wav[((int)at + 4)..]);
            int body = (int)at + 8;
            // writers that stream may leave a size larger than what follows: take what is there
            int available = (int)Math.Min(size, wav.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                var fmt = wav.Slice(body, available);
                if (fmt.Length < 16)
                {
                    throw Bad("its format chunk is too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible && fmt.Length >= 26)
                {
                    // the sub-format GUID starts with the plain format tag
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8) && !haveData)
            {
                samples = wav.Slice(body, available);
                haveData = true;
            }
            // chunks are padded to an even length
            at = body + size + (size & 1);
        }
        if (format < 0)
        {
            throw Bad("it has no format chunk");
        }
        if (format != FormatPcm)
        {
            throw Bad($"its samples are in format {format}, not PCM");
        }
        if (channels is < 1 or > 2 || bits is not (8 or 16) || sampleRate <= 0)
        {
            throw Bad($"{channels} channels of {bits}-bit samples at {sampleRate} Hz are not supported (mono or stereo, 8 or 16 bits)");
        }
        if (!haveData)
        {
            throw Bad("it has no data chunk");
        }
        int bytesPerSample = bits / 8;
        int count = samples.Length / (bytesPerSample * channels) * channels;
        var output = new float[count];
        for (int i = 0; i < count; i++)
        {
            output[i] = bits == 8
                ? (samples[i] - 128) / 128f
                : BinaryPrimitives.ReadInt16LittleEndian(samples[(2 * i)..]) / 32768f;
        }
        return new AudioClip(name, output, channels, sampleRate);
    }

    static InvalidDataException Bad(string why) => new($"Not a readable WAV: {why}.");
}
