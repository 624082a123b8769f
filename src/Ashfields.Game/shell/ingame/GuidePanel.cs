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
        Show(plot, !seenBefore);
        Show(guide, seenBefore);
        Prefs.SetInt(NewsKey, 1);
        Drova.playerManager?.Pause();
    }

    /// <summary>From the story page turns to the controls page; from the controls page resumes and closes.</summary>
    public void ClickBack()
    {
        bool guideShown = IsShown(guide);
        bool plotShown = IsShown(plot);
        if (guideShown)
        {
            Drova.playerManager?.Resume();
        }
        Prefs.SetInt(GuideKey, Prefs.GetInt(GuideKey) + 1);
        GameObject.SetActive(!guideShown);
        Show(guide, plotShown);
        Show(plot, !plotShown);
    }

    static bool IsShown(GameObject? page) => page.IsAlive() && page.ActiveSelf;

    static void Show(GameObject? page, bool shown)
    {
        if (page.IsAlive())
        {
            page.SetActive(shown);
        }
    }
}
