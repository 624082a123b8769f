namespace Ashfields.Game.Save;

/// <summary>
/// What a character or player name may be. Names go into preference keys joined with "_" and into saved
/// texts joined with "^", "|" and ","; a name holding one of those would split or merge someone's save.
/// </summary>
public static class NameRules
{
    public const int MaxLength = 24;

    /// <summary>Whether <paramref name="name"/> may be used, and if not, a reason to show the player.</summary>
    public static (bool ok, string reason) Check(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return (false, "Enter a name.");
        }
        if (name.Length > MaxLength)
        {
            return (false, $"A name can have at most {MaxLength} characters.");
        }
        foreach (char c in name)
        {
            if (c is '^' or '|' or ',' or '_')
            {
                return (false, "A name cannot contain ^ | , or _.");
            }
            if (char.IsControl(c))
            {
                return (false, "A name cannot contain control characters.");
            }
        }
        return (true, "");
    }
}
