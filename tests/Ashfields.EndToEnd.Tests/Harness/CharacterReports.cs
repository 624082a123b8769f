using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Ashfields.EndToEnd.Tests.Harness;

/// <summary>One character as one peer saw it in one report.</summary>
public sealed record SeenCharacter(string Name, int Owner, Vector3 Position, float Heading, bool Local, float? Ground, (Vector2 Feet, Vector2 Head)? Screen, int? Health = null);

/// <summary>One report of a peer: whose character its view looks out of, and every character it has.</summary>
public sealed record Report(int Number, int LineIndex, double Time, string? ViewOf, Vector3 Eye, float ViewHeading, IReadOnlyList<SeenCharacter> Characters)
{
    public SeenCharacter? Find(string name) => Characters.FirstOrDefault(c => c.Name == name);

    public override string ToString() => $"report {Number} at {Time:0.00} s, view of {ViewOf ?? "none"}: " +
        string.Join("; ", Characters.Select(c => $"{c.Name} owner {c.Owner} at {c.Position} {(c.Local ? "local" : "remote")}"));
}

/// <summary>Reads the game's character report lines ("Report N: ..." and "Report N character ...") out of a peer's output.</summary>
public static partial class CharacterReports
{
    /// <summary>Waits for a whole report of <paramref name="peer"/>, printed from line <paramref name="from"/> on, that satisfies the condition.</summary>
    public static async Task<Report> WaitFor(LiveGame peer, Func<Report, bool> condition, string what, int from = 0)
    {
        Report? found = null;
        await peer.WaitFor(_ =>
        {
            found = Read(peer.Lines, from).FirstOrDefault(condition);
            return found != null;
        }, $"a report with {what}", GameProcess.Deadline, from);
        return found!;
    }

    /// <summary>Every complete report printed from line <paramref name="from"/> on, in order.</summary>
    public static List<Report> Read(IReadOnlyList<string> lines, int from = 0)
    {
        var reports = new List<Report>();
        for (int i = from; i < lines.Count; i++)
        {
            var head = Header().Match(lines[i]);
            if (!head.Success)
            {
                continue;
            }
            int number = Int(head.Groups["n"].Value);
            int count = Int(head.Groups["count"].Value);
            var seen = new List<SeenCharacter>();
            for (int j = i + 1; j < lines.Count && seen.Count < count; j++)
            {
                var m = Line().Match(lines[j]);
                if (m.Success && Int(m.Groups["n"].Value) == number)
                {
                    seen.Add(Character(m));
                }
            }
            if (seen.Count < count)
            {
                break; // the rest of this report is still on its way
            }
            var view = head.Groups["viewof"];
            bool hasView = head.Groups["eye"].Success;
            reports.Add(new Report(number, i, Float(head.Groups["time"].Value), view.Success ? view.Value : null,
                hasView ? Vec(head.Groups["eye"].Value) : Vector3.Zero, hasView ? Float(head.Groups["vh"].Value) : 0, seen));
        }
        return reports;
    }

    /// <summary>Waits for a whole report of <paramref name="peer"/>, printed from line <paramref name="from"/> on, that satisfies the condition.</summary>
    public static async Task<Report> WaitFor(LiveGame peer, Func<Report, bool> condition, string what, TimeSpan deadline, int from = 0)
    {
        Report? found = null;
        await peer.WaitFor(_ =>
        {
            found = Read(peer.Lines, from).FirstOrDefault(condition);
            return found != null;
        }, $"a report with {what}", deadline, from);
        return found!;
    }

    /// <summary>The pack of <paramref name="name"/> in <paramref name="report"/>, where that peer holds its slots; none elsewhere.</summary>
    public static string? ItemsOf(IReadOnlyList<string> lines, Report report, string name)
    {
        string head = $"Report {report.Number} character '{name}' ";
        for (int i = report.LineIndex + 1; i < lines.Count; i++)
        {
            if (lines[i].StartsWith(head, StringComparison.Ordinal))
            {
                int at = lines[i].IndexOf(" items ", StringComparison.Ordinal);
                return at < 0 ? null : lines[i][(at + " items ".Length)..];
            }
        }
        return null;
    }

    /// <summary>What <paramref name="name"/> wears in <paramref name="report"/> (its socket text), as that peer has it; none without one.</summary>
    public static string? WornOf(IReadOnlyList<string> lines, Report report, string name)
    {
        string head = $"Report {report.Number} character '{name}' ";
        for (int i = report.LineIndex + 1; i < lines.Count; i++)
        {
            if (lines[i].StartsWith(head, StringComparison.Ordinal))
            {
                int at = lines[i].IndexOf(" wears ", StringComparison.Ordinal);
                if (at < 0)
                {
                    return null;
                }
                int from = at + " wears ".Length;
                int end = lines[i].IndexOf(' ', from);
                return end < 0 ? lines[i][from..] : lines[i][from..end];
            }
        }
        return null;
    }

    static SeenCharacter Character(Match m)
    {
        (Vector2, Vector2)? screen = m.Groups["fx"].Success
            ? (new Vector2(Float(m.Groups["fx"].Value), Float(m.Groups["fy"].Value)), new Vector2(Float(m.Groups["hx"].Value), Float(m.Groups["hy"].Value)))
            : null;
        return new SeenCharacter(m.Groups["name"].Value, Int(m.Groups["owner"].Value), Vec(m.Groups["pos"].Value), Float(m.Groups["heading"].Value),
            m.Groups["local"].Value == "local", m.Groups["ground"].Success ? Float(m.Groups["ground"].Value) : null, screen,
            m.Groups["health"].Success ? Int(m.Groups["health"].Value) : null);
    }

    static int Int(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    static float Float(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    static Vector3 Vec(string s)
    {
        var p = s.Split(',');
        return new Vector3(Float(p[0]), Float(p[1]), Float(p[2]));
    }

    [GeneratedRegex(@"^Report (?<n>\d+): (?<count>\d+) characters at (?<time>[\d.]+) s; (?:view of (?:'(?<viewof>.*?)'|none) at \((?<eye>[^)]*)\) heading (?<vh>-?[\d.]+)|no view)")]
    private static partial Regex Header();

    [GeneratedRegex(@"^Report (?<n>\d+) character '(?<name>.*?)' owner (?<owner>-?\d+) net \d+ at \((?<pos>[^)]*)\) heading (?<heading>-?[\d.]+) (?<local>local|remote)(?: ground (?<ground>-?[\d.]+))?(?: screen (?<fx>-?\d+),(?<fy>-?\d+) to (?<hx>-?\d+),(?<hy>-?\d+))?(?: behind the view)?(?: health (?<health>\d+))?")]
    private static partial Regex Line();
}
