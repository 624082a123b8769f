using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;
using Ashfields.Game.Core;
using Ashfields.Net;

namespace Ashfields.Game.Net;

/// <summary>
/// The player object each connection gets when it is ready: it announces the player to the host, asks the
/// host for a character (by itself after <see cref="SpawnwDelay"/>, or with a team on request) and then
/// gives way to that character. Its number in the game is the host's own record of the connection.
/// </summary>
public sealed partial class PlayerConnector : NetworkBehaviour
{
    /// <summary>Longest text an announcement or a spawn request may carry.</summary>
    public const int MaxTextLength = 64;

    readonly SyncVar<NetworkIdentity?> playingCharacter = new(null);
    public uint NetID;
    public float SpawnwDelay = 1f;
    public bool AutoSpawn = true;
    readonly SyncVar<int> connectID = new(-1);
    public float timetmp;

    /// <summary>On the host: the player has been announced; a connector announces once.</summary>
    bool announced;

    /// <summary>On the owner: the user and its proof have gone to the host.</summary>
    bool proofSent;

    /// <summary>On the host: the connector's one proof of its user has been judged.</summary>
    bool proofJudged;

    /// <summary>On the owner: the host has been told of the character this player already plays.</summary>
    bool playingReported;

    /// <summary>
    /// The character this connection plays, set by the host only, and only to a character the host spawned
    /// for this same connection; none until then.
    /// </summary>
    public GameObject? PlayingCharacter => playingCharacter.Value is { } character && character.IsAlive() ? character.GameObject : null;

    /// <summary>The player's number in the game, set by the host; -1 until known.</summary>
    public int ConnectID => connectID.Value;

    protected override void Start()
    {
        timetmp = Time.Now;
        // a player who came back to the host that took over has waited enough: its character comes at once
        if (Drova.gameNetwork?.GetComponent<Migration.HostSuccession>() is { } succession && IsLocalPlayer && succession.TakeQuickSpawn())
        {
            timetmp = float.NegativeInfinity;
        }
    }

    /// <summary>The host numbers the player by the connector's own network identifier, never by what a client says.</summary>
    protected override void OnStartServer() => connectID.Value = (int)NetId;

    protected override void OnStartLocalPlayer()
    {
        NetID = NetId;
        var manager = Drova.gameManager;
        SendCmdAnnounce((int)NetID, manager?.UserName ?? "", manager?.Team ?? "", Drova.GameKeyVersion);
    }

    protected override void Update()
    {
        if (!IsLocalPlayer || ConnectID == -1)
        {
            return;
        }
        // a player who plays a character already tells the host so, and asks for no other
        var playing = Drova.playerManager?.PlayingCharacter;
        bool plays = playing.IsAlive();
        if (PlayingCharacter == null && plays && !playingReported)
        {
            playingReported = true;
            SendCmdPlayingCharacter(playing!.Identity);
        }
        if (Drova.gameManager is { } manager)
        {
            manager.PlayerNetID = ConnectID;
        }
        if (PlayingCharacter == null && !plays && AutoSpawn && Time.Now > timetmp + SpawnwDelay)
        {
            RequestSpawn(-1);
            timetmp = Time.Now;
        }
    }

    /// <summary>Asks the host for a character at a spawn point, without a team; this device's connector then goes.</summary>
    public void RequestSpawn(int spawnpoint)
    {
        var (userid, username, characterindex, characterkey) = PlayerInfo();
        ProveUser(userid);
        SendCmdRequestSpawn(Vector3.Zero, ConnectID, userid, username, characterindex, characterkey, spawnpoint);
        RemoveHere();
    }

    /// <summary>Asks the host for a character in a team at a spawn point; this device's connector then goes.</summary>
    public void RequestSpawnWithTeam(int team, int spawnpoint)
    {
        var (userid, username, characterindex, characterkey) = PlayerInfo();
        ProveUser(userid);
        // a team that does not fit the message is out of range anyway: the host refuses it
        byte wireTeam = team is >= 0 and <= byte.MaxValue ? (byte)team : byte.MaxValue;
        SendCmdRequestSpawnWithTeam(Vector3.Zero, ConnectID, userid, username, characterindex, characterkey, spawnpoint, wireTeam);
        RemoveHere();
    }

    /// <summary>
    /// Gives the host this profile's user id and the secret that proves it, once, right before the first
    /// spawn request (by then the profile's user id is known). Never replicated, never shown.
    /// </summary>
    void ProveUser(string userid)
    {
        if (proofSent)
        {
            return;
        }
        proofSent = true;
        SendCmdProveUser(userid, userid.Length > 0 ? PlayerProof.OfThisProfile() : "");
    }

    static (string, string, int, string) PlayerInfo()
    {
        var manager = Drova.gameManager;
        return (Trim(manager?.UserID), Trim(manager?.UserName), Drova.characterManager?.CharacterIndex ?? 0, Trim(manager?.CharacterKey));
    }

    static string Trim(string? text) => text is { Length: > MaxTextLength } ? text[..MaxTextLength] : text ?? "";

    void RemoveHere()
    {
        if (GameObject.IsAlive())
        {
            World!.Destroy(GameObject);
        }
    }

    [Command(MaxStringLength = MaxTextLength)]
    void CmdAnnounce(int connectid, string username, string team, string gameKey, NetworkConnection? sender)
    {
        if (connectid != ConnectID)
        {
            Log.Warning($"Player announcement refused: {sender} claimed number {connectid}, the host knows it as {ConnectID}");
            return;
        }
        if (announced)
        {
            Log.Warning($"Player announcement refused: player {ConnectID} has announced itself already");
            return;
        }
        announced = true;
        if (Drova.NetworkObject()?.playersManager is { } players)
        {
            players.UpdatePlayerInfo(ConnectID, 0, 0, username, team, gameKey, true);
        }
        Log.Info(ConnectID + " has connect to the server");
    }

    /// <summary>The host binds the connection to the user its secret proves; a refusal leaves it without a character.</summary>
    [Command(MaxStringLength = MaxTextLength)]
    void CmdProveUser(string userid, string proof, NetworkConnection? sender)
    {
        if (proofJudged)
        {
            Log.Warning($"User proof refused: player {ConnectID} has given one already");
            return;
        }
        proofJudged = true;
        if (Identity?.Owner is not { } owner || Drova.gameNetwork is not { } network)
        {
            return;
        }
        if (network.Identities.Bind(owner, PlayerSpawnRequests.Identifier(userid), proof, network.Connections) is { } refusal)
        {
            Log.Warning($"User proof of {sender} refused: {refusal}");
        }
    }

    /// <summary>The host takes the character only when it is one it spawned for this connection.</summary>
    [Command]
    void CmdPlayingCharacter(NetworkIdentity? character, NetworkConnection? sender)
    {
        var connection = Identity?.Owner;
        if (!character.IsAlive() || character!.GetComponent<Character.CharacterSystem>() == null || connection == null || character.Owner != connection)
        {
            Log.Warning($"Playing character of player {ConnectID} refused: {sender} named a character that is not its own");
            return;
        }
        playingCharacter.Value = character;
    }

    [Command(MaxStringLength = MaxTextLength)]
    void CmdRequestSpawn(Vector3 position, int connectid, string userid, string username, int characterindex, string characterkey, int spawnpoint, NetworkConnection? sender) =>
        OnSpawnRequest(position, connectid, userid, username, characterindex, characterkey, spawnpoint, 0, sender);

    [Command(MaxStringLength = MaxTextLength)]
    void CmdRequestSpawnWithTeam(Vector3 position, int connectid, string userid, string username, int characterindex, string characterkey, int spawnpoint, byte team, NetworkConnection? sender) =>
        OnSpawnRequest(position, connectid, userid, username, characterindex, characterkey, spawnpoint, team, sender);

    void OnSpawnRequest(Vector3 position, int connectid, string userid, string username, int characterindex, string characterkey, int spawnpoint, byte team, NetworkConnection? sender)
    {
        var network = Drova.gameNetwork;
        if (sender != null && network != null)
        {
            network.RequestSpawnPlayer(position, connectid, userid, username, characterindex, characterkey, team, spawnpoint, sender);
        }
        // the connector has done its work, whatever the answer
        if (GameObject.IsAlive() && network is { IsServer: true })
        {
            network.DestroyNetworked(GameObject);
        }
    }
}
