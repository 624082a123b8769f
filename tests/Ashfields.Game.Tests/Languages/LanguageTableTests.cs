/*
 * Covers how the language table is parsed from lines of the form key=Chinese=English and how it
 * answers for missing keys and unknown languages. Parsing reports broken lines as warnings in the
 * current world's log, so every parse runs inside a rig. Read serves the parsing tests by
 * returning the table with its warnings; the others use their own rig, one of them with a
 * preference store to see what is saved.
 */
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Shell.Localization;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Languages;

public class LanguageTableTests
{
    /// <summary>
    /// The warnings are copied to an array before the rig is disposed on return; the table is used
    /// after that.
    /// </summary>
    static (LocalizationManager table, string[] warnings) Read(string text)
    {
        using var rig = new WorldRig();
        var table = rig.Do(() => LocalizationManager.Parse(text, "test table"));
        var warnings = rig.World.LogCapture.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        return (table, warnings);
    }

    /// <summary>
    /// A line with two parts or none is skipped with a warning. A fourth part is dropped with a
    /// warning and the key stays, a repeated key takes the later texts, and "a==" is a whole line
    /// with two empty texts, so it gives no warning.
    /// </summary>
    [Theory]
    [InlineData("a=甲=A\r\nb=乙=B\r\n", "a", "甲", "A", 0)]
    [InlineData("a=甲=A\nb=乙=B\n\n", "b", "乙", "B", 0)]
    [InlineData("a=甲=A\nb=乙=B", "b", "乙", "B", 0)]
    [InlineData("a=甲=A\nshort=只有\nb=乙=B", "b", "乙", "B", 1)]
    [InlineData("a=甲=A\nnothing\nb=乙=B", "a", "甲", "A", 1)]
    [InlineData("a=甲=A\na=新=New\n", "a", "新", "New", 1)]
    [InlineData("a=甲=A=extra\n", "a", "甲", "A", 1)]
    [InlineData("a==\n", "a", "", "", 0)]
    public void A_table_reads_its_lines_and_warns_about_the_broken_ones(string text, string key, string zh, string en, int warningCount)
    {
        var (table, warnings) = Read(text);
        Assert.True(table.TryGetBoth(key, out var readZh, out var readEn));
        Assert.Equal((zh, en), (readZh, readEn));
        Assert.Equal(warningCount, warnings.Length);
        Assert.DoesNotContain(table.Keys, k => k.EndsWith('\r') || k.Length == 0);
    }

    [Fact]
    public void A_table_with_crlf_ends_a_repeated_key_and_a_short_line_loads_the_rest_with_warnings_naming_the_lines()
    {
        var (table, warnings) = Read("menu.quit=退出=Quit\r\nmenu.back=返回=Back\r\nbroken=坏\r\nmenu.quit=离开=Leave\r\n");
        // Four lines leave two keys: the short line is dropped and the second menu.quit replaces
        // the first.
        Assert.Equal(2, table.Count);
        Assert.True(table.TryGetBoth("menu.quit", out var zh, out var en));
        Assert.Equal(("离开", "Leave"), (zh, en));
        // Collection demands exactly two warnings in this order.
        Assert.Collection(warnings,
            w => Assert.Contains("test table line 3", w),
            w => Assert.Matches("test table line 4: key 'menu.quit' repeats line 1", w));
    }

    [Fact]
    public void An_unknown_key_shows_itself_and_a_known_one_breaks_its_lines_at_the_double_at()
    {
        using var rig = new WorldRig();
        rig.Do(() =>
        {
            var table = LocalizationManager.Parse("two=一@@二=one@@two\n");
            // GetValue reports a missing key as null, while Text falls back to the key itself, so
            // a gap in the table is visible on screen.
            Assert.Null(table.GetValue("missing"));
            Assert.Equal("missing", table.Text("missing"));
            // A newly parsed table answers in Chinese until setLang is called.
            Assert.Equal("一\n二", table.Text("two"));
            table.setLang(LocalizationManager.english);
            Assert.Equal("one\ntwo", table.Text("two"));
            Assert.Equal("", table.Text(null!));
        });
    }

    [Theory]
    [InlineData("en", "en", "en")]
    [InlineData("zh", "zh", "zh")]
    [InlineData("fr", "zh", "zh")]
    [InlineData("", "zh", "zh")]
    public void Setting_the_language_stores_it_and_an_unknown_one_keeps_the_language_in_force(string asked, string language, string stored)
    {
        using var rig = new WorldRig();
        var prefs = new MemoryPreferenceStore();
        rig.World.SetService<IPreferenceStore>(prefs);
        rig.Do(() =>
        {
            var table = LocalizationManager.Parse("k=中=En\n");
            int revision = table.Revision;
            table.setLang(asked);
            Assert.Equal(language, table.language);
            // The store receives the language in force, not the one asked for: "fr" is saved as
            // "zh".
            Assert.Equal(stored, prefs.GetString("lang"));
            // Revision rises by one only on a real change. The table starts in "zh", so asking for
            // "zh" leaves it as it was.
            Assert.Equal(language == "en" ? revision + 1 : revision, table.Revision);
        });
    }
}
