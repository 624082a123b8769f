using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;
using Ashfields.Game.Core;
using Ashfields.Game.Host;

namespace Ashfields.Game.Shell.InGame;

/// <summary>
/// The in-game menu page: the game pauses while it is shown; its buttons resume or leave the game. Hiding
/// the page restarts the clock only when the page stopped it, so a menu opened and closed again over the
/// game-over panel leaves that panel's stopped clock alone; its Resume button restarts the clock whatever
/// stopped it (a message box, the guide, the game-over delay).
/// </summary>
public sealed class GameMenuCanvas : Behaviour
{
    bool stoppedClock;

    protected override void OnEnable() => stoppedClock = Time.Scale > 0f && GamePause.Pause();

    protected override void OnDisable()
    {
        if (stoppedClock)
        {
            stoppedClock = false;
            GamePause.Resume();
        }
    }

    public void Resume()
    {
        stoppedClock = false;
        GamePause.Resume();
        MouseLock.MouseLocked = true;
        GameObject.SetActive(false);
    }

    /// <summary>Leaves the game for the main menu, with the loading indicator shown until the menu starts.</summary>
    public void Disconnect()
    {
        stoppedClock = false;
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
