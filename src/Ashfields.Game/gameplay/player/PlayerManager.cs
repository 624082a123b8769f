using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Timing;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Living;
using Ashfields.Game.Net;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.InGame;
using Ashfields.Net;

namespace Ashfields.Game.Player;

/// <summary>
/// Follows the local player's character through a game: finds it and loads its saved state, saves it at a
/// fixed interval while it lives, and when it dies opens the after-death page and, if nobody revives it in
/// time, the game-over panel. Also keeps the player's experience level, respawns the character on request
/// and steers the spectator camera over the dead body.
/// </summary>
public class PlayerManager : Behaviour, IPlayerReset, IPlayerSaving, ISpawnPoints, IPlayerInstantiator
{
    public const string ExpKey = "Exp";
    public const string LevelKey = "Level";
    public const string LastCharacterKey = "PlayerK";
    public const string AfterDeadPage = "Afterdead";
    public const string GameOverPage = "OverPanel";

    /// <summary>Experience a level needs, per level number.</summary>
    public const int ExpPerLevel = 50;

    public CharacterSystem? PlayingCharacter;
    public float AutoRespawnDelay = 7f;
    public bool AutoRespawn;
    public bool AskForRespawn = true;
    public float SaveInterval = 5f;
    public bool SavePlayer = true;
    public bool SaveToServer;
    public DeathCamera? Spectre;
    public float timeTemp;
    public bool savePlayerTemp;
    public bool autoRespawntmp;
    public bool askForRespawntmp;
    public float timeAlivetmp;
    public float respawnTimer;

    /// <summary>The HUD whose pages the after-death and game-over screens are; found in the scene when unset.</summary>
    public PanelsManager? Hud;
    AfterDeadHUD? afterDead;

    /// <summary>Real seconds between searches of the scene for a missing character, HUD or spectator camera.</summary>
    public const float LookupInterval = 0.1f;

    // the game-over panel is shown once per death, even in a level whose HUD lacks the page
    bool gameOverShown;

    // the character of a game that is over: not followed while it stays dead, and never loaded again
    CharacterSystem? finishedCharacter;

    // searching the scene walks every object: a missing collaborator is looked for a few times a second
    float nextLookupAt;
    bool lookupDue;

    protected override void Awake() => World!.EnsureSystem<SaveBeforeShutdown>();

    protected override void Start()
    {
        savePlayerTemp = SavePlayer;
        autoRespawntmp = AutoRespawn;
        askForRespawntmp = AskForRespawn;
    }

    protected override void Update() => OnPlaying();



    void OnPlaying()
    {
        if (Drova.gameNetwork is { IsServer: true, IsHost: false })
        {
            // a headless host plays no character of its own: nothing to look for, save or show, and the
            // search for one walked every object of the level ten times a second
            return;
        }
        float now = Time.Now;
        // IsAlive() asks whether the object still exists; the field IsAlive whether the character lives
        lookupDue = Time.UnscaledNow >= nextLookupAt;
        if (lookupDue)
        {
            nextLookupAt = Time.UnscaledNow + LookupInterval;
        }
        if (!PlayingCharacter.IsAlive())
        {
            if (lookupDue)
            {
                PlayingCharacter = FindLocalCharacter();
                if (PlayingCharacter != null && PlayingCharacter == finishedCharacter)
                {
                    finishedCharacter = null; // a retry brought it back: it is in play already, nothing to load
                }
                else
                {
                    PlayingCharacter?.LoadCharacterData(SaveToServer);
                }
            }
        }
        else if (PlayingCharacter.IsAlive)
        {
            WhileAlive(PlayingCharacter, now);
        }
        else
        {
            WhileDead(now);
        }
        SteerSpectator();
    }

    void WhileAlive(CharacterSystem character, float now)
    {
        if (Drova.playerSave != null && now >= timeTemp + SaveInterval)
        {
            timeTemp = now;
            if (SavePlayer)
            {
                character.SaveCharacterData(SaveToServer);
            }
        }
        if (FindHud() is { } hud && hud.IsPanelOpened(AfterDeadPage))
        {
            hud.ClosePanelByName(AfterDeadPage);
        }
        timeAlivetmp = now;
        gameOverShown = false;
    }

    void WhileDead(float now)
    {
        var hud = FindHud();
        if (ReviveUnderWay(hud))
        {
            // the countdown holds while a revive is on its way: an advert watched to the end, or a host
            // slow to answer, never turns into the game over the revive was asked to prevent
            timeAlivetmp += Time.Delta;
        }
        bool gameOverOpen = gameOverShown || (hud != null && hud.IsPanelOpened(GameOverPage));
        if (AutoRespawn)
        {
            respawnTimer = timeAlivetmp + AutoRespawnDelay - now;
        }
        if (AskForRespawn && !gameOverOpen)
        {
            MouseLock.MouseLocked = false;
            if (hud != null && !hud.IsPanelOpened(AfterDeadPage))
            {
                hud.OpenPanelByName(AfterDeadPage);
            }
        }
        if (gameOverOpen)
        {
            return;
        }
        respawnTimer = timeAlivetmp + AutoRespawnDelay - now;
        if (now > timeAlivetmp + AutoRespawnDelay)
        {
            gameOverShown = true;
            hud?.OpenPanelByName(GameOverPage);
            World!.FindObjectOfType<IGameOverPanel>(includeInactive: true)?.OnShow();
            GamePause.Pause();
            Log.Info("111");
        }
    }

    void SteerSpectator()
    {
        if (!Spectre.IsAlive())
        {
            Spectre = lookupDue ? World!.FindObjectOfType<DeathCamera>(includeInactive: true) : null;
            return;
        }
        if (!PlayingCharacter.IsAlive())
        {
            return;
        }
        bool dead = !PlayingCharacter.IsAlive;
        Spectre.SwitchOn(dead);
        if (dead)
        {
            Spectre.LookAt(PlayingCharacter.DeadBody.IsAlive() ? PlayingCharacter.DeadBody.Transform : PlayingCharacter.Transform);
        }
    }

    /// <summary>
    /// The character that belongs to this device's player; the last one found wins. Runs until there is one
    /// (for ever on a server without a player of its own), so it walks the objects by index instead of
    /// building a list.
    /// </summary>
    CharacterSystem? FindLocalCharacter()
    {
        CharacterSystem? found = null;
        var objects = World!.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsAlive() && go.ActiveInHierarchy && go.GetComponent<CharacterSystem>() is { IsMine: true, Enabled: true } character && (character != finishedCharacter || character.IsAlive))
            {
                found = character;
            }
        }
        return found;
    }

    bool ReviveUnderWay(PanelsManager? hud)
    {
        if (!afterDead.IsAlive() && hud != null)
        {
            afterDead = hud.FindPage(AfterDeadPage)?.GetComponent<AfterDeadHUD>();
        }
        return afterDead.IsAlive() && afterDead.ReviveUnderWay;
    }

    PanelsManager? FindHud()
    {
        if (!Hud.IsAlive() && lookupDue)
        {
            Hud = World!.FindObjectOfType<PanelsManager>();
        }
        return Hud.IsAlive() ? Hud : null;
    }

    // ---------------------------------------------------------------- pausing, experience, reset

    public void Pause() => GamePause.Pause();

    public void Resume() => GamePause.Resume();

    /// <summary>Adds experience; level L needs L x 50 points, and one large gain can raise several levels.</summary>
    public void AddExp(int exp)
    {
        while (true)
        {
            int e = Prefs.GetInt(ExpKey, 0);
            int level = Prefs.GetInt(LevelKey, 1);
            long total = (long)e + exp;
            long needed = (long)level * ExpPerLevel;
            if (total >= needed)
            {
                Prefs.SetInt(ExpKey, (int)Math.Min(total - needed, int.MaxValue));
                Prefs.SetInt(LevelKey, level + 1);
                exp = 0;
                continue;
            }
            Prefs.SetInt(ExpKey, (int)Math.Clamp(total, 0, int.MaxValue));
            Prefs.SetInt(LevelKey, level);
            return;
        }
    }

    /// <summary>Saves the playing character now (leaving a game keeps where the player left off).</summary>
    public void SaveNow()
    {
        if (SavePlayer && PlayingCharacter.IsAlive() && PlayingCharacter.IsAlive && Drova.playerSave != null)
        {
            PlayingCharacter.SaveCharacterData(SaveToServer);
        }
    }

    /// <summary>Restores the save and respawn settings the manager first ran with.</summary>
    public void Reset()
    {
        SavePlayer = savePlayerTemp;
        AutoRespawn = autoRespawntmp;
        AskForRespawn = askForRespawntmp;
    }

    // ---------------------------------------------------------------- respawning and spawn points

    /// <summary>Brings a dead playing character back at spawn point group <paramref name="spawner"/>, in its own team.</summary>
    public void Respawn(byte spawner)
    {
        if (PlayingCharacter.IsAlive() && !PlayingCharacter.IsAlive)
        {
            PlayingCharacter.ReSpawn(spawner);
        }
    }

    public void Respawn(byte team, byte spawner)
    {
        if (PlayingCharacter.IsAlive() && !PlayingCharacter.IsAlive)
        {
            PlayingCharacter.ReSpawn(team, spawner);
        }
    }

    /// <summary>Forgets the playing character until a new one is found or a retry brings this one back.</summary>
    public void OverGame()
    {
        finishedCharacter = PlayingCharacter;
        PlayingCharacter = null;
    }

    /// <summary>
    /// Before the player has a character, kills the players' characters left in the scene that nobody plays.
    /// Only the host changes health, and never that of a character a connected player plays: a retry on the
    /// host's own game over must not end everyone else's.
    /// </summary>
    public void DeleteOtherCharacter()
    {
        if (PlayingCharacter.IsAlive())
        {
            return;
        }
        foreach (var character in World!.FindObjectsOfType<CharacterSystem>())
        {
            if (character.IsServer && character.Owner == null && !character.IsMine && !character.IsCreature)
            {
                character.HP = 0;
            }
        }
    }

    /// <summary>
    /// The place of the spawn point of group <paramref name="spawner"/>: the first point whose <c>Index</c> is
    /// that number, else the point at that list position, else (negative or past the end) a random one; zero
    /// when the level has none. New and respawned players start there.
    /// </summary>
    public Vector3 FindASpawnPoint(int spawner) => FindSpawner(spawner)?.Transform.Position ?? Vector3.Zero;

    PlayerSpawner? FindSpawner(int spawner)
    {
        var points = World!.FindObjectsOfType<PlayerSpawner>();
        foreach (var point in points)
        {
            if (spawner >= 0 && point.Index == spawner)
            {
                return point;
            }
        }
        if (points.Count == 0)
        {
            return null;
        }
        return points[spawner >= 0 && spawner < points.Count ? spawner : Random.Shared.Next(points.Count)];
    }

    /// <summary>
    /// Creates a player's character from the preset at <paramref name="characterIndex"/> at a spawn point.
    /// Only the character of this device's own player (<paramref name="owner"/> is the host's own
    /// connection, or there is no network game) becomes the last played character and takes the pointer.
    /// </summary>
    public GameObject? InstantiatePlayer(int playerID, string userID, string userName, string characterKey, int characterIndex, byte team, int spawner, NetworkConnection? owner)
    {
        var presets = Drova.characterManager?.CharacterPresets;
        if (presets == null || characterIndex < 0 || characterIndex >= presets.Length || !presets[characterIndex].CharacterPrefab.IsAlive())
        {
            Log.Warning($"No character preset {characterIndex}");
            return null;
        }
        Log.Info("AQUI");
        var player = World!.Instantiate(presets[characterIndex].CharacterPrefab!, SpawnRoom.FreeSpotNear(World, FindASpawnPoint(spawner)), Quaternion.Identity);
        if (player.GetComponent<CharacterSystem>() is { } character)
        {
            character.NetID = playerID;
            character.Team = team;
            character.CharacterKey = characterKey;
            character.UserName = userName;
            character.UserID = userID;
        }
        if (player.GetComponent<Creatures.HumanCharacter>() is { } human)
        {
            human.Preset = characterIndex; // the body wears the chosen kind's look on every peer
        }
        if (owner is { IsLocal: true } || (owner == null && World.FindObjectOfType<NetworkManager>() is not { IsServer: true }))
        {
            Prefs.SetString(LastCharacterKey, characterKey);
            MouseLock.MouseLocked = true;
        }
        return player;
    }
}
