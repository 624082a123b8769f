using System.Numerics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.UI;

/// <summary>What shapes a text block: everything but the colours, which are applied when drawn.</summary>
public readonly record struct TextLayoutSettings(
    float FontSize,
    float ScaleFactor,
    Vector2 BoxSize,
    TextAnchor Alignment,
    bool Wrap,
    float LineSpacing);

/// <summary>A run laid out relative to the top-left corner of its text box, in pixels; its characters are a slice of the laid-out text.</summary>
public readonly record struct LaidOutRun(ReadOnlyMemory<char> Chars, Vector2 Offset, float FontSize, Color? Color, bool Bold, bool Italic)
{
    /// <summary>The run's characters as a string (made when asked, unless the run is a whole string).</summary>
    public string Text => Chars.ToString();
}

/// <summary>
/// Breaks styled text into lines (at "\n", and at spaces or between CJK characters when wrapping) and places
/// each style run on its line. Keeps its buffers between layouts; a text component owns one and lays out
/// again only when the text, its box or its settings change.
/// </summary>
public sealed class TextLayout
{
    readonly List<LaidOutRun> runs = [];
    readonly List<(int Start, int End, float Width, float Height)> lines = [];
    float[] advances = [];
    float[] sizes = [];
    ReadOnlyMemory<char> current;

    public IReadOnlyList<LaidOutRun> Runs => runs;
    public int LineCount => lines.Count;

    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>Top-left of a caret after the last character, relative to the box, and its height.</summary>
    public Vector2 EndCaret { get; private set; }
    public float EndCaretHeight { get; private set; }

    public void Build(ParsedText text, in TextLayoutSettings settings, IFontMetrics metrics)
    {
        runs.Clear();
        lines.Clear();
        current = text.Chars;
        Measure(text, settings, metrics);
        BreakLines(current.Span, settings);
        Place(text, settings, metrics);
    }

    /// <summary>Per character: pixel size and advance. The low half of a surrogate pair advances nothing.</summary>
    void Measure(ParsedText text, in TextLayoutSettings settings, IFontMetrics metrics)
    {
        var s = text.Chars.Span;
        if (advances.Length < s.Length)
        {
            advances = new float[Math.Max(s.Length, advances.Length * 2)];
            sizes = new float[advances.Length];
        }
        // by index: the spans are a list behind an interface, whose enumerator would be boxed on every layout
        var spans = text.Spans;
        for (int n = 0; n < spans.Count; n++)
        {
            var span = spans[n];
            float size = span.Size is { } tagged ? tagged * settings.ScaleFactor : settings.FontSize;
            for (int i = span.Start; i < span.Start + span.Length; i++)
            {
                sizes[i] = size;
                char c = s[i];
                if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(s[i - 1]))
                {
                    advances[i] = 0;
                }
                else if (c == '\n')
                {
                    advances[i] = 0;
                }
                else
                {
                    int cp = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(c, s[i + 1]) : c;
                    advances[i] = metrics.Advance(cp, size);
                }
            }
        }
    }

    void BreakLines(ReadOnlySpan<char> s, in TextLayoutSettings settings)
    {
        float limit = settings.Wrap ? settings.BoxSize.X : float.PositiveInfinity;
        int lineStart = 0;
        float width = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\n')
            {
                AddLine(lineStart, i);
                lineStart = i + 1;
                width = 0;
                continue;
            }
            width += advances[i];
            if (width <= limit + 0.01f || i == lineStart || s[i] == ' ')
            {
                continue;
            }
            int at = LastBreak(s, lineStart, i);
            int end = at > lineStart ? at : i;
            AddLine(lineStart, end);
            lineStart = end;
            while (lineStart < s.Length && s[lineStart] == ' ')
            {
                lineStart++;
            }
            width = 0;
            for (int k = lineStart; k <= i; k++)
            {
                width += advances[k];
            }
        }
        AddLine(lineStart, s.Length);
    }

    /// <summary>The last place in (start, upTo] where a line may end: after a space, or beside a CJK character.</summary>
    static int LastBreak(ReadOnlySpan<char> s, int start, int upTo)
    {
        for (int j = upTo; j > start; j--)
        {
            if (char.IsLowSurrogate(s[j]))
            {
                continue;
            }
            if (s[j - 1] == ' ' || FallbackFontMetrics.IsWide(s[j]) || FallbackFontMetrics.IsWide(s[j - 1]))
            {
                return j;
            }
        }
        return -1;
    }

    /// <summary>Records a line; its width leaves out trailing spaces so alignment ignores them.</summary>
    void AddLine(int start, int end)
    {
        int visible = end;
        var s = current.Span;
        while (visible > start && s[visible - 1] == ' ')
        {
            visible--;
        }
        float w = 0;
        for (int i = start; i < visible; i++)
        {
            w += advances[i];
        }
        lines.Add((start, end, w, 0));
    }

    /// <summary>Where content starts in a box; a box without limit (measuring) starts it at 0.</summary>
    static float AlignedOffset(float box, float content, float fraction) =>
        fraction == 0 || float.IsInfinity(box) ? 0 : (box - content) * fraction;

    void Place(ParsedText text, in TextLayoutSettings settings, IFontMetrics metrics)
    {
        var s = text.Chars;
        float total = 0, widest = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float size = settings.FontSize;
            for (int i = line.Start; i < line.End; i++)
            {
                size = i == line.Start ? sizes[i] : MathF.Max(size, sizes[i]);
            }
            float h = metrics.LineHeight(size) * settings.LineSpacing;
            lines[l] = line with { Height = h };
            total += h;
            widest = MathF.Max(widest, line.Width);
        }
        ContentSize = new Vector2(widest, total);
        float y = AlignedOffset(settings.BoxSize.Y, total, settings.Alignment.Vertical());
        float h0 = settings.Alignment.Horizontal();
        int spanIndex = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float x = AlignedOffset(settings.BoxSize.X, line.Width, h0);
            int i = line.Start;
            while (i < line.End)
            {
                while (spanIndex < text.Spans.Count && text.Spans[spanIndex].Start + text.Spans[spanIndex].Length <= i)
                {
                    spanIndex++;
                }
                var span = text.Spans[spanIndex];
                int end = Math.Min(line.End, span.Start + span.Length);
                float w = 0;
                for (int k = i; k < end; k++)
                {
                    w += advances[k];
                }
                float runHeight = metrics.LineHeight(sizes[i]) * settings.LineSpacing;
                if (w > 0)
                {
                    runs.Add(new LaidOutRun(s[i..end], new Vector2(x, y + line.Height - runHeight), sizes[i], span.Color, span.Bold, span.Italic));
                }
                x += w;
                i = end;
            }
            if (l == lines.Count - 1)
            {
                EndCaret = new Vector2(x, y);
                EndCaretHeight = line.Height;
            }
            y += line.Height;
        }
    }
}
