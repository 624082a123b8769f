/*
 * Plays one shooting exchange across three processes and checks it from their logs. The test
 * steers the shooter with scripts, aims from the positions in the host's report, then compares the
 * target's health on the host, the shooter and the target. WaitForReport supplies parsed reports,
 * while Health and Held go back to the raw log lines for values they read by pattern. Line counts
 * taken before each script keep earlier reports from answering a later wait, so they must be read
 * before the matching Steer call.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Ashfields.EndToEnd.Tests.Harness;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>
/// A headless host and two windowed clients as separate processes: one player takes the pistol, turns to
/// the other where the host has him and fires. The target's health falls on the host and on both clients'
/// screens, and the shooter's magazine counts the rounds.
/// </summary>
public partial class ShootingProcessTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    /// <summary>Degrees of turn per pixel of pointer movement.</summary>
    const float TurnPerPixel = 0.2f;

    /// <summary>
    /// These names are passed to the clients at start and looked up again in every peer's reports,
    /// so both uses must match exactly.
    /// </summary>
    const string Shooter = "Ash";
    const string Target = "Birch";

    [Fact]
    public async Task A_client_shoots_another_and_both_see_the_health_fall()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        await using var shooter = Peers.StartClient("shooter", Shooter, port);
        await using var target = Peers.StartClient("target", Target, port);
        var both = await WaitForReport(host, r => r.Find(Shooter) != null && r.Find(Target) != null, "both players");
        // The 3 s are measured on the host's report clock, and the search starts past the report
        // that first showed both players. The health read from this report is the baseline for
        // every later comparison.
        var settled = await WaitForReport(host, r => r.Time >= both.Time + 3, "a report 3 s after both were in", both.LineIndex + 1);
        int full = HealthOf(host, settled, Target);

        // shortcut 2 is the pistol; it loads itself from the rounds carried
        int asked = shooter.Lines.Count;
        shooter.Steer("tap 2\nwait 2.5\nreport");
        var loaded = await WaitForReport(shooter, r => r.ViewOf != null, "its report with the pistol", asked);
        // Starting at the host's current line count rules out positions reported before the pistol
        // was taken.
        var truth = await WaitForReport(host, _ => true, "a report after the pistol was taken", host.Lines.Count);
        var own = truth.Find(Shooter)!;
        var other = truth.Find(Target)!;
        var flat = new Vector2(other.Position.X - own.Position.X, other.Position.Z - own.Position.Z).Length();
        // The heading comes from the shooter's own view, but both positions come from the host.
        float turn = Turn(loaded.ViewHeading, own.Position, other.Position);
        // the eyes are about 0.4 above the chest
        float down = MathF.Atan2(0.4f + own.Position.Y - other.Position.Y, MathF.Max(flat, 0.5f)) * 180f / MathF.PI;

        asked = shooter.Lines.Count;
        int hostAsked = host.Lines.Count;
        // Angles become pixel offsets from 640 360. With a turn of 30 degrees and a target 4 m
        // away at equal height, down is about 5.7 degrees and the pointer goes to 790 389. The 0.5
        // floor on the distance limits the downward angle when the two stand almost together.
        shooter.Steer($"move {640 + turn / TurnPerPixel:0} {360 + down / TurnPerPixel:0}\nframes 5\n"
            + "key down Mouse0\nframes 2\nkey up Mouse0\nwait 0.6\nkey down Mouse0\nframes 2\nkey up Mouse0\nwait 1\nreport");
        var hit = await WaitForReport(host, r => r.Find(Target) is { } t && Health(host, r, t) < full, $"{Target} hurt on the host", hostAsked);
        int hurt = HealthOf(host, hit, Target);
        var fired = await WaitForReport(shooter, r => r.ViewOf != null, "its report after firing", asked);

        int targetAsked = target.Lines.Count;
        target.Steer("wait 0.5\nreport");
        var felt = await WaitForReport(target, r => r.ViewOf != null, "its report after the shots", targetAsked);

        // Failures are collected so that one run shows every disagreement between the peers.
        var failures = new List<string>();
        if (Health(shooter, fired, fired.Find(Target)) >= full)
        {
            failures.Add($"the shooter sees {Target} at health {Health(shooter, fired, fired.Find(Target))}, not below {full}");
        }
        if (Health(target, felt, felt.Find(Target)) >= full)
        {
            failures.Add($"{Target} sees its own health at {Health(target, felt, felt.Find(Target))}, not below {full}");
        }
        // A full "KT1 12/12" fails because no round was spent; "KT1 11/12" passes.
        if (Held(shooter, fired) is not { } magazine || !magazine.StartsWith("KT1 ", StringComparison.Ordinal) || magazine == "KT1 12/12")
        {
            failures.Add($"the shooter holds '{Held(shooter, fired)}' after firing, not a pistol with rounds spent");
        }
        if (host.Lines.Any(l => l.Contains("Shot refused", StringComparison.Ordinal)))
        {
            failures.Add("the host refused a shot: " + host.Lines.First(l => l.Contains("Shot refused", StringComparison.Ordinal)));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures) + $"\nhost had {Target} at {full} then {hurt}");

        foreach (var client in new[] { shooter, target })
        {
            client.Steer("quit", last: true);
        }
        Assert.Equal(0, (await shooter.Ended(Deadline)).ExitCode);
        Assert.Equal(0, (await target.Ended(Deadline)).ExitCode);
    }

    /// <summary>The turn, in degrees right, from a heading to the bearing of one place from another.</summary>
    static float Turn(float heading, Vector3 from, Vector3 to)
    {
        // Bearing 0 points along +Z and 90 along +X, hence X as the first argument.
        float bearing = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;
        float turn = (bearing - heading) % 360f;
        // The remainder keeps its sign, so the result is folded into -180 to 180: heading 350 and
        // bearing 10 give -340, which becomes 20.
        return turn > 180f ? turn - 360f : turn < -180f ? turn + 360f : turn;
    }

    static int HealthOf(LiveGame peer, Report report, string name) => Health(peer, report, report.Find(name));

    /// <summary>The health a report line gives a character, or -1 when the report has none.</summary>
    static int Health(LiveGame peer, Report report, SeenCharacter? character)
    {
        if (character == null)
        {
            return -1;
        }
        var line = CharacterLine(peer, report, character.Name);
        var m = line == null ? null : HealthPart().Match(line);
        return m is { Success: true } ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
    }

    /// <summary>What the report's own player holds, as "KT1 11/12".</summary>
    static string? Held(LiveGame peer, Report report)
    {
        var line = report.ViewOf is { } name ? CharacterLine(peer, report, name) : null;
        var m = line == null ? null : HeldPart().Match(line);
        return m is { Success: true } ? m.Groups[1].Value : null;
    }

    static string? CharacterLine(LiveGame peer, Report report, string name)
    {
        // The report number excludes other reports, and the closing quote stops a name from
        // matching a longer one that begins with it.
        string head = $"Report {report.Number} character '{name}'";
        return peer.Lines.Skip(report.LineIndex).FirstOrDefault(l => l.StartsWith(head, StringComparison.Ordinal));
    }

    static async Task<Report> WaitForReport(LiveGame peer, Func<Report, bool> condition, string what, int from = 0)
    {
        // The predicate ignores the single line it is given and parses the log again from the
        // starting index, since a report spans several lines. The match is kept here for the
        // return.
        Report? found = null;
        await peer.WaitFor(_ =>
        {
            found = CharacterReports.Read(peer.Lines, from).FirstOrDefault(condition);
            return found != null;
        }, $"a report with {what}", Deadline, from);
        return found!;
    }

    [GeneratedRegex(@" health (\d+)")]
    private static partial Regex HealthPart();

    /// <summary>
    /// Captures two words, the item and its rounds; with only one word after "holding" there is no
    /// match and Held returns null.
    /// </summary>
    [GeneratedRegex(@" holding (\S+ \S+)")]
    private static partial Regex HeldPart();
}
