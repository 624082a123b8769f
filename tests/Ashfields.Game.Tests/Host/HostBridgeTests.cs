/*
 * Checks the bridge between the game and its host application in three situations: test mode, a
 * registered host, and neither. AddBridge puts a bridge into the current world, so each test
 * creates its world first, then calls the bridge and compares its answers, the fake host's call
 * list and the log. Adverts take a longer path: openVideo keeps the outcome actions,
 * RewardNode.Deliver queues the host's report, and the next tick runs the matching action.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Game.Host;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.Host;

public class HostBridgeTests
{
    /// <summary>
    /// Registers the host, if one is given, before the bridge exists, and holds Awake back until
    /// isTest is set. Otherwise the bridge would wake with the default mode instead of the one the
    /// test asked for.
    /// </summary>
    static Constant AddBridge(bool isTest, FakeHost? host = null)
    {
        var w = World.Current!;
        if (host != null)
        {
            w.SetService<IHostApplication>(host);
        }
        var go = new GameObject("bridge");
        w.SuspendAwake();
        var bridge = go.AddComponent<Constant>();
        bridge.isTest = isTest;
        w.ResumeAwake();
        return bridge;
    }

    static RewardNode AddRewardNode() => new GameObject(RewardNode.ObjectName).AddComponent<RewardNode>();

    /// <summary>
    /// Turns the query name of a theory row into the call. A name not listed falls through to
    /// getPlan, so a new query needs its own arm here.
    /// </summary>
    static object Ask(Constant bridge, string query) => query switch
    {
        "getStatus" => bridge.getStatus(),
        "getAdProj" => bridge.getAdProj(),
        "getReward" => bridge.getReward(),
        "getChannel" => bridge.getChannel(),
        "getAge" => bridge.getAge(),
        _ => bridge.getPlan(),
    };

    /// <summary>
    /// A tuple compares by value, so two snapshots are equal exactly when all six remembered
    /// answers are unchanged.
    /// </summary>
    static (int, bool, bool, int, string, int) Caches(Constant b) => (b.nStatus, b.bAdProj, b.bReward, b.nPlan, b.sChannel, b.nAge);

    /// <summary>
    /// The fake host is registered although it must not be used: an empty call list then proves
    /// that test mode went around it. The snapshots before and after show that the fixed answers
    /// aren't stored as if the host had given them.
    /// </summary>
    [Theory]
    [InlineData("getStatus", 0, "getStatus0")]
    [InlineData("getAdProj", false, "getAdProjTrue")]
    [InlineData("getReward", false, "getReward：True")]
    [InlineData("getChannel", "none", "getChannel：xiaomi")]
    [InlineData("getAge", 18, "getAge：8")]
    [InlineData("getPlan", 0, "getPlan0")]
    public void Test_mode_answers_fixed_values_without_calling_the_host_or_touching_the_caches(string query, object expected, string logLine)
    {
        var w = TestKit.NewWorld();
        var host = new FakeHost();
        var bridge = AddBridge(isTest: true, host);
        var before = Caches(bridge);

        Assert.Equal(expected, Ask(bridge, query));
        Assert.Empty(host.Calls);
        Assert.Equal(before, Caches(bridge));
        Assert.True(w.LogCapture.Contains(logLine));
    }

    /// <summary>
    /// Asking twice must reach the host twice, so the remembered value is no shortcut while a host
    /// exists. It serves once the host is gone, as the last query shows.
    /// </summary>
    [Theory]
    [InlineData("getStatus", 3)]
    [InlineData("getAdProj", true)]
    [InlineData("getReward", false)]
    [InlineData("getChannel", "overseas")]
    [InlineData("getAge", 16)]
    [InlineData("getPlan", 2)]
    public void With_a_host_queries_ask_it_every_time_and_remember_the_answer(string query, object expected)
    {
        TestKit.NewWorld();
        var host = new FakeHost();
        var bridge = AddBridge(isTest: false, host);

        Assert.Equal(expected, Ask(bridge, query));
        Assert.Equal(expected, Ask(bridge, query));
        // The bridge's methods start with a small letter and the host's with a capital one, hence
        // the comparison without regard to case.
        Assert.Equal([query, query], host.Calls, StringComparer.OrdinalIgnoreCase);

        // the host goes away: the remembered answer stays
        World.Current!.SetService<IHostApplication>(null);
        Assert.Equal(expected, Ask(bridge, query));
    }

    /// <summary>
    /// With nothing ever asked of a host, the caches still hold their starting values, such as 8
    /// for the age. The exit request is dropped, but openVideo still grants the reward at once, so
    /// the player isn't left without it.
    /// </summary>
    [Fact]
    public void Without_host_or_test_mode_queries_answer_the_defaults_and_actions_do_nothing()
    {
        var w = TestKit.NewWorld();
        var bridge = AddBridge(isTest: false);
        Assert.Equal("xiaomi", bridge.getChannel());
        Assert.Equal(8, bridge.getAge());
        Assert.True(bridge.getReward());
        bridge.exit();
        Assert.False(w.QuitRequested);
        int rewards = 0;
        bridge.openVideo(() => rewards++);
        Assert.Equal(1, rewards);
    }

    /// <summary>
    /// The last column tells whether the action also logs in test mode. For example, exit logs in
    /// both modes, while showTip logs only when the host is called. The log line must match
    /// exactly, including the argument, as in "changeState5".
    /// </summary>
    [Theory]
    [InlineData("exit", "exit", "Exit", true)]
    [InlineData("moreGame", "moreGame", "MoreGame", true)]
    [InlineData("clickYS", "clickYS", "ClickYS", false)]
    [InlineData("clickAge", "clickAge", "ClickAge", true)]
    [InlineData("wuchu", "wuchu", "Wuchu", false)]
    [InlineData("openNativeIcon", "openNativeIcon", "OpenNativeIcon", false)]
    [InlineData("closeNativeIcon", "closeNativeIcon", "CloseNativeIcon", false)]
    [InlineData("changeState", "changeState5", "ChangeState 5", true)]
    [InlineData("showTip", "showTip：金币不足！", "ShowTip 金币不足！", false)]
    public void Actions_call_the_host_outside_test_mode_and_log_as_listed(string action, string logLine, string hostCall, bool loggedInTestMode)
    {
        // Each mode gets a new world, host and bridge, so calls and log lines of the first round
        // can't satisfy the checks of the second.
        foreach (bool isTest in new[] { false, true })
        {
            var w = TestKit.NewWorld();
            var host = new FakeHost();
            var bridge = AddBridge(isTest, host);
            Action run = action switch
            {
                "exit" => bridge.exit,
                "moreGame" => bridge.moreGame,
                "clickYS" => bridge.clickYS,
                "clickAge" => bridge.clickAge,
                "wuchu" => bridge.wuchu,
                "openNativeIcon" => bridge.openNativeIcon,
                "closeNativeIcon" => bridge.closeNativeIcon,
                "changeState" => () => bridge.changeState(5),
                _ => () => bridge.showTip("金币不足！"),
            };
            run();
            Assert.Equal(isTest ? [] : [hostCall], host.Calls);
            Assert.Equal(!isTest || loggedInTestMode, w.LogCapture.Entries.Any(e => e.Message == logLine));
        }
    }

    /// <summary>
    /// There is no host to pass the request to in test mode, so the bridge asks the world to quit
    /// itself.
    /// </summary>
    [Fact]
    public void Exit_in_test_mode_quits_the_application_itself()
    {
        var w = TestKit.NewWorld();
        AddBridge(isTest: true).exit();
        Assert.True(w.QuitRequested);
    }

    /// <summary>
    /// No tick and no delivered report come between the call and the check, so the reward must have
    /// run inside openVideo, and the registered host plays no part.
    /// </summary>
    [Fact]
    public void Test_mode_runs_the_reward_before_openVideo_returns()
    {
        TestKit.NewWorld();
        var bridge = AddBridge(isTest: true, new FakeHost());
        int rewards = 0;
        bridge.openVideo(() => rewards++);
        Assert.Equal(1, rewards);
    }

    /// <summary>
    /// The bridge keeps one pending request, and the second call overwrites the first although both
    /// reach the host. The request stays in place after a success, so a second report runs the same
    /// action again: "second", "second".
    /// </summary>
    [Fact]
    public void With_a_host_only_the_latest_request_is_rewarded_and_again_on_every_success()
    {
        var w = TestKit.NewWorld();
        var host = new FakeHost();
        var bridge = AddBridge(isTest: false, host);
        AddRewardNode();
        var rewarded = new List<string>();

        bridge.openVideo(() => rewarded.Add("first"));
        bridge.openVideo(() => rewarded.Add("second"));
        Assert.Empty(rewarded);
        Assert.Equal(["OpenVideo", "OpenVideo"], host.Calls);

        RewardNode.Deliver(w);
        Assert.Empty(rewarded); // the callback arrives between frames, on the game thread
        w.Tick(1.0 / 60);
        Assert.Equal(["second"], rewarded);

        RewardNode.Deliver(w);
        w.Tick(1.0 / 60);
        Assert.Equal(["second", "second"], rewarded);
        Assert.Equal(2, w.LogCapture.Count("RewardSuccess"));
    }

    /// <summary>
    /// Each request brings three actions, so the outcome list shows both which request was answered
    /// and which of its actions ran. The expected entry always belongs to the second request.
    /// </summary>
    [Theory]
    [InlineData(nameof(RewardNode.RewardClosed), "second closed")]
    [InlineData(nameof(RewardNode.RewardFailed), "second failed")]
    public void A_video_closed_early_or_not_shown_runs_only_the_latest_requests_own_action_and_rewards_nothing(string report, string heard)
    {
        var w = TestKit.NewWorld();
        var bridge = AddBridge(isTest: false, new FakeHost());
        AddRewardNode();
        var outcomes = new List<string>();
        bridge.openVideo(() => outcomes.Add("first watched"), () => outcomes.Add("first closed"), () => outcomes.Add("first failed"));
        bridge.openVideo(() => outcomes.Add("second watched"), () => outcomes.Add("second closed"), () => outcomes.Add("second failed"));

        RewardNode.Deliver(w, report);
        w.Tick(1.0 / 60);
        Assert.Equal([heard], outcomes);

        // a plain request drops the earlier request's closing and failure actions too
        bridge.openVideo(() => outcomes.Add("third watched"));
        RewardNode.Deliver(w, report);
        w.Tick(1.0 / 60);
        Assert.Equal([heard], outcomes);
        // Both reports are logged, including the later one that had no action left to run.
        Assert.Equal(2, w.LogCapture.Count(report));
    }

    /// <summary>
    /// Calls RewardSuccess directly, without the queue. No request was made, so there is no action
    /// to run, and the call must get by without throwing.
    /// </summary>
    [Fact]
    public void A_success_without_any_request_does_nothing()
    {
        var w = TestKit.NewWorld();
        AddBridge(isTest: false, new FakeHost());
        AddRewardNode().RewardSuccess();
        Assert.True(w.LogCapture.Contains("RewardSuccess"));
    }

    /// <summary>
    /// The first bridge holds the static instance while it lives, and the second doesn't take over
    /// even after that one is destroyed. The instance is null right after Destroy, with no tick
    /// needed, and goes to the next bridge created. All three still log their start.
    /// </summary>
    [Fact]
    public void A_second_bridge_replaces_the_first_only_once_the_first_is_destroyed()
    {
        var w = TestKit.NewWorld();
        var first = AddBridge(isTest: true);
        var second = AddBridge(isTest: true);
        Assert.Same(first, Constant.instance);
        GameObject.Destroy(first.GameObject);
        Assert.Null(Constant.instance);
        var third = AddBridge(isTest: true);
        Assert.Same(third, Constant.instance);
        Assert.NotSame(second, Constant.instance);
        Assert.Equal(3, w.LogCapture.Count("Constant Start"));
    }

    /// <summary>
    /// Loading a scene normally clears the objects of the one before. The node is created by the
    /// menu's own builder to show that it outlives that, so a report arriving in the level still
    /// finds it.
    /// </summary>
    [Fact]
    public void The_reward_node_survives_scene_loads()
    {
        var w = TestKit.NewWorld();
        RewardNode? node = null;
        w.Scenes.Register("menu", _ => node = AddRewardNode());
        w.Scenes.Register("level", _ => new GameObject("ground"));
        w.Scenes.Load("menu");
        w.Tick(1.0 / 60);
        w.Scenes.Load("level");
        Assert.True(node.IsAlive());
    }

    /// <summary>
    /// DeveloperMode is static and so not tied to a world, which is why each case sets it
    /// explicitly instead of relying on what an earlier test left behind.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_delete_key_wipes_the_preference_store_only_in_developer_mode(bool developerMode, bool keptAfterDelete)
    {
        var w = TestKit.NewWorld(out var prefs);
        Constant.DeveloperMode = developerMode;
        AddRewardNode();
        prefs.SetInt("Gold", 500);
        var input = Input.StateOf(w);
        // Runs one frame with the key up, so that the next one sees it go down.
        w.Tick(1.0 / 60);

        input.SetKey(KeyCode.Delete, true);
        w.Tick(1.0 / 60);

        Assert.Equal(keptAfterDelete, prefs.HasKey("Gold"));
    }
}
