/*
 * Runs a message box: OnShow fills in the text, activates the box and pauses the game, and
 * CloseClick sets the time scale to 1 and hides the box again.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Shell;

/// <summary>A message box that stops the game while it is shown.</summary>
public class MessageContent : Behaviour
{
    public Text? messageText;

    public void OnShow(string str)
    {
        if (messageText.IsAlive())
        {
            messageText.Value = str;
        }
        GameObject.SetActive(true);
        InGame.GamePause.Pause();
        Log.Info("111");
    }

    public void CloseClick()
    {
        Time.Scale = 1f;
        GameObject.SetActive(false);
    }
}
