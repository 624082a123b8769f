/*
 * Turns the executable's argument words into one LaunchOptions value or a single error message.
 * Parse walks the words from left to right, and each recognised option replaces the options with a
 * changed copy, reading its value through local helpers that advance the shared index. The value
 * checkers throw FormatException, which Parse catches and returns as text, so a bad word ends the
 * parse at once. Rules that involve several options run only after the last word, which lets
 * options come in any order.
 */
using System.Globalization;

namespace Ashfields;

/// <summary>Reads the executable's options. Every option is a word starting with "--"; values follow as the next word.</summary>
public static class CommandLine
{
    /// <summary>
    /// Plain text that nothing here checks against the parser. The defaults for --showcase (60) and
    /// for the frames before a screenshot (30) are separate literals in Parse, so a change there
    /// has to be repeated here, as does a new option.
    /// </summary>
    public const string Usage = """
        Usage: Ashfields [options]
          --profile PATH      folder for preferences, settings and the log (default: the user's data folder)
          --log PATH          log file (default: ashfields.log in the profile folder)
          --width N           window width in pixels (default 1280)
          --height N          window height in pixels (default 720)
          --fullscreen        start on the whole screen (F11 or Alt+Enter toggles)
          --no-vsync          do not wait for the display's refresh
          --max-fps N         frame cap, 0 for none (default 144)
          --msaa              smooth edges (4x multisampling; slow under software drawing)
          --no-msaa           draw without edge smoothing (the default)
          --mute              play no sound
          --frames N          quit after N frames
          --screenshot PATH   save the picture of the last frame as PNG (with --frames, else after 30 frames)
          --script FILE       replay a timed input script (see docs/script.md)
          --fixed-dt SECONDS  advance every frame by exactly this time (deterministic replays)
          --channel NAME      store channel reported by the host application (saved in the profile)
          --age N             age rating reported by the host application (saved in the profile)
          --single            start a single-player game (with --level)
          --level NAME        the level to play, or to serve with --server
          --server            run a headless host without a window (with --level)
          --connect ADDRESS   join the game hosted at ADDRESS (HOST or HOST:PORT, [IPv6]:PORT)
          --port N            the port a server listens on or a client joins (from the menu: the LAN game port)
          --max-players N     how many players a server takes (default 8)
          --report SECONDS    log every character (name, owner, position, own or not) at this interval
          --time-of-day T     the hour a hosted game starts at, as a share of the day (0.25 noon, 0.75 midnight)
          --matchmaker URL    the matchmaking service (default: one started inside the game on loopback)
          --showcase [N]      show the engine's test scene with N cubes (default 60) instead of the game
          --developer         developer tools (the Delete key erases every stored value)
          --start-at X,Z,H[,P[,S]] with --developer: the local player of a hosted game is put on the ground
                              at X,Z facing H degrees, looking P degrees up, S seconds after it spawned;
                              more places after ';' follow in turn, S counted from the one before
          --help              show this text
        """;

    /// <summary>The options, or an error message naming the word that was wrong.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Each option makes a copy with one property replaced, so a repeated option keeps its last
        // value: "--msaa --no-msaa" ends with Antialias false.
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the word after the option and moves i onto it, so the loop's own increment
            // then steps past it. It must run at most once per option, because a second call would
            // take another word.
            string Value()
            {
                // A following word that starts with "--" counts as the next option: "--log --mute"
                // reports that --log needs a value. A single dash passes, so "-5" reaches the
                // number check and is refused there for its range.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new FormatException($"{arg} needs a value");
                }
                return args[++i];
            }
            // Reads a whole number with an inclusive lower bound; an upper bound is the caller's
            // job, as Port shows.
            int Int(int min)
            {
                // Read before the number check, so a missing word is reported as missing and not
                // as a bad number.
                var v = Value();
                // Text that is no number, a number too large for int and one below min all end in
                // the same message: "--width 100" fails because 320 is the least.
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min
                    ? n
                    : throw new FormatException($"{arg} needs a whole number of at least {min}, not '{v}'");
            }
            // The try covers one word and its value; the helpers and the default arm below report
            // through FormatException, the only type caught here.
            try
            {
                // Only the matching arm is evaluated, so flags leave the index alone and just the
                // chosen option consumes a value. For --showcase the number is optional: the next
                // word is looked at first, giving 60 when it is absent or another option, while
                // "--showcase 0" gives 0 and "--showcase abc" is an error.
                o = arg switch
                {
                    "--profile" => o with { ProfileFolder = Value() },
                    "--log" => o with { LogPath = Value() },
                    "--width" => o with { Width = Int(320) },
                    "--height" => o with { Height = Int(200) },
                    "--fullscreen" => o with { Fullscreen = true },
                    "--no-vsync" => o with { VSync = false },
                    "--max-fps" => o with { FrameCap = Int(0) },
                    "--msaa" => o with { Antialias = true },
                    "--no-msaa" => o with { Antialias = false },
                    "--mute" => o with { Sound = false },
                    "--developer" => o with { Developer = true },
                    "--frames" => o with { Frames = Int(1) },
                    "--screenshot" => o with { ScreenshotPath = Value() },
                    "--script" => o with { ScriptPath = Value() },
                    "--fixed-dt" => o with { FixedDelta = Seconds(arg, Value()) },
                    "--channel" => o with { Channel = Word(arg, Value()) },
                    "--age" => o with { Age = Int(0) },
                    "--single" => o with { Single = true },
                    "--level" => o with { Level = Value() },
                    "--server" => o with { Server = true },
                    "--connect" => o with { Connect = Address(arg, Value()) },
                    "--port" => o with { Port = Port(Int(1)) },
                    "--matchmaker" => o with { MatchmakerAddress = Value() },
                    "--max-players" => o with { MaxPlayers = Int(1) },
                    "--report" => o with { ReportInterval = Interval(arg, Value()) },
                    "--time-of-day" => o with { TimeOfDay = DayShare(arg, Value()) },
                    "--start-at" => o with { StartAt = Place(arg, Value()) },
                    "--showcase" => o with { Showcase = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? Int(0) : 60 },
                    "--help" or "-h" => o with { Help = true },
                    _ => throw new FormatException($"unknown option '{arg}'"),
                };
            }
            catch (FormatException e)
            {
                // Options gathered so far are discarded; callers get either options or an error,
                // never both.
                return (null, e.Message);
            }
        }
        // Decided after the loop so that --frames wins on either side of --screenshot; only
        // without it does the run end after 30 frames.
        if (o.ScreenshotPath != null && o.Frames == null)
        {
            o = o with { Frames = 30 };
        }
        // A missing level is reported before the other conflicts, and when both flags are set the
        // message names --server.
        if ((o.Server || o.Single) && o.Level == null)
        {
            return (null, $"{(o.Server ? "--server" : "--single")} needs --level NAME");
        }
        // Checked here and not in the switch, so --developer may also follow --start-at.
        if (o.StartAt != null && !o.Developer)
        {
            return (null, "--start-at is a developer tool: add --developer");
        }
        if (o.Server && o.Connect != null)
        {
            return (null, "--server and --connect exclude each other");
        }
        return (o, null);
    }

    /// <summary>HOST or HOST:PORT, IPv6 in brackets: checked here so a bad one never starts a game.</summary>
    static string Address(string arg, string v) =>
        Game.Core.HostAddress.TryParse(v, out _, out var error) ? v : throw new FormatException($"{arg} needs HOST or HOST:PORT ([IPv6]:PORT): {error}");

    /// <summary>
    /// Only the upper end is tested, since the caller has already refused values below 1 through
    /// Int(1). 65535 is the largest port a 16-bit field holds.
    /// </summary>
    static int Port(int p) => p <= 65535 ? p : throw new FormatException($"--port needs a port from 1 to 65535, not {p}");

    /// <summary>A plain identifier: letters, digits, '-' and '_' (it is stored in a settings file).</summary>
    static string Word(string arg, string v) =>
        v.Length is > 0 and <= 64 && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            ? v
            : throw new FormatException($"{arg} needs a name of letters, digits, '-' or '_', not '{v}'");

    /// <summary>
    /// Both ends are accepted. The invariant culture makes "0.5" read the same on a system that
    /// writes decimals with a comma, and the finite test refuses words such as "NaN" that the
    /// number parser accepts.
    /// </summary>
    static double Interval(string arg, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s >= 0.1 && s <= 3600
            ? s
            : throw new FormatException($"{arg} needs seconds from 0.1 to 3600, not '{v}'");

    /// <summary>
    /// Unlike Interval, zero is excluded, as a frame step of 0 would never advance time; exactly 1
    /// is allowed, and "0.02" gives fifty steps to a second.
    /// </summary>
    static double Seconds(string arg, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) && s > 0 && s <= 1
            ? s
            : throw new FormatException($"{arg} needs seconds between 0 and 1, not '{v}'");

    /// <summary>
    /// A null list from ParseAll means failure, and its error text is put after the option's name.
    /// </summary>
    static IReadOnlyList<Game.Diagnostics.StartPlace> Place(string arg, string v) =>
        Game.Diagnostics.StartPlace.ParseAll(v, out var error) ?? throw new FormatException($"{arg} {error}");

    /// <summary>
    /// Both 0 and 1 are accepted, so "1" passes and "1.01" is refused.
    /// </summary>
    static float DayShare(string arg, string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && float.IsFinite(t) && t >= 0 && t <= 1
            ? t
            : throw new FormatException($"{arg} needs a share of the day from 0 to 1, not '{v}'");
}
