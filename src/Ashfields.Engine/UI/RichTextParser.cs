using System.Globalization;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.UI;

/// <summary>A stretch of visible text in one style. A null colour or size means the text component's own.</summary>
public readonly record struct TextSpan(int Start, int Length, Color? Color, float? Size, bool Bold, bool Italic);

/// <summary>Visible characters with the styles that cover them, in order and without gaps.</summary>
public sealed class ParsedText
{
    string? plain;

    public ParsedText(string plain, IReadOnlyList<TextSpan> spans)
    {
        this.plain = plain;
        Chars = plain.AsMemory();
        Spans = spans;
    }

    /// <summary>Plain characters held in a buffer the owner keeps and refills (see <see cref="Refill"/>), one span over them all.</summary>
    internal ParsedText() => Spans = keptSpan;

    readonly List<TextSpan> keptSpan = [];

    /// <summary>The visible characters; a text over a kept buffer makes its string only when asked.</summary>
    public string Plain => plain ??= Chars.ToString();

    /// <summary>The visible characters, without making a string.</summary>
    public ReadOnlyMemory<char> Chars { get; private set; }

    public IReadOnlyList<TextSpan> Spans { get; }

    /// <summary>Points a text made over a kept buffer at its new characters, all in the text's own style.</summary>
    internal void Refill(ReadOnlyMemory<char> chars)
    {
        Chars = chars;
        plain = null;
        keptSpan.Clear();
        if (chars.Length > 0)
        {
            keptSpan.Add(new TextSpan(0, chars.Length, null, null, false, false));
        }
    }

    /// <summary>The text this was parsed from, so a component can tell when to parse again.</summary>
    internal string? Source { get; set; }

    public static ParsedText PlainText(string text) =>
        new(text, text.Length == 0 ? [] : [new TextSpan(0, text.Length, null, null, false, false)]);
}

/// <summary>
/// Reads the markup texts may carry: &lt;color=#RRGGBB&gt; (or #RGB, #RRGGBBAA, a colour name, quoted or
/// not) ... &lt;/color&gt;, &lt;b&gt;, &lt;i&gt; and &lt;size=n&gt;. A tag that does not parse, is unknown, or has
/// no partner in proper nesting stays in the text as typed; parsing never fails.
/// </summary>
public static class RichTextParser
{
    enum TagKind
    {
        Color,
        Size,
        Bold,
        Italic,
    }

    readonly record struct Tag(int Start, int End, TagKind Kind, bool Closing, Color Color, float Size);

    public static ParsedText Parse(string source)
    {
        if (source.IndexOf('<') < 0)
        {
            return ParsedText.PlainText(source);
        }
        var tags = FindTags(source);
        var matched = MatchPairs(tags);
        return Build(source, tags, matched);
    }

    static List<Tag> FindTags(string s)
    {
        var tags = new List<Tag>();
        int i = 0;
        while ((i = s.IndexOf('<', i)) >= 0)
        {
            int close = s.IndexOf('>', i + 1);
            if (close < 0)
            {
                break;
            }
            int nextOpen = s.IndexOf('<', i + 1);
            if (nextOpen >= 0 && nextOpen < close)
            {
                i = nextOpen;
                continue;
            }
            if (TryReadTag(s.AsSpan(i + 1, close - i - 1), out var kind, out bool closing, out var color, out float size))
            {
                tags.Add(new Tag(i, close + 1, kind, closing, color, size));
                i = close + 1;
            }
            else
            {
                i++;
            }
        }
        return tags;
    }

    static bool TryReadTag(ReadOnlySpan<char> inner, out TagKind kind, out bool closing, out Color color, out float size)
    {
        kind = default;
        color = Color.White;
        size = 0;
        closing = inner.Length > 0 && inner[0] == '/';
        if (closing)
        {
            inner = inner[1..];
        }
        int eq = inner.IndexOf('=');
        var name = (eq < 0 ? inner : inner[..eq]).Trim();
        var value = eq < 0 ? [] : Unquote(inner[(eq + 1)..].Trim());
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Bold;
            return eq < 0;
        }
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Italic;
            return eq < 0;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Color;
            return closing ? eq < 0 : eq >= 0 && Color.TryParse(value.ToString(), out color);
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Size;
            return closing
                ? eq < 0
                : eq >= 0 && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && float.IsFinite(size);
        }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '\'' || v[0] == '"') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>
    /// Pairs each closing tag with the nearest open tag of its kind; open tags skipped over that way stay
    /// unpaired, so the pairs always nest properly.
    /// </summary>
    static bool[] MatchPairs(List<Tag> tags)
    {
        var matched = new bool[tags.Count];
        var open = new List<int>();
        for (int t = 0; t < tags.Count; t++)
        {
            if (!tags[t].Closing)
            {
                open.Add(t);
                continue;
            }
            int at = open.FindLastIndex(o => tags[o].Kind == tags[t].Kind);
            if (at >= 0)
            {
                matched[open[at]] = true;
                matched[t] = true;
                open.RemoveRange(at, open.Count - at);
            }
        }
        return matched;
    }

    static ParsedText Build(string s, List<Tag> tags, bool[] matched)
    {
        var plain = new System.Text.StringBuilder(s.Length);
        var spans = new List<TextSpan>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        int spanStart = 0;

        void CloseSpan()
        {
            if (plain.Length > spanStart)
            {
                spans.Add(new TextSpan(spanStart, plain.Length - spanStart, colors.Count > 0 ? colors.Peek() : null,
                    sizes.Count > 0 ? sizes.Peek() : null, bold > 0, italic > 0));
            }
            spanStart = plain.Length;
        }

        int pos = 0;
        for (int t = 0; t < tags.Count; t++)
        {
            var tag = tags[t];
            plain.Append(s, pos, tag.Start - pos);
            pos = tag.End;
            if (!matched[t])
            {
                plain.Append(s, tag.Start, tag.End - tag.Start);
                continue;
            }
            CloseSpan();
            switch (tag.Kind)
            {
                case TagKind.Color when tag.Closing:
                    colors.Pop();
                    break;
                case TagKind.Color:
                    colors.Push(tag.Color);
                    break;
                case TagKind.Size when tag.Closing:
                    sizes.Pop();
                    break;
                case TagKind.Size:
                    sizes.Push(tag.Size);
                    break;
                case TagKind.Bold:
                    bold += tag.Closing ? -1 : 1;
                    break;
                default:
                    italic += tag.Closing ? -1 : 1;
                    break;
            }
        }
        plain.Append(s, pos, s.Length - pos);
        CloseSpan();
        return new ParsedText(plain.ToString(), spans);
    }
}
