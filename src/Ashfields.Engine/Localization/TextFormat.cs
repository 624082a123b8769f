/*
 * Builds the result in one left-to-right pass, copying plain characters and replacing the holes it
 * recognises. Format tries doubled marks first, then TryNumbered, then TryPrintf. Each of these
 * two reports the hole's last character, so the scan can jump past it, and AppendValue writes the
 * value or puts the hole back. Printf holes count only themselves: with values a and b, "{0} %s"
 * gives "a a", not "a b".
 */
using System.Globalization;
using System.Text;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Localization;

/// <summary>
/// Fills a localized text with values, always in the invariant culture. Texts may use numbered holes
/// ("{0}", "{1:0.0}") and the printf-style holes translators often write ("%d" whole number, "%s" text,
/// "%f" number, "%.2f" number with two decimals), which take the values in order; "%%" and "{{" / "}}" are
/// literal. A hole without a value stays as written, with a warning.
/// </summary>
internal static class TextFormat
{
    public static string Format(string key, string text, object?[] args)
    {
        // With no values the text comes back untouched, so "%%" and "{{" stay doubled in that
        // case.
        if (args.Length == 0 || (text.IndexOf('{') < 0 && text.IndexOf('}') < 0 && text.IndexOf('%') < 0))
        {
            return text;
        }
        var sb = new StringBuilder(text.Length + 16);
        int sequential = 0;
        bool missing = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            char next = i + 1 < text.Length ? text[i + 1] : '\0';
            // Doubled marks must be tested before holes, or "{{0}}" would be read as a hole; here
            // it gives "{0}".
            if ((c == '{' && next == '{') || (c == '}' && next == '}') || (c == '%' && next == '%'))
            {
                sb.Append(c);
                i++;
            }
            else if (c == '{' && TryNumbered(text, i, out int index, out string? format, out int end))
            {
                missing |= !AppendValue(sb, args, index, format, text.AsSpan(i, end - i + 1));
                i = end;
            }
            else if (c == '%' && TryPrintf(text, i, out format, out end))
            {
                missing |= !AppendValue(sb, args, sequential++, format, text.AsSpan(i, end - i + 1));
                i = end;
            }
            else
            {
                // A mark that opens no valid hole lands here as ordinary text, so "50% off"
                // survives unchanged.
                sb.Append(c);
            }
        }
        if (missing)
        {
            Log.WarningOnce("loc-args:" + key, $"Localized text '{key}' has more holes than the {args.Length} value(s) given");
        }
        return sb.ToString();
    }

    /// <summary>"{n}" or "{n:format}" starting at <paramref name="at"/>.</summary>
    static bool TryNumbered(string text, int at, out int index, out string? format, out int end)
    {
        index = 0;
        format = null;
        end = text.IndexOf('}', at + 1);
        if (end < 0)
        {
            return false;
        }
        var inner = text.AsSpan(at + 1, end - at - 1);
        int colon = inner.IndexOf(':');
        var number = colon >= 0 ? inner[..colon] : inner;
        // NumberStyles.None takes digits only, so "{-1}", "{ 0}" and "{name}" are not holes. It
        // also means an index is never negative, and AppendValue needs to check only the upper
        // bound.
        if (number.IsEmpty || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out index))
        {
            return false;
        }
        format = colon >= 0 ? inner[(colon + 1)..].ToString() : null;
        return true;
    }

    /// <summary>"%d", "%i", "%s", "%f" or "%.Nf" starting at <paramref name="at"/>.</summary>
    static bool TryPrintf(string text, int at, out string? format, out int end)
    {
        format = null;
        end = at + 1;
        if (end >= text.Length)
        {
            return false;
        }
        switch (text[end])
        {
            case 'd' or 'i':
                format = "d";
                return true;
            // The format stays null, so the value prints in its general form.
            case 's':
                return true;
            case 'f':
                format = "G";
                return true;
            case '.':
                int digits = end + 1;
                // Exactly one digit is accepted. For "%.2f" at 0, the digit is at 2 and the 'f' at
                // 3, giving "F2" and an end of 3; "%.10f" is left as text.
                if (digits + 1 < text.Length && char.IsAsciiDigit(text[digits]) && text[digits + 1] == 'f')
                {
                    format = "F" + text[digits];
                    end = digits + 1;
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    static bool AppendValue(StringBuilder sb, object?[] args, int index, string? format, ReadOnlySpan<char> hole)
    {
        // Returning false tells Format to warn. A null value that is present is different: it
        // prints nothing and counts as filled.
        if (index >= args.Length)
        {
            sb.Append(hole);
            return false;
        }
        var value = args[index];
        if (format == "d" && value is float or double or decimal)
        {
            // a whole-number hole shows a fractional value cut towards zero ("4.7 s" -> "4")
            value = Math.Truncate(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
            // Decimal does not accept "d", so the cut value prints in its general form.
            format = null;
        }
        else if (format == "d" && value is not (int or long or short or byte or sbyte or uint or ulong or ushort))
        {
            // To other types "d" is an error or means something else, such as a short date for
            // DateTime, so they print in their general form.
            format = null;
        }
        try
        {
            sb.Append(value is IFormattable f ? f.ToString(format, CultureInfo.InvariantCulture) : value?.ToString());
        }
        catch (FormatException)
        {
            // The value rejected the hole's format. Nothing was appended before the exception, so
            // the general form can be written without leaving a partial value.
            sb.Append(value is IFormattable g ? g.ToString(null, CultureInfo.InvariantCulture) : value?.ToString());
        }
        return true;
    }
}
