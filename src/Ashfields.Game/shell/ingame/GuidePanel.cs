using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Core;

namespace Ashfields.Game.Shell.InGame;

/// <summary>
/// The first-game guide: the story page on the very first showing, the controls page on later ones. The
/// game stays paused while the guide is up.
/// </summary>
public sealed class GuidePanel : Behaviour
{
    /// <summary>Set to 1 once the guide has been shown.</summary>
    public const string NewsKey = "news";

    /// <summary>How often the guide's back button has been pressed.</summary>
    public const string GuideKey = "guide";

    public GameObject? plot;
    public GameObject? guide;

    public void OnShow()
    {
        bool seenBefore = Prefs.GetInt(NewsKey) > 0;
        plot?.SetActive(!seenBefore);
        guide?.SetActive(seenBefore);
        Prefs.SetInt(NewsKey, 1);
        Drova.playerManager?.Pause();
    }

    /// <summary>From the story page turns to the controls page; from the controls page resumes and closes.</summary>
    public void ClickBack()
    {
        bool guideShown = guide.IsAlive() && guide.ActiveSelf;
        bool plotShown = plot.IsAlive() && plot.ActiveSelf;
        if (guideShown)
        {
            Drova.playerManager?.Resume();
        }
        Prefs.SetInt(GuideKey, Prefs.GetInt(GuideKey) + 1);
        GameObject.SetActive(!guideShown);
        guide?.SetActive(plotShown);
        plot?.SetActive(!plotShown);
    }
}
