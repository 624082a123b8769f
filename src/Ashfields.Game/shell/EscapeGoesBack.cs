using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Shell;

/// <summary>
/// Escape on a menu page does what the page's own "Back" button does (a page without one, the first page,
/// stays). A question box over the pages takes Escape for itself, so the pages behind it do not move.
/// </summary>
public class EscapeGoesBack : Behaviour
{
    public const string BackButtonName = "Back";

    public PanelsManager? Pages;
    public Popup? Question;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || !Pages.IsAlive())
        {
            return;
        }
        if (Question.IsAlive() && Question.GameObject.ActiveInHierarchy)
        {
            return;
        }
        var page = Pages.currentPanel;
        if (!page.IsAlive() || !page.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (page.Transform.FindDeep(BackButtonName)?.GameObject.GetComponent<Button>() is { } back)
        {
            back.Press(); // clicks like a pointer press
        }
    }
}
