using System.Numerics;
using Ashfields.EndToEnd.Tests.Harness;
using Ashfields.EndToEnd.Tests.Journeys;
using Ashfields.Game.Scenes.Level;
using static Ashfields.EndToEnd.Tests.Harness.Steering;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>
/// A player on a windowed client walks up to the level's car, gets in with the interact key, drives it off
/// with the movement keys and gets out, while a headless host in another process decides all of it.
/// </summary>
public class CarJourneyTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    const string Player = "Rowan";

    /// <summary>Close enough to the car's middle that the use ray reaches its side.</summary>
    const float Near = 2.6f;

    [Fact]
    public async Task A_client_gets_into_the_car_drives_it_some_metres_on_the_host_and_gets_out()
    {
        GameProcess.RequireXvfb();
        await using var host = Peers.StartHost();
        int port = await Peers.ListeningPort(host);
        await using var client = Peers.StartClient("client", Player, port);
        await WaitForReport(host, r => r.Find(Player) != null, "the player's character", Deadline);
        var car = new Vector3(LivingWorld.CarPlace.X, 0, LivingWorld.CarPlace.Y);
        var steer = new Steering(client, Deadline);
        await steer.Report("frames 5");
        await steer.WalkTo(car, Near);

        // face the car's middle, look down at its side and use it
        int fromHost = host.Lines.Count;
        client.Steer($"{steer.Face(car, pitchDown: 16)}\nframes 1\nscreenshot shots/car-hint.png\nframes 1\ntap F\nwait 1");
        await host.WaitFor($"'{Player}' got in Car, seat 0", Deadline, fromHost);
        var seated = await WaitForReport(host, r => true, "a report with the player seated", Deadline, host.Lines.Count);

        client.Steer("key down W\nwait 3\nkey up W\nwait 2\nscreenshot shots/driven.png\nframes 1\ntap F\nwait 1");
        int outAt = await host.WaitFor($"'{Player}' got out of Car", Deadline, fromHost);
        var after = await WaitForReport(host, r => true, "a report after getting out", Deadline, outAt);
        var driven = Flat(after.Find(Player)!.Position - seated.Find(Player)!.Position);
        Assert.True(driven > 5f, $"the host saw the player's character move only {driven:0.0} m in the car: {seated} then {after}");

        await steer.Report("key down W\nwait 1\nkey up W\nwait 0.5");
        var last = await WaitForReport(host, r => true, "a report after walking on", Deadline, host.Lines.Count);
        Assert.True(Flat(last.Find(Player)!.Position - after.Find(Player)!.Position) > 0.5f, $"the player did not walk again after getting out: {after} then {last}");
        client.Steer("screenshot shots/out.png\nframes 1\nquit", last: true);
        var run = await client.Ended(Deadline);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(Screens.ChangedShare(Screens.DrawnShot(run, "car-hint"), Screens.DrawnShot(run, "driven"), Screens.Whole) > 0.03, "the view did not follow the car");
    }
}
