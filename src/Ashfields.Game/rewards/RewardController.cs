using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Host;

namespace Ashfields.Game.Rewards;

/// <summary>
/// The root of the reward pop-ups, kept for the whole run: it picks the portrait or the landscape canvas and
/// decides whether a moment of the game shows a pop-up or only reports its state to the host.
/// </summary>
public sealed class RewardController : Behaviour
{
    public const string PortraitCanvas = "RewardCanvas_Portrait";
    public const string LandscapeCanvas = "RewardCanvas_Landscape";

    public bool isPortrait = true;
    /// <summary>Pop-ups and close buttons grow into place.</summary>
    public bool isShowAni = true;
    /// <summary>Close buttons appear only after their panel's delay.</summary>
    public bool isDelayShows = true;
    /// <summary>Adverts are offered (asked of the host when the controller first runs).</summary>
    public bool isReward;
    public RewardCanvas? currentCanvas;

    /// <summary>The live controller of the world being stepped.</summary>
    public static RewardController? Instance
    {
        get
        {
            var live = World.Current?.GetService<Holder>()?.Controller;
            return live.IsAlive() ? live : null;
        }
    }

    protected override void Awake()
    {
        World!.EnsureService(static () => new Holder()).Controller = this;
        GameObject.KeepAcrossLoads();
    }

    bool ready;

    protected override void Start() => Setup();

    /// <summary>Takes the canvas in use; also when a pop-up is asked for before the controller's first frame.</summary>
    void Setup()
    {
        if (ready)
        {
            return;
        }
        ready = true;
        var portrait = Transform.Find(PortraitCanvas)?.GameObject;
        var landscape = Transform.Find(LandscapeCanvas)?.GameObject;
        if (portrait == null || landscape == null)
        {
            Log.Error("未找到指定 Canvas ");
            return;
        }
        portrait.SetActive(isPortrait);
        landscape.SetActive(!isPortrait);
        currentCanvas = (isPortrait ? portrait : landscape).GetComponent<RewardCanvas>();
        isReward = Constant.instance?.getReward() ?? false;
    }

    /// <summary>
    /// A moment of the game with its host state: shows the pop-up named <paramref name="rewardPanel"/> where
    /// adverts are offered (and the host's icon advert with it), else only reports <paramref name="state"/>.
    /// </summary>
    public void ChangeThePanelState(int state, string? rewardPanel)
    {
        Setup();
        var bridge = Constant.instance;
        if (!isReward || rewardPanel == null || currentCanvas == null)
        {
            bridge?.changeState(state);
            return;
        }
        if (state == 1 && bridge?.getChannel() == "vivo")
        {
            bridge.changeState(1);
            return;
        }
        currentCanvas.ShowThisRewardPanel(rewardPanel);
        bridge?.openNativeIcon();
    }

    sealed class Holder
    {
        public RewardController? Controller;
    }
}
