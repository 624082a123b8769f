using System.Collections;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Input;
using Ashfields.Engine.Localization;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Platform;
using Ashfields.Engine.Routines;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.Host;
using Ashfields.Game.Hud.Creation;
using Ashfields.Game.Save;
using Ashfields.Game.Shell.FindGame;

namespace Ashfields.Game.Shell;

/// <summary>
/// The main menu: the mode buttons that choose the kind of game, the chosen level, the delayed start of
/// the game with the chosen character, and the rewarded-video gold buttons. One start runs at a time: a
/// second tap while the "Connecting" page waits does nothing, and <see cref="ConnectingDeny"/> cancels it.
/// </summary>
public class MainMenuManager : PanelsManager
{
    public const string StartSceneKey = "StartScene";
    public const string DefaultLevel = "ashfields";
    public const float ConnectingDelay = 1.5f;
    public const float StartDelay = 2f;
    public const int AddCoinsGold = 200;
    public const int GiftBoxGold = 10;

    public CharacterSaveData[] Characters = [];
    public string SceneStart = DefaultLevel;
    public Text? CharacterName;
    public DrovaGameType StartType = DrovaGameType.Single;
    public CharacterCreatorCanvas? characterCreator;
    public GameObject? rewardObj;

    /// <summary>The address of the host to join, checked before a join starts.</summary>
    public ConnectionInfo? connectionInfo;

    static readonly WaitForSeconds ConnectingWait = new(ConnectingDelay);
    static readonly WaitForSeconds StartWait = new(StartDelay);

    Routine? pendingStart;
    Action? addCoinsReward;

    /// <summary>True from a start request until the game is started or the attempt is abandoned.</summary>
    public bool IsStarting => pendingStart is { IsDone: false };

    protected override void Start()
    {
        if (Drova.gameManager is { } manager)
        {
            manager.isLoadingScene = false;
        }
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
        characterCreator = World!.FindObjectOfType<CharacterCreatorCanvas>(includeInactive: true);
        var stored = Prefs.GetString(StartSceneKey);
        if (stored.Length > 0)
        {
            SceneStart = stored;
        }
        if (rewardObj.IsAlive())
        {
            rewardObj.SetActive(Constant.instance?.getReward() ?? false);
        }
        // the engine localizer starts every menu in Chinese; the table keeps the player's own language
        Engine.Localization.Localization.SetLanguage(Language.Chinese);
        Settings.GameSettings.ApplyAtStart(World!);
        Constant.instance?.changeState(1);
    }

    protected override void Update()
    {
        if (CharacterName.IsAlive() && Drova.gameManager is { } manager && CharacterName.Value != manager.UserName)
        {
            CharacterName.Value = manager.UserName;
        }
    }

    // ---------------------------------------------------------------- mode buttons

    public void StartSinglePlayer()
    {
        if (Drova.gameManager == null)
        {
            return;
        }
        Drova.gameNetwork?.StopMatchMaker();
        StartType = DrovaGameType.Single;
        OpenPanelByName("LoadCharacter");
    }

    public void BackInicio()
    {
        if (Drova.gameManager == null)
        {
            return;
        }
        Drova.gameNetwork?.StopMatchMaker();
        StartType = DrovaGameType.Single;
        OpenPanelByName("Welcome");
    }

    public void HostGameOnline()
    {
        if (Drova.gameNetwork is not { } network)
        {
            return;
        }
        network.StartMatchMaker();
        StartType = DrovaGameType.HostOnline;
        OpenPanelByName("LoadCharacter");
    }

    public void HostGame()
    {
        if (Drova.gameNetwork is not { } network)
        {
            return;
        }
        network.StopMatchMaker();
        StartType = DrovaGameType.HostLan;
        OpenPanelByName("LoadCharacter");
    }

    public void FindInternetGame()
    {
        Drova.gameNetwork?.StartMatchMaker();
        OpenPanelByName("FindGame");
    }

    public void ConnectIP()
    {
        // a join by address goes to the typed address, not to a match picked from the list before
        if (Drova.gameNetwork is { } network)
        {
            network.MatchSelected = null;
        }
        StartType = DrovaGameType.Connect;
        OpenPanelByName("LoadCharacter");
    }

    public void StopFindGame() => Drova.gameNetwork?.StopMatchMaker();

    /// <summary>Remembers the level the next game starts in.</summary>
    public void LevelSelected(string name)
    {
        SceneStart = name;
        Prefs.SetString(StartSceneKey, name);
    }

    // ---------------------------------------------------------------- starting

    /// <summary>Starts the game with the selected character after the "Connecting" page.</summary>
    public void EnterWorld()
    {
        BeginStart();
    }

    /// <summary>Starts the game when exactly one saved character exists.</summary>
    public void EnterNew()
    {
        if (Drova.playerSave is not { } store)
        {
            return;
        }
        Characters = [.. store.LoadAllCharacters()];
        if (Characters.Length == 1)
        {
            BeginStart();
        }
    }

    /// <summary>Abandons the connection attempt: the pending start stops and the network is let go.</summary>
    public void ConnectingDeny()
    {
        if (IsStarting)
        {
            Log.Info("Start cancelled");
        }
        StopRoutine(pendingStart);
        pendingStart = null;
        Drova.gameNetwork?.Disconnect();
    }

    void BeginStart()
    {
        if (IsStarting)
        {
            return;
        }
        // a join needs an address that reads; a bad one is named on the page and starts nothing
        if (connectionInfo.IsAlive() && connectionInfo.Needed && !connectionInfo.Apply())
        {
            return;
        }
        if (connectionInfo.IsAlive() && connectionInfo.HostsOnline)
        {
            connectionInfo.ApplyHostFields();
        }
        pendingStart = StartRoutine(Tempo());
    }

    IEnumerator Tempo()
    {
        OpenPanelByName("Connecting");
        yield return ConnectingWait;
        // the second wait runs inside this routine, so stopping the pending start stops both
        yield return Tempo2();
    }

    IEnumerator Tempo2()
    {
        yield return StartWait;
        if (Drova.gameManager is not { } manager)
        {
            yield break;
        }
        if (characterCreator.IsAlive())
        {
            characterCreator.SetCharacter();
        }
        manager.StartGame(SceneStart, StartType);
    }

    public void ExitGame()
    {
        Drova.gameNetwork?.Disconnect();
        App.Quit();
    }

    // ---------------------------------------------------------------- rewarded-video gold

    /// <summary>Offers a video worth 200 gold, only when the host offers rewarded videos.</summary>
    public void AddCoins()
    {
        if (Constant.instance is not { } bridge || !bridge.getReward())
        {
            return;
        }
        addCoinsReward ??= () => GoldWallet.Add(AddCoinsGold);
        bridge.openVideo(addCoinsReward);
    }

    /// <summary>The gift box: a video whose reward is <see cref="getReward"/>.</summary>
    public void clickBox() => Constant.instance?.openVideo(getReward);

    public void getReward() => GoldWallet.Add(GiftBoxGold);

    /// <summary>Reports a screen state to the host.</summary>
    public void openInsert(int num) => Constant.instance?.changeState(num);
}
