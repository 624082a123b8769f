using System.Numerics;
using Ashfields.EndToEnd.Tests.Harness;
using Ashfields.EndToEnd.Tests.Journeys;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>
/// Two players in one game, as they would play it on their machines: a headless host and two windowed
/// clients, each with its own display, profile and script. Every peer reports every character in its log;
/// the test lays the reports side by side, turns each player to face the other and looks at the pictures,
/// then kills the host and reads the reason on both screens.
/// </summary>
public class TwoPlayersJourneyTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    /// <summary>How far a client's copy of a standing character may lie from the host's (the smoothing's reach).</summary>
    const float Smoothing = 0.5f;

    /// <summary>Degrees of turn per pixel of pointer movement.</summary>
    const float TurnPerPixel = 0.2f;

    /// <summary>Each player's walk, and the way it takes the character on the host (x right, z ahead at the start).</summary>
    static readonly (string Peer, string Player, string Walk, Vector2 Way)[] Players =
    [
        // they start a step or two apart facing the same way: one walks ahead, the other sideways and back
        ("client 1", "Ash", "key down W\nwait 2.5\nkey up W", new(0, 1)),
        ("client 2", "Birch", "key down D\nwait 1\nkey up D\nkey down S\nwait 2\nkey up S", Vector2.Normalize(new(1, -2))),
    ];

    /// <summary>The least distance a walk must take its character the way it went.</summary>
    const float Walked = 2f;

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public async Task Two_clients_walk_their_own_characters_see_each_other_where_the_host_has_them_and_are_told_when_it_goes(int secondsApart)
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        await using var first = Peers.StartClient(Players[0].Peer, Players[0].Player, port);
        LiveGame second;
        if (secondsApart > 0)
        {
            // the second player comes once the host has had the first one for that long, by the host's clock
            var joined = await HostHas(host, Players[0].Player);
            await WaitForReport(host, r => r.Time >= joined.Time + secondsApart, $"a report {secondsApart} s after the first join");
            second = Peers.StartClient(Players[1].Peer, Players[1].Player, port);
        }
        else
        {
            second = Peers.StartClient(Players[1].Peer, Players[1].Player, port);
        }
        await using var _ = second;
        LiveGame[] clients = [first, second];
        var both = await WaitForReport(host, r => Players.All(p => r.Find(p.Player) != null), "both players");

        // each walks its own character from where it stands once both have settled in, then stands; 20 s
        // after the second one came, every peer reports
        var before = await WaitForReport(host, r => r.Time >= both.Time + 3, "a report 3 s after both players were in");
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i].Steer(Players[i].Walk);
        }
        await WaitForReport(host, r => r.Time >= both.Time + 20, "a report 20 s after both players were in");
        int[] asked = [.. clients.Select(c => c.Lines.Count)];
        foreach (var client in clients)
        {
            client.Steer("report");
        }
        var seen = new Report[clients.Length];
        for (int i = 0; i < clients.Length; i++)
        {
            seen[i] = await WaitForReport(clients[i], r => r.Characters.Count > 0 || r.ViewOf != null, "its report", asked[i]);
        }
        int after = host.Lines.Count;
        var truth = await WaitForReport(host, r => true, "a report after the clients'", after);

        var failures = new List<string>();
        foreach (var p in Players)
        {
            // each script walked its own character and no other: the host saw it go that way
            if (before.Find(p.Player) is { } start && truth.Find(p.Player) is { } end)
            {
                var moved = new Vector2(end.Position.X - start.Position.X, end.Position.Z - start.Position.Z);
                if (Vector2.Dot(moved, p.Way) < Walked)
                {
                    failures.Add($"the host saw {p.Player}'s character move {moved} from {start.Position} to {end.Position}, not at least {Walked} m towards {p.Way}");
                }
            }
            if (truth.Find(p.Player) is not { } c)
            {
                failures.Add($"the host has no character of {p.Player}: {truth}");
            }
            else if (c.Local)
            {
                failures.Add($"the headless host calls {p.Player}'s character its own");
            }
        }
        for (int i = 0; i < clients.Length; i++)
        {
            failures.AddRange(Compare(Players[i].Player, Players[1 - i].Player, seen[i], truth).Select(f => $"{clients[i].Name}: {f}"));
        }
        failures.AddRange(BelowTheGround(host).Concat(clients.SelectMany(BelowTheGround)));

        // each turns to face the other where the host has them, and pictures what it sees
        var facing = new Report[clients.Length];
        for (int i = 0; i < clients.Length; i++)
        {
            var own = truth.Find(Players[i].Player);
            var other = truth.Find(Players[1 - i].Player);
            if (own == null || other == null)
            {
                continue;
            }
            float turn = Turn(seen[i].ViewHeading, own.Position, other.Position);
            asked[i] = clients[i].Lines.Count;
            clients[i].Steer($"move {640 + turn / TurnPerPixel:0} 360\nframes 5\nreport\nscreenshot shots/facing.png\nframes 1");
        }
        for (int i = 0; i < clients.Length; i++)
        {
            facing[i] = await WaitForReport(clients[i], r => true, "its report after turning", asked[i]);
            // the picture of the reported frame is saved once the frame is drawn
            await clients[i].WaitFor("Screenshot saved to", Deadline, facing[i].LineIndex);
        }
        for (int i = 0; i < clients.Length; i++)
        {
            failures.AddRange(Facing(clients[i], Players[i].Player, Players[1 - i].Player, facing[i]).Select(f => $"{clients[i].Name}: {f}"));
        }

        // the host goes without a word: each client is told why on its screen
        int[] beforeKill = [.. clients.Select(c => c.Lines.Count)];
        host.Kill();
        for (int i = 0; i < clients.Length; i++)
        {
            await clients[i].WaitFor("Connection lost:", Deadline, beforeKill[i]);
            clients[i].Steer("frames 10\nscreenshot shots/lost.png\nframes 1\nquit", last: true);
        }
        var runs = new GameRun[clients.Length];
        for (int i = 0; i < clients.Length; i++)
        {
            runs[i] = await clients[i].Ended(Deadline);
            Assert.True(runs[i].ExitCode == 0, $"{clients[i].Name}: {runs[i]}");
            var lost = Screens.DrawnShot(runs[i], "lost");
            int text = Screens.Contrast(lost, Screens.MessageBox);
            if (text < 100)
            {
                failures.Add($"{clients[i].Name}: no message on screen after the host went (contrast {text} in {Screens.MessageBox})");
            }
        }

        Assert.True(failures.Count == 0, string.Join('\n', failures) + "\n\n" + host + "\n" + string.Join('\n', clients.Select(c => c.ToString())));
    }

    /// <summary>What a client's report must agree on with the host's, once everyone stands still.</summary>
    static IEnumerable<string> Compare(string own, string other, Report seen, Report truth)
    {
        // the players' characters; the level's creatures (owned by no one) are not compared here
        var players = seen.Characters.Where(c => c.Owner >= 0).ToList();
        var names = players.Select(c => c.Name).ToList();
        if (names.Count != 2 || !names.Contains(own) || !names.Contains(other))
        {
            yield return $"sees the characters [{string.Join(", ", names)}], not {own} and {other} once each";
        }
        foreach (var c in players)
        {
            bool mine = c.Name == own;
            if (c.Local != mine)
            {
                yield return $"calls {c.Name}'s character {(c.Local ? "its own" : "someone else's")}";
            }
            if (truth.Find(c.Name) is { } t && Vector3.Distance(c.Position, t.Position) > Smoothing)
            {
                yield return $"has {c.Name} at {c.Position}, the host at {t.Position} ({Vector3.Distance(c.Position, t.Position):0.00} m apart)";
            }
        }
        if (seen.ViewOf != own)
        {
            yield return $"looks out of {seen.ViewOf ?? "no character"}'s view, not {own}'s";
        }
        if (truth.Find(own) is { } me && Horizontal(seen.Eye - me.Position) > Smoothing)
        {
            yield return $"its view stands at {seen.Eye}, {Horizontal(seen.Eye - me.Position):0.00} m from its character at {me.Position} on the host";
        }
    }

    /// <summary>Facing the other player: they are drawn in the middle of the view, and the picture shows a body there.</summary>
    static IEnumerable<string> Facing(LiveGame client, string own, string other, Report facing)
    {
        if (facing.ViewOf != own)
        {
            yield return $"after turning, looks out of {facing.ViewOf ?? "no character"}'s view";
        }
        if (facing.Find(other)?.Screen is not { } rect)
        {
            yield return $"after turning to face {other}, does not have them in view: {facing}";
            yield break;
        }
        // close up the feet may be below the picture; the head is in it, over the feet, in the middle
        if (Math.Abs(rect.Feet.X - 640) > 120 || rect.Head.Y is < 0 or > 700 || rect.Feet.Y - rect.Head.Y < 20)
        {
            yield return $"draws {other} from {rect.Feet} to {rect.Head}, not upright in the middle of the view";
            yield break;
        }
        var picture = new PictureCheck(Path.Combine(client.Profile, "shots", "facing.png"));
        var body = BodyArea(rect);
        int shown = picture.Contrast(body.X0, body.Y0, body.X1, body.Y1);
        // a body against ground and sky: its dark jacket and its head stand out of the haze
        if (shown < 25)
        {
            yield return $"shows nothing where {other} stands ({body}: contrast {shown})";
        }
    }

    static Area BodyArea((Vector2 Feet, Vector2 Head) rect)
    {
        int half = Math.Max(6, (int)((rect.Feet.Y - rect.Head.Y) * 0.15f));
        int x = (int)rect.Feet.X;
        return new Area(Math.Clamp(x - half, 0, 1279), Math.Clamp((int)rect.Head.Y, 0, 719), Math.Clamp(x + half, 1, 1280), Math.Clamp((int)rect.Feet.Y, 1, 720));
    }

    /// <summary>Every character any report of this peer put more than a little under the ground.</summary>
    static IEnumerable<string> BelowTheGround(LiveGame peer) =>
        CharacterReports.Read(peer.Lines)
            .SelectMany(r => r.Characters.Where(c => c.Ground is { } g && c.Position.Y < g - 0.25f).Select(c => (r, c)))
            .GroupBy(x => x.c.Name)
            .Select(g => $"{peer.Name}: {g.Key} is under the ground in {g.Count()} reports, first in report {g.First().r.Number}: y {g.First().c.Position.Y:0.00}, ground {g.First().c.Ground:0.00}");

    /// <summary>The turn, in degrees right, from a heading to the bearing of one place from another.</summary>
    static float Turn(float heading, Vector3 from, Vector3 to)
    {
        float bearing = MathF.Atan2(to.X - from.X, to.Z - from.Z) * 180f / MathF.PI;
        float turn = (bearing - heading) % 360f;
        return turn > 180f ? turn - 360f : turn < -180f ? turn + 360f : turn;
    }

    static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    static async Task<Report> HostHas(LiveGame host, string player) =>
        await WaitForReport(host, r => r.Find(player) != null, $"{player}'s character");

    /// <summary>Waits for a whole report, printed from line <paramref name="from"/> on, that satisfies the condition.</summary>
    static async Task<Report> WaitForReport(LiveGame peer, Func<Report, bool> condition, string what, int from = 0)
    {
        Report? found = null;
        await peer.WaitFor(_ =>
        {
            found = CharacterReports.Read(peer.Lines, from).FirstOrDefault(condition);
            return found != null;
        }, $"a report with {what}", Deadline, from);
        return found!;
    }
}
