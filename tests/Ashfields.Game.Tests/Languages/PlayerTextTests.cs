/*
 * Reads the game's C# sources and its shipped language table from the repository and holds them
 * against each other. Two tests look for shown words that bypass the table, one by a regular
 * expression per line and one through ShownLiterals, which parses the syntax. Others check that
 * the table loads without warnings and holds the keys used in code. FindRoot supplies the folder
 * for all file reading, so the tests need the source tree around their output folder.
 */
using System.Text.RegularExpressions;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Shell.Localization;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Languages;

/// <summary>The shipped language table against the code that shows its texts.</summary>
public partial class PlayerTextTests
{
    /// <summary>
    /// Found once, when the class is first used. If the search throws, every test that needs this
    /// class fails with it.
    /// </summary>
    static readonly string Root = FindRoot();

    static string FindRoot()
    {
        // Climbs from the test output folder until a folder holds the solution file; the parent of
        // a drive's root is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ashfields.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The code of the game and of its program: what a player can be shown.</summary>
    static IEnumerable<(string file, int line, string text)> GameCode()
    {
        foreach (var project in new[] { "src/Ashfields.Game", "src/Ashfields" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, project), "*.cs", SearchOption.AllDirectories))
            {
                // Forward slashes on every platform let the /bin/ and /obj/ checks below match and
                // keep reported paths alike.
                var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
                if (relative.Contains("/bin/") || relative.Contains("/obj/"))
                {
                    continue;
                }
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                {
                    yield return (relative, i + 1, lines[i]);
                }
            }
        }
    }

    /// <summary>
    /// Matches a double-quoted text holding at least one character from U+3000 to U+303F or U+4E00
    /// to U+9FFF. The \\. branches step over escaped characters, so an escaped quote does not end
    /// the literal.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*[\\u3000-\\u303f\\u4e00-\\u9fff](?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex ChineseLiteral();

    /// <summary>
    /// Group 1 is the key. As [^"]* cannot cross a quote, only the first quoted text after the
    /// parenthesis is considered, and it must have a dot: LabelKey(page, "menu.back") gives
    /// menu.back, while a call whose first literal is an object name gives nothing.
    /// </summary>
    [GeneratedRegex("(?:LabelKey|TextButton|Localized|Header|\\.Text|Field)\\([^\"]*\"([a-z_]+(?:\\.[a-z_]+)+)\"")]
    private static partial Regex KeyUse();

    /// <summary>
    /// Parses inside a rig so that its log can be read afterwards; every entry that is not Info
    /// counts as a warning.
    /// </summary>
    static LocalizationManager Shipped(out string[] warnings)
    {
        using var rig = new WorldRig();
        var text = File.ReadAllText(Path.Combine(Root, "src/Ashfields.Game/content", LocalizationManager.ResourcePath + ".txt"));
        var table = rig.Do(() => LocalizationManager.Parse(text, LocalizationManager.ResourcePath));
        warnings = [.. rig.World.LogCapture.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message)];
        return table;
    }

    /// <summary>
    /// The filter works on whole lines: one that starts as a comment or contains "Log." is passed
    /// over with everything on it.
    /// </summary>
    [Fact]
    public void No_player_facing_chinese_literal_is_left_in_the_code_outside_the_table()
    {
        // log lines keep the words the game has always written; everything shown comes from the table
        var left = GameCode()
            .Where(l => !l.text.TrimStart().StartsWith("//", StringComparison.Ordinal) && !l.text.Contains("Log.", StringComparison.Ordinal))
            .Where(l => ChineseLiteral().IsMatch(l.text))
            .Select(l => $"{l.file}:{l.line}: {l.text.Trim()}")
            .ToList();
        Assert.True(left.Count == 0, "Texts to move into the language table:\n" + string.Join("\n", left));
    }

    /// <summary>The C# files under <paramref name="folders"/>, each with its path from the repository root.</summary>
    static IEnumerable<(string file, string text)> Sources(params string[] folders)
    {
        foreach (var folder in folders)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, folder), "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
                if (!relative.Contains("/bin/") && !relative.Contains("/obj/"))
                {
                    yield return (relative, File.ReadAllText(file));
                }
            }
        }
    }

    /// <summary>A listing that knows the methods of the game and of the UI toolkits it builds with.</summary>
    static ShownLiterals Listing()
    {
        // All declarations are learned before any call is read, because a call is judged by the
        // parameter names of its method, which may be declared in another file.
        var listing = new ShownLiterals();
        foreach (var (_, text) in Sources("src/Ashfields.Game", "src/Ashfields", "src/Ashfields.Engine/UI", "src/Ashfields.Engine/Gui"))
        {
            listing.Declare(text);
        }
        return listing;
    }

    [Fact]
    public void No_written_out_word_reaches_the_player_outside_the_table()
    {
        var listing = Listing();
        // The engine's UI folders are declared in the listing but not searched; only the game and
        // its program are.
        var left = Sources("src/Ashfields.Game", "src/Ashfields")
            .SelectMany(f => listing.In(f.text).Select(l => $"{f.file}:{l.line}: \"{l.text}\""))
            .ToList();
        Assert.True(left.Count == 0, "Shown texts to move into the language table:\n" + string.Join("\n", left));
    }

    /// <summary>
    /// A null means that nothing may be listed. An interpolation keeps only its fixed parts, so
    /// "Longest survival {n} s" leaves two spaces where the number stood, and "+" is ignored
    /// because it has no letter.
    /// </summary>
    [Theory]
    [InlineData("UiKit.Label(page, \"Title\", \"ASHFIELDS\", 46, a);", "ASHFIELDS")]
    [InlineData("ActiveText = \"Get in \" + Car.CarName;", "Get in ")]
    [InlineData("label.Value = ok ? \"Ready\" : Text(\"hud.wait\");", "Ready")]
    [InlineData("RecordText.Value = $\"Longest survival {n} s\";", "Longest survival  s")]
    [InlineData("Gui.Label(rect, \"Press F\", style);", "Press F")]
    [InlineData("UiKit.Button(p, \"Row\", \"\", \"Sub line\", a, b, c);", "Sub line")]
    [InlineData("UiKit.Label(p, \"Name\", \"\", 18, a);", null)]
    [InlineData("UiKit.Label(p, \"Gold\", \"+\" + gold, 18, a);", null)]
    [InlineData("label.Value = table.Text(\"menu.single\");", null)]
    [InlineData("Log.Info(\"Character created \" + name);", null)]
    [InlineData("var go = new GameObject(\"Header\");", null)]
    [InlineData("label.Value = \"menu.back\";", null)]
    [InlineData("Panel(page, \"Crafting\", size);", "Crafting")]
    [InlineData("UiKit.Fill(canvas, \"Pages\");", null)]
    public void The_listing_finds_shown_words_and_leaves_names_keys_and_log_lines(string line, string? found)
    {
        // The line becomes the body of a method in a class with its own Panel, so the plain Panel
        // call is matched to this overload, whose second parameter is called title.
        var code = "class C { void M() { " + line + " } static void Panel(GameObject page, string title, Vector2 size) { } }";
        var listing = Listing();
        // Without this step, the listing would not know class C or its Panel method.
        listing.Declare(code);
        var listed = listing.In(code).Select(l => l.text).ToList();
        Assert.Equal(found == null ? [] : [found], listed);
    }

    [Fact]
    public void The_shipped_table_loads_cleanly_with_both_texts_of_every_key()
    {
        var table = Shipped(out var warnings);
        Assert.Empty(warnings);
        foreach (var key in table.Keys)
        {
            Assert.True(table.TryGetBoth(key, out var zh, out var en));
            // An entry such as "a==" parses without a warning, so empty texts have to be looked
            // for separately.
            Assert.False(string.IsNullOrWhiteSpace(zh), $"'{key}' has no Chinese text");
            Assert.False(string.IsNullOrWhiteSpace(en), $"'{key}' has no English text");
        }
        // the design gives this one only in Chinese
        Assert.True(table.TryGetBoth("level.locked", out _, out var locked));
        Assert.Equal("This level is not unlocked yet!", locked);
    }

    [Fact]
    public void Every_key_the_code_shows_is_in_the_table()
    {
        var table = Shipped(out _);
        var keys = new HashSet<string>(table.Keys);
        // Covers the keys that KeyUse recognises in a single line; each missing one is listed with
        // its file and line.
        var missing = GameCode()
            .SelectMany(l => KeyUse().Matches(l.text).Select(m => (l.file, l.line, key: m.Groups[1].Value)))
            .Where(u => !keys.Contains(u.key))
            .Select(u => $"{u.file}:{u.line}: {u.key}")
            .ToList();
        Assert.True(missing.Count == 0, "Keys missing from the table:\n" + string.Join("\n", missing));
    }
}
