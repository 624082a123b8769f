using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Ashfields.Engine.Assets;

namespace Ashfields.Engine.Tests.Assets;

/// <summary>
/// Assembles PNG files chunk by chunk from rows written by hand, so the decoder is checked against the
/// file format rather than against our own writer; chunks can be changed to make broken files.
/// </summary>
sealed class PngFile
{
    public List<(string Type, byte[] Data)> Chunks { get; } = [];

    /// <summary>An image whose <paramref name="rows"/> are unfiltered samples, one array a row.</summary>
    public static PngFile Image(byte colourType, byte bitDepth, int width, byte[][] rows, byte[]? palette = null, byte[]? transparency = null) =>
        Filtered(colourType, bitDepth, width, rows.Select(r => (byte[])[0, .. r]).ToArray(), palette, transparency);

    /// <summary>An image from rows that already start with their filter byte.</summary>
    public static PngFile Filtered(byte colourType, byte bitDepth, int width, byte[][] rows, byte[]? palette = null, byte[]? transparency = null)
    {
        var file = new PngFile();
        file.Chunks.Add(("IHDR", Header(width, rows.Length, bitDepth, colourType)));
        if (palette != null)
        {
            file.Chunks.Add(("PLTE", palette));
        }
        if (transparency != null)
        {
            file.Chunks.Add(("tRNS", transparency));
        }
        file.Chunks.Add(("IDAT", Compress(rows.SelectMany(r => r).ToArray())));
        file.Chunks.Add(("IEND", []));
        return file;
    }

    public static byte[] Header(int width, int height, byte bitDepth, byte colourType, byte interlace = 0)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(h, width);
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), height);
        h[8] = bitDepth;
        h[9] = colourType;
        h[12] = interlace;
        return h;
    }

    public static byte[] Compress(byte[] data)
    {
        var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Fastest))
        {
            z.Write(data);
        }
        return output.ToArray();
    }

    public byte[] ToBytes()
    {
        var output = new MemoryStream();
        output.Write(PngFormat.Signature);
        Span<byte> word = stackalloc byte[4];
        foreach (var (type, data) in Chunks)
        {
            uint code = BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
            output.Write(word);
            output.Write(Encoding.ASCII.GetBytes(type));
            output.Write(data);
            BinaryPrimitives.WriteUInt32BigEndian(word, PngFormat.ChunkCrc(code, data));
            output.Write(word);
        }
        return output.ToArray();
    }
}
