/*
 * Checks the gold balance kept under the "Gold" preference, the text that displays it and the roll
 * for a coin's value. GoldWallet works on the preferences of the world that TestKit.NewWorld has
 * just made, so each case creates that world first and then stores its starting balance. The
 * balance never reads below zero in these cases, whatever was stored.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Economy;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.Economy;

public class GoldWalletTests
{
    /// <summary>
    /// A missing or negative balance counts as 0, so -30 and a gain of 10 make 10, not -20. Near
    /// the limit the sum stops at int.MaxValue instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(null, 200, 200)]
    [InlineData(5, 10, 15)]
    [InlineData(int.MaxValue - 5, 200, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(40, -50, 40)]
    [InlineData(-30, 10, 10)]
    public void Gains_add_up_saturate_at_the_largest_balance_and_never_subtract(int? stored, int gain, int expected)
    {
        TestKit.NewWorld(out var prefs);
        if (stored is { } s)
        {
            prefs.SetInt("Gold", s);
        }
        Assert.Equal(expected, GoldWallet.Add(gain));
        Assert.Equal(expected, prefs.GetInt("Gold"));
    }

    /// <summary>
    /// A negative price is refused, since taking it off would add gold. A price of 0 is paid even
    /// from a stored -20, which ends up as 0.
    /// </summary>
    [Theory]
    [InlineData(50, 50, true, 0)]
    [InlineData(120, 50, true, 70)]
    [InlineData(49, 50, false, 49)]
    [InlineData(0, 0, true, 0)]
    [InlineData(30, -10, false, 30)]
    [InlineData(-20, 0, true, 0)]
    public void A_spender_pays_only_what_the_balance_covers_and_otherwise_changes_nothing(int balance, int price, bool paid, int after)
    {
        TestKit.NewWorld(out var prefs);
        prefs.SetInt("Gold", balance);
        // Asked before spending: with 50 against a price of 50, the balance afterwards is 0 and
        // the answer would be different.
        Assert.Equal(paid, GoldWallet.CanPay(price));
        Assert.Equal(paid, GoldWallet.TrySpend(price));
        Assert.Equal(after, GoldWallet.Balance);
        Assert.True(GoldWallet.Balance >= 0);
    }

    [Fact]
    public void A_fresh_install_shows_zero_and_a_display_follows_the_balance_and_plays_a_gain()
    {
        var w = TestKit.NewWorld(out var prefs);
        var display = new GameObject("gold").AddComponent<Text>().GameObject.AddComponent<ShowGold>();
        var plus = new GameObject("plus").AddComponent<Text>();
        plus.GameObject.SetActive(false);
        display.PlusGold = plus;
        w.Tick(1.0 / 60);
        Assert.Equal("0", display.GetComponent<Text>()!.Value);

        // Written straight to the preferences without telling the display, so it has to read the
        // balance again by itself.
        prefs.SetInt("Gold", 12345);
        w.Tick(1.0 / 60);
        Assert.Equal("12345", display.GetComponent<Text>()!.Value);

        display.UpdategoldAnim(200);
        Assert.True(plus.GameObject.ActiveSelf);
        Assert.Equal("+200", plus.Value);
        // A quarter of a second is enough for the gain to play out and hide itself.
        w.Run(15, 1.0 / 60);
        Assert.False(plus.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The roll is the lowest value plus twice the unit, rounded with halves going to the even
    /// number. The lowest value is added before rounding: template 7 with 0.75 makes 2.5 and gives
    /// 2, while rounding 1.5 first would give 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, 0)]
    [InlineData(0, 0.25, 0)] // 0.5 rounds to even
    [InlineData(0, 0.3, 1)]
    [InlineData(0, 0.75, 2)] // 1.5 rounds to even
    [InlineData(-4, 0.99, 2)]
    [InlineData(1, 0.0, 1)]
    [InlineData(7, 0.75, 2)] // 2.5 rounds to even
    [InlineData(7, 0.99, 3)]
    public void A_coin_rolls_zero_to_two_from_an_empty_template_and_one_to_three_otherwise(int template, double unit, int value)
    {
        Assert.Equal(value, Coin.Roll(template, unit));
    }
}
