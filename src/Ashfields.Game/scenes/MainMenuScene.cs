using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell;

namespace Ashfields.Game.Scenes;

/// <summary>
/// The main menu scene: the bootstrap, a burnt landscape behind, and the menu's pages on one canvas. The
/// page names are the ones the menu code opens by name.
/// </summary>
public static class MainMenuScene
{
    static readonly Vector2 Center = new(0.5f, 0.5f);
    static readonly Vector2 ButtonSize = new(300, 62);

    public static void Build(World world)
    {
        new GameObject("DrovaManager").AddComponent<DrovaManager>();
        EnsureManagers(world);
        MenuBackdrop.Build(world);

        var canvas = UiKit.Canvas("MainMenuCanvas");
        var pagesRoot = UiKit.Fill(canvas, "Pages");
        var menuObject = new GameObject("MainMenu");
        world.SuspendAwake();
        var menu = menuObject.AddComponent<PanelsManager>();
        var pages = new List<PanelInstance>
        {
            Welcome(pagesRoot, menu),
            Page(pagesRoot, menu, "LoadCharacter", "选择角色", "Choose a character"),
            Page(pagesRoot, menu, "FindGame", "网络对战", "Internet matches"),
            Page(pagesRoot, menu, "Connecting", "正在连接…", "Connecting"),
            Page(pagesRoot, menu, "LevelSelect", "选择关卡", "Choose a level"),
            Page(pagesRoot, menu, "achievementPanel", "成就", "Achievements"),
            Page(pagesRoot, menu, "Loja", "商店", "Shop"),
        };
        menu.Pages = [.. pages];
        BuildPopup(canvas);
        world.ResumeAwake();
    }

    /// <summary>The game manager and the network game manager live across loads: made once, found again after.</summary>
    static void EnsureManagers(World world)
    {
        if (world.FindObjectOfType<GameManager>(includeInactive: true) == null)
        {
            new GameObject("GameManager").AddComponent<GameManager>();
        }
        if (world.FindObjectOfType<GameNetwork>(includeInactive: true) == null)
        {
            var network = new GameObject("GameNetwork").AddComponent<GameNetwork>();
            network.OfflineScene = "mainmenu";
        }
    }

    static void BuildPopup(GameObject canvas)
    {
        var shade = UiKit.Fill(canvas, "Popup", new Engine.Mathematics.Color(0, 0, 0, 0.55f));
        var box = UiKit.Box(shade, "Box", Center, Vector2.Zero, new Vector2(560, 300), UiKit.AshLight);
        var popup = shade.AddComponent<Popup>();
        popup.Header = UiKit.Label(box, "Header", "", 26, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(500, 60));
        var fieldObject = UiKit.Box(box, "Field", Center, new Vector2(0, -10), new Vector2(420, 48), UiKit.Ash);
        var field = fieldObject.AddComponent<InputField>();
        field.ContentType = InputContentType.Password;
        field.TextComponent = UiKit.Label(fieldObject, "Text", "", 22, TextAnchor.MiddleLeft);
        popup.Field = field;
        popup.First = UiKit.Button(box, "First", "", null, new Vector2(0, 1), new Vector2(30, -24), new Vector2(230, 56), accent: true);
        popup.Second = UiKit.Button(box, "Second", "", null, new Vector2(1, 1), new Vector2(-30, -24), new Vector2(230, 56));
        popup.FirstLabel = popup.First.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Text>();
        popup.SecondLabel = popup.Second.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Text>();
        shade.SetActive(false);
    }

    static PanelInstance Welcome(GameObject root, PanelsManager menu)
    {
        var page = UiKit.Fill(root, "Welcome");
        var side = UiKit.Box(page, "Side", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(380, 640), UiKit.Ash);
        UiKit.Label(side, "Title", "ASHFIELDS", 46, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(360, 60));
        UiKit.Label(side, "Subtitle", "灰烬之地", 22, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(360, 30), UiKit.Dim);
        (string zh, string en, string target)[] buttons =
        [
            ("单人游戏", "Single player", "LoadCharacter"),
            ("创建网络游戏", "Host online", "LoadCharacter"),
            ("局域网游戏", "Host on local network", "LoadCharacter"),
            ("查找游戏", "Find an internet game", "FindGame"),
            ("连接地址", "Connect by address", "LoadCharacter"),
            ("关卡", "Levels", "LevelSelect"),
            ("商店", "Shop", "Loja"),
        ];
        float y = 140;
        foreach (var (zh, en, target) in buttons)
        {
            UiKit.Button(side, en, zh, en, new Vector2(0.5f, 0), new Vector2(0, y), ButtonSize, () => menu.OpenPanelByName(target), accent: y == 140);
            y += ButtonSize.Y + 10;
        }
        UiKit.Label(page, "Version", "v" + Engine.Platform.App.Version, 14, TextAnchor.LowerRight, new Vector2(1, 1), new Vector2(-16, -10), new Vector2(200, 24), UiKit.Dim);
        return page.AddComponent<PanelInstance>();
    }

    /// <summary>A page with a framed body, a two-language title and a way back.</summary>
    static PanelInstance Page(GameObject root, PanelsManager menu, string name, string zh, string en)
    {
        var page = UiKit.Fill(root, name);
        var frame = UiKit.Box(page, "Frame", Center, Vector2.Zero, new Vector2(900, 560), UiKit.Ash);
        UiKit.Box(frame, "Rule", new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(820, 3), UiKit.Rust);
        UiKit.Label(frame, "Title", zh, 36, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(40, 20), new Vector2(600, 46));
        UiKit.Label(frame, "Subtitle", en, 18, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(42, 60), new Vector2(600, 24), UiKit.Dim);
        UiKit.Fill(frame, "Content");
        UiKit.Button(frame, "Back", "返回", "Back", new Vector2(1, 1), new Vector2(-30, -26), new Vector2(180, 56), menu.OpenPreviousPanel);
        page.SetActive(false);
        return page.AddComponent<PanelInstance>();
    }
}
