using Ashfields.Engine.Persistence;

namespace Ashfields.Game.Economy;

/// <summary>
/// The gold balance: one integer under "Gold" in the preference store, shared by everything that earns or
/// spends. The balance never goes below zero and never wraps: gains saturate at the largest integer, a
/// stored negative value reads as zero, and a spender that cannot pay changes nothing.
/// </summary>
public static class GoldWallet
{
    public const string Key = "Gold";

    /// <summary>The balance (0 when absent).</summary>
    public static int Balance => Math.Max(0, Prefs.GetInt(Key));

    /// <summary>Adds a gain to the balance and returns the new balance; a negative amount adds nothing.</summary>
    public static int Add(int amount)
    {
        int balance = Balance;
        if (amount <= 0)
        {
            return balance;
        }
        int after = amount > int.MaxValue - balance ? int.MaxValue : balance + amount;
        Prefs.SetInt(Key, after);
        return after;
    }

    /// <summary>Pays <paramref name="price"/> when the balance covers it; false (nothing written) otherwise or for a negative price.</summary>
    public static bool TrySpend(int price)
    {
        int balance = Balance;
        if (price < 0 || balance < price)
        {
            return false;
        }
        Prefs.SetInt(Key, balance - price);
        return true;
    }

    /// <summary>Whether the balance covers <paramref name="price"/>.</summary>
    public static bool CanPay(int price) => price >= 0 && Balance >= price;
}
