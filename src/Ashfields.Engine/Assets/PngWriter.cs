/*
 * Writes an RGBA picture as the PNG signature and three chunks: header, image data and end. The
 * rows are filtered and compressed into memory first, because a chunk's length goes ahead of its
 * data. WriteFilteredRows builds five versions of each row, and SmallestResidue picks the one that
 * goes to the compressor. The target stream is written strictly in order and is left open.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ashfields.Engine.Assets;

/// <summary>
/// Writes RGBA pictures as 8-bit RGBA PNG files (screenshots, icons drawn by code). Each row takes the
/// filter that leaves the smallest residue, which is what keeps flat, drawn pictures small.
/// </summary>
public static class PngWriter
{
    public static void Write(Texture texture, Stream stream) => Write(texture.Pixels, texture.Width, texture.Height, stream);

    /// <summary>Writes <paramref name="rgba"/> (row 0 at the top, four bytes a pixel) to <paramref name="stream"/>.</summary>
    public static void Write(ReadOnlySpan<byte> rgba, int width, int height, Stream stream)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A PNG needs a positive size.");
        }
        // The product is taken in long so that a large size cannot wrap in int and match by
        // chance.
        if (rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        }
        stream.Write(PngFormat.Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;
        header[9] = PngFormat.Rgba;
        // Compression method, filter method and no interlacing; PngDecoder refuses other values in
        // these three bytes.
        header[10] = header[11] = header[12] = 0;
        WriteChunk(stream, PngFormat.Ihdr, header);

        using (var data = new MemoryStream())
        {
            // The compressor writes its last bytes when disposed, so this block must close before
            // data is read; leaveOpen keeps data usable afterwards.
            using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
            {
                WriteFilteredRows(rgba, width, height, z);
            }
            // GetBuffer gives the whole backing array, which can be longer than what was written,
            // hence the cut to Length.
            WriteChunk(stream, PngFormat.Idat, data.GetBuffer().AsSpan(0, (int)data.Length));
        }
        WriteChunk(stream, PngFormat.Iend, []);
    }

    static void WriteFilteredRows(ReadOnlySpan<byte> rgba, int width, int height, Stream z)
    {
        const int bpp = 4;
        int stride = width * bpp;
        // One buffer per filter, reused for each row. Byte 0 holds the filter number and is set
        // once, as the row loop writes only from index 1.
        var candidates = new byte[5][];
        for (int f = 0; f < 5; f++)
        {
            candidates[f] = new byte[stride + 1];
            candidates[f][0] = (byte)f;
        }
        var zero = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            ReadOnlySpan<byte> up = y == 0 ? zero : rgba.Slice((y - 1) * stride, stride);
            // Predictions come from the unfiltered source, which is what a reader has restored by
            // then. Differences wrap modulo 256: 3 - 5 is stored as 254, and adding 5 gives 3
            // again.
            for (int i = 0; i < stride; i++)
            {
                byte left = i >= bpp ? row[i - bpp] : (byte)0;
                byte upLeft = i >= bpp ? up[i - bpp] : (byte)0;
                candidates[PngFormat.FilterNone][i + 1] = row[i];
                candidates[PngFormat.FilterSub][i + 1] = (byte)(row[i] - left);
                candidates[PngFormat.FilterUp][i + 1] = (byte)(row[i] - up[i]);
                candidates[PngFormat.FilterAverage][i + 1] = (byte)(row[i] - ((left + up[i]) >> 1));
                candidates[PngFormat.FilterPaeth][i + 1] = (byte)(row[i] - PngFormat.Paeth(left, up[i], upLeft));
            }
            z.Write(candidates[SmallestResidue(candidates)]);
        }
    }

    /// <summary>The filter whose bytes, read as signed, sum to the least: a good guess at what deflate packs best.</summary>
    static int SmallestResidue(byte[][] candidates)
    {
        int best = 0;
        long bestSum = long.MaxValue;
        for (int f = 0; f < candidates.Length; f++)
        {
            long sum = 0;
            var c = candidates[f];
            for (int i = 1; i < c.Length; i++)
            {
                // Byte 254 counts as 2, not 254. The widening to int matters, since Math.Abs
                // throws for an sbyte of -128.
                sum += Math.Abs((int)(sbyte)c[i]);
            }
            // Strictly less, so a tie keeps the lower filter number.
            if (sum < bestSum)
            {
                bestSum = sum;
                best = f;
            }
        }
        return best;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    static void WriteChunk(Stream stream, uint type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        stream.Write(word);
        BinaryPrimitives.WriteUInt32BigEndian(word, type);
        stream.Write(word);
        stream.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, PngFormat.ChunkCrc(type, data));
        stream.Write(word);
    }
}
