/*
 * Checks a desktop host that reports advert results by calling methods on a named game object,
 * here a RewardCounter that tallies each outcome. Make builds the world, the receiver and the
 * host; each test then drives the host directly and runs frames of 0.1 s. Results are read from
 * the tallies, the overlay, the draw list and the log.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Game.Host;
using Ashfields.Host;

namespace Ashfields.EndToEnd.Tests;

/// <summary>Counts the host's "RewardSuccess", "RewardClosed" and "RewardFailed" calls, standing in for the game's receiver.</summary>
public sealed class RewardCounter : Behaviour
{
    /// <summary>
    /// The three tallies are separate so that a test can prove one outcome arrived and the others
    /// did not.
    /// </summary>
    public int Rewards;
    public int Closed;
    public int Failed;

    public void RewardSuccess() => Rewards++;

    public void RewardClosed() => Closed++;

    public void RewardFailed() => Failed++;
}

public class HostApplicationTests
{
    static (World World, DesktopHostApplication Host, RewardCounter Counter) Make()
    {
        var w = new World();
        w.MakeCurrent();
        // The receiver carries RewardNode.ObjectName, the name the game's own reward object goes
        // by, and must exist before an advert ends.
        var counter = new GameObject(RewardNode.ObjectName).AddComponent<RewardCounter>();
        return (w, new DesktopHostApplication(w, new HostSettings("overseas", 18)), counter);
    }

    [Fact]
    public void An_advert_watched_to_the_end_rewards_once_even_while_the_game_is_paused()
    {
        var (w, host, counter) = Make();
        w.Clock.TimeScale = 0f;
        host.OpenVideo();
        host.OpenVideo(); // a second request while one plays is ignored
        // The cast drops any fraction, so the checks sit two frames before and two frames after
        // this count instead of exactly on it.
        int frames = (int)(HostOverlay.AdvertSeconds / 0.1f);
        w.Run(frames - 2, 0.1);
        Assert.Equal(0, counter.Rewards);
        w.Run(4, 0.1);
        // Still one reward after the advert's end has passed, and no close is reported on top of
        // it.
        Assert.Equal((1, 0), (counter.Rewards, counter.Closed));
        // the second request was not shown, and the game heard so
        Assert.Equal(1, counter.Failed);
        Assert.Contains("Host: rewarded advert watched", w.LogCapture.Entries.Select(e => e.Message));
        Assert.Equal(("overseas", 18), (host.GetChannel(), host.GetAge()));
    }

    [Fact]
    public void An_advert_closed_early_gives_nothing_and_draws_no_more()
    {
        var (w, host, counter) = Make();
        host.OpenVideo();
        w.Run(3, 0.1);
        var overlay = w.FindObjectOfType<HostOverlay>()!;
        Assert.True(overlay.AdvertShowing);
        Assert.True(GuiSystem.Of(w).DrawList.Count > 0);
        overlay.CloseAdvert();
        // Eight more seconds of frames give a late reward or a second close the chance to show up
        // in the tallies.
        w.Run(80, 0.1);
        Assert.Equal((0, 1, 0), (counter.Rewards, counter.Closed, counter.Failed));
        Assert.False(overlay.AdvertShowing);
        Assert.Equal(0, GuiSystem.Of(w).DrawList.Count);
    }

    [Fact]
    public void Tips_show_for_a_while_and_exit_asks_the_world_to_quit()
    {
        var (w, host, _) = Make();
        host.MoreGame();
        w.Run(1, 0.1);
        var overlay = w.FindObjectOfType<HostOverlay>()!;
        var table = Game.Shell.Localization.LocalizationManager.GetInstance;
        Assert.Equal(table.Text("lang.host.unavailable", table.Text("lang.host.more_games")), overlay.Tip);
        Assert.True(table.TryGetBoth("lang.host.unavailable", out _, out var english) && english == "{0} is not available on the desktop");
        // With the frame above, the tip has had 3.1 s and must be gone.
        w.Run(30, 0.1);
        Assert.Null(overlay.Tip);
        host.Exit();
        Assert.True(w.QuitRequested);
    }
}
