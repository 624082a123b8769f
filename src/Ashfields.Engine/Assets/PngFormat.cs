/*
 * Holds the values and pure functions on which PNG reading and writing must agree. Chunk types are
 * big-endian words, ready to compare with or store in a file. PngDecoder and PngWriter both use
 * ChunkCrc and Paeth, so a change here alters what is written and what is accepted alike.
 */
using System.Buffers.Binary;

namespace Ashfields.Engine.Assets;

/// <summary>What the PNG reader and writer share: the signature, chunk names, the checksum and the Paeth predictor.</summary>
static class PngFormat
{
    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public const uint Ihdr = 0x49484452;
    public const uint Plte = 0x504C5445;
    public const uint Trns = 0x74524E53;
    public const uint Idat = 0x49444154;
    public const uint Iend = 0x49454E44;

    public const byte Greyscale = 0;
    public const byte Rgb = 2;
    public const byte Palette = 3;
    public const byte GreyscaleAlpha = 4;
    public const byte Rgba = 6;

    /// <summary>
    /// PngWriter also uses these as indexes of its candidate rows, so they must stay 0 to 4 without
    /// gaps.
    /// </summary>
    public const byte FilterNone = 0;
    public const byte FilterSub = 1;
    public const byte FilterUp = 2;
    public const byte FilterAverage = 3;
    public const byte FilterPaeth = 4;

    static readonly uint[] crcTable = BuildCrcTable();

    /// <summary>The chunk checksum: CRC-32 over the chunk type and data.</summary>
    public static uint ChunkCrc(uint type, ReadOnlySpan<byte> data)
    {
        Span<byte> name = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(name, type);
        // One running value passes through type and then data, so the two need not be joined in a
        // buffer.
        return ~UpdateCrc(UpdateCrc(0xFFFFFFFFu, name), data);
    }

    static uint UpdateCrc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data)
        {
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    /// <summary>
    /// Precomputes eight single-bit steps for each byte value. Entry 128 shifts down to 1 in seven
    /// steps, and the eighth makes it 0xEDB88320.
    /// </summary>
    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    /// <summary>Whichever of left, up and up-left is closest to left + up - up-left (ties in that order).</summary>
    public static byte Paeth(byte left, byte up, byte upLeft)
    {
        // An int, as it can leave the byte range. Left 10, up 20 and up-left 15 give p = 15 and
        // distances 5, 5 and 0, so up-left wins.
        int p = left + up - upLeft;
        int pa = Math.Abs(p - left);
        int pb = Math.Abs(p - up);
        int pc = Math.Abs(p - upLeft);
        if (pa <= pb && pa <= pc)
        {
            return left;
        }
        return pb <= pc ? up : upLeft;
    }

    /// <summary>
    /// Bytes outside printable ASCII become '?', which keeps control characters from a damaged file
    /// out of the error messages.
    /// </summary>
    public static string ChunkName(uint type) =>
        string.Create(4, type, static (s, t) =>
        {
            for (int i = 0; i < 4; i++)
            {
                byte c = (byte)(t >> (24 - 8 * i));
                s[i] = c is >= 0x20 and < 0x7F ? (char)c : '?';
            }
        });
}
