using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Scenes;
using Ashfields.Game.Save;

namespace Ashfields.Game.Core;

/// <summary>
/// Turns a menu choice into a running game and a running game back into the menu; keeps the local player's
/// identity between scenes.
/// </summary>
public class GameManager : Behaviour, IPlayerAccount
{
    public const string UserNameKey = "user_name";

    public string UserName { get; set; } = "";
    public string Team = "";
    public string UserID { get; set; } = "";
    public string CharacterKey { get; set; } = "";
    public int PlayerNetID = -1;
    public bool IsRefreshing;
    public bool isLoadingScene;
    public SceneLoadOperation? loadingScene;

    protected override void Awake() => GameObject.KeepAcrossLoads();

    protected override void Start() => UserName = Prefs.GetString(UserNameKey);

    protected override void Update()
    {
        if (IsRefreshing && Drova.gameNetwork is { MatchListResponse.Matches.Count: > 0 })
        {
            IsRefreshing = false;
        }
    }

    public void StartGame(string level, DrovaGameType gametype)
    {
        var network = Drova.gameNetwork;
        switch (gametype)
        {
            case DrovaGameType.Connect:
                Log.Info("Connect Game");
                network?.JoinGame();
                break;
            case DrovaGameType.HostOnline:
                Log.Info("Host Game");
                network?.HostGame(level, true);
                break;
            case DrovaGameType.HostLan:
                Log.Info("Host Game");
                network?.HostGame(level, false);
                break;
            case DrovaGameType.Single:
                Log.Info("Single Player Game");
                network?.HostGameSolo(level);
                break;
        }
        Prefs.SetString(UserNameKey, UserName);
    }

    public void RestartGame() => ResetPlayerManager();

    public void QuitGame()
    {
        // every chat log the game holds is emptied: the next game starts with none of this one's lines
        foreach (var chat in World!.FindObjectsOfType<IChatLog>())
        {
            chat.ClearChat();
        }
        World.FindObjectOfType<IPlayerSaving>()?.SaveNow();
        ResetPlayerManager();
        Drova.gameNetwork?.Disconnect();
        // a level without a creature manager has no targets to clear
        World!.FindObjectOfType<ICreatureTargets>()?.Clear();
    }

    public void Refresh()
    {
        Drova.gameNetwork?.FindInternetMatch();
        IsRefreshing = true;
    }

    public void StartLoadLevel(string level) => loadingScene = World!.Scenes.LoadAsync(level);

    void ResetPlayerManager() => World!.FindObjectOfType<IPlayerReset>()?.Reset();
}
