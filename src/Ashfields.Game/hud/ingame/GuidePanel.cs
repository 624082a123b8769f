using Ashfields.Engine.Core;
using Ashfields.Game.Core;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// The first-game guide: a card of the keys at the top of the view, opened by the wallet in a player's first
/// games. It leaves the middle of the view free and the pointer locked, and closes itself after a while.
/// </summary>
public sealed class GuidePanel : Behaviour
{
    /// <summary>How long the card stays, in seconds of game time.</summary>
    public float ShowFor = 8f;

    float shownAt;

    protected override void OnEnable() => shownAt = Engine.Timing.Time.Now;

    /// <summary>Asked for by name when the guide is opened.</summary>
    public void OnShow() => shownAt = Engine.Timing.Time.Now;

    protected override void Update()
    {
        if (Engine.Timing.Time.Now >= shownAt + ShowFor)
        {
            if (Drova.Hud is { } hud && hud.IsPanelOpened(PlayerHUDCanvas.GuidePage))
            {
                hud.ClosePanelByName(PlayerHUDCanvas.GuidePage);
            }
            else
            {
                GameObject.SetActive(false);
            }
        }
    }
}
