using Ashfields.Engine.Diagnostics;
using Ashfields.Net;

namespace Ashfields.Game.Net;

/// <summary>
/// The players list of a network game, on the network gameplay object. The host changes it and writes the
/// whole list into one replicated text; every client rebuilds its lists from each new text.
/// </summary>
public sealed class PlayersManager : NetworkBehaviour
{
    public float VersionCheckDelay;
    public List<string> TeamsList = [];
    public List<PlayerData> PlayerList = [];

    readonly SyncVar<string> playersData = new("");

    /// <summary>The whole list in its text form, as the host last wrote it.</summary>
    public string PlayersData => playersData.Value;

    protected override void Awake()
    {
        // the host reads back what it writes at once; clients rebuild from every new text
        playersData.OnChanged = (_, now) =>
        {
            if (!IsServer)
            {
                PlayersListText.Read(now, PlayerList, TeamsList);
            }
        };
        PlayerList.Clear();
        TeamsList.Clear();
    }

    protected override void OnStartClient()
    {
        if (!IsServer)
        {
            PlayersListText.Read(PlayersData, PlayerList, TeamsList);
        }
    }

    /// <summary>Only the host changes the list; a client's copy follows the host's text.</summary>
    bool MayChange => !(IsClient && !IsServer);

    public void ClearPlayers()
    {
        if (!MayChange)
        {
            return;
        }
        PlayerList.Clear();
        TeamsList.Clear();
        Rewrite();
    }

    public void AddPlayer(int id)
    {
        if (!MayChange)
        {
            return;
        }
        PlayerList.Add(new PlayerData(id, 0, "", 0, ""));
        Rewrite();
    }

    public void AddTeam(string team)
    {
        if (!MayChange)
        {
            return;
        }
        if (AddTeamName(PlayersListText.Clean(team)))
        {
            Rewrite();
        }
    }

    public void RemovePlayer(int id)
    {
        if (!MayChange)
        {
            return;
        }
        Log.Info(id + " Removed");
        int at = IndexOf(id);
        if (at >= 0)
        {
            PlayerList.RemoveAt(at);
        }
        Rewrite();
    }

    /// <summary>Records a player by connection number with its name and team, cleaned for the joined list.</summary>
    public void UpdatePlayerInfo(int id, int score, int dead, string name, string team, string gameKey, bool isconnected)
    {
        if (!MayChange)
        {
            return;
        }
        string cleanTeam = PlayersListText.Clean(team);
        if (IndexOf(id) < 0)
        {
            PlayerList.Add(new PlayerData(id, 0, "", 0, ""));
        }
        AddTeamName(cleanTeam);
        // the first record of this id is replaced with the counts given (an announcement gives zeros)
        PlayerList[IndexOf(id)] = new PlayerData(id, score, cleanTeam, dead, PlayersListText.Clean(name));
        Rewrite();
    }

    public void AddScore(int id, int score, int dead)
    {
        if (!MayChange)
        {
            return;
        }
        int at = IndexOf(id);
        if (at < 0)
        {
            return;
        }
        var p = PlayerList[at];
        PlayerList[at] = p with { Score = p.Score + score, Dead = p.Dead + dead };
        Rewrite();
    }

    /// <summary>Puts a listed player in a team (listed too); an unknown id changes nothing.</summary>
    public void SetTeam(int id, string team)
    {
        int at = IndexOf(id);
        string clean = PlayersListText.Clean(team);
        if (!MayChange || at < 0 || clean.Length == 0)
        {
            return;
        }
        AddTeamName(clean);
        PlayerList[at] = PlayerList[at] with { Team = clean };
        Rewrite();
    }

    public PlayerData GetPlayerData(int id) => IndexOf(id) is var at and >= 0 ? PlayerList[at] : PlayerData.Empty;

    int IndexOf(int id) => PlayerList.FindIndex(p => p.ID == id);

    bool AddTeamName(string team)
    {
        if (team.Length == 0 || TeamsList.Contains(team))
        {
            return false;
        }
        TeamsList.Add(team);
        return true;
    }

    void Rewrite()
    {
        string text = PlayersListText.Write(PlayerList, TeamsList);
        playersData.Value = text;
        PlayersListText.Read(text, PlayerList, TeamsList);
    }
}
