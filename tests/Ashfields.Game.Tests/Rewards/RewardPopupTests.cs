/*
 * Follows the reward pop-ups from the moment that asks for one to the gold it pays.
 * MenuRewards.Build makes the menu's RewardController, ChangeThePanelState either shows a pop-up
 * on the current canvas or reports the state to the host, and the canvas handles the close and
 * reward buttons. Payment comes only after the host's advert report has been delivered and a frame
 * has run. Tests clear the fake host's call list before the action they examine, where calls from
 * building or opening would blur the result.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Timing;
using Ashfields.Game.Economy;
using Ashfields.Game.Host;
using Ashfields.Game.Player;
using Ashfields.Game.Rewards;
using Ashfields.Game.Tests.Progress;

namespace Ashfields.Game.Tests.Rewards;

/// <summary>The reward pop-ups as the menu builds them: when one shows, how it grows in, its close button and what it pays.</summary>
public sealed class RewardPopupTests : IDisposable
{
    readonly ProgressKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Builds the menu and runs a frame so that its parts have started. The controller is reached
    /// through its static Instance, which Build must have filled by then.
    /// </summary>
    RewardController Menu()
    {
        MenuRewards.Build(kit.World, new GameObject("Welcome"));
        kit.Step();
        return RewardController.Instance!;
    }

    /// <summary>
    /// The pop-up under test is the first panel of the current canvas.
    /// </summary>
    static GameObject Popup(RewardController controller) => controller.currentCanvas!.rewardPanels[0]!;

    static RewardPanel Panel(RewardController controller) => Popup(controller).GetComponent<RewardPanel>()!;

    /// <summary>
    /// Without adverts nothing is shown. With them, xiaomi shows the pop-up at state 1, while vivo
    /// holds it back at 1 and shows it at 2.
    /// </summary>
    [Theory]
    [InlineData(true, "xiaomi", 1, true)]
    [InlineData(true, "vivo", 1, false)]
    [InlineData(true, "vivo", 2, true)]
    [InlineData(false, "xiaomi", 1, false)]
    public void A_moment_shows_its_popup_with_the_icon_advert_only_where_adverts_are_offered_else_it_reports_its_state(bool adverts, string channel, int state, bool shown)
    {
        kit.Host.Reward = adverts;
        kit.Host.Channel = channel;
        var controller = Menu();
        // Calls made while the menu was being built are dropped, so the checks see only those
        // caused by the change of state.
        kit.Host.Calls.Clear();
        controller.ChangeThePanelState(state, MenuRewards.LevelUpPopup);
        kit.Step();

        Assert.Equal(shown, Popup(controller).ActiveInHierarchy);
        Assert.Equal(shown, kit.Host.Calls.Contains(nameof(IHostApplication.OpenNativeIcon)));
        // The two outcomes exclude each other: a moment that shows its pop-up must not report its
        // state as well.
        Assert.Equal(!shown, kit.Host.Calls.Contains($"ChangeState {state}"));
    }

    [Fact]
    public void The_popup_grows_past_its_size_and_settles_and_its_close_button_comes_three_seconds_later_on_real_time()
    {
        var controller = Menu();
        var popup = Popup(controller).Transform;
        var close = Panel(controller).closeBtn!;
        // Game time stands still for the whole test, so the growth and the close button can only
        // move on real time.
        Time.Scale = 0f;
        controller.currentCanvas!.ShowThisRewardPanel(MenuRewards.LevelUpPopup);
        Assert.Equal(RewardCanvas.StartScale, popup.LocalScale.X, 3);
        Assert.False(close.ActiveSelf);

        float largest = 0f;
        for (int frame = 0; frame < 30; frame++)
        {
            kit.Step();
            // The peak lies somewhere between frames, so the largest size is gathered frame by
            // frame instead of being read at one fixed moment.
            largest = MathF.Max(largest, popup.LocalScale.X);
            Assert.Equal(popup.LocalScale.X, popup.LocalScale.Y, 4);
        }
        // The lower bound leaves room for a frame that misses the exact peak, while Overshoot
        // itself must not be passed.
        Assert.InRange(largest, 1.15f, RewardCanvas.Overshoot);
        Assert.Equal(1f, popup.LocalScale.X, 4);

        // half a second of frames so far
        kit.Step(140);
        Assert.False(close.ActiveSelf);
        kit.Step(15);
        Assert.True(close.ActiveSelf);
        kit.Step(5);
        Assert.Equal(1f, close.Transform.LocalScale.X, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_hides_the_popup_reports_its_state_when_it_should_and_always_hides_the_icon_advert(bool reports)
    {
        var controller = Menu();
        var panel = Panel(controller);
        panel.isChangeState = reports;
        // The pop-up is opened with state 1 but its panel holds 3, so a report of 3 shows that
        // closing uses the panel's own state.
        panel.panelState = 3;
        controller.ChangeThePanelState(1, MenuRewards.LevelUpPopup);
        kit.Step();
        kit.Host.Calls.Clear();
        controller.currentCanvas!.OnCloseBtnClick(panel);

        Assert.False(controller.currentCanvas.rewardPanel!.ActiveSelf);
        Assert.Equal(reports, kit.Host.Calls.Contains("ChangeState 3"));
        // The icon advert is closed in both cases, whether or not the panel reports its state.
        Assert.Contains(nameof(IHostApplication.CloseNativeIcon), kit.Host.Calls);
    }

    /// <summary>
    /// The plain button pays 50 and the doubled one 100. An advert closed before its end pays
    /// nothing, even for the doubled offer.
    /// </summary>
    [Theory]
    [InlineData(false, true, 50)]
    [InlineData(true, true, 100)]
    [InlineData(true, false, 0)]
    public void A_reward_button_closes_the_popup_and_pays_what_it_offered_once_its_advert_is_watched(bool doubled, bool watched, int gold)
    {
        var controller = Menu();
        var panel = Panel(controller);
        controller.ChangeThePanelState(1, MenuRewards.LevelUpPopup);
        kit.Step();
        if (doubled)
        {
            controller.currentCanvas!.OnDoubleRewardBtnClick(panel);
        }
        else
        {
            controller.currentCanvas!.OnGetRewardBtnClick(panel);
        }
        Assert.False(Popup(controller).ActiveSelf);
        // what is paid was fixed when the advert was asked for
        panel.Gold = 1000;
        if (watched)
        {
            kit.AdvertWatched();
        }
        else
        {
            // This is the host's report of an advert closed early; the frame after it gives a
            // wrong payment the chance to show up.
            RewardNode.Deliver(kit.World, nameof(RewardNode.RewardClosed));
            kit.Step();
        }

        Assert.Equal(gold, GoldWallet.Balance);
        Assert.Equal(watched, kit.World.LogCapture.Contains(doubled ? "领取双倍奖励" : "领取奖励"));
    }

    [Fact]
    public void A_risen_player_level_offers_the_level_up_popup_once_and_a_first_menu_offers_nothing()
    {
        // A level is stored but none has been seen yet, so the first menu only records 2 as seen
        // and stays quiet.
        Prefs.SetInt(PlayerManager.LevelKey, 2);
        var controller = Menu();
        Assert.False(Popup(controller).ActiveInHierarchy);
        Assert.Equal(2, Prefs.GetInt(MenuRewards.LevelSeenKey));

        Prefs.SetInt(PlayerManager.LevelKey, 3);
        // Level 3 is now above the seen 2, so this build offers the pop-up. The controller from
        // the first build stays valid because the root is reused.
        MenuRewards.Build(kit.World, new GameObject("Welcome"));
        kit.Step();
        Assert.True(Popup(controller).ActiveInHierarchy);
        // Closed here so that a pop-up found after the next build could only be a new one. The
        // level is still 3 by then, so none may appear.
        controller.currentCanvas!.OnCloseBtnClick(Panel(controller));

        MenuRewards.Build(kit.World, new GameObject("Welcome"));
        kit.Step();
        Assert.False(Popup(controller).ActiveInHierarchy);
        // the root is made once for the run
        Assert.Single(kit.World.FindObjectsOfType<RewardController>(includeInactive: true));
    }

    [Fact]
    public void A_controller_without_its_two_canvases_says_so_and_only_reports_states()
    {
        kit.World.SuspendAwake();
        var controller = new GameObject("bare").AddComponent<RewardController>();
        kit.World.ResumeAwake();
        kit.Step();
        // Adverts are offered on xiaomi here, so a complete menu would show the pop-up for state
        // 1. Without canvases the controller falls back to reporting the state.
        controller.ChangeThePanelState(1, MenuRewards.LevelUpPopup);

        Assert.True(kit.World.LogCapture.Contains("未找到指定 Canvas "));
        Assert.Contains("ChangeState 1", kit.Host.Calls);
    }
}
