using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Platform;

namespace Ashfields.Game.Host;

/// <summary>
/// The outgoing half of the host bridge: every call the game makes to its host application. Queries ask the
/// host and remember the answer; without a host they answer the remembered value. In test mode the host is
/// never called, queries answer fixed values and a rewarded video counts as watched at once.
/// </summary>
public sealed class Constant : Behaviour
{
    /// <summary>Test mode (a scene setting): the host is never called.</summary>
    public bool isTest = true;

    public int nStatus;
    public bool bAdProj = true;
    public bool bReward = true;
    public int nPlan;
    public string sChannel = "xiaomi";
    public int nAge = 8;

    /// <summary>The one pending reward action (see <see cref="openVideo"/>).</summary>
    public RewardEvent? rewardEvent;

    /// <summary>What the pending request does when its video is closed before its end or cannot be shown.</summary>
    public RewardEvent? closedEvent, failedEvent;

    /// <summary>The live bridge of the world being stepped: the first one created, until it is destroyed.</summary>
    public static Constant? instance
    {
        get
        {
            var bridge = World.Current?.GetService<HostBridgeState>()?.Instance;
            return bridge.IsAlive() ? bridge : null;
        }
    }

    /// <summary>
    /// Developer mode, set by the program from its settings: only then does the Delete key wipe the whole
    /// preference store (see <see cref="RewardNode"/>). Off by default, so a player's Delete key loses nothing.
    /// </summary>
    public static bool DeveloperMode
    {
        get => World.Current?.GetService<HostBridgeState>()?.DeveloperMode ?? false;
        set => HostBridgeState.For(World.Current ?? throw new InvalidOperationException("No current world.")).DeveloperMode = value;
    }

    IHostApplication? Host => World?.GetService<IHostApplication>();

    protected override void Awake()
    {
        Log.Info("Constant Start");
        var state = HostBridgeState.For(World!);
        if (!state.Instance.IsAlive())
        {
            state.Instance = this;
        }
        rewardEvent ??= new RewardEvent();
        closedEvent ??= new RewardEvent();
        failedEvent ??= new RewardEvent();
    }

    // ---------------------------------------------------------------- queries

    public int getStatus() => Query("getStatus", ref nStatus, 0, static h => h.GetStatus());

    public bool getAdProj() => Query("getAdProj", ref bAdProj, false, static h => h.GetAdProj());

    /// <summary>True when rewarded videos may be offered; advert-backed buttons show only then.</summary>
    public bool getReward() => Query("getReward：", ref bReward, false, static h => h.GetReward());

    /// <summary>The store channel; "overseas" selects English first, and the channel picks the publisher's buttons.</summary>
    public string getChannel() => Query("getChannel：", ref sChannel, "none", static h => h.GetChannel() ?? "");

    /// <summary>The age rating in years; 18 or more counts as adult.</summary>
    public int getAge() => Query("getAge：", ref nAge, 18, static h => h.GetAge());

    public int getPlan() => Query("getPlan", ref nPlan, 0, static h => h.GetPlan());

    /// <summary>
    /// Logs the label and the remembered answer; then answers the test-mode value in test mode, else asks
    /// the host (remembering its answer) when there is one, else the remembered answer.
    /// </summary>
    T Query<T>(string label, ref T cache, T testValue, Func<IHostApplication, T> ask)
    {
        Log.Info(label + cache);
        if (isTest)
        {
            return testValue;
        }
        if (Host is { } host)
        {
            cache = ask(host);
        }
        return cache;
    }

    // ---------------------------------------------------------------- actions

    /// <summary>Leaves the game: the host ends it its own way; in test mode the application quits itself.</summary>
    public void exit()
    {
        Log.Info("exit");
        if (isTest)
        {
            App.Quit();
            return;
        }
        Host?.Exit();
    }

    public void moreGame() => Act("moreGame", loggedInTestMode: true, static h => h.MoreGame());

    /// <summary>Shows the privacy policy.</summary>
    public void clickYS() => Act("clickYS", loggedInTestMode: false, static h => h.ClickYS());

    /// <summary>Shows the age-rating notice.</summary>
    public void clickAge() => Act("clickAge", loggedInTestMode: true, static h => h.ClickAge());

    public void wuchu() => Act("wuchu", loggedInTestMode: false, static h => h.Wuchu());

    public void openNativeIcon() => Act("openNativeIcon", loggedInTestMode: false, static h => h.OpenNativeIcon());

    public void closeNativeIcon() => Act("closeNativeIcon", loggedInTestMode: false, static h => h.CloseNativeIcon());

    /// <summary>Reports the screen the game has reached (1 main menu, 2 reward buttons, 4 in-game menu...).</summary>
    public void changeState(int num) => Act("changeState" + num, loggedInTestMode: true, h => h.ChangeState(num));

    /// <summary>Shows <paramref name="s"/> as a short message over the game.</summary>
    public void showTip(string s) => Act("showTip：" + s, loggedInTestMode: false, h => h.ShowTip(s));

    /// <summary>Logs the action's line (in test mode only when it says so), then calls the host outside test mode.</summary>
    void Act(string logLine, bool loggedInTestMode, Action<IHostApplication> call)
    {
        if (loggedInTestMode || !isTest)
        {
            Log.Info(logLine);
        }
        if (!isTest && Host is { } host)
        {
            call(host);
        }
    }

    /// <summary>
    /// Asks for a rewarded video and makes <paramref name="call"/> the one pending reward, replacing any
    /// earlier one. With a host, the reward runs when the host reports "RewardSuccess" (again for every
    /// later report until the next request); in test mode or without a host it runs before this returns.
    /// </summary>
    public void openVideo(Action? call) => openVideo(call, null, null);

    /// <summary>
    /// As <see cref="openVideo(Action?)"/>, with what to do when the host reports the video closed before its
    /// end ("RewardClosed") or not shown at all ("RewardFailed"); both are replaced by the next request too.
    /// </summary>
    public void openVideo(Action? call, Action? closed, Action? failed)
    {
        Log.Info("openVideo");
        rewardEvent = Pending(rewardEvent, call);
        closedEvent = Pending(closedEvent, closed);
        failedEvent = Pending(failedEvent, failed);
        if (!isTest && Host is { } host)
        {
            host.OpenVideo();
            return;
        }
        rewardEvent.Invoke();
    }

    static RewardEvent Pending(RewardEvent? e, Action? action)
    {
        e ??= new RewardEvent();
        e.RemoveAllListeners();
        if (action != null)
        {
            e.AddListener(action);
        }
        return e;
    }
}

/// <summary>The host bridge's per-world state: the live bridge and the developer-mode setting.</summary>
sealed class HostBridgeState
{
    public Constant? Instance;
    public bool DeveloperMode;

    public static HostBridgeState For(World world) => world.EnsureService(static () => new HostBridgeState());
}
