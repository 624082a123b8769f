using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Core;
using Ashfields.Game.Host;

namespace Ashfields.Game.Shell.InGame;

/// <summary>The in-game menu page: the game pauses while it is shown; its buttons resume or leave the game.</summary>
public sealed class GameMenuCanvas : Behaviour
{
    protected override void OnEnable() => GamePause.Pause();

    public void Resume()
    {
        GamePause.Resume();
        MouseLock.MouseLocked = true;
        GameObject.SetActive(false);
    }

    /// <summary>Leaves the game for the main menu, with the loading indicator shown until the menu starts.</summary>
    public void Disconnect()
    {
        GamePause.Resume();
        var gameManager = Drova.gameManager;
        gameManager?.QuitGame();
        MouseLock.MouseLocked = false;
        GameObject.SetActive(false);
        if (gameManager != null)
        {
            gameManager.isLoadingScene = true;
        }
        Log.Info("返回主界面1");
        Constant.instance?.changeState(1);
    }
}
