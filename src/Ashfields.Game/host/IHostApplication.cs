namespace Ashfields.Game.Host;

/// <summary>
/// The application that runs the game and carries the publisher's services: store channel, age rating,
/// adverts, tips, and the exit and privacy dialogs. The program puts one in the world as a service; the
/// game reaches it only through <see cref="Constant"/>. Calls are made on the game thread and may block.
/// A rewarded video's result comes back by method name: the host sends "RewardSuccess" to the object named
/// <see cref="RewardNode.ObjectName"/> (see <see cref="RewardNode.Deliver"/>), once per video watched to the end;
/// "RewardClosed" for a video closed before its end and "RewardFailed" for one it could not show.
/// </summary>
public interface IHostApplication
{
    int GetStatus();

    bool GetAdProj();

    /// <summary>Whether rewarded videos may be offered at all.</summary>
    bool GetReward();

    /// <summary>The store channel: "none", "overseas", "hw", "hwedu", "hwiaa", "oppo", "vivo" or another.</summary>
    string GetChannel();

    /// <summary>The age rating in years; 18 or more counts as adult.</summary>
    int GetAge();

    int GetPlan();

    /// <summary>Ends the game in the host's own way.</summary>
    void Exit();

    /// <summary>Shows the publisher's other games.</summary>
    void MoreGame();

    /// <summary>Shows the privacy policy.</summary>
    void ClickYS();

    /// <summary>Shows the age-rating notice.</summary>
    void ClickAge();

    void Wuchu();

    /// <summary>Shows the host's icon advert.</summary>
    void OpenNativeIcon();

    /// <summary>Hides the host's icon advert.</summary>
    void CloseNativeIcon();

    /// <summary>Tells the host which screen the game has reached, so it can show its own adverts there.</summary>
    void ChangeState(int num);

    /// <summary>Shows a short message over the game.</summary>
    void ShowTip(string s);

    /// <summary>Plays a rewarded video; its end is reported back through "RewardSuccess".</summary>
    void OpenVideo();
}
