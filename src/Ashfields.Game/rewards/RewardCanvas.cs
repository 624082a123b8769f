using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Tweens;
using Ashfields.Game.Economy;
using Ashfields.Game.Host;

namespace Ashfields.Game.Rewards;

/// <summary>
/// One layout of the reward pop-ups: a backdrop holding the pop-ups, one shown at a time. A pop-up grows in
/// past its size and settles, on real time, so it also appears while the game is paused.
/// </summary>
public sealed class RewardCanvas : Behaviour
{
    public const string BackdropName = "RewardPanel";

    /// <summary>The size a pop-up starts from, the size it overshoots to and the real seconds of each part.</summary>
    public const float StartScale = 0.1f, Overshoot = 1.2f, GrowSeconds = 0.15f, SettleSeconds = 0.05f;

    public GameObject?[] rewardPanels = [];
    public GameObject? rewardPanel;

    bool ready;

    protected override void Start() => Setup();

    /// <summary>Hides the backdrop and every pop-up once; also when a pop-up is asked for before this canvas's first frame.</summary>
    void Setup()
    {
        if (ready)
        {
            return;
        }
        ready = true;
        rewardPanel ??= Transform.Find(BackdropName)?.GameObject;
        if (rewardPanel == null || rewardPanels.Length == 0)
        {
            Log.Error("未找到指定对象，无法初始化");
            return;
        }
        rewardPanel.SetActive(false);
        foreach (var panel in rewardPanels)
        {
            panel?.SetActive(false);
        }
    }

    /// <summary>Shows the pop-up named <paramref name="name"/> (growing in) and hides the others.</summary>
    public void ShowThisRewardPanel(string name)
    {
        Setup();
        if (rewardPanels.Length == 0)
        {
            Log.Error("未找到指定对象，请添加后再试");
            return;
        }
        GameObject? shown = null;
        foreach (var panel in rewardPanels)
        {
            if (!panel.IsAlive())
            {
                continue;
            }
            if (panel.Name == name)
            {
                shown = panel;
            }
            else
            {
                panel.SetActive(false);
            }
        }
        if (shown == null)
        {
            Log.Error("未找到指定对象，请添加后再试");
            return;
        }
        rewardPanel?.SetActive(true);
        Log.Info($"Reward pop-up '{name}' shown");
        Appear(shown.Transform, RewardController.Instance?.isShowAni ?? true);
        shown.SetActive(true);
    }

    static void Appear(Transform popup, bool animated)
    {
        Tween.Kill(popup);
        if (!animated)
        {
            popup.LocalScale = Vector3.One;
            return;
        }
        popup.LocalScale = new Vector3(StartScale, StartScale, 1f);
        Tween.Sequence()
            .Append(Tween.To(() => popup.LocalScale, v => popup.LocalScale = v, new Vector3(Overshoot, Overshoot, 1f), GrowSeconds).SetEase(Ease.Linear))
            .Append(Tween.To(() => popup.LocalScale, v => popup.LocalScale = v, Vector3.One, SettleSeconds).SetEase(Ease.Linear))
            .SetEase(Ease.Linear)
            .SetUpdate(true)
            .SetTarget(popup);
    }

    /// <summary>Closes <paramref name="panel"/> and the backdrop, reports its state when it should, and hides the icon advert.</summary>
    public void OnCloseBtnClick(RewardPanel panel)
    {
        panel.GameObject.SetActive(false);
        rewardPanel?.SetActive(false);
        var bridge = Constant.instance;
        if (panel.isChangeState)
        {
            bridge?.changeState(panel.panelState);
        }
        bridge?.closeNativeIcon();
    }

    /// <summary>Closes the pop-up and asks for an advert paying its reward once.</summary>
    public void OnGetRewardBtnClick(RewardPanel panel) => Claim(panel, doubled: false);

    /// <summary>Closes the pop-up and asks for an advert paying its reward twice over.</summary>
    public void OnDoubleRewardBtnClick(RewardPanel panel) => Claim(panel, doubled: true);

    void Claim(RewardPanel panel, bool doubled)
    {
        // what is paid is fixed now, from the pop-up pressed, not read again when the advert ends
        int gold = panel.Gold * (doubled ? 2 : 1), state = panel.panelState;
        string name = panel.GameObject.Name;
        OnCloseBtnClick(panel);
        Constant.instance?.openVideo(() =>
        {
            Log.Info(doubled ? "领取双倍奖励" : "领取奖励");
            Log.Info(state == 1 ? "111" : state == 2 ? "222" : "");
            if (gold > 0)
            {
                GoldWallet.Add(gold);
                Log.Info($"Reward pop-up '{name}' paid {gold} gold");
            }
        });
    }
}
