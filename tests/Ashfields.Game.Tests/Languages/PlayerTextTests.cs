using System.Text.RegularExpressions;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Shell.Localization;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Languages;

/// <summary>The shipped language table against the code that shows its texts.</summary>
public partial class PlayerTextTests
{
    static readonly string Root = FindRoot();

    static string FindRoot()
    {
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

    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*[\\u3000-\\u303f\\u4e00-\\u9fff](?:[^\"\\\\]|\\\\.)*\"")]
    private static partial Regex ChineseLiteral();

    [GeneratedRegex("(?:LabelKey|TextButton|Localized|Header|\\.Text|Field)\\([^\"]*\"([a-z_]+(?:\\.[a-z_]+)+)\"")]
    private static partial Regex KeyUse();

    static LocalizationManager Shipped(out string[] warnings)
    {
        using var rig = new WorldRig();
        var text = File.ReadAllText(Path.Combine(Root, "src/Ashfields.Game/content", LocalizationManager.ResourcePath + ".txt"));
        var table = rig.Do(() => LocalizationManager.Parse(text, LocalizationManager.ResourcePath));
        warnings = [.. rig.World.LogCapture.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message)];
        return table;
    }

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

    [Fact]
    public void The_shipped_table_loads_cleanly_with_both_texts_of_every_key()
    {
        var table = Shipped(out var warnings);
        Assert.Empty(warnings);
        foreach (var key in table.Keys)
        {
            Assert.True(table.TryGetBoth(key, out var zh, out var en));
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
        var missing = GameCode()
            .SelectMany(l => KeyUse().Matches(l.text).Select(m => (l.file, l.line, key: m.Groups[1].Value)))
            .Where(u => !keys.Contains(u.key))
            .Select(u => $"{u.file}:{u.line}: {u.key}")
            .ToList();
        Assert.True(missing.Count == 0, "Keys missing from the table:\n" + string.Join("\n", missing));
    }
}
