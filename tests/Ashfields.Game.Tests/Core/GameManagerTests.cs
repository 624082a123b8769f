/*
 * Runs GameManager from the main menu through starting, hosting, quitting and refreshing the match
 * list, with in-memory preferences and a bare level. Menu builds a world and leaves it current, so
 * the Drova entries a test reads next belong to that world. Starting and quitting take frames, so
 * the tests pump the rig until the expected scene is active before they check network state, log
 * lines or preferences.
 */
using System.Net;
using System.Text;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Core;
using Ashfields.Game.Scenes;
using Ashfields.Net;
using Ashfields.Net.Matchmaking;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Core;

/// <summary>Stands in for the chat, the player manager and the creature manager of a level.</summary>
public class QuitJournal : Behaviour, IChatLog, IPlayerReset, ICreatureTargets
{
    /// <summary>
    /// Static, so the steps can still be read after the journal object is destroyed with its level.
    /// It also carries over between uses, so a test must clear it first.
    /// </summary>
    public static List<string> Steps { get; } = [];

    public void ClearChat() => Steps.Add("chat");

    public void Reset() => Steps.Add("reset");

    public void Clear() => Steps.Add("ai");
}

public class GameManagerTests : IDisposable
{
    readonly NetRig rig = new();

    /// <summary>
    /// Opens a world at the menu. MakeCurrent comes first because scene objects and Drova entries
    /// belong to the current world, and the tick lets the menu run a frame before gameNetwork is
    /// used. With a null matchmaker no MatchmakerClient is registered, which the last hosting test
    /// relies on.
    /// </summary>
    World Menu(HttpMessageHandler? matchmaker = null)
    {
        var w = rig.NewWorld($"peer {rig.Worlds.Count}");
        w.MakeCurrent();
        w.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        if (matchmaker != null)
        {
            w.SetService(new MatchmakerClient(new HttpClient(matchmaker) { BaseAddress = new Uri("http://127.0.0.1:1/") }));
        }
        w.Scenes.Register("mainmenu", MainMenuScene.Build);
        // The level is only a bootstrap object: it fills the Drova entries again after the load,
        // and no real map is needed.
        w.Scenes.Register("testlevel", _ => new GameObject("DrovaManager").AddComponent<DrovaManager>());
        w.Scenes.Load("mainmenu");
        w.Tick(1.0 / 60);
        // Port 0 lets the system pick a free port, so tests do not collide; the port in use must
        // then be read from ListenPort.
        Drova.gameNetwork!.NetworkPort = 0;
        return w;
    }

    /// <summary>Steps until <paramref name="done"/>: the game's start and quit take frames, not other threads.</summary>
    void Pump(Func<bool> done, string what) => rig.PumpUntil(done, what);

    [Fact]
    public void A_single_player_game_hosts_for_one_connection_through_the_layer_and_refuses_a_second()
    {
        var w = Menu();
        var gm = Drova.gameManager!;
        var net = Drova.gameNetwork!;
        gm.UserName = "Ann";
        gm.StartGame("testlevel", DrovaGameType.Single);
        Pump(() => w.Scenes.ActiveSceneName == "testlevel", "the level");
        Assert.Equal("testlevel", w.Scenes.ActiveSceneName);
        Assert.True(net.IsHost);
        Assert.Equal(1, net.MaxConnections);
        Assert.Equal("testlevel", net.OnlineScene);
        Assert.True(w.LogCapture.Contains("Single Player Game"));
        Assert.Equal("Ann", Prefs.GetString("user_name"));

        // From here the intruder's world is current and new objects land in it. net was captured
        // earlier, so it still refers to the host's network.
        var other = rig.NewWorld("intruder");
        other.MakeCurrent();
        var intruder = new GameObject("net").AddComponent<GameNetwork>();
        intruder.NetworkAddress = "127.0.0.1";
        intruder.NetworkPort = net.ListenPort;
        intruder.StartClient();
        rig.PumpUntil(() => !intruder.IsClient, "the intruder to be refused");
        Assert.False(intruder.IsClientReady);
        // The limit is 1 and one connection is still there, so the refusal neither added the
        // intruder nor dropped the player.
        Assert.Single(net.Connections);
    }

    [Fact]
    public void A_host_on_the_local_network_after_a_solo_game_takes_the_configured_number_of_players()
    {
        var w = Menu();
        var gm = Drova.gameManager!;
        var net = Drova.gameNetwork!;
        // The solo game comes first because it lowers MaxConnections to 1; hosting afterwards has
        // to raise it to HostMaxConnections again.
        gm.StartGame("testlevel", DrovaGameType.Single);
        Pump(() => w.Scenes.ActiveSceneName == "testlevel", "the level");
        Assert.Equal(1, net.MaxConnections);
        gm.QuitGame();
        Pump(() => w.Scenes.ActiveSceneName == "mainmenu", "the menu");

        gm.StartGame("testlevel", DrovaGameType.HostLan);
        Pump(() => w.Scenes.ActiveSceneName == "testlevel", "the level");
        Assert.True(net.IsHost);
        Assert.Equal(net.HostMaxConnections, net.MaxConnections);
        Assert.True(w.LogCapture.Contains("Host game Max" + net.HostMaxConnections));
        // The log is matched by part of a line, so this holds only while HostMaxConnections does
        // not begin with 1: a value of 12 would log "Host game Max12", which contains the text.
        Assert.False(w.LogCapture.Contains("Host game Max1"));
        Assert.Equal(0, net.NetworkPort); // the configured port, as the menu test set it
    }

    [Fact]
    public void Quitting_disconnects_and_the_layer_returns_to_the_menu()
    {
        var w = Menu();
        var gm = Drova.gameManager!;
        var net = Drova.gameNetwork!;
        gm.StartGame("testlevel", DrovaGameType.Single);
        Pump(() => w.Scenes.ActiveSceneName == "testlevel", "the level");
        Assert.Same(gm, Drova.gameManager); // the level's bootstrap finds the kept manager again
        gm.QuitGame();
        Pump(() => w.Scenes.ActiveSceneName == "mainmenu", "the menu");
        Assert.Equal("mainmenu", w.Scenes.ActiveSceneName);
        Assert.False(net.IsServer);
        Assert.Same(gm, Drova.gameManager);
        // The menu scene is built a second time on return while the first manager is kept.
        // Inactive objects are included so that a duplicate which was only switched off would be
        // found too.
        Assert.Single(w.FindObjectsOfType<GameManager>(includeInactive: true));
    }

    [Fact]
    public void Quitting_clears_the_chat_resets_the_player_manager_disconnects_then_clears_creatures()
    {
        var w = Menu();
        var gm = Drova.gameManager!;
        var net = Drova.gameNetwork!;
        gm.StartGame("testlevel", DrovaGameType.Single);
        Pump(() => w.Scenes.ActiveSceneName == "testlevel", "the level");
        // Created after the level has loaded, so it belongs to that level and dies when the menu
        // replaces it, as checked below.
        var journal = new GameObject("journal").AddComponent<QuitJournal>();
        QuitJournal.Steps.Clear();
        w.Post(gm.QuitGame); // as a menu button does, inside a frame: the menu loads at its end
        w.Tick(1.0 / 60);
        // The list proves the order of these three calls. The disconnect writes no step, so its
        // result is read from IsServer.
        Assert.Equal(["chat", "reset", "ai"], QuitJournal.Steps);
        Assert.False(net.IsServer);
        Assert.False(journal.IsAlive());
        Assert.Equal("mainmenu", w.Scenes.ActiveSceneName);
    }

    [Fact]
    public void An_unknown_game_type_starts_nothing_but_stores_the_name()
    {
        var w = Menu();
        Drova.gameManager!.UserName = "";
        // A different name is stored beforehand and the read below falls back to "missing", so
        // neither a skipped write nor a removed key can pass for the stored name.
        Prefs.SetString("user_name", "old");
        Drova.gameManager!.StartGame("testlevel", (DrovaGameType)9);
        w.Tick(1.0 / 60);
        Assert.Equal("", Prefs.GetString("user_name", "missing"));
        Assert.False(Drova.gameNetwork!.IsServer);
    }

    /// <summary>
    /// Answers each request with the same status and body whatever its path, without using the
    /// network, so the client's base address is never contacted. A new response is built per call
    /// because a caller may dispose the one it got.
    /// </summary>
    sealed class FakeService(string listJson, HttpStatusCode status = HttpStatusCode.OK) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(listJson, Encoding.UTF8, "application/json") });
    }

    /// <summary>
    /// The rows cover an empty list, a list with one match and a failed request. In the second,
    /// "Ash", 1 of 4 players and isPrivate true become "Game Ash 1/4 (Private)True", and only that
    /// row ends the refreshing; after an empty list or a 503 IsRefreshing stays true.
    /// </summary>
    [Theory]
    [InlineData("""{"matches":[],"page":0,"size":50,"total":0}""", HttpStatusCode.OK, "No matches in requested room!", false)]
    [InlineData("""{"matches":[{"id":"m1","name":"Ash","currentPlayers":1,"maxSize":4,"isPrivate":true,"domain":0}],"page":0,"size":50,"total":1}""", HttpStatusCode.OK, "Game Ash 1/4 (Private)True", true)]
    [InlineData("""{"error":"down"}""", HttpStatusCode.ServiceUnavailable, "Couldn't connect to match maker", false)]
    public void Refreshing_the_match_list_logs_the_answer_and_stops_only_on_a_non_empty_list(string body, HttpStatusCode status, string line, bool stopsRefreshing)
    {
        var w = Menu(new FakeService(body, status));
        Drova.gameManager!.Refresh();
        Assert.True(Drova.gameManager!.IsRefreshing);
        rig.WaitFor(() => w.LogCapture.Contains(line), "the service's answer"); // the answer comes back on another thread
        w.Tick(1.0 / 60);
        // The whole log is the failure message, so a changed wording shows up directly in the test
        // output.
        Assert.True(w.LogCapture.Contains(line), string.Join("\n", w.LogCapture.Entries.Select(e => e.Message)));
        Assert.Equal(!stopsRefreshing, Drova.gameManager!.IsRefreshing);
    }

    [Fact]
    public void Without_a_matchmaking_service_hosting_online_fails_with_the_quoted_line()
    {
        var w = Menu();
        Drova.gameManager!.StartGame("testlevel", DrovaGameType.HostOnline);
        w.Tick(1.0 / 60);
        Assert.True(w.LogCapture.Contains("Host Game"));
        Assert.True(w.LogCapture.Contains("Create match failed! Please check Multiplayer setting on Window > Service"));
        // This line is logged even though the match could not be created, so it is no proof of
        // hosting; IsServer is what shows that nothing was started.
        Assert.True(w.LogCapture.Contains("Host game Max"));
        Assert.False(Drova.gameNetwork!.IsServer);
    }

    public void Dispose() => rig.Dispose();
}
