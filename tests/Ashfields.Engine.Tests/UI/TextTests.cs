using System.Numerics;
using System.Text;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Tests.UI;

public class TextTests
{
    /// <summary>Spans as "text" with their style in brackets: colour as hex, size, b and i.</summary>
    static string Describe(ParsedText p)
    {
        var sb = new StringBuilder();
        foreach (var s in p.Spans)
        {
            if (sb.Length > 0)
            {
                sb.Append(" | ");
            }
            sb.Append(p.Plain, s.Start, s.Length);
            var style = new List<string>();
            if (s.Color is { } c)
            {
                var (r, g, b, a) = c.ToBytes();
                style.Add(a == 255 ? $"#{r:X2}{g:X2}{b:X2}" : $"#{r:X2}{g:X2}{b:X2}{a:X2}");
            }
            if (s.Size is { } size)
            {
                style.Add($"size {size}");
            }
            if (s.Bold)
            {
                style.Add("b");
            }
            if (s.Italic)
            {
                style.Add("i");
            }
            if (style.Count > 0)
            {
                sb.Append(" [").Append(string.Join(", ", style)).Append(']');
            }
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<color=#FF0000>b</color>c", "a | b [#FF0000] | c")]
    [InlineData("<color=red>a<color=#00FF00>b</color>c</color>", "a [#FF0000] | b [#00FF00] | c [#FF0000]")]
    [InlineData("Ann <color='#FF9900'>axe</color> Bob", "Ann  | axe [#FF9900] |  Bob")]
    [InlineData("<color=yellow>Bob : </color>hi", "Bob :  [#FFEB04] | hi")]
    [InlineData("<color=#0F08>x</color>", "<color=#0F08>x</color>")]
    [InlineData("<color=#00FF0080>x</color>", "x [#00FF0080]")]
    [InlineData("<b>bold <i>both</i></b> <size=20>big</size>", "bold  [b] | both [b, i] |   | big [size 20]")]
    [InlineData("<u>under</u>", "<u>under</u>")]
    [InlineData("<color=red>never closed", "<color=red>never closed")]
    [InlineData("stray</color> close", "stray</color> close")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("1 <3 <", "1 <3 <")]
    [InlineData("<<b>x</b>", "< | x [b]")]
    [InlineData("<color=red>a<b>b</color>", "a<b>b [#FF0000]")]
    [InlineData("<b><color=red>x</b></color>", "<color=red>x [b] | </color>")]
    [InlineData("", "")]
    public void Markup_parses_to_styled_spans_and_anything_malformed_stays_literal(string source, string expected)
    {
        Assert.Equal(expected, Describe(RichTextParser.Parse(source)));
    }

    static TextLayout Lay(string text, float width, TextAnchor alignment = TextAnchor.UpperLeft, bool wrap = true, float height = 100, float spacing = 1f)
    {
        var layout = new TextLayout();
        layout.Build(RichTextParser.Parse(text), new TextLayoutSettings(10, 1, new Vector2(width, height), alignment, wrap, spacing), FallbackFontMetrics.Instance);
        return layout;
    }

    static string Lines(TextLayout layout) =>
        string.Join("/", layout.Runs.GroupBy(r => r.Offset.Y).Select(g => string.Concat(g.Select(r => r.Text)).TrimEnd()));

    // Latin glyphs are 5.5 px wide and CJK glyphs 10 px at size 10
    [Theory]
    [InlineData("hello world", 40, true, "hello/world")]
    [InlineData("hello world", 40, false, "hello world")]
    [InlineData("one\ntwo", 500, true, "one/two")]
    [InlineData("abcdefghij", 30, true, "abcde/fghij")]
    [InlineData("生存到黎明", 25, true, "生存/到黎/明")]
    [InlineData("Go 前进吧", 45, true, "Go 前进/吧")]
    public void Lines_break_at_newlines_spaces_and_between_cjk_characters(string text, float width, bool wrap, string expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width, wrap: wrap)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 39, 44)]
    [InlineData(TextAnchor.LowerRight, 78, 88)]
    public void Alignment_places_the_block_in_its_box(TextAnchor alignment, float x, float y)
    {
        var layout = Lay("abcd", 100, alignment); // 22 px wide, 12 px high
        Assert.Equal(new Vector2(x, y), layout.Runs[0].Offset);
    }

    [Fact]
    public void Line_spacing_and_tagged_sizes_set_the_line_heights()
    {
        Assert.Equal(new Vector2(0, 18), Lay("a\nb", 100, spacing: 1.5f).Runs[1].Offset);
        var mixed = Lay("a<size=20>B</size>\nc", 100);
        Assert.Equal(24, mixed.Runs[2].Offset.Y); // the first line is as tall as its largest size
        Assert.Equal(12, mixed.Runs[0].Offset.Y); // smaller runs sit on the line's bottom
    }

    [Fact]
    public void A_text_component_draws_positioned_runs_with_its_colour_and_markup_colours_fade_with_it()
    {
        var f = new UIFixture(1920, 1080, CanvasScaleMode.ScaleWithScreenSize);
        var label = f.Box("label", f.Canvas, 100, 100, 200, 50).GameObject.AddComponent<Text>();
        label.Value = "kill <color=#FF9900>axe</color>";
        label.FontSize = 10;
        label.Color = new Color(1, 1, 1, 0.5f);
        f.Frame();
        var cmd = Assert.Single(f.UI.DrawList.Commands.ToArray());
        Assert.Equal(UIDrawKind.Text, cmd.Kind);
        var runs = f.UI.DrawList.TextRuns.Slice(cmd.First, cmd.Count).ToArray();
        Assert.Equal(["kill ", "axe"], runs.Select(r => r.Text));
        Assert.Equal(new Vector2(150, 150), runs[0].Position); // canvas scale 1.5
        Assert.Equal(15, runs[0].FontSize);
        Assert.Equal(150 + 5 * 0.55f * 15, runs[1].Position.X, 3);
        Assert.Equal(0.5f, runs[0].Color.A);
        Assert.Equal(Color.FromBytes(0xFF, 0x99, 0x00) with { A = 0.5f }, runs[1].Color);
        Assert.Equal("kill axe", label.PlainText);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_preferred_sizes_measure_the_text()
    {
        var f = new UIFixture();
        var label = f.Box("label", f.Canvas, 0, 0, 110, 30).GameObject.AddComponent<Text>();
        label.Value = "abcdefghij";
        label.Wrap = false;
        label.BestFit = true;
        label.MinSize = 5;
        label.MaxSize = 40;
        f.Frame();
        Assert.Equal(20, label.UsedFontSize); // 10 glyphs of 0.55 x 20 = 110 px
        label.FontSize = 10;
        Assert.Equal(55, label.PreferredWidth, 3);
        Assert.Equal(12, label.PreferredHeight, 3);
    }

    /// <summary>Metrics whose glyph width can change later, as a backend's does when a glyph loads late.</summary>
    sealed class LateMetrics : IFontMetrics
    {
        public float Width = 5;
        public int Revision { get; set; }

        public float Advance(int codePoint, float fontSize) => Width;

        public float LineHeight(float fontSize) => fontSize;
    }

    [Fact]
    public void Text_is_laid_out_again_when_the_font_metrics_revise_themselves()
    {
        var f = new UIFixture();
        var metrics = new LateMetrics();
        f.World.SetService<IFontMetrics>(metrics);
        var label = f.Box("label", f.Canvas, 0, 0, 200, 50).GameObject.AddComponent<Text>();
        label.Value = "ab";
        label.Alignment = TextAnchor.UpperRight;
        f.Frame();
        Assert.Equal(190, f.UI.DrawList.TextRuns[0].Position.X);
        metrics.Width = 8;
        f.Frame();
        Assert.Equal(190, f.UI.DrawList.TextRuns[0].Position.X); // same revision: the cached layout stands
        metrics.Revision++;
        f.Frame();
        Assert.Equal(184, f.UI.DrawList.TextRuns[0].Position.X);
    }

    [Fact]
    public void Characters_given_to_the_kept_buffer_are_drawn_laid_out_again_when_they_change_and_read_back_as_the_value()
    {
        var f = new UIFixture();
        var label = f.Box("label", f.Canvas, 0, 0, 200, 50).GameObject.AddComponent<Text>();
        label.Alignment = TextAnchor.UpperRight;
        label.FontSize = 10;
        label.SetChars("12");
        f.Frame();
        Assert.Equal(("12", 200 - 2 * 5.5f), (f.UI.DrawList.TextRuns[0].Text, f.UI.DrawList.TextRuns[0].Position.X));

        label.SetChars("123");
        f.Frame();
        Assert.Equal(("123", 200 - 3 * 5.5f), (f.UI.DrawList.TextRuns[0].Text, f.UI.DrawList.TextRuns[0].Position.X));
        Assert.Equal(("123", "123"), (label.Value, label.PlainText));

        label.SetChars("<b>4</b>"); // a number's buffer reads no markup
        f.Frame();
        Assert.Equal("<b>4</b>", f.UI.DrawList.TextRuns[0].Text);

        label.Value = "<b>5</b>";
        f.Frame();
        Assert.Equal(("5", true), (f.UI.DrawList.TextRuns[0].Text, f.UI.DrawList.TextRuns[0].Bold));
        label.SetChars("6");
        f.Frame();
        Assert.Equal("6", f.UI.DrawList.TextRuns[0].Text);
    }

    [Fact]
    public void A_number_shown_through_the_buffer_changes_every_frame_without_allocating()
    {
        var f = new UIFixture();
        var label = f.Box("label", f.Canvas, 0, 0, 200, 50).GameObject.AddComponent<Text>();
        void Show(int n)
        {
            Span<char> digits = stackalloc char[11];
            n.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
            label.SetChars(digits[..written]);
            f.Frame();
        }
        for (int n = 100; n < 200; n++)
        {
            Show(n); // the buffers grow to three digits once
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 200; n < 800; n++)
        {
            Show(n);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("799", f.UI.DrawList.TextRuns[0].Text);
    }

    [Fact]
    public void A_copy_of_a_text_shown_through_the_buffer_keeps_its_own_characters()
    {
        var f = new UIFixture();
        var template = GameObject.CreateTemplate("label");
        template.AddComponent<RectTransform>();
        var original = template.AddComponent<Text>();
        original.SetChars("7");

        var copy = f.World.Instantiate(template, parent: f.Canvas.Transform).GetComponent<Text>()!;
        original.SetChars("8");

        Assert.Equal(("7", "8"), (copy.Value, original.Value));
    }
}
