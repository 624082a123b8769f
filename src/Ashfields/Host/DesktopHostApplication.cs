using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Platform;
using Ashfields.Game.Host;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Host;

/// <summary>
/// The host application on the desktop. Channel and age come from the profile's host settings; a rewarded
/// video is a short on-screen advert that the player watches to the end or closes, and a full watch is
/// reported back through <see cref="RewardNode.Deliver"/>, as the phone's host would. The publisher's own
/// pages and icon adverts do not exist here: those calls are logged and answered with a tip.
/// </summary>
public sealed class DesktopHostApplication(World world, HostSettings settings) : IHostApplication
{
    HostOverlay? overlay;

    public int LastState { get; private set; }

    public int GetStatus() => 0;

    public bool GetAdProj() => false;

    public bool GetReward() => true;

    public string GetChannel() => settings.Channel;

    public int GetAge() => settings.Age;

    public int GetPlan() => 0;

    public void Exit() => App.Quit();

    public void MoreGame() => Unavailable("More games", "lang.host.more_games");

    public void ClickYS() => Unavailable("The privacy policy", "lang.host.privacy");

    public void ClickAge() => ShowTip(settings.Age >= 18
        ? LocalizationManager.GetInstance.Text("lang.host.adult")
        : LocalizationManager.GetInstance.Text("lang.host.age", settings.Age.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public void Wuchu() => Log.Info("Host: Wuchu");

    public void OpenNativeIcon() => Log.Info("Host: no icon adverts on the desktop");

    public void CloseNativeIcon()
    {
    }

    public void ChangeState(int num) => LastState = num;

    public void ShowTip(string s) => Overlay().ShowTip(s);

    /// <summary>Keeps a line on screen for the whole session, above the game.</summary>
    public void ShowNotice(string text) => Overlay().ShowNotice(text);

    public void OpenVideo()
    {
        if (!Overlay().ShowAdvert(() => RewardNode.Deliver(world), () => RewardNode.Deliver(world, nameof(RewardNode.RewardClosed))))
        {
            // one advert at a time: a second request while one plays is not shown
            RewardNode.Deliver(world, nameof(RewardNode.RewardFailed));
        }
    }

    void Unavailable(string what, string whatKey)
    {
        Log.Info($"Host: {what} is not available on the desktop");
        var table = LocalizationManager.GetInstance;
        ShowTip(table.Text("lang.host.unavailable", table.Text(whatKey)));
    }

    HostOverlay Overlay()
    {
        if (!overlay.IsAlive())
        {
            using var _ = world.Enter();
            var go = new GameObject("DesktopHostOverlay");
            go.KeepAcrossLoads();
            overlay = go.AddComponent<HostOverlay>();
        }
        return overlay;
    }
}
