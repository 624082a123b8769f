/*
 * Turns the bytes of a PNG file into an RGBA texture, four bytes a pixel. Decode walks the chunks
 * once, checking each one's bounds and checksum before its data is used, and gathers the header,
 * palette, transparency and compressed data. The end chunk hands these to Build, which inflates
 * the data, undoes the row filters in place and then has an Expander widen each row to RGBA. That
 * order matters, since the filters work on packed bytes and not on pixels. The size limits are
 * applied when the header is read, before any pixel buffer is allocated.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ashfields.Engine.Assets;

/// <summary>
/// Reads PNG files into RGBA textures: greyscale (1, 2, 4 or 8 bits), palette (1, 2, 4 or 8 bits),
/// grey with alpha, RGB and RGBA (8 bits), with or without a transparency chunk; not interlaced.
/// Anything else, and any damaged file, is refused with an <see cref="InvalidDataException"/> that says why.
/// </summary>
public static class PngDecoder
{
    /// <summary>The largest width or height read.</summary>
    public const int MaxSide = 16384;

    /// <summary>The most pixels read, which bounds what a damaged header can make us allocate.</summary>
    public const int MaxPixels = 1 << 24;

    /// <summary>
    /// Each turn of the loop moves at least 12 bytes forward, so it ends in a texture or an
    /// exception. Bytes after the end chunk are not looked at. The name goes only to the texture,
    /// not into the error messages.
    /// </summary>
    public static Texture Decode(ReadOnlySpan<byte> png, string name)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(PngFormat.Signature))
        {
            throw Bad("it does not start with the PNG signature");
        }
        Header? header = null;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        int at = 8;
        while (true)
        {
            // A chunk takes at least 12 bytes: length, type and checksum of 4 each, around data
            // that may be empty. This check also keeps the subtraction below from going negative
            // before its cast to uint.
            if (png.Length - at < 12)
            {
                throw Bad("it ends before its last chunk");
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 4)..]);
            // Compared as unsigned, so a huge length is refused here and the casts to int below
            // cannot wrap. In a file of 33 bytes with at = 8, the data may take 33 - 8 - 12 = 13
            // bytes at most.
            if (length > (uint)(png.Length - at - 12))
            {
                throw Bad($"chunk '{PngFormat.ChunkName(type)}' runs past the end of the file");
            }
            var data = png.Slice(at + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + (int)length)..]);
            if (PngFormat.ChunkCrc(type, data) != crc)
            {
                throw Bad($"chunk '{PngFormat.ChunkName(type)}' fails its checksum");
            }
            at += 12 + (int)length;
            // Once this has passed, header is set in every case below but the header's own, so the
            // end chunk can take its value without a check.
            if (header == null && type != PngFormat.Ihdr)
            {
                throw Bad("it does not begin with a header chunk");
            }
            switch (type)
            {
                case PngFormat.Ihdr:
                    header = header == null ? Header.Read(data) : throw Bad("it has a second header chunk");
                    break;
                case PngFormat.Plte:
                    // An entry is three bytes and an 8-bit index reaches 256 of them. Because only
                    // whole entries are let in, the Expander need test just the first byte's
                    // position before it reads all three.
                    if (data.Length == 0 || data.Length % 3 != 0 || data.Length > 256 * 3)
                    {
                        throw Bad("its palette has a bad length");
                    }
                    palette = data.ToArray();
                    break;
                case PngFormat.Trns:
                    // Kept as raw bytes, because their meaning depends on the colour type; the
                    // Expander works it out.
                    transparency = data.ToArray();
                    break;
                case PngFormat.Idat:
                    // The compressed stream may be split between chunks at any byte, so the pieces
                    // are joined before anything is inflated.
                    compressed.Write(data);
                    break;
                case PngFormat.Iend:
                    return Build(header!.Value, compressed, palette, transparency, name);
                default:
                    // bit 5 of the first letter is clear for the chunks a reader must understand
                    if ((type & 0x20000000) == 0)
                    {
                        throw Bad($"it needs chunk '{PngFormat.ChunkName(type)}', which is not supported");
                    }
                    break;
            }
        }
    }

    static Texture Build(Header h, MemoryStream compressed, byte[]? palette, byte[]? transparency, string name)
    {
        if (compressed.Length == 0)
        {
            throw Bad("it has no image data");
        }
        if (h.ColourType == PngFormat.Palette && palette == null)
        {
            throw Bad("it uses a palette but has none");
        }
        // Each row has one filter byte ahead of its samples, hence Stride + 1: three rows of 2
        // bytes need 3 * 3 = 9.
        byte[] raw = Inflate(compressed, (long)h.Height * (h.Stride + 1));
        Unfilter(raw, h);
        // MaxPixels keeps this product within an int: at most 16777216 * 4 = 67108864 bytes.
        var pixels = new byte[h.Width * h.Height * 4];
        var expander = new Expander(h, palette, transparency);
        for (int y = 0; y < h.Height; y++)
        {
            expander.Row(raw.AsSpan(y * (h.Stride + 1) + 1, h.Stride), pixels.AsSpan(y * h.Width * 4, h.Width * 4));
        }
        return new Texture(name, h.Width, h.Height, pixels);
    }

    /// <summary>
    /// Reads no more than the size worked out from the header, however much the stream would expand
    /// to. A stream that ends early gives a short count instead of an exception, so it gets its own
    /// message below.
    /// </summary>
    static byte[] Inflate(MemoryStream compressed, long size)
    {
        var raw = new byte[size];
        compressed.Position = 0;
        int got;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress, leaveOpen: true);
            got = z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
        }
        catch (InvalidDataException e)
        {
            throw Bad($"its image data does not decompress ({e.Message})");
        }
        if (got < raw.Length)
        {
            throw Bad("its image data is shorter than its size needs");
        }
        return raw;
    }

    /// <summary>
    /// A filter stores each byte minus a prediction made from its neighbours; adding the same
    /// prediction, modulo 256, restores it. Rows go top down and bytes left to right, so the
    /// neighbours read here are already restored. Any other order would predict from filtered
    /// bytes.
    /// </summary>
    static void Unfilter(byte[] raw, Header h)
    {
        int stride = h.Stride;
        int bpp = h.FilterDistance;
        var zero = new byte[stride];
        for (int y = 0; y < h.Height; y++)
        {
            int start = y * (stride + 1);
            byte filter = raw[start];
            var row = raw.AsSpan(start + 1, stride);
            // The row above ends just before this row's filter byte, so its samples begin stride
            // bytes back. With a stride of 4, row 1 starts at 5 and the row above covers 1 to 4.
            // The first row predicts from zeros.
            ReadOnlySpan<byte> up = y == 0 ? zero : raw.AsSpan(start - stride, stride);
            switch (filter)
            {
                case PngFormat.FilterNone:
                    break;
                case PngFormat.FilterSub:
                    // The first bpp bytes have no pixel to their left, so their prediction is zero
                    // and they stay as they are.
                    for (int i = bpp; i < stride; i++)
                    {
                        row[i] += row[i - bpp];
                    }
                    break;
                case PngFormat.FilterUp:
                    for (int i = 0; i < stride; i++)
                    {
                        row[i] += up[i];
                    }
                    break;
                case PngFormat.FilterAverage:
                    for (int i = 0; i < stride; i++)
                    {
                        // The sum is an int and is halved before it is cut to a byte: 200 and 101
                        // give 150, where a byte sum would wrap to 45 and give 22.
                        int left = i >= bpp ? row[i - bpp] : 0;
                        row[i] += (byte)((left + up[i]) >> 1);
                    }
                    break;
                case PngFormat.FilterPaeth:
                    for (int i = 0; i < stride; i++)
                    {
                        // With no pixel to the left, left and up-left count as zero and the
                        // predictor comes out as up, so the call is skipped.
                        row[i] += i >= bpp ? PngFormat.Paeth(row[i - bpp], up[i], up[i - bpp]) : up[i];
                    }
                    break;
                default:
                    throw Bad($"row {y} has unknown filter type {filter}");
            }
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write a throw expression and
    /// the compiler sees that the path ends.
    /// </summary>
    static InvalidDataException Bad(string why) => new($"Not a readable PNG: {why}.");

    readonly record struct Header(int Width, int Height, int BitDepth, byte ColourType)
    {
        /// <summary>
        /// Greyscale and palette images hold one value a pixel and take the default. A 1-bit image
        /// 10 pixels wide thus has a Stride of (10 * 1 * 1 + 7) / 8 = 2 bytes, the last 6 bits
        /// being padding.
        /// </summary>
        public int Channels => ColourType switch
        {
            PngFormat.Rgb => 3,
            PngFormat.GreyscaleAlpha => 2,
            PngFormat.Rgba => 4,
            _ => 1,
        };

        /// <summary>Bytes in one row of samples, without its filter byte.</summary>
        public int Stride => (Width * Channels * BitDepth + 7) / 8;

        /// <summary>How far back the filters look: one whole pixel, or one byte for pixels smaller than that.</summary>
        public int FilterDistance => Math.Max(1, Channels * BitDepth / 8);

        public static Header Read(ReadOnlySpan<byte> data)
        {
            if (data.Length != 13)
            {
                throw Bad("its header has a bad length");
            }
            uint width = BinaryPrimitives.ReadUInt32BigEndian(data);
            uint height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
            byte depth = data[8], colour = data[9];
            // Unsigned values keep a size with its top bit set from turning negative and slipping
            // through. Both limits count: 16384x1024 is exactly MaxPixels and passes, while
            // 16384x1025 is refused although each side is allowed.
            if (width == 0 || height == 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            {
                throw Bad($"its size {width}x{height} is empty or larger than {MaxSide}x{MaxSide} or {MaxPixels} pixels");
            }
            if (data[10] != 0 || data[11] != 0)
            {
                throw Bad("it uses an unknown compression or filter method");
            }
            if (data[12] != 0)
            {
                throw Bad("it is interlaced, which is not supported");
            }
            bool supported = colour switch
            {
                PngFormat.Greyscale or PngFormat.Palette => depth is 1 or 2 or 4 or 8,
                PngFormat.Rgb or PngFormat.GreyscaleAlpha or PngFormat.Rgba => depth == 8,
                _ => false,
            };
            if (!supported)
            {
                throw Bad($"colour type {colour} with {depth}-bit samples is not supported");
            }
            return new Header((int)width, (int)height, depth, colour);
        }
    }

    /// <summary>Turns one unfiltered row of any supported format into RGBA.</summary>
    readonly struct Expander
    {
        readonly Header h;
        readonly byte[]? palette;
        readonly byte[]? transparency;
        // the sample (grey) or pixel (RGB) that a transparency chunk makes clear, or -1 for none
        readonly int clearKey;

        public Expander(Header header, byte[]? palette, byte[]? transparency)
        {
            h = header;
            this.palette = palette;
            this.transparency = transparency;
            clearKey = -1;
            if (transparency == null)
            {
                return;
            }
            // The key is matched against the sample as stored, before it is scaled to 0-255. A
            // chunk too short for its colour type leaves clearKey at -1, which no sample equals.
            if (h.ColourType == PngFormat.Greyscale && transparency.Length >= 2)
            {
                clearKey = BinaryPrimitives.ReadUInt16BigEndian(transparency);
            }
            else if (h.ColourType == PngFormat.Rgb && transparency.Length >= 6)
            {
                // Packed in the same way as Row packs a pixel, so one comparison covers all three
                // samples. A value above 0xFF would spill into its neighbour: green 0x100 would
                // read as red 1.
                int r = BinaryPrimitives.ReadUInt16BigEndian(transparency);
                int g = BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2));
                int b = BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4));
                // an 8-bit image can only match a key whose samples fit in 8 bits
                clearKey = (r | g | b) > 0xFF ? -1 : (r << 16) | (g << 8) | b;
            }
        }

        public void Row(ReadOnlySpan<byte> row, Span<byte> rgba)
        {
            switch (h.ColourType)
            {
                case PngFormat.Greyscale:
                    // Stretches the samples so that the largest becomes 255: with 2 bits maxSample
                    // is 3, and samples 0 to 3 give 0, 85, 170 and 255.
                    int maxSample = (1 << h.BitDepth) - 1;
                    for (int x = 0; x < h.Width; x++)
                    {
                        int sample = Sample(row, x);
                        byte grey = (byte)(sample * 255 / maxSample);
                        Put(rgba, x, grey, grey, grey, sample == clearKey ? (byte)0 : (byte)255);
                    }
                    break;
                case PngFormat.Palette:
                    for (int x = 0; x < h.Width; x++)
                    {
                        int index = Sample(row, x);
                        // The bit depth may allow more indexes than the palette has colours. With
                        // 5 colours (15 bytes), index 4 starts at 12 and passes; index 5 starts at
                        // 15 and is refused.
                        if (index * 3 >= palette!.Length)
                        {
                            throw Bad($"pixel {x} uses colour {index}, beyond its {palette.Length / 3}-colour palette");
                        }
                        // The transparency table may be shorter than the palette; colours past its
                        // end are opaque.
                        byte alpha = transparency != null && index < transparency.Length ? transparency[index] : (byte)255;
                        Put(rgba, x, palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], alpha);
                    }
                    break;
                case PngFormat.GreyscaleAlpha:
                    for (int x = 0; x < h.Width; x++)
                    {
                        Put(rgba, x, row[2 * x], row[2 * x], row[2 * x], row[2 * x + 1]);
                    }
                    break;
                case PngFormat.Rgb:
                    for (int x = 0; x < h.Width; x++)
                    {
                        byte r = row[3 * x], g = row[3 * x + 1], b = row[3 * x + 2];
                        Put(rgba, x, r, g, b, ((r << 16) | (g << 8) | b) == clearKey ? (byte)0 : (byte)255);
                    }
                    break;
                // Only RGBA comes here, since Header.Read refuses other colour types, and its row
                // already has the layout and length of the output.
                default:
                    row.CopyTo(rgba);
                    break;
            }
        }

        /// <summary>Sample <paramref name="x"/> of a one-channel row, packed high bits first when smaller than a byte.</summary>
        int Sample(ReadOnlySpan<byte> row, int x)
        {
            if (h.BitDepth == 8)
            {
                return row[x];
            }
            // For 2-bit samples and x = 5, bit is 10: byte 1, shifted right by 8 - 2 - 2 = 4 and
            // masked with 3, which leaves that byte's bits 5 and 4.
            int bit = x * h.BitDepth;
            return (row[bit >> 3] >> (8 - h.BitDepth - (bit & 7))) & ((1 << h.BitDepth) - 1);
        }

        static void Put(Span<byte> rgba, int x, byte r, byte g, byte b, byte a)
        {
            rgba[4 * x] = r;
            rgba[4 * x + 1] = g;
            rgba[4 * x + 2] = b;
            rgba[4 * x + 3] = a;
        }
    }
}
