using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Platform;
using Ashfields.Game.Host;

namespace Ashfields.HostApplication;

/// <summary>
/// The desktop stands in for the phone's host application: channel and age come from settings, a rewarded
/// video is a short on-screen advert the player watches to the end or closes, tips are toasts. Results come
/// back the way the phone host's do: "RewardSuccess" sent by name to the reward callback object.
/// </summary>
public sealed class DesktopHostApplication(World world, DesktopHostSettings settings) : IHostApplication
{
    public DesktopHostSettings Settings { get; } = settings;

    /// <summary>The screen state the game reported last.</summary>
    public int LastState { get; private set; }

    DesktopHostOverlay Overlay => DesktopHostOverlay.Of(world);

    public int GetStatus() => 0;

    public bool GetAdProj() => false;

    public bool GetReward() => Settings.OffersRewardedAdverts;

    public string GetChannel() => Settings.Channel;

    public int GetAge() => Settings.Age;

    public int GetPlan() => 0;

    public void Exit() => world.QuitRequested = true;

    public void MoreGame() => App.OpenUrl(Settings.MoreGamesUrl);

    public void ClickYS() => App.OpenUrl(Settings.PrivacyUrl);

    public void ClickAge() => Overlay.ShowToast(Settings.Age >= 18 ? "本游戏适合18岁以上玩家  ·  Rated 18+" : $"本游戏适合{Settings.Age}岁以上玩家  ·  Rated {Settings.Age}+");

    public void Wuchu()
    {
    }

    // the desktop has no icon advert; both calls are accepted and change nothing
    public void OpenNativeIcon()
    {
    }

    public void CloseNativeIcon()
    {
    }

    public void ChangeState(int num) => LastState = num;

    public void ShowTip(string s) => Overlay.ShowToast(s);

    public void OpenVideo()
    {
        if (!Settings.OffersRewardedAdverts)
        {
            Log.Warning("A rewarded advert was asked for while none are offered");
            return;
        }
        Overlay.StartAdvert(Settings.AdvertSeconds, () => RewardNode.Deliver(world));
    }
}
