using Ashfields.Engine.Core;
using Ashfields.Game.Core;

namespace Ashfields.Game.Crafting;

/// <summary>
/// The seam through which making, placing, cooking and using count toward the player's achievements: each
/// world keeps its counts by key, raises <see cref="Counted"/> and passes each count on to the player's
/// achievements. Counts are made on the player's own device, after the host has done
/// the thing.
/// </summary>
public sealed class AchievementCounters
{
    public const string ProductionProps = "ProductionProps";
    public const string MakeFire = "MakeFire";
    public const string MakeFoundation = "MakeFoundation";
    public const string MakeWall = "MakeWall";
    public const string MakeDoorFrame = "MakeDoorFrame";
    public const string MakeDoor = "MakeDoor";
    public const string MakeWindow = "MakeWindow";
    public const string MakeRoof = "MakeRoof";
    public const string MakeCtairs = "MakeCtairs";
    public const string MakeMachetes = "MakeMachetes";
    public const string MakeBullets = "MakeBullets";
    public const string MakeBox = "MakeBox";
    public const string MakingCookedMeat = "MakingCookedMeat";
    public const string UseFire = "UseFire";
    public const string UseCookedMeat = "UseCookedMeat";
    public const string UseOthgerCookedMeat = "UseOthgerCookedMeat";
    public const string UseMedicalBox = "UseMedicalBox";

    readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);

    /// <summary>A key was counted: the key and the amount added.</summary>
    public event Action<string, int>? Counted;

    public static AchievementCounters Of(World world) => world.EnsureService(static () => new AchievementCounters());

    /// <summary>Counts in the world being stepped.</summary>
    public static void Add(string key, int amount = 1)
    {
        if (World.Current is { } world)
        {
            Of(world).Count(key, amount);
        }
    }

    public void Count(string key, int amount = 1)
    {
        counts[key] = counts.GetValueOrDefault(key) + amount;
        Counted?.Invoke(key, amount);
        Drova.achievementManager?.AddProgress(key, amount);
    }

    public int this[string key] => counts.GetValueOrDefault(key);

    /// <summary>The main achievement that making an item counts toward, by the made item's identifier; none for most items.</summary>
    public static string? ForMade(string itemID) => itemID switch
    {
        "KT18" => MakeFire,
        "KT27" => MakeFoundation,
        "KT29" => MakeWall,
        "KT33" => MakeDoorFrame,
        "KT35" => MakeDoor,
        "KT32" => MakeWindow,
        "KT30" => MakeRoof,
        "KT31" => MakeCtairs,
        "KT23" => MakeMachetes,
        "KT12" or "KT13" or "KT14" or "KT15" or "KT20" => MakeBullets,
        "KT34" => MakeBox,
        _ => null,
    };
}
