using System.Text.RegularExpressions;
using Ashfields.EndToEnd.Tests.Harness;
using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Multiplayer;

/// <summary>Joining another process's game the way a player does it, through the main menu's buttons.</summary>
[Collection(MatchPort.Collection)]
public partial class MenuJoinJourneyTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    /// <summary>
    /// From the menu's welcome page through <paramref name="mode"/> to the enter-the-world page with a new
    /// character: a fresh profile has none, so one is made of the first kind and chosen at once. Each step is
    /// sent once the game has logged the page it needs.
    /// </summary>
    internal static async Task ToEnterTheWorld(LiveGame game, string mode, string name)
    {
        await game.StepAfter("Scene loaded: mainmenu", $"wait 1\nclick {mode}", Deadline);
        await CreateCharacter(game, name);
    }

    internal static async Task CreateCharacter(LiveGame game, string name)
    {
        await game.StepAfter("OpenPanelByNameLoadCharacter", $"wait 0.5\nclick {FirstKind}", Deadline);
        await game.StepAfter("OpenPanelByNameNewCharacter", $"""
            wait 0.5
            click {NameField}
            frames 2
            type {name}
            frames 2
            click {Create}
            """, Deadline);
        await game.StepAfter("OpenPanelByNameEnterWorld", "wait 0.5", Deadline);
    }

    [Fact]
    public async Task Find_an_internet_game_lists_a_match_hosted_by_another_process_through_a_standalone_service_and_joining_it_works()
    {
        GameProcess.RequireXvfb();
        await using var service = LiveGame.StartMatchmaker();
        int at = await service.WaitFor("Matchmaker listening on ", Deadline);
        var url = ServiceUrl().Match(service.Lines[at]).Value;

        // one window hosts online through the service
        await using var host = LiveGame.StartSteered("host", ["--matchmaker", url, "--mute"]);
        await ToEnterTheWorld(host, HostOnline, "Hostess");
        host.Steer($"click {EnterTheWorld}");
        await host.WaitFor("Create match succeeded", Deadline);
        await host.WaitFor("Scene loaded: ashfields", Deadline);

        // another finds it in the list once the service has answered, presses it and joins with a character of its own
        await using var client = LiveGame.StartSteered("client", ["--matchmaker", url, "--mute"]);
        await client.StepAfter("Scene loaded: mainmenu", $"wait 1\nclick {FindAGame}", Deadline);
        await client.StepAfter("Game Ashfields ", $"frames 5\nscreenshot shots/list.png\nframes 1\nclick {FirstMatch}", Deadline);
        await CreateCharacter(client, "Seeker");
        client.Steer($"click {EnterTheWorld}");
        await client.WaitFor("Select Game", Deadline);
        await client.WaitFor("Connected!", Deadline);
        await client.WaitFor("Scene loaded: ashfields", Deadline);
        await host.WaitFor(" connected", Deadline);
        // the character has come when its starter kit is put in its hands
        await client.WaitFor("use item", Deadline);
        client.Steer("frames 10\nscreenshot shots/joined.png\nframes 1\nquit", last: true);
        // the host stays until its guest has taken its picture and gone
        var joined = await client.Ended(Deadline);
        host.Steer("quit", last: true);
        var hosted = await host.Ended(Deadline);

        EndedCleanly(hosted);
        EndedCleanly(joined);
        Assert.Contains("Game Ashfields 1/", joined.Log);
        var list = DrawnShot(joined, "list");
        Assert.True(Contrast(list, FirstMatchArea) > 100, $"the list shows no match\n{joined}");
        InOrder(joined, "Server lists ", "Select Game", "Connecting to matchMaker", "Connected!", "Client: connected as connection", "Scene loaded: ashfields");
        Assert.DoesNotContain("Connection lost:", joined.Log);
        var level = DrawnShot(joined, "joined");
        Assert.True(ChangedShare(list, level, SidePanel) > 0.3, $"the joined picture still shows the menu\n{joined}");
    }

    [Fact]
    public async Task Connect_by_address_names_a_bad_address_on_screen_and_joins_the_typed_one_which_it_remembers()
    {
        GameProcess.RequireXvfb();
        await using var server = Peers.StartHost();
        int port = await Peers.ListeningPort(server);
        string clear = string.Concat(Enumerable.Repeat("tap Backspace\n", 40));
        await using var client = LiveGame.StartSteered("client", ["--mute"]);
        await ToEnterTheWorld(client, ConnectByAddress, "Typist");
        client.Steer($"screenshot shots/address.png\nframes 1\nclick {AddressField}\nframes 2\n{clear}type 127.0.0.1:99999\nframes 2\nclick {EnterTheWorld}\nwait 0.5\nscreenshot shots/refused.png\nframes 1\n"
            + $"click {AddressField}\nframes 2\n{clear}type 127.0.0.1:{port}\nframes 2\nclick {EnterTheWorld}");
        await client.WaitFor("Scene loaded: ashfields", Deadline);
        await server.WaitFor(" connected", Deadline);
        client.Steer("quit", last: true);
        var run = await client.Ended(Deadline);

        EndedCleanly(run);
        InOrder(run, "OpenPanelByNameEnterWorld", "Connect Game", $"Connecting to 127.0.0.1:{port}", "Client: connected as connection", "Scene loaded: ashfields");
        // the refused address started nothing: one join only, to the good one
        Assert.Equal(1, Regex.Count(run.Log, "Connect Game"));
        var shown = DrawnShot(run, "address");
        var refused = DrawnShot(run, "refused");
        Assert.True(Contrast(shown, AddressArea) > 100, $"no address field on the page\n{run}");
        Assert.True(ChangedShare(shown, refused, AddressMessage) > 0.02, $"the bad address was not named under the field\n{run}");

        // the same profile offers the address again
        using var store = new Engine.Persistence.SqlitePreferenceStore(run.Profile);
        Assert.Equal($"127.0.0.1:{port}", store.GetString(Game.Shell.FindGame.ConnectionInfo.AddressKey));
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex ServiceUrl();
}
