/*
 * Follows a gold offer through repeated scene loads and its video callbacks. Start makes a new
 * offer in the same world each time, so only the preference store carries PREMIOGOLD and GETPREMIO
 * from one load to the next. The tests call the video handlers directly with null arguments and
 * then read the counters, the gold and the prize object.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Economy;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.Economy;

public class GoldPrizeTests
{
    /// <summary>One load of the offer's scene: a fresh offer that runs once.</summary>
    static GoldPremiado Start(World w)
    {
        var offer = new GameObject("offer").AddComponent<GoldPremiado>();
        offer.Goldpremio = new GameObject("prize");
        w.Tick(1.0 / 60);
        return offer;
    }

    static (int, int) Counters(MemoryPreferenceStore prefs) => (prefs.GetInt("PREMIOGOLD"), prefs.GetInt("GETPREMIO"));

    [Fact]
    public void The_counters_start_at_zero_and_after_a_taken_prize_count_three_starts_then_reset()
    {
        var w = TestKit.NewWorld(out var prefs);
        var offer = Start(w);
        Assert.Equal((0, 0), Counters(prefs));
        offer.HandleRewardBasedVideoRewarded(null);
        Assert.Equal((1, 1), Counters(prefs));
        var seen = new List<(int, int)>();
        // The first two starts raise PREMIOGOLD to 2 and 3, the third sets both counters back to
        // 0, and the fourth leaves them there because no prize has been taken since.
        for (int i = 0; i < 4; i++)
        {
            Start(w);
            seen.Add(Counters(prefs));
        }
        Assert.Equal([(2, 1), (3, 1), (0, 0), (0, 0)], seen);
    }

    [Fact]
    public void A_rewarded_prize_pays_exactly_fifty_and_a_failed_video_closes_the_offer_without_gold()
    {
        var w = TestKit.NewWorld(out var prefs);
        prefs.SetInt("Gold", 7);
        var offer = Start(w);
        offer.HandleRewardBasedVideoRewarded(null);
        Assert.Equal(57, GoldWallet.Balance);
        Assert.False(offer.Goldpremio!.ActiveSelf);

        var other = Start(w);
        other.HandleRewardBasedVideoFailedToLoad(null);
        Assert.Equal(57, GoldWallet.Balance);
        Assert.False(other.Goldpremio!.ActiveSelf);
        // Still 1 from the first offer's reward; the failed video does not undo it.
        Assert.Equal(1, prefs.GetInt("GETPREMIO"));
    }
}
