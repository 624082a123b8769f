using Ashfields.Engine.Core;
using Ashfields.Engine.Platform;

namespace Ashfields.Game.Rewards;

/// <summary>
/// The more-games button: opens the publisher's page (a fixed address of the build) in the browser, or,
/// where the build has none, shows a page saying where the player would find the other games.
/// </summary>
public sealed class Moregames : Behaviour
{
    /// <summary>The publisher's page; empty where the build has none.</summary>
    public string Link = "";
    /// <summary>Shown when there is no page to open.</summary>
    public GameObject? NoLinkPage;

    public void GoMarket()
    {
        if (Link.Length > 0)
        {
            App.OpenUrl(Link);
            return;
        }
        NoLinkPage?.SetActive(true);
    }
}
