using System.Numerics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.UI;

/// <summary>
/// A block of text in its rect: size in canvas units, one of nine alignments, "\n" line breaks, optional
/// wrapping and markup (see <see cref="RichTextParser"/>). Markup colours take the text's alpha, so fading
/// the text fades them too. Parsing and layout are cached and redone only when something they use changes.
/// </summary>
public class Text : Graphic
{
    TextLayout layout = new();
    TextLayout probe = new();
    string text = "";
    ParsedText? parsed;
    bool parsedRich;
    TextLayoutSettings laidOutWith;
    ParsedText? laidOutText;
    IFontMetrics? laidOutMetrics;
    int laidOutRevision;

    // characters given to SetChars live in a kept buffer, and their string is made only when Value is read
    char[] chars = [];
    int charCount;
    bool buffered;
    string? bufferedString;
    ParsedText? bufferedParsed;
    int charsRevision;
    int laidOutCharsRevision;

    public string Value
    {
        get => buffered ? bufferedString ??= new string(chars, 0, charCount) : text;
        set
        {
            buffered = false;
            text = value ?? "";
        }
    }

    /// <summary>
    /// Shows these characters, copied into a buffer the text keeps: a number that changes every second is
    /// formatted on the stack and shown without making a string, and laid out again in the layout's kept
    /// storage. The characters already shown change nothing. Markup in them is shown as typed.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> value)
    {
        if (buffered && value.SequenceEqual(chars.AsSpan(0, charCount)))
        {
            return;
        }
        if (chars.Length < value.Length)
        {
            chars = new char[Math.Max(value.Length, chars.Length * 2)];
        }
        // in place: runs laid out and drawn are slices of this buffer, so characters set after the frame's
        // layout show at the old places in that frame's picture (never out of bounds: the buffer only grows)
        value.CopyTo(chars);
        charCount = value.Length;
        buffered = true;
        bufferedString = null;
        charsRevision++;
        bufferedParsed ??= new ParsedText();
        bufferedParsed.Refill(chars.AsMemory(0, charCount));
    }

    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Read &lt;color&gt;, &lt;b&gt;, &lt;i&gt; and &lt;size&gt; tags (off: show them as typed).</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Break lines that are wider than the rect (off: they overflow sideways).</summary>
    public bool Wrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Shrinks the size (down to <see cref="MinSize"/>, from <see cref="MaxSize"/>) until the text fits its rect.</summary>
    public bool BestFit { get; set; }

    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;

    /// <summary>The font size the last layout used, in canvas units (differs from <see cref="FontSize"/> under best fit).</summary>
    public float UsedFontSize { get; private set; }

    /// <summary>The visible characters, without markup.</summary>
    public string PlainText => Parsed.Plain;

    ParsedText Parsed
    {
        get
        {
            if (buffered)
            {
                return bufferedParsed!;
            }
            if (parsed == null || !ReferenceEquals(parsed.Source, text) || parsedRich != RichText)
            {
                parsed = RichText ? RichTextParser.Parse(text) : ParsedText.PlainText(text);
                parsed.Source = text;
                parsedRich = RichText;
            }
            return parsed;
        }
    }

    /// <summary>Width of the text on one line at its font size, in canvas units.</summary>
    public float PreferredWidth => Measure(float.PositiveInfinity, false).X;

    /// <summary>Height of the text wrapped to its present rect width, in canvas units.</summary>
    public float PreferredHeight => PreferredHeightAt(RectTransform?.Width ?? float.PositiveInfinity);

    /// <summary>Height of the text wrapped to <paramref name="width"/> canvas units.</summary>
    public float PreferredHeightAt(float width) => Measure(width, Wrap).Y;

    Vector2 Measure(float width, bool wrap)
    {
        probe.Build(Parsed, new TextLayoutSettings(FontSize, 1f, new Vector2(width, 0), TextAnchor.UpperLeft, wrap, LineSpacing), Metrics);
        return probe.ContentSize;
    }

    IFontMetrics Metrics => World?.GetService<IFontMetrics>() ?? FallbackFontMetrics.Instance;

    /// <summary>Lays the text out for a box in pixels at <paramref name="scale"/> pixels per canvas unit, reusing the last layout when nothing changed.</summary>
    public TextLayout LayoutFor(Vector2 boxPixels, float scale)
    {
        var metrics = Metrics;
        var p = Parsed;
        var settings = new TextLayoutSettings(FontSize * scale, scale, boxPixels, Alignment, Wrap, LineSpacing);
        int revision = metrics.Revision;
        if (ReferenceEquals(p, laidOutText) && settings == laidOutWith && ReferenceEquals(metrics, laidOutMetrics) && revision == laidOutRevision
            && charsRevision == laidOutCharsRevision)
        {
            return layout;
        }
        laidOutText = p;
        laidOutCharsRevision = charsRevision;
        laidOutWith = settings;
        laidOutMetrics = metrics;
        laidOutRevision = revision;
        UsedFontSize = FontSize;
        if (BestFit && boxPixels.Y > 0)
        {
            UsedFontSize = FittingSize(p, settings, metrics, scale);
            settings = settings with { FontSize = UsedFontSize * scale };
        }
        layout.Build(p, settings, metrics);
        return layout;
    }

    /// <summary>The largest whole size between the limits whose layout fits the box.</summary>
    int FittingSize(ParsedText p, TextLayoutSettings settings, IFontMetrics metrics, float scale)
    {
        int lo = Math.Max(1, MinSize), hi = Math.Max(lo, MaxSize);
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            layout.Build(p, settings with { FontSize = mid * scale }, metrics);
            var size = layout.ContentSize;
            bool fits = size.Y <= settings.BoxSize.Y + 0.01f && (Wrap || size.X <= settings.BoxSize.X + 0.01f);
            if (fits)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }

    protected internal override void Populate(UIDrawList list, in GraphicContext context)
    {
        var box = context.ScreenRect;
        var laid = LayoutFor(box.Size, context.Scale.Y);
        list.AddText(laid, box, context.Color);
        AfterText(list, laid, box, context);
    }

    /// <summary>Extra drawing on top of the text (an input field's caret).</summary>
    internal Action<UIDrawList, TextLayout, Rect, GraphicContext>? Overlay;

    void AfterText(UIDrawList list, TextLayout laid, Rect box, in GraphicContext context) => Overlay?.Invoke(list, laid, box, context);

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // the copy shows what the original showed, as a string of its own: the buffer stays the original's
        text = Value;
        buffered = false;
        chars = [];
        charCount = 0;
        bufferedString = null;
        bufferedParsed = null;
        parsed = null;
        laidOutText = null;
        layout = new TextLayout();
        probe = new TextLayout();
        Overlay = null;
    }
}
