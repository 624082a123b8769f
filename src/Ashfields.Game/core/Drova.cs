using Ashfields.Engine.Core;
using Ashfields.Engine.Platform;
using Ashfields.Game.Achievements;
using Ashfields.Game.Creatures;
using Ashfields.Game.Hud.Creation;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Items;
using Ashfields.Game.Net;
using Ashfields.Game.Player;
using Ashfields.Game.Progression;
using Ashfields.Game.Save;

namespace Ashfields.Game.Core;

/// <summary>
/// The registry of the scene's global managers. The scene's <see cref="DrovaManager"/> fills it while the
/// scene's components are being created; everyone else reads it and tests each entry before use, because a
/// scene may lack a manager and an entry whose object has been destroyed reads as empty. Values belong to
/// the world being stepped, and a scene load empties the manager entries until the new scene's bootstrap runs.
/// </summary>
public static class Drova
{
    static readonly DrovaEntry<GameNetwork> gameNetworkEntry = new();
    static readonly DrovaEntry<GameManager> gameManagerEntry = new();
    static readonly DrovaEntry<CharacterManager> characterManagerEntry = new();
    static readonly DrovaEntry<ItemManager> itemManagerEntry = new();
    static readonly DrovaEntry<Crafting.ItemCrafterManager> itemCraftManagerEntry = new();
    static readonly DrovaEntry<PlayerManager> playerManagerEntry = new();
    static readonly DrovaEntry<PlayerSave> playerSaveEntry = new();
    static readonly DrovaEntry<NetworkSyncObject> networkObjectEntry = new();
    static readonly DrovaEntry<PlayerHUDCanvas> hudEntry = new();
    static readonly DrovaEntry<AIManager> aiManagerEntry = new();
    static readonly DrovaEntry<LevelManager> levelManagerEntry = new();
    static readonly DrovaEntry<AchievementManager> achievementManagerEntry = new();

    /// <summary>
    /// The bootstrap's lookups, in its order: gameNetwork, gameManager, characterManager, itemManager,
    /// itemCraftManager, playerManager, playerSave, levelManager, aiManager, Hud, achievementManager.
    /// Each manager's entry takes its place here when the manager's class is written.
    /// </summary>
    static readonly IDrovaEntry[] bootstrapOrder = [gameNetworkEntry, gameManagerEntry, characterManagerEntry, itemManagerEntry, itemCraftManagerEntry, playerManagerEntry, playerSaveEntry, levelManagerEntry, aiManagerEntry, hudEntry, achievementManagerEntry];

    /// <summary>The network game manager: host, join, find a match, disconnect.</summary>
    public static GameNetwork? gameNetwork
    {
        get => gameNetworkEntry.Get();
        set => gameNetworkEntry.Set(value);
    }

    /// <summary>The game manager, kept across scene loads.</summary>
    public static GameManager? gameManager
    {
        get => gameManagerEntry.Get();
        set => gameManagerEntry.Set(value);
    }

    /// <summary>The character kinds a player can choose and the character chosen to play.</summary>
    public static CharacterManager? characterManager
    {
        get => characterManagerEntry.Get();
        set => characterManagerEntry.Set(value);
    }

    /// <summary>The registry of item kinds.</summary>
    public static ItemManager? itemManager
    {
        get => itemManagerEntry.Get();
        set => itemManagerEntry.Set(value);
    }

    /// <summary>The level's recipes and the local player's making.</summary>
    public static Crafting.ItemCrafterManager? itemCraftManager
    {
        get => itemCraftManagerEntry.Get();
        set => itemCraftManagerEntry.Set(value);
    }

    /// <summary>The local player's character through a game: saves, death, respawn, experience.</summary>
    public static PlayerManager? playerManager
    {
        get => playerManagerEntry.Get();
        set => playerManagerEntry.Set(value);
    }

    /// <summary>The store of saved characters and player states.</summary>
    public static PlayerSave? playerSave
    {
        get => playerSaveEntry.Get();
        set => playerSaveEntry.Set(value);
    }

    /// <summary>The level's creature manager: the shared lists of what creatures hunt.</summary>
    public static AIManager? aiManager
    {
        get => aiManagerEntry.Get();
        set => aiManagerEntry.Set(value);
    }

    /// <summary>The level list and the loading indicator of the scene.</summary>
    public static LevelManager? levelManager
    {
        get => levelManagerEntry.Get();
        set => levelManagerEntry.Set(value);
    }

    /// <summary>The achievements every event of the game reports to: <c>Drova.achievementManager?.AddProgress("MakeWall", 1)</c>.</summary>
    public static AchievementManager? achievementManager
    {
        get => achievementManagerEntry.Get();
        set => achievementManagerEntry.Set(value);
    }

    /// <summary>The local player's heads-up display and in-game pages of the gameplay scene.</summary>
    public static PlayerHUDCanvas? Hud
    {
        get => hudEntry.Get();
        set => hudEntry.Set(value);
    }

    /// <summary>The network gameplay object of the running game, registered by itself when it is created.</summary>
    public static NetworkSyncObject? NetworkGameplay
    {
        get => networkObjectEntry.Get();
        set => networkObjectEntry.Set(value);
    }

    /// <summary>The network gameplay object: the registered one, or the first live one (then registered).</summary>
    public static NetworkSyncObject? NetworkObject() => networkObjectEntry.GetOrFind();

    /// <summary>The game's version key: empty until a bootstrap has run, then the application's version.</summary>
    public static string GameKeyVersion
    {
        get => World.Current?.GetService<DrovaEntries>()?.GameKeyVersion ?? "";
        set => DrovaEntries.For(World.Current ?? throw new InvalidOperationException("No current world.")).GameKeyVersion = value;
    }

    /// <summary>Overwrites every manager entry with the first live manager of its type, or none.</summary>
    internal static void Bootstrap(World world)
    {
        foreach (var entry in bootstrapOrder)
        {
            entry.Fill(world);
        }
        DrovaEntries.For(world).GameKeyVersion = App.Version;
    }

    internal static void ClearManagers(World world)
    {
        foreach (var entry in bootstrapOrder)
        {
            entry.Clear(world);
        }
    }
}
