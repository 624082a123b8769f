using System.Globalization;

namespace Ashfields.Game.Save;

/// <summary>
/// Unique identifiers for characters, placed objects and spawned items: three upper-case hexadecimal numbers
/// without leading zeros joined by "-": whole seconds since 1 January 1970 08:00 UTC, the world's running
/// time in microseconds, and a random number below 1,000,000,000. The first two are rounded to the nearest
/// whole number (halves to even) and kept in 64 bits, so the microseconds do not wrap after 36 minutes of play.
/// </summary>
public static class UniqueId
{
    static readonly DateTime epoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    public const int RandomBound = 1_000_000_000;

    public static string Make(DateTime utcNow, double secondsSinceStart, int random) =>
        string.Create(CultureInfo.InvariantCulture, $"{Whole((utcNow - epoch).TotalSeconds):X}-{Whole(secondsSinceStart * 1_000_000.0):X}-{Math.Max(0, random):X}");

    static long Whole(double value) =>
        double.IsFinite(value) && value > 0 ? (long)Math.Round(Math.Min(value, 9e18), MidpointRounding.ToEven) : 0;
}
