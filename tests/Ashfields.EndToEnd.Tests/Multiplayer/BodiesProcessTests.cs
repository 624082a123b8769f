using System.Numerics;
using Ashfields.EndToEnd.Tests.Harness;
using Ashfields.EndToEnd.Tests.Journeys;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>
/// Another player's body as a player sees it: a headless host and two windowed clients. Birch stands about
/// five metres from Ash and watches; Ash walks across Birch's view, then runs back. Birch's pictures show
/// Ash's body, upright and life-sized for the distance, where the host has him.
/// </summary>
public class BodiesProcessTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    const string Walker = "Ash";
    const string Watcher = "Birch";

    [Fact]
    public async Task A_player_sees_another_walk_and_run_past_at_five_metres()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        await using var ash = Peers.StartClient("walker", Walker, port);
        await using var birch = Peers.StartClient("watcher", Watcher, port);
        var both = await Steering.WaitForReport(host, r => r.Find(Walker) != null && r.Find(Watcher) != null, "both players", Deadline);
        await Steering.WaitForReport(host, r => r.Time >= both.Time + 3, "a report 3 s after both were in", Deadline, both.LineIndex + 1);

        // Birch comes to about five metres from Ash, facing him: nearer when far, backing off when too near
        var watching = new Steering(birch, Deadline);
        var walking = new Steering(ash, Deadline);
        var ashSeen = await walking.Report("frames 2");
        var seen = await watching.Report("frames 2");
        if (Steering.Flat(seen.Eye - ashSeen.Eye) > 6f)
        {
            seen = await watching.WalkTo(ashSeen.Eye, 5.5f);
        }
        for (int round = 0; round < 20 && Steering.Flat(seen.Eye - ashSeen.Eye) < 4.6f; round++)
        {
            seen = await watching.Report($"{watching.Face(ashSeen.Eye, pitchDown: 8f)}\nkey down S\nwait 0.35\nkey up S\nwait 0.4");
        }
        seen = await watching.Report($"{watching.Face(ashSeen.Eye, pitchDown: 8f)}\nwait 0.3");
        float apart = Steering.Flat(seen.Eye - ashSeen.Eye);
        Assert.InRange(apart, 4.2f, 7f);

        // Ash goes across Birch's line of sight
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ashSeen.Eye - seen.Eye) with { Y = 0f });

        var failures = new List<string>();
        // a walk one way, then a run back the other
        foreach (var (gait, sprint, way, picture) in new[] { ("walking", false, 1f, "walk"), ("running", true, -1f, "run") })
        {
            // turned first, so the other peers have its new heading before it sets off
            await walking.Report($"{walking.Face(walking.Seen!.Eye + across * (20f * way))}\nwait 0.6");
            string keys = sprint ? "key down LeftShift\nkey down W\nwait 1.5\nkey up W\nkey up LeftShift" : "key down W\nwait 1.3\nkey up W";
            int asked = birch.Lines.Count;
            var moved = walking.Report($"{keys}\nwait 0.5");
            birch.Steer($"wait 0.8\nreport\nscreenshot shots/{picture}.png\nframes 1");
            var shot = await Steering.WaitForReport(birch, r => r.ViewOf != null, $"its report while {Walker} was {gait}", Deadline, asked);
            await birch.WaitFor("Screenshot saved to", Deadline, shot.LineIndex);
            failures.AddRange(Shows(birch, shot, picture, gait));
            await moved;
        }
        Assert.True(failures.Count == 0, string.Join('\n', failures) + "\n\n" + host + "\n" + ash + "\n" + birch);
    }

    /// <summary>Ash in Birch's picture: in view, as tall as a body five metres off, standing out of the ground and sky.</summary>
    static IEnumerable<string> Shows(LiveGame watcher, Report shot, string picture, string gait)
    {
        if (shot.Find(Walker)?.Screen is not { } rect)
        {
            yield return $"while {gait}, {Walker} is not in {Watcher}'s view: {shot}";
            yield break;
        }
        float tall = rect.Feet.Y - rect.Head.Y;
        if (tall is < 140f or > 420f)
        {
            yield return $"while {gait}, {Walker} stands {tall:0} pixels tall, not as a body about five metres off";
        }
        int x = (int)Math.Clamp(rect.Feet.X, 20, 1260), half = (int)(tall * 0.15f);
        var body = new Area(Math.Max(0, x - half), Math.Clamp((int)rect.Head.Y, 0, 719), Math.Min(1280, x + half), Math.Clamp((int)rect.Feet.Y, 1, 720));
        int contrast = new PictureCheck(Path.Combine(watcher.Profile, "shots", picture + ".png")).Contrast(body.X0, body.Y0, body.X1, body.Y1);
        if (contrast < 25)
        {
            yield return $"while {gait}, nothing shows where {Walker} stands ({body}: contrast {contrast})";
        }
    }
}
