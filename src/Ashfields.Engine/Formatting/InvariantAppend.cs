using System.Globalization;
using System.Text;

namespace Ashfields.Engine.Formatting;

/// <summary>
/// Numbers appended to a kept builder in the invariant culture through a span on the stack: nothing is
/// built on the heap, not even a boxed number while the code runs unoptimised (as code called every few
/// seconds does for minutes), which the builder's own formatted appends would do.
/// </summary>
public static class InvariantAppend
{
    public static StringBuilder AppendInvariant(this StringBuilder to, int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        return to.Append(digits[..written]);
    }

    /// <summary>The shortest text that reads back as the same float, as <c>float.ToString(CultureInfo.InvariantCulture)</c> writes it.</summary>
    public static StringBuilder AppendInvariant(this StringBuilder to, float value)
    {
        Span<char> digits = stackalloc char[32];
        value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        return to.Append(digits[..written]);
    }
}
