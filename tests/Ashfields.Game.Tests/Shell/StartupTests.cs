/*
 * Boots whole worlds through GameBoot.Configure and follows the scenes they pass through: health
 * with its notice, LoadScene with the splash, then mainmenu, or straight into a level when the
 * options name one. Boot covers the starts with menus, where the host's channel decides the
 * language and whether the notice shows. The hosted and joined games run on a NetRig, which pumps
 * its worlds so they can exchange messages. Services and level scenes are registered before
 * Configure, since it acts on them.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Host;
using Ashfields.Game.Shell;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Shell;

public class StartupTests
{
    /// <summary>
    /// Only the channel varies; the other answers are fixed and the commands do nothing, so a
    /// difference between cases comes from the channel name.
    /// </summary>
    sealed class ChannelHost(string channel) : IHostApplication
    {
        public int GetStatus() => 0;
        public bool GetAdProj() => false;
        public bool GetReward() => false;
        public string GetChannel() => channel;
        public int GetAge() => 18;
        public int GetPlan() => 0;
        public void Exit() { }
        public void MoreGame() { }
        public void ClickYS() { }
        public void ClickAge() { }
        public void Wuchu() { }
        public void OpenNativeIcon() { }
        public void CloseNativeIcon() { }
        public void ChangeState(int num) { }
        public void ShowTip(string s) { }
        public void OpenVideo() { }
    }

    /// <summary>
    /// A null host means test mode; otherwise the given host is registered before Configure runs.
    /// </summary>
    static World Boot(IHostApplication? host)
    {
        var w = new World();
        w.MakeCurrent();
        w.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        if (host != null)
        {
            w.SetService(host);
        }
        GameBoot.Configure(w, new GameOptions { HostTestMode = host == null });
        return w;
    }

    [Fact]
    public void Test_mode_skips_the_notice_and_the_splash_hands_over_to_the_menu_on_real_time()
    {
        var w = Boot(null);
        w.Tick(0.016);
        Assert.False(Constant.DeveloperMode); // a player's Delete key erases nothing unless a developer asked for it
        Assert.Equal("LoadScene", w.Scenes.ActiveSceneName);
        Assert.Equal("zh", Prefs.GetString("lang"));
        w.Clock.TimeScale = 0; // the splash waits on real time
        // 140 steps are about 2.33 seconds and the next 20 bring it to about 2.67, so the loading
        // panel must appear between these two points. The last 160 steps end at about 5.33
        // seconds, by when the menu has to be loaded.
        w.Run(140, 1.0 / 60);
        Assert.Null(w.Find("LoadingPanel"));
        w.Run(20, 1.0 / 60);
        Assert.NotNull(w.Find("LoadingPanel"));
        w.Run(160, 1.0 / 60);
        Assert.Equal("mainmenu", w.Scenes.ActiveSceneName);
        Assert.True(w.LogCapture.Contains("Scene loaded: mainmenu"));
        Assert.NotNull(w.Find("Welcome"));
        Assert.Null(w.Find("LoadCharacter"));
        Assert.NotNull(w.Find(RewardNode.ObjectName));
    }

    [Fact]
    public void A_single_level_option_goes_past_the_menus_into_a_hosted_game()
    {
        using var rig = new NetRig();
        var w = rig.NewWorld("single");
        w.MakeCurrent();
        w.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        // The level must be known to the world before Configure, which looks the name up and
        // reports one it cannot find.
        w.Scenes.Register("testlevel", _ => new GameObject("DrovaManager").AddComponent<Ashfields.Game.Core.DrovaManager>());
        GameBoot.Configure(w, new GameOptions { HostTestMode = true, SingleLevel = "testlevel", DeveloperMode = true });
        Assert.True(Constant.DeveloperMode);
        rig.Pump(5);
        Assert.Equal("testlevel", w.Scenes.ActiveSceneName);
        Assert.True(Ashfields.Game.Core.Drova.gameNetwork!.IsHost);
        Assert.True(w.LogCapture.Contains("Single Player Game"));
    }

    [Fact]
    public void A_server_start_hosts_a_level_without_a_local_player_and_a_connect_start_joins_it()
    {
        using var rig = new NetRig();
        // Each world has its own scenes and preferences, so both peers register arena, while the
        // shared rig links them.
        World Peer(string label, GameOptions options)
        {
            var w = rig.NewWorld(label);
            w.MakeCurrent();
            w.SetService<IPreferenceStore>(new MemoryPreferenceStore());
            w.Scenes.Register("arena", _ => new GameObject("DrovaManager").AddComponent<Ashfields.Game.Core.DrovaManager>());
            GameBoot.Configure(w, options);
            return w;
        }
        // Port 0 leaves the choice of a free port to the network, so the test reads the real
        // number from ListenPort and gives it to the client.
        var server = Peer("server", new GameOptions { HostTestMode = true, ServerLevel = "arena", Port = 0, MaxPlayers = 3 });
        rig.Pump(3);
        var serverNet = server.FindObjectOfType<Ashfields.Game.Core.GameNetwork>()!;
        Assert.True(serverNet.IsServer);
        // Server but not host is what sets this start apart from the single-level one, where the
        // world also plays.
        Assert.False(serverNet.IsHost);
        Assert.Equal("arena", server.Scenes.ActiveSceneName);
        Assert.True(server.LogCapture.Contains($"Server for level 'arena' listening on port {serverNet.ListenPort} for 3 players"));

        var client = Peer("client", new GameOptions { HostTestMode = true, ConnectAddress = "127.0.0.1", Port = serverNet.ListenPort });
        var clientNet = client.FindObjectOfType<Ashfields.Game.Core.GameNetwork>()!;
        // Joining takes several exchanges between the two worlds, so the rig pumps until the
        // client is ready instead of for a fixed number of steps.
        rig.PumpUntil(() => clientNet.IsClientReady, "the client to join");
        Assert.Equal("arena", client.Scenes.ActiveSceneName);
        Assert.True(client.LogCapture.Contains("Connecting to IP : 127.0.0.1"));
    }

    [Fact]
    public void An_unknown_single_level_is_reported_and_the_game_starts_at_the_notice()
    {
        var w = new World();
        w.MakeCurrent();
        GameBoot.Configure(w, new GameOptions { HostTestMode = true, SingleLevel = "nowhere" });
        Assert.True(w.LogCapture.Contains("There is no level named 'nowhere'"));
        // No tick has run yet, so the scene is still health; test mode leaves it only on the first
        // tick.
        Assert.Equal("health", w.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Language and notice are separate choices: hwedu skips the notice like overseas but keeps
    /// Chinese like xiaomi.
    /// </summary>
    [Theory]
    [InlineData("xiaomi", true, "zh")]
    [InlineData("overseas", false, "en")]
    [InlineData("hwedu", false, "zh")]
    public void The_notice_shows_for_three_seconds_on_channels_that_want_it(string channel, bool shown, string lang)
    {
        var w = Boot(new ChannelHost(channel));
        w.Tick(0.016);
        Assert.Equal(lang, Prefs.GetString("lang"));
        if (!shown)
        {
            Assert.Equal("LoadScene", w.Scenes.ActiveSceneName);
            return;
        }
        Assert.Equal("health", w.Scenes.ActiveSceneName);
        Assert.True(w.Find("HealthNotice")!.ActiveSelf);
        // 170 steps are about 2.83 seconds, just short of three; the next 20 reach about 3.17 and
        // must have moved on.
        w.Run(170, 1.0 / 60);
        Assert.Equal("health", w.Scenes.ActiveSceneName);
        w.Run(20, 1.0 / 60);
        Assert.Equal("LoadScene", w.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_notice_is_in_the_picture_of_the_very_first_frame()
    {
        var w = Boot(new ChannelHost("xiaomi"));
        w.Step(0.016); // what the window draws comes between the step and the end of the frame
        // The draw list is read after a single step, so the notice has to be created and laid out
        // within that step.
        var ui = w.GetSystem<UISystem>();
        Assert.NotNull(ui);
        var texts = new List<string>();
        foreach (var run in ui.DrawList.TextRuns)
        {
            texts.Add(run.Text);
        }
        Assert.Contains("健康游戏忠告", texts);
    }
}
