/*
 * Tests the game-over prize from its calculation to its payment. Setup stores a survival time
 * under the level's key and replaces the dice with a fixed number; OnShow then computes the prize,
 * and a button press pays it and clears the time.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.Player;
using Ashfields.Game.Rewards;

namespace Ashfields.Game.Tests.Progress;

/// <summary>The game-over prize: computed from the level's survival time when the page opens, paid once, doubled on request.</summary>
public sealed class GameOverTests
{
    static (ProgressKit kit, OverPanel panel, string key) Setup(float survived, int dice)
    {
        var kit = new ProgressKit();
        new GameObject("PlayerManager").AddComponent<PlayerManager>().AskForRespawn = false;
        new GameObject("DrovaManager").AddComponent<DrovaManager>();
        kit.Prefs.SetString("PlayerK", "ash");
        // The key joins the stored PlayerK value and the scene's build index, so survival time is
        // kept per player and level.
        string key = "ash" + kit.World.Scenes.ActiveSceneBuildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        kit.Prefs.SetFloat(key, survived);
        var panel = new GameObject("OverPanel").AddComponent<OverPanel>();
        panel.Dice = () => dice;
        kit.Step();
        return (kit, panel, key);
    }

    /// <summary>
    /// The time is cut to whole seconds, so 200.7 gives 200 and 20 experience. At 200 seconds each
    /// point of the dice is worth 10 gold. Zero and NaN both give no prize, whatever the dice show.
    /// </summary>
    [Theory]
    [InlineData(200.7f, 0, 200, 20, 0)]
    [InlineData(200.7f, 3, 200, 20, 30)]
    [InlineData(200.7f, 9, 200, 20, 90)]
    [InlineData(0f, 9, 0, 0, 0)]
    [InlineData(float.NaN, 5, 0, 0, 0)]
    public void The_prize_is_a_tenth_of_the_seconds_in_experience_and_a_random_share_in_gold(float survived, int dice, int time, int exp, int gold)
    {
        var (kit, panel, _) = Setup(survived, dice);
        using var _ = kit;
        panel.OnShow();
        Assert.Equal((time, exp, gold), (panel.time, panel.exp, panel.gold));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_press_pays_the_prize_once_or_doubled_and_ends_the_levels_survival_time(bool doubled, int times)
    {
        var (kit, panel, key) = Setup(200.7f, 4);
        using var _ = kit;
        panel.OnShow();
        if (doubled)
        {
            panel.DoubleClick();
        }
        else
        {
            panel.BackClick();
        }
        Assert.Equal(times * 40, GoldWallet.Balance);
        // Even doubled, the 40 experience stays below the 50 that level 1 needs, so no level-up
        // takes part of it away.
        Assert.Equal(times * 20, Prefs.GetInt(PlayerManager.ExpKey));
        Assert.Equal(0f, Prefs.GetFloat(key));

        // any other press after the first pays nothing
        panel.DoubleClick();
        // The later presses use different buttons and a direct Reward call, so the paid state must
        // be shared by them all and not kept per button.
        panel.RetryClick();
        Assert.False(panel.Reward(2));
        Assert.Equal(times * 40, GoldWallet.Balance);
        Assert.Equal(1, kit.World.LogCapture.Count("Game over prize paid"));
    }
}
