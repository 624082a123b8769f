using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Ashfields.Game.Core;
using Ashfields.Game.Save;
using Ashfields.Net;

namespace Ashfields.Game.Character;

/// <summary>Where the chat lines relayed by characters go: the network gameplay object's chat log.</summary>
public interface IChatLines
{
    /// <summary>Appends a line break and the line, records when it came and shows the log.</summary>
    void AddLog(string text);
}

public partial class CharacterSystem
{
    // ---------------------------------------------------------------- placement

    /// <summary>How long after a placement the owner's reports from its old place are dropped without a warning.</summary>
    public const double PlacementGrace = 1.0;

    /// <summary>Tells every peer the character now stands at <paramref name="position"/>.</summary>
    public void SpawnedAt(Vector3 position)
    {
        if (IsServer || NetId == 0)
        {
            PlaceAt(position);
            return;
        }
        SendCmdOnSpawned(position);
    }

    /// <summary>
    /// The host's one way to put a character anywhere (its start, its saved place, a respawn, the fall guard):
    /// every peer, the owner included, sees it there, and the host checks the owner's next reports from there.
    /// Outside a network game the character is simply moved. A client cannot place a character.
    /// </summary>
    public void PlaceAt(Vector3 position)
    {
        if (!MathX.IsFinite(position))
        {
            Log.Warning($"'{Name}' not placed: {position} is not a finite position");
            return;
        }
        if (NetId != 0 && !IsServer)
        {
            Log.Warning($"'{Name}' not placed at {position}: only the host places characters");
            return;
        }
        hostPlacement = position;
        placedAt = World!.Clock.Time;
        Place(position);
        transformGate.Reset(position, placedAt);
        if (NetId != 0)
        {
            CallRpcOnSpawned(position);
        }
    }

    /// <summary>Farthest from the origin, on any axis, that the host places a character an owner asks for.</summary>
    public const float PlacementLimit = 10000f;

    /// <summary>
    /// An owner asks the host to place its character. Once after the character spawned the host takes the
    /// place asked for, the owner's saved position (where its player left off), when it lies within
    /// <see cref="PlacementLimit"/>; any other request puts the character back where the host last placed it,
    /// so a client cannot teleport by asking.
    /// </summary>
    [Command]
    void CmdOnSpawned(Vector3 position, NetworkConnection? sender)
    {
        if (!FromOwner(sender, "CmdOnSpawned"))
        {
            return;
        }
        if (sender == null || sender.IsLocal)
        {
            PlaceAt(position); // the host's own player
            return;
        }
        bool withinLevel = MathF.Abs(position.X) <= PlacementLimit && MathF.Abs(position.Y) <= PlacementLimit && MathF.Abs(position.Z) <= PlacementLimit;
        if (!savedPlaceTaken && withinLevel)
        {
            savedPlaceTaken = true;
            PlaceAt(position);
            return;
        }
        Log.Warning($"'{Name}' kept at {hostPlacement}: its owner asked for {position}, and only its saved place is taken, once");
        PlaceAt(hostPlacement);
    }

    [ClientRpc]
    void RpcOnSpawned(Vector3 position) => Place(position);

    protected override void PlaceAfterRespawn(Vector3 spot) => PlaceAt(Player.SpawnRoom.FreeSpotNear(World!, spot, this));

    /// <summary>Puts the character at a place and forgets the received history, so following does not pull it back.</summary>
    void Place(Vector3 position)
    {
        Transform.Position = position;
        if (Motor.IsAlive())
        {
            Motor.ResetMotion();
        }
        if (IsServer)
        {
            positionSync = position;
            rotationYSync = Heading;
        }
        positionSyncTmp = positionLate = positionLastTrip = previousPosition = position;
        rotationYSyncTmp = rotationYSync;
    }

    // ---------------------------------------------------------------- save and load

    /// <summary>
    /// A player's character comes into the game with full health, food and water; a saved state loaded
    /// afterwards puts its own values. What no player controls keeps the values of its template.
    /// </summary>
    void StartFull()
    {
        if (NetID == -1)
        {
            return;
        }
        HP = HPmax;
        if (GetComponent<Living.CharacterLiving>() is { } living)
        {
            living.Hungry = living.HungryMax;
            living.Water = living.WaterMax;
        }
    }

    /// <summary>The save key of this character in the active scene.</summary>
    public string SaveKey => PlayerSave.SaveKeyOf(UserID, World?.Scenes.ActiveSceneName ?? "", CharacterKey, UserName);

    /// <summary>Saves the character's state locally, or on the host when <paramref name="saveToHost"/> on a client.</summary>
    public void SaveCharacterData(bool saveToHost)
    {
        var save = Drova.playerSave;
        if (save == null)
        {
            return;
        }
        if (!saveToHost || IsServer)
        {
            // straight into the store: no text form to build and read back on this device
            save.SavePlayer(this);
            return;
        }
        SendCmdSaveCharacterData(save.GetPlayerSaveToText(this));
    }

    /// <summary>
    /// The host writes a client's state under the key of the sender's own character: the user, name and
    /// character in the text are replaced by those the host holds, so no other player's record is touched.
    /// </summary>
    [Command(MaxStringLength = MaxSaveTextLength)]
    private protected void CmdSaveCharacterData(string savedata, NetworkConnection? sender)
    {
        if (!FromOwner(sender, "CmdSaveCharacterData") || Drova.playerSave is not { } save)
        {
            return;
        }
        if (UserID.Length == 0)
        {
            Log.Warning($"Save of '{Name}' refused: the character has no user");
            return;
        }
        if (savedata.Length > MaxSaveTextLength)
        {
            Log.Warning($"Save of '{Name}' refused: the text is longer than {MaxSaveTextLength} characters");
            return;
        }
        if (!PlayerStateText.TryParse(savedata, out var record, out var reason))
        {
            Log.Warning($"Save of '{Name}' refused: {reason}");
            return;
        }
        save.WriteData(record with { UID = UserID, PlayerName = UserName, CharacterKey = CharacterKey });
    }

    /// <summary>
    /// A player who keeps its own save comes back: the host puts that record on its own copy (place, health,
    /// food, water, pack), once per character and only from its owner, health, food and water bounded by the
    /// character's own maxima; the user, name and character are the host's, as for a save.
    /// </summary>
    [Command(MaxStringLength = MaxSaveTextLength)]
    void CmdTakeSavedState(string text, NetworkConnection? sender)
    {
        if (!FromOwner(sender, "CmdTakeSavedState") || Drova.playerSave is not { } save || UserID.Length == 0)
        {
            return;
        }
        if (Drova.gameNetwork?.GetComponent<Net.Migration.HostSuccession>() is { } succession && succession.CarriesCharacterOf(UserID))
        {
            return; // this host took the game over: the character comes back as the last host had it
        }
        if (savedStateTaken)
        {
            Log.Warning($"Saved state of '{Name}' refused: the character took its saved state already");
            return;
        }
        savedStateTaken = true;
        if (!PlayerStateText.TryParse(text, out var record, out var reason))
        {
            Log.Warning($"Saved state of '{Name}' refused: {reason}");
            return;
        }
        var living = ((ISavedCharacter)this).Living;
        save.ApplyPlayerData(record with
        {
            UID = UserID,
            PlayerName = UserName,
            CharacterKey = CharacterKey,
            Health = Math.Min(record.Health, HPmax),
            Food = Math.Min(record.Food, living?.HungryMax ?? record.Food),
            Water = Math.Min(record.Water, living?.WaterMax ?? record.Water),
        }, this);
        PlaceAt(Transform.Position);
        Log.Info($"'{UserName}' is back as its own save had it");
    }

    /// <summary>On the host: the owner's saved state has been put on this copy; a character takes it once.</summary>
    bool savedStateTaken;

    /// <summary>Loads the local player's state from this device, or from the host when <paramref name="saveToHost"/>.</summary>
    public void LoadCharacterData(bool saveToHost)
    {
        if (!IsMine)
        {
            return;
        }
        if (!saveToHost)
        {
            // a character that was never saved here starts as it is: there is nothing to read
            if (Drova.playerSave is { } save && save.HasData(SaveKey))
            {
                string text = save.GetDataFromLocal(SaveKey);
                save.ReceiveDataAndApply(text, this);
                if (!IsServer)
                {
                    // the host's copy is the one that counts: it takes the same record
                    SendCmdTakeSavedState(text);
                }
            }
            return;
        }
        SendCmdGetSaveData(SaveKey);
    }

    /// <summary>The host answers with the record of the sender's own character, whatever key was asked for.</summary>
    [Command]
    private protected void CmdGetSaveData(string hasKey, NetworkConnection? sender)
    {
        if (!FromOwner(sender, "CmdGetSaveData") || Drova.playerSave is not { } save || UserID.Length == 0)
        {
            return;
        }
        var key = SaveKey;
        if (hasKey != key)
        {
            Log.Warning($"Save data of '{Name}': asked for another key; answering with its own record");
        }
        if (!save.HasData(key))
        {
            return; // a new character: nothing saved to hand back
        }
        var record = save.ReadData(key);
        if (SavedPosition(record.Position) is { } at)
        {
            hostPlacement = at; // the owner will place the character there and report it
        }
        if (sender != null)
        {
            CallTargetGetData(sender, PlayerStateText.Format(record));
        }
    }

    [TargetRpc(MaxStringLength = MaxSaveTextLength)]
    void TargetGetData(string data) => Drova.playerSave?.ReceiveDataAndApply(data, this);

    static Vector3? SavedPosition(string position)
    {
        var parts = position.Split(',');
        if (parts.Length != 3)
        {
            return null;
        }
        var style = System.Globalization.NumberStyles.Float;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        return float.TryParse(parts[0], style, culture, out float x) && float.TryParse(parts[1], style, culture, out float y) &&
            float.TryParse(parts[2], style, culture, out float z) ? new Vector3(x, y, z) : null;
    }

    /// <summary>On the host, clears this user's saved state of this character in the current scene.</summary>
    public void RemoveCharacterData()
    {
        if (IsServer && Drova.playerSave is { } save && UserID.Length > 0)
        {
            save.DeleteSave(UserID, CharacterKey, UserName);
        }
    }

    // ---------------------------------------------------------------- chat

    /// <summary>Sends a chat line; the host puts the sender's name in front.</summary>
    public void SendChat(string text) => SendCmdSendMessage(text);

    [Command]
    void CmdSendMessage(string text, NetworkConnection? sender)
    {
        if (!FromOwner(sender, "CmdSendMessage"))
        {
            return;
        }
        var line = chatGate.Admit(text, UserName, World!.Clock.Time, out var reason);
        if (line == null)
        {
            Log.Warning($"Message from '{Name}' refused: {reason}");
            return;
        }
        CallRpcGotMessage(line);
        if (!IsClient)
        {
            RpcGotMessage(line); // a host without a local client keeps the log too
        }
    }

    /// <summary>The chat log puts the line break before each line itself.</summary>
    [ClientRpc(MaxStringLength = ChatGate.MaxLength * 2 + 64)]
    void RpcGotMessage(string text) => World?.FindObjectOfType<IChatLines>()?.AddLog(text);
}
