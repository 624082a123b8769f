/*
 * Switches between pages by closing the whole set and then opening the wanted one. OpenPanel does
 * this for Awake, which opens the first page, and for the by-name and toggle calls, which look the
 * page up with FindPage. The state shared by these calls is currentPanel, plus the PanelBefore
 * link OpenPanel writes on each page, which OpenPreviousPanel follows back.
 */
using System.Collections;
using Ashfields.Engine.Animation;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Routines;
using Ashfields.Game.Host;

namespace Ashfields.Game.Shell;

/// <summary>
/// A set of full-screen pages of which one is shown at a time, addressed by the name of the page object.
/// Base of the main menu and the in-game HUD.
/// </summary>
public class PanelsManager : Behaviour
{
    public PanelInstance[] Pages = [];
    public PanelInstance? currentPanel;

    protected override void Awake()
    {
        if (Pages.Length > 0)
        {
            OpenPanel(Pages[0]);
        }
    }

    /// <summary>
    /// Matching is case-sensitive and the first live page with the name wins; null when none
    /// matches, which the by-name callers treat as nothing to do.
    /// </summary>
    public PanelInstance? FindPage(string name)
    {
        foreach (var page in Pages)
        {
            if (page.IsAlive() && page.GameObject.Name == name)
            {
                return page;
            }
        }
        return null;
    }

    public void OpenPanelByName(string name)
    {
        Log.Info("OpenPanelByName" + name);
        var page = FindPage(name);
        if (page == null)
        {
            return;
        }
        OpenPanel(page);
        Log.Info("切换场景");
        // Three pages report their own state number to the host; 0 marks a page with nothing to
        // report.
        int state = name switch
        {
            "LevelSelect" => 6,
            "achievementPanel" => 5,
            "Loja" => 7,
            _ => 0,
        };
        if (state != 0)
        {
            Constant.instance?.changeState(state);
        }
    }

    /// <summary>
    /// Leaves the page's PanelBefore as it was, so going back from here follows the link stored by
    /// an earlier OpenPanel, if any.
    /// </summary>
    public void OpenPanelByNameNoPreviousSave(string name)
    {
        var page = FindPage(name);
        if (page == null)
        {
            return;
        }
        currentPanel = page;
        CloseAllPanels();
        page.OpenPanel(true);
    }

    public void OpenPanel(PanelInstance? page)
    {
        if (!page.IsAlive())
        {
            return;
        }
        // The link must be taken before currentPanel is overwritten, and the page opened after
        // CloseAllPanels, which would otherwise hide it too.
        page.PanelBefore = currentPanel;
        currentPanel = page;
        CloseAllPanels();
        page.OpenPanel(true);
    }

    /// <summary>
    /// Links are only read here, so repeated calls walk back: after opening A, B, C, the first call
    /// shows B and the second A.
    /// </summary>
    public void OpenPreviousPanel()
    {
        if (!currentPanel.IsAlive() || !currentPanel.PanelBefore.IsAlive())
        {
            return;
        }
        var back = currentPanel.PanelBefore;
        CloseAllPanels();
        back.OpenPanel(true);
        currentPanel = back;
    }

    /// <summary>
    /// True only when the call opened the page; false when it closed it or found no such name.
    /// </summary>
    public bool TogglePanelByName(string name)
    {
        var page = FindPage(name);
        if (page == null)
        {
            return false;
        }
        if (page == currentPanel)
        {
            ClosePanel(page);
            return false;
        }
        OpenPanel(page);
        return true;
    }

    public void ClosePanelByName(string name)
    {
        var page = FindPage(name);
        if (page != null)
        {
            ClosePanel(page);
        }
    }

    public void ClosePanel(PanelInstance page)
    {
        // With no current page, the next page opened gets a null PanelBefore and has nothing to go
        // back to.
        currentPanel = null;
        page.OpenPanel(false);
        StartRoutine(DisableWhenClosed(page));
    }

    public bool IsPanelOpened(string name) => FindPage(name)?.GameObject.ActiveSelf ?? false;

    public void CloseAllPanels()
    {
        foreach (var page in Pages)
        {
            if (page.IsAlive())
            {
                page.OpenPanel(false);
            }
        }
    }

    /// <summary>
    /// Deactivates the objects directly, leaving isClosed and currentPanel unchanged.
    /// </summary>
    public void DisableAllPanels()
    {
        foreach (var page in Pages)
        {
            if (page.IsAlive())
            {
                page.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>Closes every page of every panel manager in the loaded scenes.</summary>
    public void CloseAllPanelsInTheScene()
    {
        foreach (var manager in World!.FindObjectsOfType<PanelsManager>(includeInactive: true))
        {
            manager.CloseAllPanels();
        }
    }

    IEnumerator DisableWhenClosed(PanelInstance page)
    {
        page.isClosed = false;
        var animator = page.GetComponent<Animator>();
        if (animator != null && animator.Enabled)
        {
            while (!page.isClosed)
            {
                yield return WaitForEndOfFrame.Instance;
            }
        }
        if (page.IsAlive())
        {
            page.GameObject.SetActive(false);
        }
    }
}
