using Ashfields.Engine.Assets;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Host;

namespace Ashfields.Game.Shell.Localization;

/// <summary>
/// The game's own text table, Chinese and English by key, read once from the resource "My/lang" (lines of
/// key=Chinese=English, "@@" standing for a line break), and the player's table language kept under "lang".
/// It is independent of the engine localizer's language, which the menu sets to Chinese at every start.
/// </summary>
public sealed class LocalizationManager
{
    public const string chinese = "zh";
    public const string english = "en";

    /// <summary>The preference key of the table language.</summary>
    public const string LangKey = "lang";

    /// <summary>The content path of the table.</summary>
    public const string ResourcePath = "My/lang";

    /// <summary>The store channel whose players get English by default.</summary>
    public const string OverseasChannel = "overseas";

    static LocalizationManager? _instance;

    readonly Dictionary<string, string> dic1 = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> dic2 = new(StringComparer.Ordinal);

    /// <summary>Current table language: "zh" or "en".</summary>
    public string language { get; private set; } = chinese;

    /// <summary>Grows by one at every language change, so components notice a change without comparing texts.</summary>
    public int Revision { get; private set; }

    /// <summary>How many keys the table holds.</summary>
    public int Count => dic1.Count;

    LocalizationManager()
    {
    }

    /// <summary>The one table, created on first use with the stored language (or the channel's default).</summary>
    public static LocalizationManager GetInstance
    {
        get
        {
            if (_instance != null)
            {
                return _instance;
            }
            var text = Resources.Load<TextAsset>(ResourcePath)?.Text;
            if (text == null)
            {
                Log.Error($"Language table '{ResourcePath}' is missing: texts show their keys");
            }
            _instance = Parse(text ?? "", ResourcePath);
            if (!Prefs.HasKey(LangKey))
            {
                Prefs.SetString(LangKey, Constant.instance?.getChannel() == OverseasChannel ? english : chinese);
            }
            _instance.setLang(Prefs.GetString(LangKey, chinese));
            return _instance;
        }
    }

    /// <summary>Replaces the table of the process (a test, or content reloaded); null forgets it.</summary>
    public static void Install(LocalizationManager? table) => _instance = table;

    /// <summary>
    /// A table read from <paramref name="text"/>. CRLF line ends and a trailing newline are read as line
    /// ends; empty lines are skipped; a line of fewer than three fields is skipped and a line of more keeps
    /// its first three, each with a warning naming <paramref name="source"/> and the line; a repeated key
    /// keeps its later texts, with a warning naming both lines.
    /// </summary>
    public static LocalizationManager Parse(string text, string source = "language table")
    {
        var table = new LocalizationManager();
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }
            var fields = line.Split('=');
            if (fields.Length < 3)
            {
                Log.Warning($"{source} line {n + 1}: {fields.Length} field(s) where key=Chinese=English needs 3; line skipped");
                continue;
            }
            if (fields.Length > 3)
            {
                Log.Warning($"{source} line {n + 1}: {fields.Length - 3} extra field(s) after the English text ignored");
            }
            var key = fields[0];
            if (firstLine.TryGetValue(key, out int earlier))
            {
                Log.Warning($"{source} line {n + 1}: key '{key}' repeats line {earlier}; the later texts are kept");
            }
            firstLine[key] = n + 1;
            table.dic1[key] = fields[1];
            table.dic2[key] = fields[2];
        }
        return table;
    }

    /// <summary>Sets the table language and stores it; anything but "zh" or "en" is refused with a warning.</summary>
    public void setLang(string lan)
    {
        if (lan != chinese && lan != english)
        {
            Log.Warning($"Unknown table language '{lan}'; the language stays '{language}'");
            Prefs.SetString(LangKey, language);
            return;
        }
        if (lan != language)
        {
            language = lan;
            Revision++;
        }
        Prefs.SetString(LangKey, lan);
    }

    /// <summary>The text of <paramref name="key"/> in the table language, or null when the table lacks it.</summary>
    public string? GetValue(string key) =>
        key != null && (language == chinese ? dic1 : dic2).TryGetValue(key, out var text) ? text : null;

    /// <summary>The text to show for <paramref name="key"/>: its table text with "@@" as line breaks, or the key itself.</summary>
    public string Text(string key)
    {
        if (GetValue(key) is not { } text)
        {
            Log.WarningOnce("lang-missing:" + key, $"Language table has no text for key '{key}'");
            return key ?? "";
        }
        return text.Replace("@@", "\n", StringComparison.Ordinal);
    }

    /// <summary>The text to show for <paramref name="key"/> with its "{0}" filled by <paramref name="value"/>.</summary>
    public string Text(string key, string value) => Text(key).Replace("{0}", value, StringComparison.Ordinal);

    /// <summary>Both texts of a key, for a test or a tool; false when the key is absent.</summary>
    public bool TryGetBoth(string key, out string zh, out string en)
    {
        en = "";
        return dic1.TryGetValue(key, out zh!) & dic2.TryGetValue(key, out en!);
    }

    public IEnumerable<string> Keys => dic1.Keys;
}
