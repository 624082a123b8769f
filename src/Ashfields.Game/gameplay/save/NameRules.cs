namespace Ashfields.Game.Save;

/// <summary>
/// What a character or player name may be. Names go into preference keys joined with "_" and into saved
/// texts joined with "^", "|" and ","; a name holding one of those would split or merge someone's save.
/// </summary>
public static class NameRules
{
    public const int MaxLength = 24;

    public const string Empty = "lang.name.empty", TooLong = "lang.name.too_long", Reserved = "lang.name.reserved", Control = "lang.name.control";

    /// <summary>
    /// Whether <paramref name="name"/> may be used, and if not, the table key of the reason (see
    /// <see cref="Explain"/>); log lines write the key, which names the rule.
    /// </summary>
    public static (bool ok, string reason) Check(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return (false, Empty);
        }
        if (name.Length > MaxLength)
        {
            return (false, TooLong);
        }
        foreach (char c in name)
        {
            if (c is '^' or '|' or ',' or '_')
            {
                return (false, Reserved);
            }
            if (char.IsControl(c))
            {
                return (false, Control);
            }
        }
        return (true, "");
    }

    /// <summary>A refusal as the player reads it, in the table language.</summary>
    public static string Explain(string reason) =>
        Shell.Localization.LocalizationManager.GetInstance.Text(reason, MaxLength.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
