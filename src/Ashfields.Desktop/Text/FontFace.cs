using System.Buffers.Binary;

namespace Ashfields.Desktop.Text;

/// <summary>
/// One font file held in native memory for the rasteriser, with the vertical metrics read from its tables
/// (units per em, ascender, descender) so glyphs of every face can be drawn at the same em size on one baseline.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    FontFace(string name, byte[] bytes, int unitsPerEm, int ascender, int descender)
    {
        Name = name;
        Size = bytes.Length;
        Data = (IntPtr)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>((void*)Data, bytes.Length));
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
    }

    public string Name { get; }
    public IntPtr Data { get; private set; }
    public int Size { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }

    /// <summary>Below the baseline: negative.</summary>
    public int Descender { get; }

    /// <summary>
    /// The rasteriser sizes glyphs by ascender-to-descender height; this is the height that makes one em
    /// <paramref name="emPixels"/> tall.
    /// </summary>
    public int PixelHeightForEm(int emPixels) => Math.Max(1, (int)MathF.Round(emPixels * (Ascender - Descender) / (float)UnitsPerEm));

    /// <summary>The ascender in pixels as the rasteriser places glyphs under it for a given pixel height.</summary>
    public int AscenderPixels(int pixelHeight) => (int)(Ascender * (pixelHeight / (float)(Ascender - Descender)));

    /// <summary>Reads a TrueType or OpenType file; null when it is not one.</summary>
    public static FontFace? Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (!TryReadMetrics(bytes, out int upm, out int ascender, out int descender))
        {
            return null;
        }
        return new FontFace(Path.GetFileName(path), bytes, upm, ascender, descender);
    }

    /// <summary>Units per em from the 'head' table, ascender and descender from 'hhea'.</summary>
    public static bool TryReadMetrics(ReadOnlySpan<byte> font, out int unitsPerEm, out int ascender, out int descender)
    {
        unitsPerEm = ascender = descender = 0;
        if (font.Length < 12)
        {
            return false;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables && 12 + i * 16 + 16 <= font.Length; i++)
        {
            var record = font.Slice(12 + i * 16, 16);
            int offset = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            if (record[..4].SequenceEqual("head"u8))
            {
                head = offset;
            }
            else if (record[..4].SequenceEqual("hhea"u8))
            {
                hhea = offset;
            }
        }
        if (head < 0 || hhea < 0 || head + 20 > font.Length || hhea + 8 > font.Length)
        {
            return false;
        }
        unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
        ascender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
        descender = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
        return unitsPerEm > 0 && ascender > descender;
    }

    public void Dispose()
    {
        if (Data != IntPtr.Zero)
        {
            System.Runtime.InteropServices.NativeMemory.Free((void*)Data);
            Data = IntPtr.Zero;
        }
    }
}
