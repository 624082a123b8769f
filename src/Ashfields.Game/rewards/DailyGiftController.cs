using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Economy;

namespace Ashfields.Game.Rewards;

/// <summary>
/// The daily gift: five cards of gold (10, 20, 30, 50, 100) taken once a calendar day. Taking it on the day
/// after the last walks on to the next card, a missed day starts again at the first, and after the fifth the
/// run starts over. "Now" and the stored day come from one clock (the device's local date, or a test's), and
/// the day is stored as an ISO date ("2026-12-25"); the long local form older versions stored is still read.
/// </summary>
public sealed class DailyGiftController : Behaviour
{
    public const string DaysKey = "DaysCount";
    public const string LastKey = "LastGiftDateTime";
    public const string IsoDay = "yyyy-MM-dd";
    public const int MaxDayCount = 5;

    public static readonly int[] Golds = [10, 20, 30, 50, 100];
    public static readonly string[] DayKeys = ["progress.gift_day1", "progress.gift_day2", "progress.gift_day3", "progress.gift_day4", "progress.gift_day5"];

    /// <summary>Status of a card: not yet, can take now, already taken.</summary>
    public enum Look
    {
        NotYet = 0,
        CanTake = 1,
        Taken = 2,
    }

    public int DaysCount;
    public DateOnly? LastGiftDay;
    public bool CanUserGetGift;
    public DailyGiftItem[] items = [];

    /// <summary>The one clock of the gift: the local date and time of the device unless a test gives its own.</summary>
    public Func<DateTime> Now = static () => DateTime.Now;

    /// <summary>Runs after a gift is given, with the gold paid (the gold displays refresh on it).</summary>
    public Action<int>? Given;

    protected override void OnEnable() => Refresh();

    /// <summary>Reads the stored run and decides whether the card of <see cref="DaysCount"/> can be taken today.</summary>
    public void Refresh()
    {
        Load();
        var today = DateOnly.FromDateTime(Now());
        if (LastGiftDay is { } last && last == today.AddDays(-1))
        {
            CanUserGetGift = true;
        }
        else if (LastGiftDay is { } same && same == today)
        {
            CanUserGetGift = false;
        }
        else
        {
            DaysCount = 0;
            CanUserGetGift = true;
        }
        SetInfos();
    }

    /// <summary>Takes today's gift when there is one; returns the gold given (0 when none).</summary>
    public int GetGift()
    {
        int gold = 0;
        if (CanUserGetGift)
        {
            gold = Golds[DaysCount];
            GoldWallet.Add(gold);
            Log.Info($"Daily gift of day {DaysCount + 1}: {gold} gold");
            DaysCount = (DaysCount + 1) % MaxDayCount;
            LastGiftDay = DateOnly.FromDateTime(Now());
            CanUserGetGift = false;
            Save();
            Given?.Invoke(gold);
        }
        SetInfos();
        return gold;
    }

    public Look LookOf(int card) =>
        card == DaysCount && CanUserGetGift ? Look.CanTake : card < DaysCount ? Look.Taken : Look.NotYet;

    public void SetInfos()
    {
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i].IsAlive())
            {
                items[i].SetInfo(this, i, LookOf(i));
            }
        }
    }

    void Save()
    {
        Prefs.SetInt(DaysKey, DaysCount);
        if (LastGiftDay is { } day)
        {
            Prefs.SetString(LastKey, day.ToString(IsoDay, CultureInfo.InvariantCulture));
        }
    }

    void Load()
    {
        int stored = Prefs.GetInt(DaysKey, 0);
        DaysCount = stored is >= 0 and < MaxDayCount ? stored : 0;
        LastGiftDay = Prefs.HasKey(LastKey) ? ParseDay(Prefs.GetString(LastKey)) : null;
    }

    /// <summary>
    /// The stored day: the ISO form, else an older long local form (the device's culture, then the invariant
    /// one), else none, so an unreadable date restarts the run at the first card without losing anything else.
    /// </summary>
    public static DateOnly? ParseDay(string text)
    {
        if (DateOnly.TryParseExact(text, IsoDay, CultureInfo.InvariantCulture, DateTimeStyles.None, out var iso))
        {
            return iso;
        }
        foreach (var culture in new[] { CultureInfo.CurrentCulture, CultureInfo.InvariantCulture })
        {
            if (DateTime.TryParseExact(text, "D", culture, DateTimeStyles.AllowWhiteSpaces, out var longForm) ||
                DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out longForm))
            {
                return DateOnly.FromDateTime(longForm);
            }
        }
        return null;
    }
}
