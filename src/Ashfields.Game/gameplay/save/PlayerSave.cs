using System.Globalization;
using System.Numerics;
using System.Text;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Formatting;
using Ashfields.Engine.Persistence;

namespace Ashfields.Game.Save;

/// <summary>
/// Keeps the characters created on this device and, per user, scene, character and name, the state of the
/// player's character (position, inventory, equipment, food, water, health) in the preference store.
/// </summary>
public sealed class PlayerSave : Behaviour
{
    const string CharactersKey = "CHARACTERS";
    const string PlayersKey = "PLAYERS";
    const string UserIdKey = "UID";

    /// <summary>The character last loaded.</summary>
    public ISavedCharacter? MainCharacter;

    /// <summary>The game manager's view of the user; none when the scene has no game manager.</summary>
    IPlayerAccount? Account => Live(World?.FindObjectOfType<IPlayerAccount>());

    string SceneName => World?.Scenes.ActiveSceneName ?? "";

    protected override void Start()
    {
        if (Account is { } account && account.UserID.Length == 0)
        {
            Log.Warning("UID is not assigned");
            var stored = Prefs.GetString(UserIdKey);
            if (stored.Length == 0)
            {
                stored = GetUniqueID();
                Prefs.SetString(UserIdKey, stored);
            }
            account.UserID = stored;
        }
    }

    /// <summary>A new unique identifier (see <see cref="UniqueId"/>).</summary>
    public string GetUniqueID() => UniqueId.Make(DateTime.UtcNow, World?.Clock.Time ?? 0, Random.Shared.Next(UniqueId.RandomBound));

    /// <summary>The preference-key suffix of one player state: user, scene, character key and name joined by "_".</summary>
    public static string SaveKeyOf(string uid, string scene, string characterKey, string playerName) =>
        uid + "_" + scene + "_" + characterKey + "_" + playerName;

    // ---------------------------------------------------------------- characters

    /// <summary>Stores a new character under a fresh key; a name <see cref="NameRules"/> refuses creates nothing.</summary>
    public CreateResult CreateCharacter(CharacterSaveData character)
    {
        var (ok, reason) = NameRules.Check(character.PlayerName);
        if (!ok)
        {
            Log.Warning($"Character not created: {reason}");
            return new CreateResult(false, "");
        }
        var created = character with { CharacterKey = GetUniqueID() };
        if (!SaveCharacter(created))
        {
            return new CreateResult(false, created.CharacterKey);
        }
        Prefs.SetString(CharactersKey, Prefs.GetString(CharactersKey) + "," + created.CharacterKey);
        return new CreateResult(true, created.CharacterKey);
    }

    /// <summary>Writes a character unless its key is already taken.</summary>
    public bool SaveCharacter(CharacterSaveData character)
    {
        if (Prefs.HasKey("CHARACTER_" + character.CharacterKey))
        {
            return false;
        }
        Prefs.SetString("CHARACTER_" + character.CharacterKey, character.PlayerName);
        Prefs.SetInt("CharacterIndex_" + character.CharacterKey, character.CharacterIndex);
        return true;
    }

    /// <summary>The character stored under <paramref name="key"/>, or an empty record.</summary>
    public CharacterSaveData LoadCharacter(string key)
    {
        if (!Prefs.HasKey("CHARACTER_" + key))
        {
            return new CharacterSaveData();
        }
        return new CharacterSaveData
        {
            PlayerName = Prefs.GetString("CHARACTER_" + key),
            CharacterKey = key,
            CharacterIndex = Prefs.GetInt("CharacterIndex_" + key),
        };
    }

    /// <summary>Every created character with a name, in the order of creation.</summary>
    public List<CharacterSaveData> LoadAllCharacters()
    {
        var characters = new List<CharacterSaveData>();
        foreach (var key in CharacterKeys())
        {
            var character = LoadCharacter(key);
            if (character.PlayerName.Length > 0)
            {
                characters.Add(character);
            }
        }
        return characters;
    }

    /// <summary>Forgets a character, and the user's saved state of it in the current scene.</summary>
    public void RemoveCharacter(CharacterSaveData character)
    {
        var kept = CharacterKeys().Where(k => k != character.CharacterKey);
        Prefs.SetString(CharactersKey, string.Concat(kept.Select(k => "," + k)));
        Prefs.DeleteKey("CHARACTER_" + character.CharacterKey);
        Prefs.DeleteKey("CharacterIndex_" + character.CharacterKey);
        if (Account is { } account && account.UserID.Length > 0)
        {
            DeleteSave(account.UserID, character.CharacterKey, character.PlayerName);
        }
    }

    static IEnumerable<string> CharacterKeys() =>
        Prefs.GetString(CharactersKey).Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Adds a user to the list of users who have saved; false when it is already there.</summary>
    public bool PlayersRegister(string uid)
    {
        if (uid.Length == 0 || uid.Contains(','))
        {
            return false;
        }
        var players = Prefs.GetString(PlayersKey);
        foreach (var entry in players.AsSpan().Split(','))
        {
            if (players.AsSpan(entry).SequenceEqual(uid))
            {
                return false;
            }
        }
        Prefs.SetString(PlayersKey, players + uid + ",");
        return true;
    }

    // ---------------------------------------------------------------- player states

    /// <summary>
    /// Saves the character's state in the current scene for the game manager's user. Built straight from the
    /// character into kept buffers, and only what differs from the stored state is written, so the save
    /// every few seconds of a character standing still builds and writes nothing.
    /// </summary>
    public void SavePlayer(ISavedCharacter? character)
    {
        if (Account is not { } account || Live(character) is not { } live)
        {
            return;
        }
        PlayersRegister(account.UserID);
        WriteState(account.UserID, account.UserName, live);
    }

    /// <summary>The host's copy of a character it holds for a player, written under that player's own key.</summary>
    public void SaveHeldCharacter(string userId, string userName, ISavedCharacter character)
    {
        if (userId.Length == 0 || Live(character) is not { } live)
        {
            return;
        }
        PlayersRegister(userId);
        WriteState(userId, userName, live);
    }

    /// <summary>The state of a character this peer holds for a player, as it stands now; none for a character that has gone.</summary>
    public PlayerSaveData? RecordOfHeld(string userId, string userName, ISavedCharacter character) =>
        Live(character) is { } live ? RecordOf(userId, userName, live) : null;

    /// <summary>The character's state in text form; empty without a game manager or character.</summary>
    public string GetPlayerSaveToText(ISavedCharacter? character) =>
        Account is { } account && Live(character) is { } live ? PlayerStateText.Format(RecordOf(account.UserID, account.UserName, live)) : "";

    /// <summary>Restores the character from the game manager's user's save in the current scene.</summary>
    public void LoadPlayer(ISavedCharacter? character)
    {
        if (Account is not { } account || Live(character) is not { } live)
        {
            return;
        }
        MainCharacter = live;
        ApplyPlayerData(ReadData(SaveKeyOf(account.UserID, SceneName, live.CharacterKey, account.UserName)), live);
    }

    PlayerSaveData RecordOf(string userId, string userName, ISavedCharacter character)
    {
        var inventory = character.Inventory.IsAlive() ? character.Inventory : null;
        var equipment = inventory?.Equipment;
        var living = character.Living;
        var at = character.Transform.Position;
        return new PlayerSaveData
        {
            UID = userId,
            PlayerName = userName,
            CharacterKey = character.CharacterKey,
            Position = string.Create(CultureInfo.InvariantCulture, $"{at.X},{at.Y},{at.Z}"),
            LevelName = SceneName,
            Health = character.HP,
            Food = living?.Hungry ?? 0,
            Water = living?.Water ?? 0,
            ItemData = inventory?.GetItemDataText() ?? "",
            EquipData = equipment?.GetEquipmentText() ?? "",
            FPSItemIndex = equipment?.HeldSlotIndex ?? 0,
        };
    }

    // the same form as the record's: invariant x, y and z joined by ","
    static void AppendPosition(StringBuilder to, Vector3 at) =>
        to.AppendInvariant(at.X).Append(',').AppendInvariant(at.Y).Append(',').AppendInvariant(at.Z);

    // kept between saves: the keys of the state last written and the buffer its texts are built in
    PlayerStateKeys? keys;
    readonly StringBuilder buffer = new(256);

    PlayerStateKeys KeysOf(string uid, string characterKey, string playerName) =>
        keys = PlayerStateKeys.For(keys, uid, SceneName, characterKey, playerName);

    /// <summary>
    /// Writes a live character's state as <see cref="WriteData"/> writes a record, each text built in the kept
    /// buffer and stored only when it differs. A character standing where no number is (a broken position)
    /// is not saved, as the text form would refuse it.
    /// </summary>
    void WriteState(string uid, string playerName, ISavedCharacter character)
    {
        var (ok, reason) = NameRules.Check(playerName);
        if (!ok)
        {
            Log.Warning($"Player state not saved: {reason}");
            return;
        }
        var at = character.Transform.Position;
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(at.Z))
        {
            Log.Warning($"Player state not saved: position {at} is not three numbers");
            return;
        }
        var k = KeysOf(uid, character.CharacterKey, playerName);
        var inventory = character.Inventory.IsAlive() ? character.Inventory : null;
        var equipment = inventory?.Equipment;
        var living = character.Living;
        Store(k.Player, uid);
        Store(k.Name, playerName);
        Store(k.Character, character.CharacterKey);
        buffer.Clear();
        inventory?.AppendItemDataText(buffer);
        StoreBuilt(k.Items);
        buffer.Clear();
        equipment?.AppendEquipmentText(buffer);
        StoreBuilt(k.Equipment);
        Store(k.HeldIndex, equipment?.HeldSlotIndex ?? 0);
        buffer.Clear();
        AppendPosition(buffer, at);
        StoreBuilt(k.Position);
        Store(k.Level, SceneName);
        Store(k.Food, living?.Hungry ?? 0);
        Store(k.Water, living?.Water ?? 0);
        Store(k.Health, character.HP);
    }

    /// <summary>Writes a state under its save key in the current scene; a state whose name is refused is not written.</summary>
    public void WriteData(PlayerSaveData record)
    {
        var (ok, reason) = NameRules.Check(record.PlayerName);
        if (!ok)
        {
            Log.Warning($"Player state not saved: {reason}");
            return;
        }
        var k = KeysOf(record.UID, record.CharacterKey, record.PlayerName);
        Store(k.Player, record.UID);
        Store(k.Name, record.PlayerName);
        Store(k.Character, record.CharacterKey);
        Store(k.Items, record.ItemData);
        Store(k.Equipment, record.EquipData);
        Store(k.HeldIndex, record.FPSItemIndex);
        Store(k.Position, record.Position);
        Store(k.Level, record.LevelName);
        Store(k.Food, record.Food);
        Store(k.Water, record.Water);
        Store(k.Health, record.Health);
    }

    // a value the store already holds is not written again: the commit carries only what changed, and the
    // keys written together in one frame still land in one transaction

    static void Store(string key, string value)
    {
        if (!string.Equals(Prefs.GetString(key, null!), value, StringComparison.Ordinal))
        {
            Prefs.SetString(key, value);
        }
    }

    static void Store(string key, int value)
    {
        // a default unlike the value: a missing key or one of another kind is written
        if (Prefs.GetInt(key, ~value) != value)
        {
            Prefs.SetInt(key, value);
        }
    }

    void StoreBuilt(string key)
    {
        if (Prefs.GetString(key, null!) is not { } stored || !buffer.Equals(stored.AsSpan()))
        {
            Prefs.SetString(key, buffer.ToString());
        }
    }

    /// <summary>Whether a player state was ever saved under <paramref name="saveKey"/> (a new character has none).</summary>
    public bool HasData(string saveKey) => Prefs.HasKey("PLAYER_" + saveKey);

    /// <summary>The state stored under a save key; missing keys read as empty texts and zeros.</summary>
    public PlayerSaveData ReadData(string saveKey)
    {
        var k = PlayerStateKeys.OfSaveKey(saveKey);
        return new()
        {
            UID = Prefs.GetString(k.Player),
            PlayerName = Prefs.GetString(k.Name),
            CharacterKey = Prefs.GetString(k.Character),
            ItemData = Prefs.GetString(k.Items),
            EquipData = Prefs.GetString(k.Equipment),
            FPSItemIndex = Prefs.GetInt(k.HeldIndex),
            Position = Prefs.GetString(k.Position),
            LevelName = Prefs.GetString(k.Level),
            Food = StoredByte(k.Food),
            Water = StoredByte(k.Water),
            Health = StoredByte(k.Health),
        };
    }

    static byte StoredByte(string key) => (byte)Math.Clamp(Prefs.GetInt(key), 0, 255);

    /// <summary>Stores a state given in text form; a text that is not whole is refused and the stored state stays.</summary>
    public bool SaveToLocal(string? text)
    {
        if (!ReadText(text, out var record))
        {
            return false;
        }
        WriteData(record);
        return true;
    }

    /// <summary>The state stored under a save key, in text form.</summary>
    public string GetDataFromLocal(string saveKey) => PlayerStateText.Format(ReadData(saveKey));

    /// <summary>Applies a state received in text form (from a server-side save); a text that is not whole changes nothing.</summary>
    public bool ReceiveDataAndApply(string? text, ISavedCharacter? character)
    {
        if (!ReadText(text, out var record))
        {
            return false;
        }
        ApplyPlayerData(record, character);
        return true;
    }

    static bool ReadText(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PlayerSaveData? record)
    {
        if (PlayerStateText.TryParse(text, out record, out var reason))
        {
            return true;
        }
        Log.Warning($"Player state text refused: {reason}");
        return false;
    }

    /// <summary>Clears the game manager's user's saved state of the chosen character in the current scene.</summary>
    public void DeleteSave()
    {
        if (Account is { } account)
        {
            DeleteSave(account.UserID, account.CharacterKey, account.UserName);
        }
    }

    /// <summary>Writes a cleared state (no items, no position, food, water and health 0) for that user, character and name.</summary>
    public void DeleteSave(string userID, string characterKey, string userName)
    {
        if (userID.Length == 0)
        {
            return;
        }
        PlayersRegister(userID);
        WriteData(new PlayerSaveData { UID = userID, CharacterKey = characterKey, PlayerName = userName });
    }

    // ---------------------------------------------------------------- applying

    /// <summary>
    /// Puts a saved state on a character: its position (when the state has one), health, food and water (all
    /// three full when the state holds none), its starter items followed by the saved items, its equipment,
    /// and the item held in the hands.
    /// </summary>
    public void ApplyPlayerData(PlayerSaveData record, ISavedCharacter? character)
    {
        if (Live(character) is not { } live || !live.Inventory.IsAlive())
        {
            return;
        }
        var inventory = live.Inventory;
        var position = record.Position.Split(',');
        if (position.Length > 2)
        {
            var at = new Vector3(Coordinate(position[0]), Coordinate(position[1]), Coordinate(position[2]));
            live.Transform.Position = at;
            live.SpawnedAt(at);
        }
        var living = live.Living;
        bool fresh = record.Food == 0 && record.Water == 0 && record.Health == 0;
        // a cleared state (the game-over page ends the character so) starts afresh: its health of 0 is never
        // put on the character even for a moment, since that alone ends the life
        live.HP = fresh ? live.HPmax : record.Health;
        if (living != null)
        {
            living.Hungry = record.Food;
            living.Water = record.Water;
        }
        if (fresh)
        {
            // nothing was saved: a fresh start
            live.HP = live.HPmax;
            if (living != null)
            {
                living.Hungry = living.HungryMax;
                living.Water = living.WaterMax;
            }
        }
        inventory.SetupStarterItem();
        inventory.SetItemsFromText(record.ItemData);
        var equipment = inventory.Equipment;
        equipment?.ApplyEquipmentText(record.EquipData);
        if (record.FPSItemIndex >= 0 && record.FPSItemIndex < inventory.Items.Count)
        {
            equipment?.TakeInHands(inventory.Items[record.FPSItemIndex]);
        }
    }

    static float Coordinate(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;

    /// <summary>The object, or none when it is an engine object that has been destroyed.</summary>
    static T? Live<T>(T? value) where T : class => value is EngineObject obj && !obj.IsAlive() ? null : value;
}
