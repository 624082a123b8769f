using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Achievements;

/// <summary>
/// The achievements: a main line of seventeen steps rewarded in order, two fight achievements and three
/// others with growing levels. Every counter lives in the preference store (stem + "_count", "_level",
/// "_state" and "mainAchIndex"), so the lists are rebuilt at each start and progress survives restarts.
/// Events come from the gameplay core (a kill, a craft, a use); the screens read the counters and take the
/// rewards, which are paid into the gold balance once, and only for a step that is current and reached.
/// </summary>
public sealed class AchievementManager : Behaviour
{
    public enum AchieventType
    {
        main = 0,
        fight = 1,
        other = 2,
    }

    public enum MainAchi
    {
        CutTree, CollectWood, MakeFire, UseFire, MakeFoundation, MakeWall, MakeDoorFrame, MakeDoor, MakeWindow,
        MakeRoof, GetRawMeat, MakingCookedMeat, UseCookedMeat, MakeCtairs, MakeMachetes, MakeBullets, MakeBox,
    }

    public enum FightAchi
    {
        DefeatZombies,
        DefeatSheep,
    }

    public enum OtherAchi
    {
        UseMedicalBox,
        UseOthgerCookedMeat,
        ProductionProps,
    }

    /// <summary>One achievement: its name is the stem of its keys and the table key of its title.</summary>
    public sealed record Achievement(string name, int fullNum, AchieventType type, int index)
    {
        public string CountKey => name + "_count";
        public string LevelKey => name + "_level";
        public string StateKey => name + "_state";
    }

    public const string MainIndexKey = "mainAchIndex";
    public const int MainSteps = 17;
    public const int MainReward = 100;
    public const int LevelReward = 10;

    /// <summary>The state of a main-line step whose reward was taken; it is never overwritten.</summary>
    public const int Rewarded = 2;

    /// <summary>The popup when a step's target is reached.</summary>
    public const string ReadyKey = "progress.achievement_ready";

    public bool isOverMainLine;
    public int mainAchIndex;
    public Achievement[] mainAchiList = new Achievement[MainSteps];
    public Achievement[] otherAchiList = new Achievement[3];
    public Achievement[] fightAchiList = [new(nameof(FightAchi.DefeatZombies), 50, AchieventType.fight, 0), new(nameof(FightAchi.DefeatSheep), 10, AchieventType.fight, 0)];

    /// <summary>Called after every change of a counter or reward (the screens and the shortcut refresh on it).</summary>
    public event Action? Changed;

    static readonly string?[] StoryKeys = BuildStoryKeys();

    static string?[] BuildStoryKeys()
    {
        var keys = new string?[MainSteps];
        keys[0] = "progress.story.0";
        keys[1] = "progress.story.1";
        keys[3] = "progress.story.3";
        keys[13] = "progress.story.13";
        return keys;
    }

    protected override void Awake()
    {
        foreach (MainAchi step in Enum.GetValues<MainAchi>())
        {
            mainAchiList[(int)step] = new Achievement(step.ToString(), step == MainAchi.CollectWood ? 10 : 1, AchieventType.main, (int)step);
        }
        foreach (OtherAchi other in Enum.GetValues<OtherAchi>())
        {
            otherAchiList[(int)other] = new Achievement(other.ToString(), 10, AchieventType.other, 0);
        }
        mainAchIndex = Math.Clamp(Prefs.GetInt(MainIndexKey, 0), 0, MainSteps);
        isOverMainLine = mainAchIndex >= MainSteps;
        Drova.achievementManager ??= this;
    }

    /// <summary>The current main-line step, or none once the line is over.</summary>
    public Achievement? CurrentMainStep => mainAchIndex < MainSteps ? mainAchiList[mainAchIndex] : null;

    public Achievement[] ListOf(AchieventType type) => type switch
    {
        AchieventType.main => mainAchiList,
        AchieventType.fight => fightAchiList,
        _ => otherAchiList,
    };

    // ---------------------------------------------------------------- reporting

    public void AddMainAchi(MainAchi achievement, int num) => AddAchi(mainAchiList[(int)achievement], num);

    public void AddFightAchi(FightAchi achievement, int num) => AddAchi(fightAchiList[(int)achievement], num);

    public void AddOtherAchi(OtherAchi achievement, int num) => AddAchi(otherAchiList[(int)achievement], num);

    /// <summary>
    /// The simple counter other work reports through: <paramref name="key"/> names any achievement of the
    /// three lists ("MakeWall", "ProductionProps"...). An unknown name or a count below one is ignored and
    /// false; the caller never needs to know which list the name is in.
    /// </summary>
    public bool AddProgress(string key, int n)
    {
        if (Find(key) is not { } achievement)
        {
            Log.Warning($"Achievement progress for an unknown achievement '{key}' ignored");
            return false;
        }
        return AddAchi(achievement, n);
    }

    public Achievement? Find(string name)
    {
        foreach (var list in (Achievement[][])[mainAchiList, fightAchiList, otherAchiList])
        {
            foreach (var a in list)
            {
                if (a.name == name)
                {
                    return a;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Adds <paramref name="num"/> to the counter (saturating, never below what it was). The popup shows once,
    /// on the event that takes the counter across the target of a step the player can take now.
    /// </summary>
    bool AddAchi(Achievement record, int num)
    {
        if (num <= 0)
        {
            return false;
        }
        int count = Count(record);
        int target = Target(record);
        int after = num > int.MaxValue - count ? int.MaxValue : count + num;
        Prefs.SetInt(record.CountKey, after);
        Log.Info($"Achievement '{record.name}' progress {after}/{target}");
        setAchiState(record, 0);
        bool takeableNow = record.type != AchieventType.main || record.index == mainAchIndex;
        if (takeableNow && count < target && after >= target && !IsRewarded(record))
        {
            Log.Info($"Achievement '{record.name}' reached {after}/{target}");
            Drova.Hud?.message(ReadyKey);
        }
        Changed?.Invoke();
        return true;
    }

    // ---------------------------------------------------------------- reading

    public static int Count(Achievement a) => Math.Max(0, Prefs.GetInt(a.CountKey, 0));

    public static int Level(Achievement a) => a.type == AchieventType.main ? 1 : Math.Max(1, Prefs.GetInt(a.LevelKey, 1));

    /// <summary>Level × the count per level, bounded so a very high level never wraps.</summary>
    public static int Target(Achievement a) => (int)Math.Min((long)Level(a) * a.fullNum, int.MaxValue);

    public static bool IsRewarded(Achievement a) => Prefs.GetInt(a.StateKey, 0) == Rewarded;

    public static int RewardOf(Achievement a) => a.type == AchieventType.main ? MainReward : LevelReward;

    /// <summary>The reward can be taken now: the target is reached, and a main step is the current one and not yet taken.</summary>
    public bool CanReceive(Achievement a)
    {
        if (Count(a) < Target(a))
        {
            return false;
        }
        return a.type != AchieventType.main || (a.index == mainAchIndex && !IsRewarded(a) && !isOverMainLine);
    }

    // ---------------------------------------------------------------- rewards

    /// <summary>Writes the state unless the step's reward was already taken.</summary>
    public void setAchiState(Achievement achievement, int state)
    {
        if (!IsRewarded(achievement))
        {
            Prefs.SetInt(achievement.StateKey, state);
        }
    }

    /// <summary>Moves a levelled achievement on: the count of the level just taken is spent, the next target is one step more.</summary>
    public void AchiUpLevel(Achievement achievement)
    {
        Prefs.SetInt(achievement.CountKey, Math.Max(0, Count(achievement) - Target(achievement)));
        Prefs.SetInt(achievement.LevelKey, Level(achievement) + 1);
    }

    /// <summary>
    /// Pays the reward of <paramref name="achievement"/> when it can be taken now, and returns the gold paid
    /// (0 when refused). A second press, a stale row or a main step that is not current pays nothing.
    /// </summary>
    public int ReceiveReward(Achievement achievement)
    {
        if (!CanReceive(achievement))
        {
            Log.Info($"Achievement reward for '{achievement.name}' refused: not reached, not current or already taken");
            return 0;
        }
        int gold = RewardOf(achievement);
        if (achievement.type == AchieventType.main)
        {
            Prefs.SetInt(achievement.StateKey, Rewarded);
            if (StoryKeys[achievement.index] is { } story)
            {
                Drova.Hud?.MessageContent(LocalizationManager.GetInstance.Text(story));
            }
            mainAchIndex = achievement.index + 1;
            Prefs.SetInt(MainIndexKey, mainAchIndex);
            isOverMainLine = mainAchIndex >= MainSteps;
        }
        else
        {
            AchiUpLevel(achievement);
            setAchiState(achievement, 0);
        }
        GoldWallet.Add(gold);
        Log.Info($"Achievement reward for '{achievement.name}': {gold} gold");
        Changed?.Invoke();
        return gold;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Drova.achievementManager, this))
        {
            Drova.achievementManager = null;
        }
    }
}
