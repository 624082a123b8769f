using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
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
    // ---------------------------------------------------------------- placement after spawn

    /// <summary>Tells every peer the character now stands at <paramref name="position"/>.</summary>
    public void SpawnedAt(Vector3 position)
    {
        if (IsServer)
        {
            PlaceOnServer(position);
            return;
        }
        SendCommand("CmdOnSpawned", position);
    }

    /// <summary>The host puts the character where it spawned or last placed it; the position a client asks for is not trusted.</summary>
    void CmdOnSpawned(Vector3 position, NetworkConnection? sender)
    {
        if (!FromOwner(sender, "CmdOnSpawned"))
        {
            return;
        }
        bool hostsOwnCall = sender == null || sender.IsLocal;
        PlaceOnServer(hostsOwnCall ? position : hostPlacement);
    }

    void PlaceOnServer(Vector3 position)
    {
        hostPlacement = position;
        Place(position);
        transformGate.Reset(position, World!.Clock.Time);
        SendRpc("RpcOnSpawned", position);
    }

    void RpcOnSpawned(Vector3 position) => Place(position);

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
        var text = save.GetPlayerSaveToText(this);
        if (!saveToHost || IsServer)
        {
            save.SaveToLocal(text);
            return;
        }
        SendCommand("CmdSaveCharacterData", text);
    }

    /// <summary>
    /// The host writes a client's state under the key of the sender's own character: the user, name and
    /// character in the text are replaced by those the host holds, so no other player's record is touched.
    /// </summary>
    void CmdSaveCharacterData(string savedata, NetworkConnection? sender)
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
                save.ReceiveDataAndApply(save.GetDataFromLocal(SaveKey), this);
            }
            return;
        }
        SendCommand("CmdGetSaveData", SaveKey);
    }

    /// <summary>The host answers with the record of the sender's own character, whatever key was asked for.</summary>
    void CmdGetSaveData(string hasKey, NetworkConnection? sender)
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
            SendTargetRpc(sender, "TargetGetData", PlayerStateText.Format(record));
        }
    }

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
    public void SendChat(string text) => SendCommand("CmdSendMessage", text);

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
        SendRpc("RpcGotMessage", line);
        if (!IsClient)
        {
            RpcGotMessage(line); // a host without a local client keeps the log too
        }
    }

    /// <summary>The chat log puts the line break before each line itself.</summary>
    void RpcGotMessage(string text) => World?.FindObjectOfType<IChatLines>()?.AddLog(text);
}
