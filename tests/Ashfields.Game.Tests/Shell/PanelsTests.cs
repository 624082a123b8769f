/*
 * Drives a PanelsManager over named pages and checks which page is active, which is current and
 * where the way back leads. Opening a page records the one current before it in PanelBefore, and
 * OpenPreviousPanel follows that link. Toggling closes the current page, which leaves none current
 * and so no way back for the next one opened.
 */
using Ashfields.Engine.Core;
using Ashfields.Game.Shell;

namespace Ashfields.Game.Tests.Shell;

public class PanelsTests
{
    static (World, PanelsManager, PanelInstance[]) Menu(params string[] names)
    {
        var w = new World();
        w.MakeCurrent();
        // Holds back waking until Pages is set, because the manager opens its first page as it
        // wakes and would otherwise find none.
        w.SuspendAwake();
        var pages = names.Select(n => new GameObject(n).AddComponent<PanelInstance>()).ToArray();
        var manager = new GameObject("menu").AddComponent<PanelsManager>();
        manager.Pages = pages;
        w.ResumeAwake();
        w.Tick(0.016);
        return (w, manager, pages);
    }

    [Fact]
    public void The_first_page_opens_when_the_manager_is_created_and_opening_by_name_shows_one_page()
    {
        var (w, m, p) = Menu("Welcome", "LoadCharacter", "FindGame");
        Assert.True(m.IsPanelOpened("Welcome"));
        m.OpenPanelByName("LoadCharacter");
        Assert.Equal([false, true, false], p.Select(x => x.GameObject.ActiveSelf));
        Assert.Same(p[0], p[1].PanelBefore);
        Assert.True(w.LogCapture.Contains("OpenPanelByNameLoadCharacter"));
        Assert.True(w.LogCapture.Contains("切换场景"));
        // An unknown name leaves the current page open.
        m.OpenPanelByName("Nowhere");
        Assert.True(m.IsPanelOpened("LoadCharacter"));
        Assert.False(m.IsPanelOpened("Nowhere"));
    }

    [Fact]
    public void Reopening_the_current_page_makes_it_its_own_way_back()
    {
        var (_, m, p) = Menu("Welcome", "LoadCharacter");
        m.OpenPanelByName("LoadCharacter");
        m.OpenPanelByName("LoadCharacter");
        Assert.Same(p[1], p[1].PanelBefore);
        Assert.True(m.IsPanelOpened("LoadCharacter"));
    }

    [Fact]
    public void Previous_walks_back_the_chain_and_does_nothing_without_a_way_back()
    {
        var (_, m, p) = Menu("Welcome", "LoadCharacter", "FindGame");
        m.OpenPanelByName("LoadCharacter");
        m.OpenPanelByName("FindGame");
        m.OpenPreviousPanel();
        // Going back must not record FindGame as the way back of LoadCharacter, or the next step
        // would return there instead of reaching Welcome.
        Assert.Same(p[1], m.currentPanel);
        m.OpenPreviousPanel();
        Assert.Same(p[0], m.currentPanel);
        Assert.True(m.IsPanelOpened("Welcome"));
        m.OpenPreviousPanel(); // Welcome was opened first with no way back
        Assert.Same(p[0], m.currentPanel);
    }

    [Fact]
    public void Toggle_closes_the_current_page_and_leaves_none_current_then_opens_it_with_no_way_back()
    {
        var (w, m, p) = Menu("Welcome", "Inventory");
        Assert.True(m.TogglePanelByName("Inventory"));
        Assert.False(m.TogglePanelByName("Inventory"));
        Assert.Null(m.currentPanel);
        // The manager drops the page at once, but the page's object is checked for being inactive
        // only after a tick.
        w.Tick(0.016);
        Assert.False(p[1].GameObject.ActiveSelf);
        Assert.True(m.TogglePanelByName("Inventory"));
        Assert.Null(p[1].PanelBefore);
        // False stands both for a page just closed and for a name that does not exist.
        Assert.False(m.TogglePanelByName("Missing"));
    }
}
