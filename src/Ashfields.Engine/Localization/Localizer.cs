using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Localization;

/// <summary>
/// The world's texts by key in each <see cref="Language"/>, and the current language. A key without a text
/// in the current language answers the key itself (with a warning once per key and language), so a
/// missing translation shows as its key and never as nothing.
/// </summary>
public sealed class Localizer
{
    readonly Dictionary<string, string>[] tables = [new(StringComparer.Ordinal), new(StringComparer.Ordinal)];

    /// <summary>The columns of the game's language table: key, Chinese, English.</summary>
    public static readonly Language[] TableColumns = [Language.Chinese, Language.English];

    public Language CurrentLanguage { get; private set; } = Language.English;

    /// <summary>Raised with the new language after it changed.</summary>
    public event Action<Language>? LanguageChanged;

    /// <summary>Raised when what <see cref="Get(string)"/> answers may have changed: a new language or new texts.</summary>
    public event Action? TextsChanged;

    /// <summary>The world's localizer, created (English, no texts) on first use.</summary>
    public static Localizer Of(World world) => world.EnsureService(static () => new Localizer());

    public void SetLanguage(Language language)
    {
        if (!Enum.IsDefined(language))
        {
            Log.Warning($"Unknown language {(int)language}; the language stays {CurrentLanguage}");
            return;
        }
        if (language == CurrentLanguage)
        {
            return;
        }
        CurrentLanguage = language;
        Raise(LanguageChanged, language);
        Raise(TextsChanged);
    }

    /// <summary>The text of <paramref name="key"/> in the current language, or the key itself.</summary>
    public string Get(string key)
    {
        if (key == null)
        {
            return "";
        }
        if (tables[(int)CurrentLanguage].TryGetValue(key, out var text))
        {
            return text;
        }
        Log.WarningOnce($"loc-missing:{CurrentLanguage}:{key}", $"No {CurrentLanguage} text for key '{key}'");
        return key;
    }

    /// <summary>The text of <paramref name="key"/> with its holes filled (see the formatting rules of the texts).</summary>
    public string Get(string key, params object?[] args) => TextFormat.Format(key, Get(key), args ?? []);

    public bool TryGet(string key, Language language, out string text)
    {
        text = "";
        return Enum.IsDefined(language) && key != null && tables[(int)language].TryGetValue(key, out text!);
    }

    public bool Has(string key) => key != null && tables[(int)CurrentLanguage].ContainsKey(key);

    public void Set(Language language, string key, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(text);
        if (!Enum.IsDefined(language))
        {
            throw new ArgumentOutOfRangeException(nameof(language));
        }
        tables[(int)language][key] = text;
        Raise(TextsChanged);
    }

    /// <summary>
    /// Reads a table: one entry a line, fields separated by "=": the key, then one text for each of
    /// <paramref name="columns"/> (the game's table, key=Chinese=English, when none are given). Texts are
    /// kept as written, spaces included; a line break inside a text is the translator's "@@", which the
    /// showing component turns into a break. Empty lines are skipped; a line with too few fields is skipped
    /// with a warning naming it, extra fields are ignored with one; a repeated key keeps its later text.
    /// Answers how many entries were read.
    /// </summary>
    public int LoadTable(string text, params Language[] columns)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (columns == null || columns.Length == 0)
        {
            columns = TableColumns;
        }
        if (columns.Any(c => !Enum.IsDefined(c)))
        {
            throw new ArgumentOutOfRangeException(nameof(columns), "Unknown language column.");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int loaded = 0;
        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.Length == 0)
            {
                continue;
            }
            var fields = line.Split('=');
            if (fields.Length < columns.Length + 1)
            {
                Log.Warning($"Language table line {lineNumber}: {fields.Length} field(s) where {columns.Length + 1} are needed (key and texts separated by '='); line skipped");
                continue;
            }
            if (fields.Length > columns.Length + 1)
            {
                Log.Warning($"Language table line {lineNumber}: {fields.Length - columns.Length - 1} extra field(s) ignored");
            }
            var key = fields[0];
            if (!seen.Add(key))
            {
                Log.Warning($"Language table line {lineNumber}: key '{key}' repeats; its later texts are kept");
            }
            for (int c = 0; c < columns.Length; c++)
            {
                tables[(int)columns[c]][key] = fields[c + 1];
            }
            loaded++;
        }
        if (loaded > 0)
        {
            Raise(TextsChanged);
        }
        return loaded;
    }

    /// <summary>A table of one language: lines of key=text.</summary>
    public int LoadLanguage(Language language, string text) => LoadTable(text, language);

    void Raise(Action? handlers)
    {
        if (handlers == null)
        {
            return;
        }
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action)h)();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Localized texts refresh");
            }
        }
    }

    void Raise(Action<Language>? handlers, Language language)
    {
        if (handlers == null)
        {
            return;
        }
        foreach (var h in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Language>)h)(language);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Language change handler");
            }
        }
    }
}
