using Ashfields.Engine.Core;
using Ashfields.Engine.Input;

namespace Ashfields.Game.Shell.InGame;

/// <summary>
/// Escape shows and hides the in-game menu page (which pauses the game while shown). The pointer is freed
/// while the menu is shown and taken again when it closes.
/// </summary>
public sealed class GameMenu : Behaviour
{
    public GameMenuCanvas? Page;

    /// <summary>Whether the menu is shown.</summary>
    public bool Toggle;

    protected override void Update()
    {
        if (!Page.IsAlive())
        {
            return;
        }
        // the page's own buttons may have closed it
        Toggle = Page.GameObject.ActiveSelf;
        if (!Input.GetKeyDown(KeyCode.Escape) || TextEntry.IsTyping(World))
        {
            return;
        }
        bool wasShown = Toggle;
        Toggle = !Toggle;
        MouseLock.MouseLocked = wasShown;
        Page.GameObject.SetActive(Toggle);
    }
}
