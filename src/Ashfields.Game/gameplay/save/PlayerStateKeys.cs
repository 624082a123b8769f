namespace Ashfields.Game.Save;

/// <summary>
/// The eleven preference keys of one player state (user, scene, character key and name joined by "_"
/// after each field's prefix). Kept by the save for the state it last wrote, so a character saved every
/// few seconds builds its keys once.
/// </summary>
public sealed class PlayerStateKeys
{
    PlayerStateKeys(string saveKey, string uid = "", string scene = "", string characterKey = "", string playerName = "")
    {
        (Uid, Scene, CharacterKey, PlayerName) = (uid, scene, characterKey, playerName);
        SaveKey = saveKey;
        Player = "PLAYER_" + SaveKey;
        Name = "NAME_" + SaveKey;
        Character = "CHARACTERKEY_" + SaveKey;
        Items = "ITEM_" + SaveKey;
        Equipment = "EQUIP_" + SaveKey;
        HeldIndex = "FPSINDEX" + SaveKey;
        Position = "POS" + SaveKey;
        Level = "LEVELNAME" + SaveKey;
        Food = "FOOD" + SaveKey;
        Water = "WATER" + SaveKey;
        Health = "HEALTH" + SaveKey;
    }

    public string Uid { get; }
    public string Scene { get; }
    public string CharacterKey { get; }
    public string PlayerName { get; }

    /// <summary>The suffix every key shares (see <see cref="PlayerSave.SaveKeyOf"/>).</summary>
    public string SaveKey { get; }

    public string Player { get; }
    public string Name { get; }
    public string Character { get; }
    public string Items { get; }
    public string Equipment { get; }
    public string HeldIndex { get; }
    public string Position { get; }
    public string Level { get; }
    public string Food { get; }
    public string Water { get; }
    public string Health { get; }

    /// <summary>The keys for these four parts: <paramref name="last"/> when it names the same state, new ones otherwise.</summary>
    public static PlayerStateKeys For(PlayerStateKeys? last, string uid, string scene, string characterKey, string playerName) =>
        last != null && last.Uid == uid && last.Scene == scene && last.CharacterKey == characterKey && last.PlayerName == playerName
            ? last
            : new PlayerStateKeys(PlayerSave.SaveKeyOf(uid, scene, characterKey, playerName), uid, scene, characterKey, playerName);

    /// <summary>The keys of a state given by its suffix alone (reading a stored state).</summary>
    public static PlayerStateKeys OfSaveKey(string saveKey) => new(saveKey);
}
