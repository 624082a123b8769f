/*
 * Runs the daily gift on a clock the test controls. Setup returns the kit, the controller and a
 * function that moves the clock and then refreshes the controller, so each test reads as a list of
 * days. Two stored values carry the run from day to day: the date of the last gift and the index
 * of the next card. The controller compares that date with today to continue the run, hold it or
 * start it again.
 */
using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.Rewards;
using static Ashfields.Game.Rewards.DailyGiftController;

namespace Ashfields.Game.Tests.Progress;

/// <summary>The daily gift over a run of days on a test's clock: walking on, starting again, the ISO store and older forms.</summary>
public sealed class DailyGiftTests
{
    static (ProgressKit kit, DailyGiftController gift, Func<DateTime, DateTime> at) Setup()
    {
        var kit = new ProgressKit();
        var holder = new GameObject("Gift");
        holder.SetActive(false);
        var gift = holder.AddComponent<DailyGiftController>();
        var clock = new DateTime(2026, 12, 20, 9, 0, 0);
        // The lambda captures the variable and not its value, so assigning clock later also
        // changes what the controller sees.
        gift.Now = () => clock;
        return (kit, gift, when =>
        {
            clock = when;
            // Refresh has to follow the clock change, since it brings the card state up to date
            // with the new day.
            gift.Refresh();
            return clock;
        }
        );
    }

    [Fact]
    public void Consecutive_days_walk_along_the_cards_and_the_fifth_starts_the_run_again()
    {
        var (kit, gift, at) = Setup();
        using var _ = kit;
        var day = new DateTime(2026, 12, 20, 9, 0, 0);
        at(day);
        Assert.Equal([Look.CanTake, Look.NotYet, Look.NotYet, Look.NotYet, Look.NotYet], Enumerable.Range(0, 5).Select(gift.LookOf));
        var paid = new List<int>();
        // Six days are played, 20 to 25 December. The fifth gift of 100 ends the run, so the sixth
        // pays 10 again and leaves the card index at 1; the total is 220.
        for (int i = 0; i < 6; i++)
        {
            at(day.AddDays(i));
            paid.Add(gift.GetGift());
            Assert.Equal(0, gift.GetGift()); // once a day
        }
        Assert.Equal([10, 20, 30, 50, 100, 10], paid);
        Assert.Equal(220, GoldWallet.Balance);
        Assert.Equal("2026-12-25", kit.Prefs.GetString(LastKey));
        Assert.Equal(1, kit.Prefs.GetInt(DaysKey));
    }

    [Theory]
    [InlineData(0, 1, Look.Taken, 1)]     // the next day: the next card
    [InlineData(0, 0, Look.Taken, 1)]     // the same day: nothing, the first card taken
    [InlineData(0, 2, Look.CanTake, 0)]   // a missed day: back to the first card
    public void Opening_again_shows_the_right_card(int takenOn, int openedOn, Look firstCard, int expectedCount)
    {
        var (kit, gift, at) = Setup();
        using var _ = kit;
        var start = new DateTime(2026, 3, 1, 12, 0, 0);
        at(start.AddDays(takenOn));
        gift.GetGift();
        at(start.AddDays(openedOn));
        Assert.Equal(expectedCount, gift.DaysCount);
        Assert.Equal(firstCard, gift.LookOf(0));
        // The second card can be taken only on the very next day: on the same day it is too early,
        // and after a gap the run is back at the first card.
        Assert.Equal(openedOn == 1, gift.LookOf(1) == Look.CanTake);
    }

    [Fact]
    public void A_gift_at_a_minute_to_midnight_at_a_months_end_makes_the_next_card_available_a_minute_later()
    {
        var (kit, gift, at) = Setup();
        using var _ = kit;
        at(new DateTime(2026, 1, 31, 23, 59, 0));
        gift.GetGift();
        // Only the calendar date counts, not the hours passed: two minutes later it is already the
        // next day.
        at(new DateTime(2026, 2, 1, 0, 1, 0));
        Assert.True(gift.CanUserGetGift);
        Assert.Equal(20, gift.GetGift());
    }

    [Theory]
    [InlineData("2026-12-24", true)]
    [InlineData("Thursday, 24 December 2026", true)]
    [InlineData("12/24/2026", true)]
    [InlineData("not a date", false)]
    [InlineData("", false)]
    public void The_stored_day_is_read_in_the_iso_form_and_in_older_forms_and_an_unreadable_one_restarts_the_run(string stored, bool readable)
    {
        var (kit, gift, at) = Setup();
        using var _ = kit;
        kit.Prefs.SetString(LastKey, stored);
        // Index 3 is the fourth card, worth 50. A readable date is yesterday's and keeps that
        // card, while an unreadable one drops the index to 0, worth 10.
        kit.Prefs.SetInt(DaysKey, 3);
        at(new DateTime(2026, 12, 25, 8, 0, 0));
        Assert.Equal(readable ? new DateOnly(2026, 12, 24) : null, ParseDay(stored));
        Assert.Equal(readable ? 3 : 0, gift.DaysCount);
        Assert.True(gift.CanUserGetGift);
        Assert.Equal(readable ? 50 : 10, gift.GetGift());
        // Whatever form was stored before, taking a gift writes the date back in the ISO form.
        Assert.Equal("2026-12-25", kit.Prefs.GetString(LastKey));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(999)]
    public void A_stored_card_out_of_the_run_reads_as_the_first(int stored)
    {
        var (kit, gift, at) = Setup();
        using var _ = kit;
        kit.Prefs.SetInt(DaysKey, stored);
        // The last gift was yesterday, so the date alone would continue the run; only the index
        // outside 0 to 4 sends it back to the first card.
        kit.Prefs.SetString(LastKey, "2026-12-24");
        at(new DateTime(2026, 12, 25, 8, 0, 0));
        Assert.Equal(10, gift.GetGift());
    }
}
