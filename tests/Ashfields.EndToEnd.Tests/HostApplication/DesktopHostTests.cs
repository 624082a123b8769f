/*
 * Checks the desktop host through the game's own bridge: Setup builds a world in which a Constant
 * component reaches the DesktopHostApplication registered as IHostApplication, and the tests call
 * that component as game code would. Effects are read back from the overlay, the log and the
 * world's quit flag. Time moves only when a test runs the world, so waits are counted in frames.
 */
using Ashfields.Engine.Core;
using Ashfields.Game.Host;
using Ashfields.HostApplication;

namespace Ashfields.EndToEnd.Tests.HostApplication;

public class DesktopHostTests
{
    /// <summary>
    /// The host is registered before the bridge object exists, and one tick passes before the test
    /// gets the world, so the components have had a frame.
    /// </summary>
    static (World, Constant, DesktopHostApplication) Setup(DesktopHostSettings settings)
    {
        var w = new World();
        w.MakeCurrent();
        var host = new DesktopHostApplication(w, settings);
        w.SetService<IHostApplication>(host);
        var bridge = new GameObject(RewardNode.ObjectName);
        var constant = bridge.AddComponent<Constant>();
        constant.isTest = false;
        bridge.AddComponent<RewardNode>();
        w.Tick(0.016);
        return (w, constant, host);
    }

    [Fact]
    public void The_bridge_answers_from_the_desktop_settings()
    {
        var (_, c, _) = Setup(new DesktopHostSettings { Channel = "hw", Age = 16, OffersRewardedAdverts = false });
        Assert.Equal("hw", c.getChannel());
        Assert.Equal(16, c.getAge());
        Assert.False(c.getReward());
    }

    [Fact]
    public void A_rewarded_advert_pays_only_when_watched_to_the_end()
    {
        var (w, c, _) = Setup(new DesktopHostSettings { AdvertSeconds = 2f });
        int rewards = 0;
        c.openVideo(() => rewards++);
        Assert.Equal(0, rewards);
        var overlay = DesktopHostOverlay.Of(w);
        Assert.True(overlay.AdvertShowing);
        // 130 frames of 1/60 s come to about 2.17 s, just past the 2 s advert.
        w.Clock.TimeScale = 0; // the advert runs on real time, over a paused game too
        w.Run(130, 1.0 / 60);
        Assert.False(overlay.AdvertShowing);
        Assert.Equal(1, rewards);
        Assert.True(w.LogCapture.Contains("RewardSuccess"));

        // Closed after 0.5 s of 2; the step of 10 would show a wrong payment as 11, even in the
        // 3.3 s that follow.
        c.openVideo(() => rewards += 10);
        w.Run(30, 1.0 / 60);
        overlay.CloseAdvert();
        w.Run(200, 1.0 / 60);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void Tips_show_as_toasts_that_expire()
    {
        var (w, c, _) = Setup(new DesktopHostSettings());
        c.showTip("金币不足！");
        var overlay = DesktopHostOverlay.Of(w);
        Assert.Single(overlay.Toasts);
        w.Run(200, 1.0 / 60);
        Assert.Empty(overlay.Toasts);
    }

    [Fact]
    public void Exit_asks_the_program_to_quit()
    {
        var (w, c, _) = Setup(new DesktopHostSettings());
        c.exit();
        Assert.True(w.QuitRequested);
    }
}
