/*
 * Turns the text of an input script into a checked list of commands; running them is left to the
 * caller. Load reads a file and hands it to Parse, which cuts comments, skips blank lines and
 * passes the remaining lines to ParseLine. ParseLine picks a case by the first word and uses local
 * helpers to check word counts and to read keys, buttons and positions. A line that cannot be read
 * stops the parse, so the caller gets either a complete script or an exception.
 */
using System.Globalization;
using System.Numerics;
using Ashfields.Engine.Input;

namespace Ashfields.Desktop.Scripting;

/// <summary>
/// The operation decides which ScriptCommand fields are set: Wait fills Seconds, Frames its count,
/// KeyDown, KeyUp and Tap fill Key, Move fills Point, and Click fills both Key and Point. Type,
/// Screenshot and Await use Text; Report and Quit carry only their line.
/// </summary>
public enum ScriptOp
{
    Wait,
    Frames,
    KeyDown,
    KeyUp,
    Tap,
    Move,
    Click,
    Type,
    Screenshot,
    Report,
    Await,
    Quit,
}

/// <summary>One line of an input script.</summary>
public readonly record struct ScriptCommand(ScriptOp Op, int Line, double Seconds = 0, int Frames = 0, KeyCode Key = KeyCode.None, Vector2 Point = default, string Text = "");

/// <summary>A script line that could not be read: where and why.</summary>
public sealed class ScriptParseException(string source, int line, string reason)
    : FormatException($"{source} line {line}: {reason}")
{
    public int Line { get; } = line;
}

/// <summary>
/// A timed input sequence that replays a session: one command a line, <c>#</c> starts a comment. The
/// format is described in docs/script.md.
/// </summary>
public sealed class InputScript
{
    InputScript(IReadOnlyList<ScriptCommand> commands) => Commands = commands;

    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>
    /// Parse errors name the file without its folder. A file that cannot be read throws the usual
    /// I/O exceptions, not ScriptParseException.
    /// </summary>
    public static InputScript Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>Reads a whole script; the first bad line throws <see cref="ScriptParseException"/>.</summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Blank and comment lines count too, so the number matches a text editor.
            int lineNo = i + 1;
            var line = lines[i].TrimEnd('\r');
            int hash = line.IndexOf('#');
            var code = (hash >= 0 ? line[..hash] : line).Trim();
            if (code.Length == 0)
            {
                continue;
            }
            // The uncut line goes along because the type command needs its exact spacing.
            commands.Add(ParseLine(code, line, lineNo, source));
        }
        return new InputScript(commands);
    }

    static ScriptCommand ParseLine(string code, string rawLine, int line, string source)
    {
        // The code is not blank here, so there is at least one word.
        var words = code.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var verb = words[0].ToLowerInvariant();
        // Returns the exception instead of throwing it, so that callers can use it in throw
        // expressions.
        ScriptParseException Bad(string reason) => new(source, line, reason);

        void Arity(int count, string usage)
        {
            if (words.Length != count)
            {
                throw Bad($"expected '{usage}'");
            }
        }

        switch (verb)
        {
            case "wait":
                Arity(2, "wait SECONDS");
                // Zero is allowed. The invariant culture reads 1.5 the same whatever the machine's
                // locale, and IsFinite turns away NaN and infinity, which TryParse accepts.
                if (!double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
                {
                    throw Bad($"'{words[1]}' is not a number of seconds");
                }
                return new ScriptCommand(ScriptOp.Wait, line, Seconds: s);
            case "frames":
                Arity(2, "frames COUNT");
                // NumberStyles.None takes digits only, so +3 and -3 fail, as do 0 and numbers too
                // big for an int.
                if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                {
                    throw Bad($"'{words[1]}' is not a frame count of 1 or more");
                }
                return new ScriptCommand(ScriptOp.Frames, line, Frames: n);
            case "key":
                if (words.Length != 3 || (words[1].ToLowerInvariant() is not ("down" or "up")))
                {
                    throw Bad("expected 'key down KEY' or 'key up KEY'");
                }
                return new ScriptCommand(words[1].Equals("down", StringComparison.OrdinalIgnoreCase) ? ScriptOp.KeyDown : ScriptOp.KeyUp, line, Key: Key(words[2]));
            case "tap":
                Arity(2, "tap KEY");
                return new ScriptCommand(ScriptOp.Tap, line, Key: Key(words[1]));
            case "move":
                Arity(3, "move X Y");
                return new ScriptCommand(ScriptOp.Move, line, Point: Point(words[1], words[2]));
            case "click":
                if (words.Length is not (3 or 4))
                {
                    throw Bad("expected 'click X Y' or 'click X Y BUTTON'");
                }
                var button = words.Length == 4 ? Button(words[3]) : KeyCode.Mouse0;
                return new ScriptCommand(ScriptOp.Click, line, Key: button, Point: Point(words[1], words[2]));
            case "type":
                // everything after the verb and one space, as written (comments already cut)
                int at = rawLine.IndexOf(words[0], StringComparison.Ordinal) + words[0].Length;
                var rest = rawLine[at..];
                // The comment is cut again because this is the raw line, so a # cannot be typed.
                int hash = rest.IndexOf('#');
                rest = (hash >= 0 ? rest[..hash] : rest).TrimEnd();
                // Only one separator goes, so two spaces before hi type one space and then hi.
                // Trailing space is already trimmed.
                if (rest.StartsWith(' ') || rest.StartsWith('\t'))
                {
                    rest = rest[1..];
                }
                if (rest.Length == 0)
                {
                    throw Bad("expected 'type TEXT'");
                }
                return new ScriptCommand(ScriptOp.Type, line, Text: rest);
            case "screenshot":
                Arity(2, "screenshot PATH");
                // Words are split at spaces and tabs, so a path cannot contain either.
                return new ScriptCommand(ScriptOp.Screenshot, line, Text: words[1]);
            case "report":
                Arity(1, "report");
                return new ScriptCommand(ScriptOp.Report, line);
            case "await":
                Arity(2, "await PATH");
                return new ScriptCommand(ScriptOp.Await, line, Text: words[1]);
            case "quit":
                Arity(1, "quit");
                return new ScriptCommand(ScriptOp.Quit, line);
            default:
                throw Bad($"unknown command '{words[0]}'");
        }

        KeyCode Key(string name) => KeyNames.TryParse(name, out var k) ? k : throw Bad($"unknown key '{name}'");

        KeyCode Button(string name) => name.ToLowerInvariant() switch
        {
            "left" or "0" => KeyCode.Mouse0,
            "right" or "1" => KeyCode.Mouse1,
            "middle" or "2" => KeyCode.Mouse2,
            _ => throw Bad($"unknown mouse button '{name}' (left, right, middle)"),
        };

        Vector2 Point(string x, string y)
        {
            // Negative positions pass. A number too large for a float can parse as infinity, so
            // the finite test is needed as well.
            if (float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out float px) && float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out float py)
                && float.IsFinite(px) && float.IsFinite(py))
            {
                return new Vector2(px, py);
            }
            throw Bad($"'{x} {y}' is not a screen position");
        }
    }
}
