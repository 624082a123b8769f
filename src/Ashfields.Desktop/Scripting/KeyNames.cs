using Ashfields.Engine.Input;

namespace Ashfields.Desktop.Scripting;

/// <summary>Key names as people write them in scripts: the key code's own name, any case, or a common alias.</summary>
public static class KeyNames
{
    static readonly Dictionary<string, KeyCode> aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Enter"] = KeyCode.Return,
        ["Esc"] = KeyCode.Escape,
        ["Shift"] = KeyCode.LeftShift,
        ["Ctrl"] = KeyCode.LeftControl,
        ["Control"] = KeyCode.LeftControl,
        ["Alt"] = KeyCode.LeftAlt,
        ["Up"] = KeyCode.UpArrow,
        ["Down"] = KeyCode.DownArrow,
        ["Left"] = KeyCode.LeftArrow,
        ["Right"] = KeyCode.RightArrow,
    };

    public static bool TryParse(string name, out KeyCode key)
    {
        if (aliases.TryGetValue(name, out key))
        {
            return true;
        }
        if (name.Length == 1 && name[0] is >= '0' and <= '9')
        {
            key = KeyCode.Alpha0 + (name[0] - '0');
            return true;
        }
        // names only: a bare number would otherwise parse as an enum value
        return name.Length > 0 && !char.IsAsciiDigit(name[0]) && Enum.TryParse(name, true, out key) && key != KeyCode.None && Enum.IsDefined(key);
    }
}
