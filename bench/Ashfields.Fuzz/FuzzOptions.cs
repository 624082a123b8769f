/*
 * Turns the command line into an immutable set of fuzzing choices. Parsing starts from the
 * defaults and swaps in one property for each pair of option and value, so a repeated option keeps
 * its last value. The first argument that does not fit ends parsing with an error text in place of
 * the options.
 */
using System.Globalization;
using System.Net;

namespace Ashfields.Fuzz;

/// <summary>What to fuzz and for how long.</summary>
public sealed record FuzzOptions
{
    public const string Usage = """
        Usage: Ashfields.Fuzz [options]
          --target HOST:PORT  a running host to fuzz (default: start one beside this program)
          --seconds N         how long to send (default 30)
          --seed N            seed of the random choices, to replay a run (default: from the clock)
          --sockets N         source ports to send from (default 64)
        """;

    public IPEndPoint? Target { get; init; }
    public double Seconds { get; init; } = 30;
    public int Seed { get; init; } = Environment.TickCount;
    public int Sockets { get; init; } = 64;

    /// <summary>
    /// One of the two results is null and the other is not, so callers test Options alone. An empty
    /// list gives the defaults.
    /// </summary>
    public static (FuzzOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new FuzzOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Steps onto the value here, so the loop's own i++ lands on the next option. A last
            // argument with nothing after it gives null.
            string? value = i + 1 < args.Count ? args[++i] : null;
            if (value == null)
            {
                return (null, $"{arg} needs a value");
            }
            switch (arg)
            {
                case "--target" when IPEndPoint.TryParse(value, out var ep) && ep.Port > 0:
                    o = o with { Target = ep };
                    break;
                case "--seconds" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s is > 0 and <= 86400:
                    o = o with { Seconds = s };
                    break;
                case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed):
                    o = o with { Seed = seed };
                    break;
                case "--sockets" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 1024:
                    o = o with { Sockets = n };
                    break;
                // A known option whose value fails its guard lands here too: "--sockets 0" gets
                // the same message as an unknown option.
                default:
                    return (null, $"'{arg} {value}' is not an option this program takes");
            }
        }
        return (o, null);
    }
}
