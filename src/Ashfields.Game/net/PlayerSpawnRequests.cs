using System.Numerics;
using System.Text;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Living;
using Ashfields.Game.Scenes.Templates;
using Ashfields.Net;

namespace Ashfields.Game.Net;

/// <summary>
/// What the host does with a player's spawn request. The request speaks for the connection it came
/// through: its player number must be the host's record of that connection's connector, a connection gets
/// one character, and team, spawn point and character index must be in range. The user is the one the
/// connection proved in its announcement, whatever the request says, and has one live character at most.
/// Names are cleaned as the players list cleans them.
/// </summary>
public static class PlayerSpawnRequests
{
    /// <summary>The template of the player's character when no player manager makes it.</summary>
    public const string CharacterTemplate = PlayerTemplate.Name;

    /// <summary>Highest spawn point number a request may name; -1 lets the host choose.</summary>
    public const int MaxSpawnPoint = byte.MaxValue;

    /// <summary>Presets a request may pick from when no character manager says how many there are.</summary>
    public const int DefaultPresetCount = 256;

    /// <summary>Makes and spawns the character for <paramref name="conn"/>; none when the request is refused or nothing was made.</summary>
    public static GameObject? Spawn(GameNetwork network, Vector3 position, int connectid, string userid, string usename, int characterindex, string characterkey, byte team, int spawnpoint, NetworkConnection conn)
    {
        if (Refusal(network, connectid, characterindex, team, spawnpoint, conn) is { } reason)
        {
            Log.Warning($"Spawn request of {conn} refused: {reason}");
            return null;
        }
        string name = PlayersListText.Clean(usename);
        // the user id in the request is not believed: the host uses the one the connection proved
        string user = network.Identities.UserOf(conn) ?? "";
        var character = Instantiate(network.World!, connectid, user, name, Identifier(characterkey), characterindex, team, spawnpoint, conn);
        if (character == null)
        {
            return null;
        }
        if (character.GetComponent<DamageManager>() is { } living)
        {
            living.NetID = connectid;
        }
        if (!network.ReplacePlayerForConnection(conn, character))
        {
            network.World!.Destroy(character);
            return null;
        }
        // every peer places the character where the host put it; the position in the request is not used
        character.GetComponent<CharacterSystem>()?.SpawnedAt(character.Transform.Position);
        Match.TeamChoice.Record(connectid, team);
        Log.Info($"Spawn player {connectid} at {character.Transform.Position}");
        return character;
    }

    static string? Refusal(GameNetwork network, int connectid, int characterindex, byte team, int spawnpoint, NetworkConnection conn)
    {
        if (!network.IsServer)
        {
            return "this peer is not the host";
        }
        var player = conn.PlayerObject;
        if (player.IsAlive() && player!.GetComponent<PlayerConnector>() == null)
        {
            return "the connection already has a character";
        }
        if (player?.GetComponent<PlayerConnector>() is not { } connector || !connector.IsAlive())
        {
            return "the connection has no player connector";
        }
        if (connector.ConnectID != connectid)
        {
            return $"it claims player {connectid}, the host knows the connection as player {connector.ConnectID}";
        }
        if (team > DamageManager.MaxPlayerTeam)
        {
            return $"team {team} does not exist";
        }
        if (spawnpoint < -1 || spawnpoint > MaxSpawnPoint)
        {
            return $"spawn point {spawnpoint} is out of range";
        }
        int presets = Drova.characterManager is { CharacterPresets.Length: > 0 } characters ? characters.CharacterPresets.Length : DefaultPresetCount;
        if (characterindex < 0 || characterindex >= presets)
        {
            return $"character {characterindex} is out of range";
        }
        if (network.Identities.UserOf(conn) is not { } user)
        {
            return "the player has not proved its user";
        }
        if (user.Length > 0 && LiveCharacterOf(network.World!, user, conn) is { } other)
        {
            return $"user {user} already plays '{other.Name}'";
        }
        return null;
    }

    /// <summary>A live character of <paramref name="user"/> that another connection plays.</summary>
    static GameObject? LiveCharacterOf(World world, string user, NetworkConnection conn)
    {
        foreach (var living in world.FindObjectsOfType<DamageManager>())
        {
            if (living.GameObject.IsAlive() && living.UserID == user && living.Identity?.Owner is { } owner && owner != conn)
            {
                return living.GameObject;
            }
        }
        return null;
    }

    /// <summary>The player manager makes the character when the level has one; otherwise the character template at a spawn area.</summary>
    static GameObject? Instantiate(World world, int connectid, string userid, string username, string characterkey, int characterindex, byte team, int spawnpoint, NetworkConnection conn)
    {
        if (world.FindObjectOfType<IPlayerInstantiator>() is { } maker)
        {
            return maker.InstantiatePlayer(connectid, userid, username, characterkey, characterindex, team, spawnpoint, conn);
        }
        if (world.GetTemplate(CharacterTemplate) == null)
        {
            Log.Warning($"No character for player {connectid}: there is no player manager and no '{CharacterTemplate}' template");
            return null;
        }
        var character = world.Instantiate(CharacterTemplate, SpawnPosition(world, spawnpoint), Quaternion.Identity)!;
        if (character.GetComponent<DamageManager>() is { } living)
        {
            living.Team = team;
            living.UserID = userid;
            living.UserName = username;
        }
        return character;
    }

    /// <summary>
    /// A user or character identifier as the host keeps it: letters, digits and "-" only, the form unique
    /// identifiers have, so a request cannot steer the save keys built by joining them with "_".
    /// </summary>
    public static string Identifier(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var kept = new StringBuilder(Math.Min(text.Length, PlayerConnector.MaxTextLength));
        foreach (char c in text)
        {
            if (kept.Length < PlayerConnector.MaxTextLength && (char.IsAsciiLetterOrDigit(c) || c == '-'))
            {
                kept.Append(c);
            }
        }
        return kept.ToString();
    }

    /// <summary>A spot in the spawn area of that number (any area for -1 or an unknown number), or the origin.</summary>
    public static Vector3 SpawnPosition(World world, int spawnpoint)
    {
        var areas = world.FindObjectsOfType<PlayerSpawner>();
        if (areas.Count == 0)
        {
            return Vector3.Zero;
        }
        var area = areas.Find(a => a.Index == spawnpoint) ?? areas[Random.Shared.Next(areas.Count)];
        return area.SpawnPoint();
    }
}
