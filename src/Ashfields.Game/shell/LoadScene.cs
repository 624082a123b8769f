using System.Collections;
using Ashfields.Engine.Core;
using Ashfields.Engine.Routines;

namespace Ashfields.Game.Shell;

/// <summary>The splash: waits on real time, shows its loading panel, waits again, then loads the main menu.</summary>
public class LoadScene : Behaviour
{
    public GameObject? LoadingPanel;

    protected override void Start() => StartRoutine(HandOver());

    IEnumerator HandOver()
    {
        yield return new WaitForSecondsRealtime(2.5f);
        if (LoadingPanel.IsAlive())
        {
            LoadingPanel.SetActive(true);
        }
        yield return new WaitForSecondsRealtime(2.5f);
        World!.Scenes.LoadAsync("mainmenu");
    }
}

/// <summary>Loads its configured scene as soon as it first runs.</summary>
public class NextScene : Behaviour
{
    public string SceneName = "mainmenu";

    protected override void Start() => World!.Scenes.Load(SceneName);
}
