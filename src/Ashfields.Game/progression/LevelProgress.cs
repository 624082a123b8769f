using System.Globalization;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;

namespace Ashfields.Game.Progression;

/// <summary>
/// The numbered levels' progress in the preference store: "UnlockLevel" is the highest level open (1 on a
/// fresh install) and "Current_Level" the level entered last. A level opens when the one before it is
/// finished (its goal reached) or when the player watches an advert on the button of the next locked one.
/// </summary>
public static class LevelProgress
{
    public const string UnlockKey = "UnlockLevel";
    public const string CurrentKey = "Current_Level";

    /// <summary>How many numbered levels there are; a level past the last is never offered.</summary>
    public const int Count = 3;

    /// <summary>What pressing a numbered level's button does.</summary>
    public enum Entry
    {
        /// <summary>The level is open: it starts.</summary>
        Enter,

        /// <summary>Locked, and no adverts are offered: a tip says so.</summary>
        Locked,

        /// <summary>The next locked level: an advert unlocks it.</summary>
        OfferAdvert,

        /// <summary>A level further on: a tip asks for the one before first.</summary>
        PreviousFirst,
    }

    /// <summary>The highest open level; a stored 0 or less (never valid) reads as the first.</summary>
    public static int Unlocked => Math.Max(1, Prefs.GetInt(UnlockKey, 1));

    public static bool IsUnlocked(int level) => level >= 1 && level <= Unlocked;

    /// <summary>The first level's button repairs a stored 0 (an old profile's), so the first level is always open.</summary>
    public static void RepairFirst()
    {
        if (Prefs.HasKey(UnlockKey) && Prefs.GetInt(UnlockKey) < 1)
        {
            Prefs.SetInt(UnlockKey, 1);
        }
    }

    public static Entry Decide(int level, bool advertsOffered)
    {
        int unlocked = Unlocked;
        if (level <= unlocked)
        {
            return Entry.Enter;
        }
        if (!advertsOffered)
        {
            return Entry.Locked;
        }
        return level == unlocked + 1 ? Entry.OfferAdvert : Entry.PreviousFirst;
    }

    /// <summary>Remembers the level being entered.</summary>
    public static void Entered(int level) => Prefs.SetInt(CurrentKey, level);

    /// <summary>
    /// Opens <paramref name="level"/> (the advert's reward, or a finished level's next one). Progress only
    /// grows: opening a level that is already open changes nothing. Returns whether it opened now.
    /// </summary>
    public static bool Unlock(int level)
    {
        if (level < 1 || level > Count || level <= Unlocked)
        {
            return false;
        }
        Prefs.SetInt(UnlockKey, level);
        Log.Info($"Level {level.ToString(CultureInfo.InvariantCulture)} unlocked");
        return true;
    }

    /// <summary>A finished level opens the one after it.</summary>
    public static bool Finished(int level)
    {
        Log.Info($"Level {level.ToString(CultureInfo.InvariantCulture)} finished");
        return Unlock(level + 1);
    }

    /// <summary>The scene name of a numbered level: its number in decimal.</summary>
    public static string SceneOf(int level) => level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number of a numbered level's scene, or none for any other scene.</summary>
    public static int? LevelOf(string sceneName) =>
        int.TryParse(sceneName, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= Count ? n : null;
}
