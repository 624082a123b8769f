/*
 * Checks the text table, the switch of language, the filling of parameters and the handling of bad
 * input. NewWorld makes a World current, loads the shared five-entry table into its Localizer and
 * hands both back; warnings are then read from that world's log. Label stands for a user of the
 * service: its Refresh runs when it is enabled and again when the language changes while it is
 * enabled.
 */
using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.Localization;
using Texts = Ashfields.Engine.Localization.Localization;

namespace Ashfields.Engine.Tests.Localization;

/// <summary>A label that shows one key, as a UI text would.</summary>
public class Label : LocalizedBehaviour
{
    public string Key = "";
    public string Shown = "";
    public int Refreshes;

    protected override void Refresh()
    {
        // Counted so that a test can tell a refresh that did not happen from one that gave the
        // same text.
        Refreshes++;
        Shown = Localizer.Get(Key);
    }
}

public class LocalizationTests
{
    // the game's table: key=Chinese=English, "@@" for a shown line break, spaces kept
    const string Table = "Buy=购买=Buy\n" +
        "Use=使用=Use\r\n" +
        "Immediate Resurrection=立即复活 %d=Revive now %d\n" +
        " SEC.= 秒= SEC.\n" +
        "Story=第一行@@第二行=line one@@line two\n" +
        "\n";

    static Localizer NewWorld(out World w)
    {
        w = new World();
        w.MakeCurrent();
        var loc = Texts.Localizer;
        Assert.Equal(5, loc.LoadTable(Table));
        return loc;
    }

    [Fact]
    public void Switching_language_refreshes_enabled_components_and_not_disabled_ones()
    {
        var loc = NewWorld(out _);
        var shown = new GameObject("buy");
        // Inactive while the key is set, so that the first refresh, on activation, already finds
        // "Buy".
        shown.SetActive(false);
        var label = shown.AddComponent<Label>();
        label.Key = "Buy";
        shown.SetActive(true);
        // This object is active, so the label refreshes once before it has its key; that is the
        // single refresh counted below.
        var hidden = new GameObject("use").AddComponent<Label>();
        hidden.Key = "Use";
        hidden.GameObject.SetActive(false);
        var changes = new List<Language>();
        loc.LanguageChanged += changes.Add;
        Assert.Equal("Buy", label.Shown);

        Texts.CurrentLanguage = Language.Chinese;
        Assert.Equal("购买", label.Shown);
        Assert.Equal(2, label.Refreshes);
        Assert.Equal(1, hidden.Refreshes);
        // Setting the language already in use raises no event, which leaves one entry in changes.
        Texts.SetLanguage(Language.Chinese);
        Assert.Equal([Language.Chinese], changes);

        hidden.GameObject.SetActive(true);
        // A label that missed the switch catches up when it is enabled again.
        Assert.Equal("使用", hidden.Shown);
        // The leading space is part of both key and text, so neither may be trimmed.
        Assert.Equal(" 秒", Texts.Get(" SEC."));
        Assert.Equal("第一行@@第二行", Texts.Get("Story"));
    }

    [Fact]
    public void A_missing_key_answers_the_key_with_one_warning_per_language()
    {
        var loc = NewWorld(out var w);
        Assert.Equal("Sell", loc.Get("Sell"));
        Assert.Equal("Sell", loc.Get("Sell"));
        // Warnings are kept per language, so the same key is reported once more after the switch.
        loc.SetLanguage(Language.Chinese);
        Assert.Equal("Sell", loc.Get("Sell"));
        Assert.Equal(1, w.LogCapture.Count("No English text for key 'Sell'"));
        Assert.Equal(1, w.LogCapture.Count("No Chinese text for key 'Sell'"));
    }

    /// <summary>
    /// Text, arguments and result. Cases worth noting: %d cuts 4.7 to 4, a doubled percent sign or
    /// brace gives a single one, a hole without an argument stays visible, and a percent sign that
    /// starts no hole is plain text.
    /// </summary>
    public static TheoryData<string, object[], string> Formats => new()
    {
        { "Revive now %d", [4.7f], "Revive now 4" },
        { "{0} gold, {1:0.0} kg", [1500, 2.25], "1500 gold, 2.3 kg" },
        { "%s has %d%% of %.2f", ["Ana", 50, 0.5], "Ana has 50% of 0.50" },
        { "{{literal}} {0}", ["x"], "{literal} x" },
        { "{0} and {1}", ["one"], "one and {1}" },
        { "100% sure", [1], "100% sure" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Parameters_fill_the_holes_in_the_invariant_culture(string text, object[] args, string expected)
    {
        var loc = NewWorld(out _);
        var previous = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a result such as 2,3 would reveal formatting in the
        // current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            loc.Set(Language.English, "k", text);
            Assert.Equal(expected, loc.Get("k", args));
        }
        finally
        {
            // The culture belongs to the thread and would leak into later tests, even after a
            // failed assertion.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_broken_table_line_is_skipped_with_its_number_and_the_rest_is_kept()
    {
        var loc = NewWorld(out var w);
        int read = loc.LoadTable("Ok=好=Fine\nBroken=只有中文\nOk=好的=Fine then\nExtra=多=More=?");
        Assert.Equal(3, read);
        Assert.Contains(w.LogCapture.Entries, e => e.Message.StartsWith("Language table line 2:"));
        Assert.Equal(1, w.LogCapture.Count("key 'Ok' repeats"));
        Assert.Equal(1, w.LogCapture.Count("line 4: 1 extra field"));
        // When a key repeats, the later line wins.
        Assert.Equal("Fine then", loc.Get("Ok"));
        Assert.Equal("More", loc.Get("Extra"));
        Assert.False(loc.Has("Broken"));
        // A table for one language has two fields per line, key and text.
        Assert.Equal(1, loc.LoadLanguage(Language.Chinese, "Only=仅"));
        Assert.True(loc.TryGet("Only", Language.Chinese, out var only) && only == "仅");
    }
}
