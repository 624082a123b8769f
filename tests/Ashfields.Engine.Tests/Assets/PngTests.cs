/*
 * Checks the PNG decoder and writer against pictures whose RGBA bytes are known beforehand. Files
 * to decode are put together by PngFile, so the decoder is first held to the format by itself;
 * Encode then runs PngWriter, and the result goes back through the decoder for the round trips.
 * The refusal test pairs a damage name from Broken with the file MakeBroken makes for that name,
 * and looks for the reason in the exception message. MakeBroken is internal because the resource
 * loader tests borrow a damaged file from it.
 */
using Ashfields.Engine.Assets;

namespace Ashfields.Engine.Tests.Assets;

public class PngTests
{
    /// <summary>
    /// Colour type numbers as the PNG header stores them; the samples a pixel takes are 1, 3, 1, 2
    /// and 4 in this order.
    /// </summary>
    const byte Grey = 0, Rgb = 2, Palette = 3, GreyAlpha = 4, Rgba = 6;

    /// <summary>
    /// Three palette entries of three bytes each, so the valid indices are 0 to 2.
    /// </summary>
    static readonly byte[] threeColours = [200, 0, 0, 0, 150, 0, 0, 0, 100];

    /// <summary>Each supported format: the samples of a small picture and the RGBA it must read as.</summary>
    public static TheoryData<string, byte, byte, int, byte[][], byte[]?, byte[]?, byte[]> Formats => new()
    {
        { "grey 8", Grey, 8, 2, [[0, 128], [255, 7]], null, null, [0, 0, 0, 255, 128, 128, 128, 255, 255, 255, 255, 255, 7, 7, 7, 255] },
        { "grey 8, one grey clear", Grey, 8, 2, [[0, 128]], null, [0, 128], [0, 0, 0, 255, 128, 128, 128, 0] },
        // ten 1-bit samples spill into a second byte of the row
        { "grey 1", Grey, 1, 10, [[0b1010_0110, 0b1100_0000]], null, null, Greys(255, 0, 255, 0, 0, 255, 255, 0, 255, 255) },
        { "grey 2", Grey, 2, 3, [[0b00_01_11_00]], null, null, Greys(0, 85, 255) },
        { "grey 4, white clear", Grey, 4, 3, [[0xF8, 0x00]], null, [0, 15], [255, 255, 255, 0, 136, 136, 136, 255, 0, 0, 0, 255] },
        { "grey and alpha", GreyAlpha, 8, 2, [[10, 255, 20, 0]], null, null, [10, 10, 10, 255, 20, 20, 20, 0] },
        { "rgb", Rgb, 8, 2, [[1, 2, 3, 250, 251, 252]], null, null, [1, 2, 3, 255, 250, 251, 252, 255] },
        { "rgb, blue clear", Rgb, 8, 2, [[0, 0, 255, 0, 0, 254]], null, [0, 0, 0, 0, 0, 255], [0, 0, 255, 0, 0, 0, 254, 255] },
        { "rgba", Rgba, 8, 1, [[9, 8, 7, 6], [1, 2, 3, 4]], null, null, [9, 8, 7, 6, 1, 2, 3, 4] },
        { "palette 8", Palette, 8, 3, [[2, 0, 1]], threeColours, null, [0, 0, 100, 255, 200, 0, 0, 255, 0, 150, 0, 255] },
        // a transparency list shorter than the palette leaves the rest opaque
        { "palette 8, two alphas", Palette, 8, 3, [[2, 0, 1]], threeColours, [0, 128], [0, 0, 100, 255, 200, 0, 0, 0, 0, 150, 0, 128] },
        { "palette 1", Palette, 1, 9, [[0b0100_0000, 0b1000_0000]], threeColours, null, [.. Colour(200, 0, 0), .. Colour(0, 150, 0), .. Repeat(Colour(200, 0, 0), 6), .. Colour(0, 150, 0)] },
        { "palette 4", Palette, 4, 3, [[0x21, 0x00]], threeColours, null, [0, 0, 100, 255, 0, 150, 0, 255, 200, 0, 0, 255] },
    };

    /// <summary>
    /// The row length follows from width and depth: ten 1-bit samples need two bytes, and the six
    /// bits left over must not turn into pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_supported_format_reads_as_rgba_and_survives_writing_back(string format, byte colourType, byte depth, int width, byte[][] rows, byte[]? palette, byte[]? transparency, byte[] expected)
    {
        var texture = PngDecoder.Decode(PngFile.Image(colourType, depth, width, rows, palette, transparency).ToBytes(), format);
        Assert.Equal((width, rows.Length), (texture.Width, texture.Height));
        // Low depths must be stretched to the full range: a 2-bit 1 becomes 85 and a 4-bit 8
        // becomes 136. A clear grey is matched on the raw sample, so [0, 15] clears the 4-bit
        // value 15, which reads as 255.
        Assert.Equal(expected, texture.Pixels);

        // The second pass starts from RGBA whatever the source format was, so it must give the
        // same pixels and not the same file.
        var again = PngDecoder.Decode(Encode(texture), format);
        Assert.Equal(expected, again.Pixels);
    }

    /// <summary>
    /// Filters work on bytes and look back one whole pixel, here two bytes. Grey and alpha
    /// therefore lean on different neighbours, and a decoder that looked back one byte would mix
    /// them up.
    /// </summary>
    [Fact]
    public void Every_row_filter_is_undone()
    {
        // grey and alpha (two bytes a pixel); rows use filters none, sub, up, average and Paeth in turn,
        // their bytes worked out by hand from the pixels below
        byte[][] filtered =
        [
            [0, 10, 255, 20, 250, 30, 245],
            [1, 40, 200, 50, 156, 160, 156],
            [2, 5, 5, 246, 10, 5, 7],
            [3, 78, 204, 110, 236, 29, 37],
            [4, 255, 1, 10, 255, 3, 130],
        ];
        // Sums wrap at 256: in the sub row 156 + 200 gives 100. The average itself must be taken
        // before wrapping: in row four, 200 on the left and 255 above average to 227, and 29 + 227
        // wraps to 0. In the last row the third byte has 99 left, 200 above and 100 above left;
        // Paeth picks 200, and 10 + 200 gives 210.
        byte[][] pixels =
        [
            [10, 255, 20, 250, 30, 245],
            [40, 200, 90, 100, 250, 0],
            [45, 205, 80, 110, 255, 7],
            [100, 50, 200, 60, 0, 70],
            [99, 51, 210, 59, 3, 200],
        ];
        var texture = PngDecoder.Decode(PngFile.Filtered(GreyAlpha, 8, 3, filtered).ToBytes(), "filters");
        // Each grey and alpha pair becomes four bytes, the grey three times and then the alpha:
        // 10, 255 reads as 10, 10, 10, 255.
        var expected = pixels.SelectMany(row => row.Chunk(2).SelectMany(p => new[] { p[0], p[0], p[0], p[1] })).ToArray();
        Assert.Equal(expected, texture.Pixels);
    }

    /// <summary>
    /// The sizes cover a single pixel, odd sides, and one long side in each direction.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(64, 3)]
    [InlineData(3, 64)]
    public void Written_pictures_read_back_exactly(int width, int height)
    {
        // The seed comes from the size, 7005 for 7 by 5, so a failing case gives the same noise on
        // the next run.
        var random = new Random(width * 1000 + height);
        var noise = new Texture("noise", width, height);
        random.NextBytes(noise.Pixels);
        // a drawn picture: flat areas and gradients, where each filter wins somewhere
        var drawn = new Texture("drawn", width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Four bytes a pixel, row by row: in a picture 7 wide, x = 2 and y = 1 start at
                // byte 36.
                int i = (y * width + x) * 4;
                // The longest side is 64, so the gradient ends at 63 * 4 = 252 and does not wrap.
                drawn.Pixels[i] = (byte)(x * 4);
                drawn.Pixels[i + 1] = (byte)(y * 4);
                // Width 1 halves to 0, so its one column takes 200; width 7 splits after three
                // columns.
                drawn.Pixels[i + 2] = (byte)(x < width / 2 ? 90 : 200);
                drawn.Pixels[i + 3] = (byte)((x + y) % 3 == 0 ? 255 : 128);
            }
        }
        foreach (var picture in new[] { noise, drawn })
        {
            var back = PngDecoder.Decode(Encode(picture), picture.Name);
            Assert.Equal((width, height), (back.Width, back.Height));
            // The noise has random alpha too, so colours under a low alpha must come back
            // unchanged.
            Assert.Equal(picture.Pixels, back.Pixels);
        }
    }

    /// <summary>
    /// PngFile.ToBytes uses the engine's own ChunkCrc, so an error there could cancel out in the
    /// other tests; a known value pins it down.
    /// </summary>
    [Fact]
    public void The_chunk_checksum_is_the_standard_one()
    {
        // every PNG ends with these bytes: the checksum of an empty IEND chunk
        Assert.Equal(0xAE426082u, PngFormat.ChunkCrc(PngFormat.Iend, []));
        byte[] written = Encode(new Texture("one", 1, 1));
        Assert.Equal([0xAE, 0x42, 0x60, 0x82], written[^4..]);
    }

    /// <summary>
    /// The first string picks a case in MakeBroken. "unknown critical chunk" has no case of its own
    /// and is made by the default branch, as any unlisted name would be.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "empty", "PNG signature" },
        { "gif", "PNG signature" },
        { "truncated", "runs past the end" },
        { "no end", "ends before its last chunk" },
        { "checksum", "fails its checksum" },
        { "data first", "does not begin with a header" },
        { "interlaced", "interlaced" },
        { "16-bit", "colour type 2 with 16-bit samples is not supported" },
        { "colour type 5", "colour type 5" },
        { "too large", "larger than" },
        { "zero width", "is empty" },
        { "no palette", "has none" },
        { "index beyond palette", "beyond its 3-colour palette" },
        { "short data", "shorter than its size needs" },
        { "not zlib", "does not decompress" },
        { "no data", "no image data" },
        { "unknown filter", "unknown filter type 7" },
        { "unknown critical chunk", "needs chunk 'ZZZZ'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_damaged_or_unsupported_file_is_refused_with_the_reason(string damage, string reason)
    {
        // Assert.Throws wants exactly this exception type; a derived or different one fails the
        // test.
        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(MakeBroken(damage), damage));
        Assert.StartsWith("Not a readable PNG: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    /// <summary>Ancillary chunks the decoder does not know (text, gamma) are skipped.</summary>
    [Fact]
    public void Unknown_ancillary_chunks_are_skipped()
    {
        var file = PngFile.Image(Rgb, 8, 1, [[5, 6, 7]]);
        // The chunks start as IHDR, IDAT, IEND. After this insert, index 3 lies between IDAT and
        // IEND, so one unknown chunk comes before the image data and one after it.
        file.Chunks.Insert(1, ("tEXt", "Comment\0drawn at start-up"u8.ToArray()));
        file.Chunks.Insert(3, ("gAMA", [0, 0, 0xB1, 0x8F]));
        Assert.Equal([5, 6, 7, 255], PngDecoder.Decode(file.ToBytes(), "x").Pixels);
    }

    internal static byte[] MakeBroken(string damage)
    {
        // A sound 2 by 2 picture with the chunks IHDR, IDAT, IEND at 0, 1 and 2. ToBytes works out
        // lengths and checksums afresh, so a replaced chunk still has a valid checksum and the
        // decoder gets as far as the intended fault.
        var good = PngFile.Image(Rgb, 8, 2, [[1, 2, 3, 4, 5, 6], [7, 8, 9, 10, 11, 12]]);
        switch (damage)
        {
            case "empty":
                return [];
            case "gif":
                return "GIF89a\u0001\u0000\u0001\u0000"u8.ToArray();
            case "truncated":
                // Twenty bytes are the 12 of IEND, the 4 of the IDAT checksum and 4 of its data,
                // so the length stated for IDAT reaches past the end.
                return good.ToBytes()[..^20];
            case "no end":
                // An empty IEND is 12 bytes: length, type and checksum. The chunks before it stay
                // whole.
                return good.ToBytes()[..^12];
            case "checksum":
                var bytes = good.ToBytes();
                // The signature takes 8 bytes and IHDR 25; 10 more pass the length and type of
                // IDAT and land on its third data byte. The change is made after ToBytes, which
                // would otherwise have fitted the checksum to it.
                bytes[8 + 25 + 10] ^= 0x40; // inside the image data
                return bytes;
            case "data first":
                (good.Chunks[0], good.Chunks[1]) = (good.Chunks[1], good.Chunks[0]);
                return good.ToBytes();
            case "interlaced":
                good.Chunks[0] = ("IHDR", PngFile.Header(2, 2, 8, Rgb, interlace: 1));
                return good.ToBytes();
            case "16-bit":
                // One 16-bit RGB pixel fills six bytes, as two 8-bit ones do, so the data still
                // fits and only the depth is at fault.
                good.Chunks[0] = ("IHDR", PngFile.Header(1, 2, 16, Rgb));
                return good.ToBytes();
            case "colour type 5":
                good.Chunks[0] = ("IHDR", PngFile.Header(2, 2, 8, 5));
                return good.ToBytes();
            case "too large":
                good.Chunks[0] = ("IHDR", PngFile.Header(100_000, 2, 8, Rgb));
                return good.ToBytes();
            case "zero width":
                good.Chunks[0] = ("IHDR", PngFile.Header(0, 2, 8, Rgb));
                return good.ToBytes();
            case "no palette":
                // Six 8-bit indices also fill the six-byte rows, which leaves the missing palette
                // as the only fault.
                good.Chunks[0] = ("IHDR", PngFile.Header(6, 2, 8, Palette));
                return good.ToBytes();
            case "index beyond palette":
                // Index 3 is the first one past a palette of three.
                return PngFile.Image(Palette, 8, 2, [[0, 3]], threeColours).ToBytes();
            case "short data":
                // Three rows need 3 * (1 + 6) = 21 bytes, but the data unpacks to 14.
                good.Chunks[0] = ("IHDR", PngFile.Header(2, 3, 8, Rgb));
                return good.ToBytes();
            case "not zlib":
                good.Chunks[1] = ("IDAT", [0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC, 0xDE, 0xF0]);
                return good.ToBytes();
            case "no data":
                good.Chunks.RemoveAt(1);
                return good.ToBytes();
            case "unknown filter":
                // Filtered is needed here because Image would put a filter byte of 0 in front; PNG
                // defines types 0 to 4.
                return PngFile.Filtered(Rgb, 8, 1, [[7, 1, 2, 3]]).ToBytes();
            default:
                // An upper-case first letter marks a chunk as critical in PNG, so it may not be
                // skipped as tEXt and gAMA are.
                good.Chunks.Insert(1, ("ZZZZ", [1, 2, 3]));
                return good.ToBytes();
        }
    }

    static byte[] Encode(Texture texture)
    {
        var stream = new MemoryStream();
        PngWriter.Write(texture, stream);
        return stream.ToArray();
    }

    static byte[] Greys(params byte[] greys) => greys.SelectMany(g => Colour(g, g, g)).ToArray();

    static byte[] Colour(byte r, byte g, byte b) => [r, g, b, 255];

    static byte[] Repeat(byte[] pixel, int count) => Enumerable.Repeat(pixel, count).SelectMany(p => p).ToArray();
}
