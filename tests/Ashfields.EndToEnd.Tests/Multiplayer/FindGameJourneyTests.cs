using System.Globalization;
using System.Text.RegularExpressions;
using Ashfields.EndToEnd.Tests.Harness;
using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>The game list as a player meets it: a match advertised by one process and a host on the local network run by another.</summary>
[Collection(MatchPort.Collection)]
public partial class FindGameJourneyTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    [Fact]
    public async Task The_list_shows_an_internet_match_and_a_local_network_host_and_joining_the_host_puts_both_players_in_its_level()
    {
        GameProcess.RequireXvfb();
        await using var service = LiveGame.StartMatchmaker();
        int at = await service.WaitFor("Matchmaker listening on ", Deadline);
        var url = ServiceUrl().Match(service.Lines[at]).Value;
        string lanPort = Peers.FreeUdpPort().ToString(CultureInfo.InvariantCulture);

        // one window hosts online through the service, another on the local network on a port of its own
        await using var online = LiveGame.StartSteered("online", ["--matchmaker", url, "--mute"]);
        await MenuJoinJourneyTests.ToEnterTheWorld(online, HostOnline, "Hostess");
        online.Steer($"click {EnterTheWorld}");
        await online.WaitFor("Create match succeeded", Deadline);
        await using var lan = LiveGame.StartSteered("lan", ["--port", lanPort, "--mute"]);
        await MenuJoinJourneyTests.ToEnterTheWorld(lan, HostOnLan, "Neighbour");
        lan.Steer($"click {EnterTheWorld}");
        await lan.WaitFor("Scene loaded: ashfields", Deadline);
        await online.WaitFor("Scene loaded: ashfields", Deadline);

        // the seeker's list holds both; it joins the host next door
        await using var seeker = LiveGame.StartSteered("seeker", ["--matchmaker", url, "--port", lanPort, "--mute"]);
        await seeker.StepAfter("Scene loaded: mainmenu", $"wait 1\nclick {FindAGame}", Deadline);
        await seeker.WaitFor("Game Ashfields ", Deadline);
        await seeker.StepAfter("LAN host ", $"frames 5\nscreenshot shots/list.png\nframes 1\nclick {SecondMatch}", Deadline);
        await MenuJoinJourneyTests.CreateCharacter(seeker, "Seeker");
        seeker.Steer($"screenshot shots/address.png\nframes 1\nclick {EnterTheWorld}");
        await seeker.WaitFor("Scene loaded: ashfields", Deadline);
        await lan.WaitFor(" connected", Deadline);
        await seeker.WaitFor("use item", Deadline);
        // the seeker turns to face the host where it sees it, and pictures the two of them in the level
        int from = seeker.Lines.Count;
        seeker.Steer("move 640 360\nframes 5\nreport");
        var seen = await TwoPlayersJourneyTests.WaitForReport(seeker, r => r.Find("Neighbour") != null && r.Find("Seeker") != null, "both players", from);
        float turn = TwoPlayersJourneyTests.Turn(seen.ViewHeading, seen.Find("Seeker")!.Position, seen.Find("Neighbour")!.Position);
        int shot = seeker.Lines.Count;
        seeker.Steer($"move {640 + turn / TwoPlayersJourneyTests.TurnPerPixel:0} 360\nframes 10\nscreenshot shots/joined.png\nframes 1");
        await seeker.WaitFor("Screenshot saved to", Deadline, shot);
        seeker.Steer("quit", last: true);
        var joined = await seeker.Ended(Deadline);
        lan.Steer("quit", last: true);
        online.Steer("quit", last: true);
        var lanRun = await lan.Ended(Deadline);
        var onlineRun = await online.Ended(Deadline);

        EndedCleanly(joined);
        EndedCleanly(lanRun);
        EndedCleanly(onlineRun);
        Assert.Matches(@"LAN host Ashfields \d/\d at 127\.0\.0\.1:" + lanPort, joined.Log);
        var list = DrawnShot(joined, "list");
        Assert.True(Contrast(list, FirstMatchArea) > 100, $"the list shows no match\n{joined}");
        Assert.True(Contrast(list, SecondMatchArea) > 100, $"the list shows no host on the local network\n{joined}");
        // the two answers come in either order, both before the join
        InOrder(joined, "Server lists ", "Connect Game");
        InOrder(joined, "LAN host ", "Connect Game", $"Connecting to 127.0.0.1:{lanPort}", "Client: connected as connection", "Scene loaded: ashfields");
        Assert.DoesNotContain("Connection lost:", joined.Log);
        var level = DrawnShot(joined, "joined");
        Assert.True(ChangedShare(list, level, SidePanel) > 0.3, $"the joined picture still shows the menu\n{joined}");
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex ServiceUrl();
}
