using System.Text;

namespace Ashfields.Desktop.Text;

/// <summary>The code points the atlas starts with: ASCII, Latin-1, common punctuation and every character of the game's text files.</summary>
public static class GlyphSources
{
    static readonly string[] textExtensions = [".txt", ".json", ".csv", ".tsv", ".md", ".xml", ".ini", ".yaml", ".yml", ".lang", ".po"];

    /// <summary>Punctuation that Chinese and English texts use beyond Latin-1.</summary>
    const string Punctuation = "\u2013\u2014\u2018\u2019\u201C\u201D\u2026\u2022\u00B7\u3001\u3002\uFF0C\uFF01\uFF1F\uFF1A\uFF1B\uFF08\uFF09\u300C\u300D\u300A\u300B\u3010\u3011\uFF5E";

    public static SortedSet<int> Base()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c < 0x7F; c++)
        {
            set.Add(c);
        }
        // U+00A0, the no-break space, draws as a space
        for (int c = 0xA1; c <= 0xFF; c++)
        {
            set.Add(c);
        }
        AddText(set, Punctuation);
        return set;
    }

    /// <summary>Adds the characters of every text file under <paramref name="folder"/> (missing folder: nothing).</summary>
    public static int AddContentFolder(SortedSet<int> set, string? folder)
    {
        if (folder == null || !Directory.Exists(folder))
        {
            return 0;
        }
        int files = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            if (Array.IndexOf(textExtensions, Path.GetExtension(path).ToLowerInvariant()) < 0)
            {
                continue;
            }
            try
            {
                AddText(set, File.ReadAllText(path, Encoding.UTF8));
                files++;
            }
            catch (IOException)
            {
                // an unreadable file only costs its glyphs, which load on demand
            }
        }
        return files;
    }

    public static void AddText(SortedSet<int> set, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && !Rune.IsControl(rune))
            {
                set.Add(rune.Value);
            }
        }
    }
}
