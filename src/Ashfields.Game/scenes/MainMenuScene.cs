/*
 * Assembles the main menu in code: it ensures the managers exist, builds the landscape behind,
 * then one canvas holding the pages, the hidden entry templates and a popup. Build drives it all,
 * and the page methods each create one page and return its PanelInstance, which ends up in
 * MainMenuManager.Pages. State is shared through the menu manager and one CharacterCreatorCanvas,
 * whose fields are filled partly by LoadCharacter and partly by NewCharacter. Components receive
 * their references by field assignment, so Build holds back Awake until the pages, the popup and
 * the escape handling are wired together.
 */
using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Tweens;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.Hud.Creation;
using Ashfields.Game.Items;
using Ashfields.Game.Save;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.FindGame;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Scenes;

/// <summary>
/// The main menu scene: the bootstrap, the managers, a burnt landscape behind, and the menu's pages on one
/// canvas. The page names are the ones the menu code opens by name. Every text comes from the language
/// table in the player's language; the button column is a layout group, so a longer text never cramps.
/// </summary>
public static class MainMenuScene
{
    /// <summary>The registered template of the player's character, given to kinds that have none.</summary>
    public const string PlayerTemplateName = Templates.PlayerTemplate.Name;

    static readonly Vector2 Center = new(0.5f, 0.5f);
    /// <summary>
    /// Anchors run from the top left, with y growing downwards: (1, 1) is the bottom right corner,
    /// so offsets from it are negative, as with the Back button at (-30, -26). The same vector is
    /// also the point of the element that gets placed, which is why a button anchored at (1, 0.5)
    /// with offset -8 ends 8 units inside the right edge.
    /// </summary>
    static readonly Vector2 TopLeft = Vector2.Zero;
    static readonly Vector2 ButtonSize = new(300, 52);
    static readonly Vector2 PageSize = new(1100, 600);
    /// <summary>
    /// The light veil laid over the backdrop behind a full page. Being mostly transparent, it
    /// leaves the landscape visible around the frame.
    /// </summary>
    static readonly Color Shade = new(0, 0, 0, 0.28f);

    /// <summary>The character kinds: the table keys of the name and description, and the colours of the portrait.</summary>
    static readonly (string name, string description, PresetLook look)[] Kinds =
    [
        ("kind.survivor", "kind.survivor.about",
            new PresetLook(new Color(0.86f, 0.68f, 0.55f), new Color(0.25f, 0.18f, 0.12f), new Color(0.42f, 0.47f, 0.3f), new Color(0.3f, 0.29f, 0.27f), new Color(0.3f, 0.33f, 0.28f))),
        ("kind.scavenger", "kind.scavenger.about",
            new PresetLook(new Color(0.74f, 0.55f, 0.42f), new Color(0.12f, 0.1f, 0.09f), new Color(0.6f, 0.33f, 0.18f), new Color(0.28f, 0.25f, 0.22f), new Color(0.36f, 0.27f, 0.2f))),
        ("kind.hunter", "kind.hunter.about",
            new PresetLook(new Color(0.9f, 0.75f, 0.62f), new Color(0.55f, 0.36f, 0.18f), new Color(0.3f, 0.36f, 0.24f), new Color(0.36f, 0.3f, 0.22f), new Color(0.24f, 0.3f, 0.26f))),
        ("kind.medic", "kind.medic.about",
            new PresetLook(new Color(0.62f, 0.45f, 0.34f), new Color(0.2f, 0.2f, 0.22f), new Color(0.78f, 0.77f, 0.72f), new Color(0.25f, 0.28f, 0.33f), new Color(0.3f, 0.31f, 0.35f))),
    ];

    /// <summary>
    /// Runs once per load of the menu scene, and the order matters. The managers come before the
    /// pages because the pages and their components work with them, and the wiring at the end needs
    /// both the finished page list and the popup. DrovaManager is created here without a lookup,
    /// unlike the managers that EnsureManagers searches for first.
    /// </summary>
    public static void Build(World world)
    {
        new GameObject("DrovaManager").AddComponent<DrovaManager>();
        EnsureManagers(world);
        Progression.ProgressionScene.AddToMenu();
        MenuBackdrop.Build(world);

        var canvas = UiKit.Canvas("MainMenuCanvas");
        var pagesRoot = UiKit.Fill(canvas, "Pages");
        // Holds the entries that are copied at run time: the saved character badge, the kind card
        // and the game room row. The holder is switched off, so the templates under it stay out of
        // sight, and anything built as a pattern for copies belongs here and not on a page.
        var templates = UiKit.Child(canvas, "Templates");
        templates.SetActive(false);
        var menuObject = new GameObject("MainMenu");
        // From here to ResumeAwake, added components do not wake up. MainMenuManager would
        // otherwise wake before Pages and characterCreator are set, and the page components before
        // their labels and fields are assigned. A new reference that a component needs on waking
        // must be assigned before the matching ResumeAwake, and the two calls must stay paired.
        world.SuspendAwake();
        var menu = menuObject.AddComponent<MainMenuManager>();
        // Sits on the root of the pages and not on a page, because two pages share it:
        // LoadCharacter gives it the badge list and its template, NewCharacter the name field and
        // the message label. It therefore stays on an active object while the pages are switched.
        var creator = pagesRoot.AddComponent<CharacterCreatorCanvas>();
        var pages = new List<PanelInstance>
        {
            Welcome(world, pagesRoot, menu),
            LoadCharacter(world, pagesRoot, menu, creator, templates),
            NewCharacter(pagesRoot, menu, creator),
            EnterWorld(pagesRoot, menu),
            FindGame(pagesRoot, menu, templates),
            Connecting(pagesRoot, menu),
            LevelSelect(pagesRoot, menu),
            Achievements.AchievementScreen.Fill(Page(pagesRoot, menu, "achievementPanel", "page.achievements", new Vector2(900, 560))),
            Shop.ShopScreen.Fill(world, Page(pagesRoot, menu, Shop.ShopScreen.SkinPage, "page.shop", new Vector2(900, 560)), menu),
            Shop.GunShopScreen.Fill(world, Page(pagesRoot, menu, Shop.ShopScreen.GunPage, "shop.guns.title", new Vector2(900, 560)), menu),
            Settings(pagesRoot, menu),
        };
        // Only pages in this array are handed to the menu, so a new page has to be added to the
        // list above as well as built. Welcome leaves its page active, while Page and Connecting
        // switch theirs off, which makes Welcome the one to start from.
        menu.Pages = [.. pages];
        menu.characterCreator = creator;
        var notice = menuObject.AddComponent<ConnectionLossNotice>();
        // The popup hangs on the canvas beside the pages root, so it does not belong to a page and
        // can appear over whichever one is open. The same box serves the connection notice and,
        // through escape.Question, the escape handling; closing the notice leads to BackInicio.
        notice.Box = BuildPopup(canvas);
        notice.Closed = menu.BackInicio;
        var escape = menuObject.AddComponent<EscapeGoesBack>();
        escape.Pages = menu;
        escape.Question = notice.Box;
        world.ResumeAwake();
    }

    /// <summary>
    /// The game manager, the network game manager and the character manager live across loads: made once,
    /// found again after. The store of saved characters belongs to the menu scene.
    /// </summary>
    static void EnsureManagers(World world)
    {
        // Inactive objects count as found too. Without includeInactive, a manager that is merely
        // switched off would be missed and a second one made beside it on the next visit to the
        // menu.
        if (world.FindObjectOfType<GameManager>(includeInactive: true) == null)
        {
            new GameObject("GameManager").AddComponent<GameManager>();
        }
        if (world.FindObjectOfType<GameNetwork>(includeInactive: true) == null)
        {
            var network = new GameObject("GameNetwork").AddComponent<GameNetwork>();
            // The offline scene and the port are set only when the network manager is first made,
            // so a later visit to the menu leaves a running manager's values alone. If no
            // MenuGamePort service is registered, the manager keeps its own default port.
            network.OfflineScene = "mainmenu";
            if (world.GetService<MenuGamePort>() is { } port)
            {
                network.NetworkPort = port.Port;
            }
        }
        // The portraits are registered on each build, even when the character manager already
        // exists, whereas the presets array is used only for a new manager. The icon name joins
        // the two: kind 0 is added as "preset-0" and its preset carries the same string. Name and
        // Description hold table keys, not finished text, so they can follow the language.
        var portraits = PresetPortraits.For(world);
        var presets = new CharacterPreset[Kinds.Length];
        for (int i = 0; i < Kinds.Length; i++)
        {
            var icon = "preset-" + i;
            portraits.Add(icon, Kinds[i].look);
            presets[i] = new CharacterPreset { Icon = icon, Name = Kinds[i].name, Description = Kinds[i].description };
        }
        if (world.FindObjectOfType<CharacterManager>(includeInactive: true) == null)
        {
            var holder = new GameObject("CharacterManager");
            // The presets and the default template are assigned while Awake is held back, so the
            // manager wakes with both in place. This pair closes before Build opens its own, so
            // the two do not nest.
            world.SuspendAwake();
            var manager = holder.AddComponent<CharacterManager>();
            manager.CharacterPresets = presets;
            manager.DefaultTemplate = PlayerTemplateName;
            world.ResumeAwake();
        }
        new GameObject("PlayerSave").AddComponent<PlayerSave>();
    }

    /// <summary>
    /// Makes the one reusable popup: a dark sheet over the whole canvas with a box holding a
    /// header, a password field and two buttons. Texts are left empty and the buttons get no
    /// action, since whoever shows the popup sets them through the Popup component. It is returned
    /// switched off.
    /// </summary>
    static Popup BuildPopup(GameObject canvas)
    {
        var shade = UiKit.Fill(canvas, "Popup", new Color(0, 0, 0, 0.55f));
        var box = UiKit.Box(shade, "Box", Center, Vector2.Zero, new Vector2(560, 300), UiKit.AshLight);
        var popup = shade.AddComponent<Popup>();
        popup.Header = UiKit.Label(box, "Header", "", 26, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(500, 60));
        var field = Field(box, "Field", Center, new Vector2(0, -10), new Vector2(420, 48), "");
        field.ContentType = InputContentType.Password;
        popup.Field = field;
        popup.First = UiKit.Button(box, "First", "", null, new Vector2(0, 1), new Vector2(30, -24), new Vector2(230, 56), accent: true);
        popup.Second = UiKit.Button(box, "Second", "", null, new Vector2(1, 1), new Vector2(-30, -24), new Vector2(230, 56));
        // The caption is looked up as the child named "Text" that UiKit.Button creates. The lookup
        // depends on that name: if it changed there, this line would fail with a null reference
        // while the menu is being built. FindGame relies on the same child.
        popup.FirstLabel = popup.First.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Text>();
        popup.SecondLabel = popup.Second.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Text>();
        shade.SetActive(false);
        return popup;
    }

    /// <summary>A text field on a dark box, with a dim placeholder (a table key, or a sample value) while it is empty.</summary>
    static InputField Field(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string placeholder)
    {
        var box = UiKit.Box(parent, name, anchor, position, size, UiKit.Ash);
        // The underline takes no clicks, so a press on the lowest 3 units of the field still
        // reaches the box that carries the InputField.
        UiKit.Box(box, "Underline", new Vector2(0, 1), Vector2.Zero, new Vector2(size.X, 3), UiKit.Rust).GetComponent<Image>()!.RaycastTarget = false;
        var field = box.AddComponent<InputField>();
        // The text keeps a margin of 14 on both sides, hence the 28 taken off the width: a field
        // 420 wide gets 392 for its text. The placeholder uses the same rectangle so that it
        // stands where typing begins. An empty placeholder string creates no label at all and
        // leaves Placeholder unset.
        field.TextComponent = UiKit.Label(box, "Text", "", 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(14, 0), new Vector2(size.X - 28, size.Y));
        if (placeholder.Length > 0)
        {
            field.Placeholder = UiKit.LabelKey(box, "Placeholder", placeholder, 20, TextAnchor.MiddleLeft, TopLeft, new Vector2(14, 0), new Vector2(size.X - 28, size.Y), UiKit.Dim);
        }
        return field;
    }

    // ---------------------------------------------------------------- welcome

    static PanelInstance Welcome(World world, GameObject root, MainMenuManager menu)
    {
        // The first page has no frame, title or Back button, so it is built by hand instead of
        // through Page, and it is left active.
        var page = UiKit.Fill(root, "Welcome");
        var side = UiKit.Box(page, "Side", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(380, 670), UiKit.Ash);
        UiKit.LabelKey(side, "Title", "lang.title", 46, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(360, 60));
        UiKit.LabelKey(side, "Subtitle", "menu.subtitle", 22, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(360, 30), UiKit.Dim);
        (string name, string key, Action click)[] buttons =
        [
            ("Single player", "menu.single", menu.StartSinglePlayer),
            ("Host online", "menu.host_online", menu.HostGameOnline),
            ("Host on local network", "menu.host_lan", menu.HostGame),
            ("Find an internet game", "menu.find", menu.FindInternetGame),
            ("Connect by address", "menu.connect", menu.ConnectIP),
            ("Levels", "menu.levels", () => menu.OpenPanelByName("LevelSelect")),
            ("Shop", "menu.shop", () => menu.OpenPanelByName("Loja")),
            ("Settings", "menu.settings", () => menu.OpenPanelByName(SettingsPageName)),
            ("Quit", "menu.quit", menu.ExitGame),
        ];
        // The column starts with no height and the fitter grows it to its contents. Nine buttons
        // of 52 with eight gaps of 6 make 516, so from 124 it reaches 640 in a panel 670 high. A
        // tenth button would add 58 and end at 698, outside the panel, so the panel or the spacing
        // has to change with the list.
        var column = UiKit.Box(side, "Buttons", new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(ButtonSize.X, 0));
        var stack = column.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 6;
        column.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        foreach (var (name, key, click) in buttons)
        {
            // Anchor and position are only placeholders here, because the layout group places the
            // buttons in the order of the array. The accent is picked by comparing the key, so
            // renaming "menu.single" in the array alone would silently drop the highlight.
            UiKit.TextButton(column, name, key, TopLeft, Vector2.Zero, ButtonSize, click, accent: key == "menu.single");
        }
        var lang = page.AddComponent<LangHelper>();
        UiKit.TextButton(page, "Language", "menu.language", new Vector2(1, 0), new Vector2(-30, 170), new Vector2(160, 48), lang.onClickLang);
        GoldBar(world, page, menu);
        Rewards.MenuRewards.Build(world, page);
        UiKit.LabelKey(page, "Version", "lang.version", Engine.Platform.App.Version, 14, TextAnchor.LowerRight, new Vector2(1, 1), new Vector2(-16, -10), new Vector2(200, 24), UiKit.Dim);
        return page.AddComponent<PanelInstance>();
    }

    /// <summary>The top-right corner: the gold balance, the rewarded-video gold buttons and the current character.</summary>
    static void GoldBar(World world, GameObject page, MainMenuManager menu)
    {
        var bar = UiKit.Box(page, "GoldBar", new Vector2(1, 0), new Vector2(-30, 30), new Vector2(340, 64), UiKit.Ash);
        var icon = UiKit.Box(bar, "GoldIcon", TopLeft, new Vector2(14, 10), new Vector2(44, 44));
        // The icon box is made without a colour and gets its Image added here, while coloured
        // boxes already carry one that is fetched with GetComponent. Adding an Image to a coloured
        // box would give it two.
        icon.AddComponent<Image>().Sprite = GoldIcon.For(world);
        icon.GetComponent<Image>()!.RaycastTarget = false;
        var amount = UiKit.Label(bar, "GoldAmount", "0", 32, TextAnchor.MiddleLeft, TopLeft, new Vector2(70, 0), new Vector2(110, 64));
        var display = amount.GameObject.AddComponent<ShowGold>();
        display.Icon = icon;
        var add = UiKit.TextButton(bar, "AddCoins", "menu.video", new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(150, 52), menu.AddCoins, accent: true);
        // The menu keeps the button's whole object, not just its click action, so that it can act
        // on the button itself, for instance to show or hide it.
        menu.rewardObj = add.GameObject;

        // The right-hand column is placed by hand: the gold bar covers 30 to 94, this button 104
        // to 160, and the language button in Welcome starts at 170. Changing one height means
        // moving those below it to keep the gap of 10.
        UiKit.TextButton(page, "GiftBox", "menu.gift", new Vector2(1, 0), new Vector2(-30, 104), new Vector2(160, 56), menu.clickBox);
        Progression.ProgressionScene.MenuCorner(page, menu);

        var who = UiKit.Box(page, "Player", new Vector2(1, 1), new Vector2(-30, -40), new Vector2(330, 70), Shade);
        UiKit.LabelKey(who, "Caption", "menu.current_character", 16, TextAnchor.MiddleLeft, TopLeft, new Vector2(16, 6), new Vector2(300, 24), UiKit.Dim);
        menu.CharacterName = UiKit.Label(who, "Name", "", 26, TextAnchor.MiddleLeft, TopLeft, new Vector2(16, 30), new Vector2(300, 34));
    }

    // ---------------------------------------------------------------- pages

    /// <summary>A page with a framed body, a title (a table key) and a way back; returns the page and its frame.</summary>
    static (PanelInstance page, GameObject frame) Page(GameObject root, MainMenuManager menu, string name, string titleKey, Vector2 size, Action? back = null)
    {
        // Builds the common shell and leaves it switched off until the menu opens it by name, so
        // the name must match the string passed to OpenPanelByName. Callers fill the returned
        // frame, whose coordinates start at its own top left; the title and rule take the first 89
        // units, so content begins below that.
        var page = UiKit.Fill(root, name, Shade);
        var frame = UiKit.Box(page, "Frame", Center, Vector2.Zero, size, UiKit.Ash);
        UiKit.Box(frame, "Rule", new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(size.X - 80, 3), UiKit.Rust);
        UiKit.LabelKey(frame, "Title", titleKey, 36, TextAnchor.MiddleLeft, TopLeft, new Vector2(40, 24), new Vector2(600, 50));
        // Without a back action the button returns to the previous panel. EnterWorld and FindGame
        // pass their own, as they go to BackInicio instead, and FindGame has a search to stop
        // first.
        UiKit.TextButton(frame, "Back", "menu.back", new Vector2(1, 1), new Vector2(-30, -26), new Vector2(180, 56), back ?? menu.OpenPreviousPanel);
        page.SetActive(false);
        return (page.AddComponent<PanelInstance>(), frame);
    }

    /// <summary>A clipped view that scrolls up and down, and the content in it that its entries go into.</summary>
    static (GameObject view, GameObject content) VerticalList(GameObject parent, string name, string contentName, Vector2 position, Vector2 size)
    {
        // The view is both the mask and the viewport, and the content starts with no height, to be
        // sized by whatever fills it. Both are returned because they serve different things:
        // entries go into the content and scroll, while a hint such as "no characters" is put on
        // the view and stays still.
        var view = UiKit.Box(parent, name, TopLeft, position, size, new Color(0, 0, 0, 0.2f));
        view.AddComponent<RectMask>();
        var content = UiKit.Box(view, contentName, TopLeft, Vector2.Zero, new Vector2(size.X, 0));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Viewport = view.GetComponent<RectTransform>();
        scroll.Content = content.GetComponent<RectTransform>();
        return (view, content);
    }

    /// <summary>
    /// A small caption in the one style shared by the sections of a page; the key is looked up in
    /// the language table, so pass a key and not finished text.
    /// </summary>
    static Text Header(GameObject parent, string key, Vector2 position, float width) =>
        UiKit.LabelKey(parent, "Header", key, 22, TextAnchor.MiddleLeft, TopLeft, position, new Vector2(width, 30), UiKit.Bone);

    /// <summary>The saved characters on the left, the character kinds to create from on the right.</summary>
    static PanelInstance LoadCharacter(World world, GameObject root, MainMenuManager menu, CharacterCreatorCanvas creator, GameObject templates)
    {
        // The frame is 1100 wide and split into two columns: the list runs from 40 to 510 and the
        // kinds from 550 to 1060, leaving 40 at both edges and between them. The badge row is 470
        // wide to match the list, so the two widths must change together.
        var (page, frame) = Page(root, menu, "LoadCharacter", "page.load_character", PageSize);
        page.GameObject.AddComponent<CharactersBadgesRefresher>().characterCreator = creator;

        Header(frame, "page.saved_characters", new Vector2(40, 104), 460);
        var (listView, badges) = VerticalList(frame, "List", "Badges", new Vector2(40, 142), new Vector2(470, 350));
        var hint = UiKit.LabelKey(listView, "Empty", "page.no_characters", 18, TextAnchor.MiddleCenter, TopLeft, new Vector2(20, 0), new Vector2(430, 350), UiKit.Dim);
        creator.BadgesRoot = badges.GetComponent<RectTransform>();
        creator.BadgePrefab = BadgeTemplate(templates);
        creator.EmptyHint = hint.GameObject;

        Header(frame, "page.create_character", new Vector2(550, 104), 510);
        var view = UiKit.Box(frame, "Kinds", TopLeft, new Vector2(550, 142), new Vector2(510, 216), new Color(0, 0, 0, 0.2f));
        view.AddComponent<RectMask>();
        // Cards are 118 wide, so the four kinds take 472 of the 510 before any spacing, and a
        // fifth would already need 590. That is why this view scrolls sideways only, the opposite
        // of VerticalList. The loader receives the strip as the parent for its cards.
        var strip = UiKit.Box(view, "Strip", TopLeft, Vector2.Zero, new Vector2(510, 216));
        var stripScroll = view.AddComponent<ScrollRect>();
        stripScroll.Vertical = false;
        stripScroll.Viewport = view.GetComponent<RectTransform>();
        stripScroll.Content = strip.GetComponent<RectTransform>();
        var loader = view.AddComponent<GUICharacterPresetLoader>();
        loader.View = view.GetComponent<RectTransform>();
        loader.Canvas = strip.GetComponent<RectTransform>();
        loader.CharacterPresetPrefab = CardTemplate(templates);
        var description = UiKit.Box(frame, "DescriptionBox", TopLeft, new Vector2(550, 370), new Vector2(510, 122), new Color(0, 0, 0, 0.2f));
        loader.Description = UiKit.LabelKey(description, "Description", "page.point_at_kind", 18, TextAnchor.MiddleLeft, TopLeft, new Vector2(16, 0), new Vector2(478, 122), UiKit.Dim);
        return page;
    }

    /// <summary>One saved character: portrait, name, kind, play and delete.</summary>
    static GameObject BadgeTemplate(GameObject templates)
    {
        var badge = UiKit.Box(templates, "CharacterBadge", TopLeft, Vector2.Zero, new Vector2(470, 84), UiKit.AshLight);
        var component = badge.AddComponent<CharacterBadge>();
        var portrait = UiKit.Box(badge, "Portrait", TopLeft, new Vector2(10, 8), new Vector2(68, 68));
        component.GUIImage = portrait.AddComponent<Image>();
        component.GUIImage.RaycastTarget = false;
        component.GUIName = UiKit.Label(badge, "Name", "", 24, TextAnchor.MiddleLeft, TopLeft, new Vector2(92, 10), new Vector2(190, 34));
        component.GUIType = UiKit.Label(badge, "Kind", "", 15, TextAnchor.MiddleLeft, TopLeft, new Vector2(92, 44), new Vector2(190, 28), UiKit.Dim);
        // No click action is given to either button. A template stands for no particular
        // character, so the buttons are handed to CharacterBadge, which can connect them once a
        // copy has its character.
        component.PlayButton = UiKit.TextButton(badge, "Play", "badge.play", new Vector2(1, 0.5f), new Vector2(-104, 0), new Vector2(96, 60), accent: true);
        component.DeleteButton = UiKit.TextButton(badge, "Delete", "badge.delete", new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(88, 60));
        return badge;
    }

    /// <summary>One character kind: its portrait and name; the whole card is the button.</summary>
    static RectTransform CardTemplate(GameObject templates)
    {
        var card = UiKit.Box(templates, "PresetCard", TopLeft, Vector2.Zero, new Vector2(118, 204), UiKit.AshLight);
        var component = card.AddComponent<GUICharacterPreset>();
        // The button sits on the card itself. The portrait and the stripe have RaycastTarget off
        // so that a click on them falls through to the card instead of stopping there.
        var button = card.AddComponent<Button>();
        button.Colors = new ColorBlock(Color.White, new Color(1.25f, 1.2f, 1.12f), new Color(0.75f, 0.72f, 0.7f), new Color(0.6f, 0.6f, 0.6f, 0.6f));
        component.SelectButton = button;
        var portrait = UiKit.Box(card, "Portrait", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(102, 102));
        component.GUIImage = portrait.AddComponent<Image>();
        component.GUIImage.RaycastTarget = false;
        component.Name = UiKit.Label(card, "Name", "", 18, TextAnchor.UpperCenter, new Vector2(0.5f, 0), new Vector2(0, 118), new Vector2(110, 52));
        UiKit.LabelKey(card, "Hint", "card.create", 14, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(110, 22), UiKit.Dim);
        UiKit.Box(card, "Stripe", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(118, 5), UiKit.Rust).GetComponent<Image>()!.RaycastTarget = false;
        return card.GetComponent<RectTransform>()!;
    }

    /// <summary>Naming a new character of the prepared kind, with the kind's portrait, and the reason when a name is refused.</summary>
    static PanelInstance NewCharacter(GameObject root, MainMenuManager menu, CharacterCreatorCanvas creator)
    {
        var (page, frame) = Page(root, menu, "NewCharacter", "page.new_character", PageSize);
        var preview = page.GameObject.AddComponent<PresetPreview>();
        var picture = UiKit.Box(frame, "PortraitFrame", TopLeft, new Vector2(70, 112), new Vector2(280, 280), UiKit.Rust);
        var portrait = UiKit.Box(picture, "Portrait", Center, Vector2.Zero, new Vector2(268, 268));
        preview.Portrait = portrait.AddComponent<Image>();
        preview.Portrait.RaycastTarget = false;
        // The two arrows and the name between them line up with the portrait above: 70 to 126, 126
        // to 294 and 294 to 350, the same span as the frame 280 wide. They step one kind back or
        // forward through PresetPreview, which also owns the labels below.
        UiKit.Button(frame, "PreviousKind", "‹", null, TopLeft, new Vector2(70, 404), new Vector2(56, 52), () => preview.Step(-1));
        UiKit.Button(frame, "NextKind", "›", null, TopLeft, new Vector2(294, 404), new Vector2(56, 52), () => preview.Step(1));
        preview.KindName = UiKit.Label(frame, "KindName", "", 20, TextAnchor.MiddleCenter, TopLeft, new Vector2(126, 404), new Vector2(168, 52));
        preview.KindDescription = UiKit.Label(frame, "KindDescription", "", 16, TextAnchor.UpperLeft, TopLeft, new Vector2(70, 466), new Vector2(340, 100), UiKit.Dim);

        Header(frame, "page.name", new Vector2(470, 120), 560);
        creator.Nome = Field(frame, "NameField", TopLeft, new Vector2(470, 160), new Vector2(580, 60), "page.name_placeholder");
        // The field's limit and the rule text further down both use NameRules.MaxLength, so the
        // number the player reads is the one enforced while typing.
        creator.Nome.CharacterLimit = NameRules.MaxLength;
        page.GameObject.AddComponent<FocusOnOpen>().Field = creator.Nome;
        UiKit.LabelKey(frame, "Rules", "page.name_rules", NameRules.MaxLength.ToString(System.Globalization.CultureInfo.InvariantCulture), 16, TextAnchor.UpperLeft, TopLeft, new Vector2(470, 232), new Vector2(580, 48), UiKit.Dim);
        creator.Message = UiKit.Label(frame, "Message", "", 20, TextAnchor.UpperLeft, TopLeft, new Vector2(470, 290), new Vector2(580, 56), new Color(0.95f, 0.55f, 0.35f));
        UiKit.TextButton(frame, "Create", "page.create", TopLeft, new Vector2(470, 360), new Vector2(280, 68), () =>
        {
            // When CreateCharacter returns false the page stays open with the typed name still
            // there, so it can be corrected. Only on success does it move to the character list,
            // through the NoPreviousSave variant and not the plain OpenPanelByName used elsewhere.
            if (creator.CreateCharacter())
            {
                menu.OpenPanelByNameNoPreviousSave("LoadCharacter");
            }
        }, accent: true);
        return page;
    }

    /// <summary>The chosen character and the game about to start.</summary>
    static PanelInstance EnterWorld(GameObject root, MainMenuManager menu)
    {
        var (page, frame) = Page(root, menu, "EnterWorld", "page.enter_world", new Vector2(960, 560), menu.BackInicio);
        var view = page.GameObject.AddComponent<ChosenCharacterView>();
        view.Menu = menu;
        var picture = UiKit.Box(frame, "PortraitFrame", TopLeft, new Vector2(60, 116), new Vector2(240, 240), UiKit.Rust);
        view.Portrait = UiKit.Box(picture, "Portrait", Center, Vector2.Zero, new Vector2(228, 228)).AddComponent<Image>();
        view.Portrait.RaycastTarget = false;
        view.CharacterName = UiKit.Label(frame, "CharacterName", "", 40, TextAnchor.MiddleLeft, TopLeft, new Vector2(340, 116), new Vector2(580, 56));
        view.KindName = UiKit.Label(frame, "Kind", "", 20, TextAnchor.MiddleLeft, TopLeft, new Vector2(342, 172), new Vector2(580, 30), UiKit.Dim);
        view.GameSummary = UiKit.Label(frame, "Game", "", 20, TextAnchor.UpperLeft, TopLeft, new Vector2(342, 222), new Vector2(580, 64));
        UiKit.TextButton(frame, "Enter", "page.enter_world", TopLeft, new Vector2(340, 300), new Vector2(300, 68), menu.EnterWorld, accent: true);
        UiKit.TextButton(frame, "OtherCharacter", "page.new_character", TopLeft, new Vector2(656, 300), new Vector2(220, 68), () =>
        {
            // Index 0 prepares the first preset, the survivor in Kinds, before the naming page
            // opens, since that page shows the prepared kind. Without a character manager the
            // preparation is skipped and the page opens all the same.
            Drova.characterManager?.SetupCreateCharacter(0);
            menu.OpenPanelByName("NewCharacter");
        });

        // joining a host: where to, as HOST or HOST:PORT
        var connection = page.GameObject.AddComponent<ConnectionInfo>();
        connection.Menu = menu;
        // This row and HostMatch below occupy the same area from y 384 down, so at most one of
        // them may be visible at a time. Both are handed to ConnectionInfo as Row and HostRow, and
        // neither is hidden here. Filling the frame without a colour keeps the frame's coordinates
        // valid inside the row.
        var row = UiKit.Fill(frame, "Address");
        connection.Row = row;
        Header(row, "page.host_address", new Vector2(340, 384), 580);
        connection.ServerIPText = Field(row, "AddressField", TopLeft, new Vector2(340, 418), new Vector2(400, 52), "page.address_sample");
        // The extra 8 leaves room for the port after the longest host: a colon and five digits, as
        // in ":65535", take 6 of them.
        connection.ServerIPText.CharacterLimit = HostAddress.MaxHostLength + 8;
        connection.Message = UiKit.Label(row, "Message", "", 16, TextAnchor.UpperLeft, TopLeft, new Vector2(340, 476), new Vector2(380, 60), new Color(0.95f, 0.55f, 0.35f));
        // hosting online: the match's name in the list, and a password that makes it private
        var hostRow = UiKit.Fill(frame, "HostMatch");
        connection.HostRow = hostRow;
        Header(hostRow, "page.match_name", new Vector2(340, 384), 280);
        connection.ServerNameText = Field(hostRow, "MatchNameField", TopLeft, new Vector2(340, 418), new Vector2(270, 52), "Ashfields");
        connection.ServerNameText.CharacterLimit = PlayersListTextLimit;
        Header(hostRow, "page.password_optional", new Vector2(626, 384), 300);
        connection.PaasswordText = Field(hostRow, "PasswordField", TopLeft, new Vector2(626, 418), new Vector2(270, 52), "");
        connection.PaasswordText.ContentType = InputContentType.Password;
        connection.PaasswordText.CharacterLimit = PlayersListTextLimit;
        // The menu reads the address, match name and password from this instance. FindGame makes a
        // second ConnectionInfo that goes only to its room loader, so the two must not be mixed
        // up.
        menu.connectionInfo = connection;
        return page;
    }

    /// <summary>
    /// The game list: the matches the matchmaking service advertises, then the hosts on the local network,
    /// asked for again each time the page opens and on Refresh; the filter narrows the matches by name.
    /// </summary>
    static PanelInstance FindGame(GameObject root, MainMenuManager menu, GameObject templates)
    {
        var (page, frame) = Page(root, menu, "FindGame", "page.matches", new Vector2(900, 560), () =>
        {
            // The search is stopped before leaving, so it does not go on behind the first page.
            // Any other way out of this page needs the same call.
            menu.StopFindGame();
            menu.BackInicio();
        });
        var loader = page.GameObject.AddComponent<GUIGameRoomLoader>();
        var connection = page.GameObject.AddComponent<ConnectionInfo>();
        loader.Connection = connection;
        loader.Filter = Field(frame, "FilterField", TopLeft, new Vector2(40, 104), new Vector2(420, 44), "matches.filter");
        loader.Filter.CharacterLimit = PlayersListTextLimit;
        connection.ServerNameFillterText = loader.Filter;
        UiKit.TextButton(frame, "Refresh", "matches.refresh", TopLeft, new Vector2(476, 98), new Vector2(160, 58), loader.Refresh);
        var (view, rooms) = VerticalList(frame, "List", "Rooms", new Vector2(40, 162), new Vector2(820, 300));
        loader.Canvas = rooms.GetComponent<RectTransform>();
        loader.Hint = UiKit.Label(view, "Hint", "", 22, TextAnchor.MiddleCenter, TopLeft, new Vector2(20, 0), new Vector2(780, 300), UiKit.Dim);
        loader.Hint.RaycastTarget = false;
        // The template of a row in the list: the whole row is the join button. The button's own
        // caption becomes the room name, moved to the upper left so that the details label fits in
        // the lower part of the same 64 units.
        var entry = UiKit.Button(templates, "GameRoom", "", null, TopLeft, Vector2.Zero, new Vector2(810, 64));
        var room = entry.GameObject.AddComponent<GUIGameRoom>();
        room.JoinButton = entry;
        room.RoomName = entry.GameObject.Transform.Find("Text")!.GameObject.GetComponent<Text>();
        room.RoomName!.Alignment = TextAnchor.UpperLeft;
        room.RoomName.GameObject.GetComponent<RectTransform>()!.OffsetMin = new Vector2(16, 6);
        room.Details = UiKit.Label(entry.GameObject, "Details", "", 16, TextAnchor.LowerLeft, TopLeft, new Vector2(16, 0), new Vector2(780, 58), UiKit.Dim);
        room.Details.RaycastTarget = false;
        loader.GameRoomPrefab = entry.GameObject.GetComponent<RectTransform>();
        return page;
    }

    /// <summary>Longest name filter: as long as a match name may be.</summary>
    const int PlayersListTextLimit = 64;

    /// <summary>The wait before a game starts; cancelling abandons the start and goes back.</summary>
    static PanelInstance Connecting(GameObject root, MainMenuManager menu)
    {
        // Built without Page because this wait has no Back button: Cancel is the way out, and it
        // must also call off the start. Like the other pages it is switched off until opened.
        var page = UiKit.Fill(root, "Connecting", Shade);
        var box = UiKit.Box(page, "Frame", Center, Vector2.Zero, new Vector2(560, 260), UiKit.Ash);
        UiKit.LabelKey(box, "Title", "page.connecting", 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(500, 50));
        var status = page.AddComponent<ConnectingEvent>();
        status.TextInfo = UiKit.Label(box, "Subtitle", "", 18, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(500, 26), UiKit.Dim);
        var track = UiKit.Box(box, "Track", new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(480, 6), UiKit.AshLight);
        status.Preloading = track;
        track.AddComponent<RectMask>();
        // The bar starts at -120, its full width left of the track, and ends at 480, just past the
        // right edge. The mask hides it at both ends, so the jump back at each loop is not seen. A
        // different track or bar width needs these numbers changed to match.
        var sweep = UiKit.Box(track, "Sweep", TopLeft, new Vector2(-120, 0), new Vector2(120, 6), UiKit.Rust).GetComponent<RectTransform>()!;
        // the sweep runs on real time: the wait it stands for is short and the game clock may be stopped
        Tween.To(() => sweep.AnchoredPosition, v => sweep.AnchoredPosition = v, new Vector2(480, 0), 1.2f).SetEase(Ease.InOutSine).SetLoops(-1).SetUpdate(true).SetTarget(sweep);
        UiKit.TextButton(box, "Cancel", "page.cancel", new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(200, 56), () =>
        {
            // The pending start is abandoned before the page changes. Going back alone would leave
            // it running and the game could still begin.
            menu.ConnectingDeny();
            menu.OpenPreviousPanel();
        });
        page.SetActive(false);
        return page.AddComponent<PanelInstance>();
    }

    static PanelInstance LevelSelect(GameObject root, MainMenuManager menu)
    {
        var (page, frame) = Page(root, menu, "LevelSelect", "page.choose_level", new Vector2(900, 560));
        // Chooses the level and starts at once, in that order, so the start finds the new choice.
        // The deathmatch button below only records its choice and returns to the first page. Both
        // buttons are named after the level they select.
        UiKit.TextButton(frame, MainMenuManager.DefaultLevel, "level.ashfields", TopLeft, new Vector2(40, 120), new Vector2(360, 80), () =>
        {
            menu.LevelSelected(MainMenuManager.DefaultLevel);
            menu.StartSinglePlayer();
        }, accent: true);
        UiKit.LabelKey(frame, "About", "level.ashfields.about", 18, TextAnchor.UpperLeft, TopLeft, new Vector2(420, 124), new Vector2(440, 120), UiKit.Dim);
        // the deathmatch is chosen here and then hosted, online or on the local network, from the first page
        UiKit.TextButton(frame, Match.DeathMatchLevel.SceneName, "level.deathmatch", TopLeft, new Vector2(40, 250), new Vector2(360, 80), () =>
        {
            menu.LevelSelected(Match.DeathMatchLevel.SceneName);
            menu.BackInicio();
        });
        UiKit.LabelKey(frame, "AboutDeathmatch", "level.deathmatch.about", 18, TextAnchor.UpperLeft, TopLeft, new Vector2(420, 254), new Vector2(440, 120), UiKit.Dim);
        Progression.LevelPage.Fill(frame, menu);
        return page;
    }

    /// <summary>The page name of the settings.</summary>
    public const string SettingsPageName = "Settings";

    /// <summary>
    /// The settings screen builds its own layout, so only a PanelInstance is added here to let the
    /// menu open it as a page like the rest. It gets OpenPreviousPanel as its way back, and
    /// SettingsPageName is shared with the Welcome button so that both use the same name.
    /// </summary>
    static PanelInstance Settings(GameObject root, MainMenuManager menu)
    {
        var page = SettingsScreen.Build(root, SettingsPageName, menu.OpenPreviousPanel);
        return page.GameObject.AddComponent<PanelInstance>();
    }
}
