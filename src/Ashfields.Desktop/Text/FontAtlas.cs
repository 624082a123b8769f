using System.Numerics;
using System.Text;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Ashfields.Desktop.Text;

/// <summary>
/// The game's text font: glyphs rasterised from the shipped font files (a Latin face first, then a face with
/// Chinese) at a few pixel sizes, packed into one texture. Glyphs not in the atlas are queued when drawn or
/// measured and added at the end of the frame, a bounded number per frame. As <see cref="IFontMetrics"/> it
/// gives the layout the same advances that drawing uses.
/// </summary>
public sealed unsafe class FontAtlas : IFontMetrics, IDisposable
{
    /// <summary>Sizes glyphs are rasterised at; text is drawn from the nearest one at or above its size.</summary>
    public static readonly int[] Sizes = [12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 48, 56, 64, 80, 96];

    const int AtlasWidth = 2048;
    const int MaxAtlasHeight = 4096;
    const float LineFactor = 1.3f;

    /// <summary>Glyphs rasterised per frame at most, so a page of new text costs a few frames, not a stall.</summary>
    public int FrameBudget { get; set; } = 400;

    /// <summary>Glyphs measured before they were drawn are rasterised at once, this many per frame, so layout sees true widths.</summary>
    public int MeasureBudget { get; set; } = 64;

    int measureLeft;
    bool answeredEstimate;

    readonly List<FontFace> faces = [];
    readonly Dictionary<long, Glyph> glyphs = [];
    readonly HashSet<long> queued = [];
    readonly List<long> queue = [];
    readonly HashSet<int> missing = [];
    readonly HashSet<long> warming = [];
    readonly List<int> warmAtSize = [];
    readonly ShelfPacker packer;
    byte[] pixels;
    Texture2D texture;
    int textureHeight;
    bool dirty;

    /// <summary>A glyph at one rasterised size: its part of the atlas, its top-left from the pen on the baseline, its advance.</summary>
    public readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);

    /// <summary>Where the baseline sits below the line's middle, in ems: capitals and ideographs centre on the line.</summary>
    const float BaselineBelowMiddle = 0.357f;

    public FontAtlas(IEnumerable<string> fontFiles)
    {
        foreach (var path in fontFiles)
        {
            try
            {
                var face = FontFace.Load(path);
                if (face != null)
                {
                    faces.Add(face);
                }
                else
                {
                    Log.Warning($"Font '{path}' is not a TrueType or OpenType file");
                }
            }
            catch (IOException e)
            {
                Log.Warning($"Font '{path}' could not be read: {e.Message}");
            }
        }
        if (faces.Count == 0)
        {
            Log.Warning("No font file could be read: text will not show");
        }
        measureLeft = MeasureBudget;
        packer = new ShelfPacker(AtlasWidth, 512);
        pixels = new byte[AtlasWidth * packer.Height * 2];
    }

    public Texture2D Texture => texture;

    /// <summary>Bumped when glyphs arrive after layout was answered with stand-in widths, so text is laid out again.</summary>
    public int Revision { get; private set; }
    public int GlyphCount => glyphs.Count;
    public int PendingCount => queue.Count;

    public static int SizeIndex(float fontSize)
    {
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= fontSize * 0.95f)
            {
                return i;
            }
        }
        return Sizes.Length - 1;
    }

    static long Key(int sizeIndex, int codePoint) => ((long)sizeIndex << 32) | (uint)codePoint;

    /// <summary>Queues code points at one rasterised size (the start-up set).</summary>
    public void Preload(IEnumerable<int> codePoints, int sizeIndex)
    {
        foreach (int c in codePoints)
        {
            Request(sizeIndex, c);
        }
    }

    void Request(int sizeIndex, int codePoint)
    {
        long key = Key(sizeIndex, codePoint);
        if (!glyphs.ContainsKey(key) && !missing.Contains(codePoint) && queued.Add(key))
        {
            queue.Add(key);
        }
    }

    /// <summary>The glyph for drawing <paramref name="codePoint"/> at <paramref name="sizeIndex"/>; queues it when absent.</summary>
    public bool TryGetGlyph(int codePoint, int sizeIndex, out Glyph glyph)
    {
        if (codePoint == NoBreakSpace)
        {
            codePoint = ' ';
        }
        if (glyphs.TryGetValue(Key(sizeIndex, codePoint), out glyph))
        {
            return true;
        }
        Request(sizeIndex, codePoint);
        return false;
    }

    const int NoBreakSpace = 0xA0;

    public float Advance(int codePoint, float fontSize)
    {
        if (codePoint == NoBreakSpace)
        {
            codePoint = ' ';
        }
        int si = SizeIndex(fontSize);
        float scale = fontSize / Sizes[si];
        if (TryGetGlyph(codePoint, si, out var g))
        {
            return g.Advance * scale;
        }
        if (measureLeft > 0 && faces.Count > 0 && !missing.Contains(codePoint))
        {
            measureLeft--;
            RasteriseOne(si, codePoint);
            if (glyphs.TryGetValue(Key(si, codePoint), out g))
            {
                return g.Advance * scale;
            }
        }
        // until it is rasterised: the same glyph at another size, else a stand-in width
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (glyphs.TryGetValue(Key(i, codePoint), out var other))
            {
                return other.Advance * fontSize / Sizes[i];
            }
        }
        answeredEstimate = true;
        return FallbackFontMetrics.Instance.Advance(codePoint, fontSize);
    }

    public float LineHeight(float fontSize) => fontSize * LineFactor;

    /// <summary>Rasterises queued glyphs (up to the frame budget) and uploads the atlas if it changed.</summary>
    public void Flush()
    {
        measureLeft = MeasureBudget;
        if (queue.Count > 0 && faces.Count > 0)
        {
            int take = Math.Min(FrameBudget, queue.Count);
            Rasterise(take);
            queue.RemoveRange(0, take);
            if (answeredEstimate)
            {
                answeredEstimate = false;
                Revision++;
            }
        }
        UploadIfChanged();
    }

    /// <summary>
    /// Rasterises at once every glyph the list's text runs need and the atlas lacks, ahead of the queue, so text
    /// at a size or in letters never drawn before shows whole on its first frame. Returns how many were
    /// missing; the caller uploads with <see cref="UploadIfChanged"/> before drawing (glyphs the layout
    /// measured this frame wait for that upload too). A list whose glyphs are all there costs one lookup a
    /// letter and allocates nothing.
    /// </summary>
    public int WarmUp(UIDrawList list)
    {
        var runs = list.TextRuns;
        for (int i = 0; i < runs.Length; i++)
        {
            ref readonly var run = ref runs[i];
            if (run.FontSize <= 0 || run.Chars.IsEmpty)
            {
                continue;
            }
            int si = SizeIndex(run.FontSize);
            foreach (var rune in run.Chars.Span.EnumerateRunes())
            {
                int c = rune.Value == NoBreakSpace ? ' ' : rune.Value;
                if (!glyphs.ContainsKey(Key(si, c)) && !missing.Contains(c))
                {
                    warming.Add(Key(si, c));
                }
            }
        }
        int count = warming.Count;
        if (count == 0 || faces.Count == 0)
        {
            warming.Clear();
            return count;
        }
        for (int si = 0; si < Sizes.Length; si++)
        {
            warmAtSize.Clear();
            foreach (long key in warming)
            {
                if ((int)(key >> 32) == si)
                {
                    warmAtSize.Add((int)(uint)key);
                }
            }
            if (warmAtSize.Count > 0)
            {
                RasteriseAtSize(si, [.. warmAtSize]);
            }
        }
        warming.Clear();
        return count;
    }

    /// <summary>Uploads the atlas texture when glyphs were added since the last upload.</summary>
    public void UploadIfChanged()
    {
        if (dirty)
        {
            Upload();
        }
    }

    void RasteriseOne(int sizeIndex, int codePoint) => RasteriseAtSize(sizeIndex, [codePoint]);

    /// <summary>Tries each face in turn; what none has is remembered as missing and draws as nothing.</summary>
    void RasteriseAtSize(int sizeIndex, List<int> wanted)
    {
        foreach (var face in faces)
        {
            wanted = RasteriseFace(face, sizeIndex, wanted);
            if (wanted.Count == 0)
            {
                return;
            }
        }
        foreach (int c in wanted)
        {
            missing.Add(c);
            Log.WarningOnce("glyph:" + c, $"No font has a glyph for U+{c:X4}");
        }
    }

    void Rasterise(int count)
    {
        // group by size: one rasterising call per size and face
        for (int si = 0; si < Sizes.Length; si++)
        {
            var wanted = new List<int>();
            for (int i = 0; i < count; i++)
            {
                long key = queue[i];
                if ((int)(key >> 32) == si && !glyphs.ContainsKey(key))
                {
                    wanted.Add((int)(uint)key);
                }
            }
            if (wanted.Count == 0)
            {
                continue;
            }
            RasteriseAtSize(si, wanted);
        }
        for (int i = 0; i < count; i++)
        {
            queued.Remove(queue[i]);
        }
    }

    /// <summary>Rasterises what one face has; returns the code points it lacks.</summary>
    List<int> RasteriseFace(FontFace face, int sizeIndex, List<int> codePoints)
    {
        var lacking = new List<int>();
        var array = codePoints.ToArray();
        int pixelHeight = face.PixelHeightForEm(Sizes[sizeIndex]);
        int ascender = face.AscenderPixels(pixelHeight);
        GlyphInfo* infos;
        fixed (int* cps = array)
        {
            infos = Raylib.LoadFontData((byte*)face.Data, face.Size, pixelHeight, cps, array.Length, FontType.Default);
        }
        if (infos == null)
        {
            return codePoints;
        }
        for (int i = 0; i < array.Length; i++)
        {
            var info = infos[i];
            bool hasImage = info.Image.Data != null && info.Image.Width > 0 && info.Image.Height > 0;
            if (info.AdvanceX <= 0 && !hasImage)
            {
                lacking.Add(array[i]);
                continue;
            }
            Add(sizeIndex, array[i], info, hasImage && array[i] != ' ', ascender);
        }
        Raylib.UnloadFontData(infos, array.Length);
        return lacking;
    }

    void Add(int sizeIndex, int codePoint, in GlyphInfo info, bool hasImage, int ascender)
    {
        var source = new Rectangle(0, 0, 0, 0);
        if (hasImage && info.Image.Format == PixelFormat.UncompressedGrayscale)
        {
            int w = info.Image.Width, h = info.Image.Height;
            if (!Place(w, h, out int px, out int py))
            {
                Log.WarningOnce("atlas-full", "The font atlas is full: some glyphs will not show");
                return;
            }
            var src = (byte*)info.Image.Data;
            for (int row = 0; row < h; row++)
            {
                int o = ((py + row) * AtlasWidth + px) * 2;
                for (int col = 0; col < w; col++)
                {
                    pixels[o + col * 2] = 255;
                    pixels[o + col * 2 + 1] = src[row * w + col];
                }
            }
            source = new Rectangle(px, py, w, h);
            dirty = true;
        }
        // the rasteriser measures from the top of the ascender; keep offsets from the baseline, the same for every face
        glyphs[Key(sizeIndex, codePoint)] = new Glyph(source, info.OffsetX, info.OffsetY - ascender, info.AdvanceX);
    }

    bool Place(int w, int h, out int px, out int py)
    {
        while (!packer.TryPlace(w, h, out px, out py))
        {
            if (packer.Height >= MaxAtlasHeight)
            {
                return false;
            }
            packer.GrowTo(packer.Height * 2);
            Array.Resize(ref pixels, AtlasWidth * packer.Height * 2);
        }
        return true;
    }

    void Upload()
    {
        dirty = false;
        fixed (byte* p = pixels)
        {
            if (texture.Id != 0 && textureHeight == packer.Height)
            {
                Raylib.UpdateTexture(texture, p);
                return;
            }
            if (texture.Id != 0)
            {
                Raylib.UnloadTexture(texture);
            }
            var image = new Image { Data = p, Width = AtlasWidth, Height = packer.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
            textureHeight = packer.Height;
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
    }

    /// <summary>Width of a one-line string at a size, with the advances drawing uses.</summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            w += Advance(rune.Value, fontSize);
        }
        return w;
    }

    /// <summary>
    /// Draws one line of text with its line box's top-left at <paramref name="position"/>. Glyphs not yet in
    /// the atlas are skipped this frame (their space kept) and appear once added.
    /// </summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 position, float fontSize, Raylib_cs.Color color, bool bold)
    {
        if (fontSize <= 0)
        {
            return;
        }
        int si = SizeIndex(fontSize);
        float scale = fontSize / Sizes[si];
        float baseline = position.Y + LineHeight(fontSize) * 0.5f + BaselineBelowMiddle * fontSize;
        float pen = position.X;
        bool snap = MathF.Abs(scale - 1f) < 0.02f;
        float boldOffset = MathF.Max(1f, fontSize / 22f);
        foreach (var rune in text.EnumerateRunes())
        {
            if (TryGetGlyph(rune.Value, si, out var g))
            {
                if (g.Source.Width > 0)
                {
                    float x = pen + g.OffsetX * scale;
                    float y = baseline + g.OffsetY * scale;
                    if (snap)
                    {
                        x = MathF.Round(x);
                        y = MathF.Round(y);
                    }
                    var dest = new Rectangle(x, y, g.Source.Width * scale, g.Source.Height * scale);
                    Raylib.DrawTexturePro(texture, g.Source, dest, Vector2.Zero, 0f, color);
                    if (bold)
                    {
                        dest.X += boldOffset * 0.6f;
                        Raylib.DrawTexturePro(texture, g.Source, dest, Vector2.Zero, 0f, color);
                    }
                }
                pen += g.Advance * scale;
            }
            else
            {
                pen += Advance(rune.Value, fontSize);
            }
        }
    }

    /// <summary>The fonts shipped beside the program: the Latin face first so Latin text uses its shapes.</summary>
    public static string[] ShippedFontFiles(string baseDirectory)
    {
        var dir = Path.Combine(baseDirectory, "Fonts");
        return [Path.Combine(dir, "NotoSans-Regular.ttf"), Path.Combine(dir, "DroidSansFallbackFull.ttf")];
    }

    public void Dispose()
    {
        if (texture.Id != 0)
        {
            Raylib.UnloadTexture(texture);
            texture = default;
        }
        foreach (var face in faces)
        {
            face.Dispose();
        }
        faces.Clear();
    }
}
