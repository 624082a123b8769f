using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell.Settings;

namespace Ashfields.Game.Shell.InGame;

/// <summary>Builds the in-game menu: a canvas above the HUD whose page stays hidden until Escape.</summary>
public static class InGameMenu
{
    public const string CanvasName = "GameMenuCanvas";
    public const string PageName = "GameMenu";
    const int SortingOrder = 50;
    static readonly Vector2 ButtonSize = new(280, 64);

    /// <summary>
    /// The menu page alone, hidden, under <paramref name="parent"/>: a dark cover with Resume, Settings and
    /// Disconnect; the settings page opens over it.
    /// The page stops the clock while it shows.
    /// </summary>
    public static GameMenuCanvas BuildPage(GameObject parent, string name)
    {
        var page = UiKit.Fill(parent, name, new Color(0.05f, 0.055f, 0.06f, 0.82f));
        // hidden before its component exists, so building the menu does not pause the game
        page.SetActive(false);
        var menuPage = page.AddComponent<GameMenuCanvas>();

        var center = new Vector2(0.5f, 0.5f);
        UiKit.Box(page, "Panel", center, new Vector2(0, 0), new Vector2(400, 420), UiKit.Ash);
        UiKit.Box(page, "Rule", center, new Vector2(0, -210), new Vector2(400, 4), UiKit.Rust);
        UiKit.LabelKey(page, "Title", "ingame.title", 44, TextAnchor.MiddleCenter, center, new Vector2(0, -150), new Vector2(400, 64));
        SettingsPage? settings = null;
        UiKit.TextButton(page, "Resume", "ingame.resume", center, new Vector2(0, -50), ButtonSize, menuPage.Resume, accent: true);
        UiKit.TextButton(page, "Settings Button", "ingame.settings", center, new Vector2(0, 30), ButtonSize, () => settings?.GameObject.SetActive(true));
        UiKit.TextButton(page, "Disconnect", "ingame.disconnect", center, new Vector2(0, 110), ButtonSize, menuPage.Disconnect);
        // built last, so it covers the menu's buttons while it shows; its Back hides it
        settings = SettingsScreen.Build(page, "Settings");
        return menuPage;
    }

    /// <summary>The menu under <paramref name="canvasParent"/> (at the root without one); returns its Escape switch.</summary>
    public static GameMenu Build(GameObject? canvasParent = null)
    {
        var canvas = UiKit.Canvas(CanvasName, SortingOrder);
        if (canvasParent != null)
        {
            canvas.Transform.SetParent(canvasParent.Transform, false);
        }
        var menuPage = BuildPage(canvas, PageName);

        var menu = canvas.AddComponent<GameMenu>();
        menu.Page = menuPage;
        return menu;
    }
}
