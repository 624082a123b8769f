using Ashfields.Engine.Input;

namespace Ashfields.Game.Shell.InGame;

/// <summary>The pointer switch of a game: locked and hidden for looking around, free and shown for pages.</summary>
public static class MouseLock
{
    public static bool MouseLocked
    {
        get => Cursor.LockState == CursorLockMode.Locked;
        set
        {
            Cursor.LockState = value ? CursorLockMode.Locked : CursorLockMode.None;
            Cursor.Visible = !value;
        }
    }
}
