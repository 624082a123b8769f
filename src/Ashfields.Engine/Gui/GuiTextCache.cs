using Ashfields.Engine.UI;

namespace Ashfields.Engine.Gui;

/// <summary>
/// Keeps the layouts of last frame's GUI texts by call order: an immediate-mode GUI draws the same texts in
/// the same order frame after frame, so the n-th text of this frame usually finds its layout ready.
/// </summary>
sealed class GuiTextCache
{
    sealed class Entry
    {
        public string Text = "";
        public bool Rich;
        public ParsedText Parsed = ParsedText.PlainText("");
        public TextLayoutSettings Settings;
        public IFontMetrics? Metrics;
        public int Revision;
        public readonly TextLayout Layout = new();
    }

    readonly List<Entry> entries = [];
    int next;

    public void BeginFrame() => next = 0;

    public TextLayout Get(string text, bool rich, in TextLayoutSettings settings, IFontMetrics metrics)
    {
        if (next == entries.Count)
        {
            entries.Add(new Entry());
        }
        var e = entries[next++];
        bool sameText = e.Rich == rich && string.Equals(e.Text, text, StringComparison.Ordinal);
        if (!sameText)
        {
            e.Text = text;
            e.Rich = rich;
            e.Parsed = rich ? RichTextParser.Parse(text) : ParsedText.PlainText(text);
        }
        int revision = metrics.Revision;
        if (!sameText || e.Settings != settings || !ReferenceEquals(e.Metrics, metrics) || e.Revision != revision)
        {
            e.Settings = settings;
            e.Metrics = metrics;
            e.Revision = revision;
            e.Layout.Build(e.Parsed, settings, metrics);
        }
        return e.Layout;
    }
}
