using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Scenes;

namespace Ashfields.Game.Shell.InGame;

/// <summary>Builds the in-game menu: a canvas above the HUD whose page stays hidden until Escape.</summary>
public static class InGameMenu
{
    public const string CanvasName = "GameMenuCanvas";
    public const string PageName = "GameMenu";
    const int SortingOrder = 50;
    static readonly Vector2 ButtonSize = new(280, 64);

    /// <summary>
    /// The menu page alone, hidden, under <paramref name="parent"/>: a dark cover with Resume and Disconnect.
    /// The page stops the clock while it shows.
    /// </summary>
    public static GameMenuCanvas BuildPage(GameObject parent, string name)
    {
        var page = UiKit.Fill(parent, name, new Color(0.05f, 0.055f, 0.06f, 0.82f));
        // hidden before its component exists, so building the menu does not pause the game
        page.SetActive(false);
        var menuPage = page.AddComponent<GameMenuCanvas>();

        var center = new Vector2(0.5f, 0.5f);
        UiKit.Box(page, "Panel", center, new Vector2(0, 0), new Vector2(400, 340), UiKit.Ash);
        UiKit.Box(page, "Rule", center, new Vector2(0, -170), new Vector2(400, 4), UiKit.Rust);
        UiKit.Label(page, "Title", "Main menu", 50, TextAnchor.MiddleCenter, center, new Vector2(0, -115), new Vector2(400, 64));
        UiKit.Label(page, "Subtitle", "游戏菜单", 20, TextAnchor.MiddleCenter, center, new Vector2(0, -70), new Vector2(400, 28), UiKit.Dim);
        UiKit.Button(page, "Resume", "Resume", "继续游戏", center, new Vector2(0, 5), ButtonSize, menuPage.Resume, accent: true);
        UiKit.Button(page, "Disconnect", "Disconnect", "返回主菜单", center, new Vector2(0, 85), ButtonSize, menuPage.Disconnect);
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
