/*
 * Assembles the in-game HUD as one object tree and returns its PlayerHUDCanvas. Build makes the
 * canvas root, puts the readouts under HudRoot and the pages directly under the root, then adds
 * the root's components and hands them the parts the private methods returned. Part builders such
 * as Bar and Grid create their child objects first and then add the component that drives them, so
 * the references exist when they are assigned. A position is an anchor, given as a share of the
 * parent, plus an offset with y running down, so a negative y climbs from the bottom edge.
 */
using System.Linq;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.InGame;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// Builds the gameplay HUD from code: the bars, the crosshair, gold and survival time and the held item on a
/// rectangle that shows while the local character lives, and the in-game pages beside it (inventory, menu,
/// second inventory, after death, game over), all hidden at start.
/// </summary>
public static class HudBuilder
{
    public const string CanvasName = "PlayerHUD";
    public const int Columns = 6;
    public const int Rows = 5;
    public const float Cell = 56f;
    public const float Gap = 6f;
    public const int NearbyRows = 7;
    const int SortingOrder = 40;

    /// <summary>
    /// These four hold the same values as the bar colours in HudArt but are separate copies, so a
    /// palette change has to be made in both places to keep the two kinds of bar alike.
    /// </summary>
    static readonly Color Health = new(0.72f, 0.2f, 0.16f);
    static readonly Color Food = new(0.78f, 0.58f, 0.22f);
    static readonly Color Water = new(0.26f, 0.5f, 0.72f);
    static readonly Color Track = new(0.06f, 0.065f, 0.07f, 0.85f);
    static readonly Vector2 BottomLeft = new(0, 1);
    static readonly Vector2 BottomRight = new(1, 1);
    static readonly Vector2 TopRight = new(1, 0);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static PlayerHUDCanvas Build()
    {
        var root = UiKit.Canvas(CanvasName, SortingOrder);
        // The pages are children of the root and not of this rectangle, so hiding it with its
        // readouts leaves an open page visible.
        var hud = UiKit.Fill(root, "HudRoot");

        // The offsets are 36 apart and a bar is 28 high, which leaves 8 between bars; water is the
        // lowest, 24 above the bottom edge.
        var hp = Bar(hud, "HP", "hud.health", Health, new Vector2(24, -96));
        var food = Bar(hud, "Food", "hud.food", Food, new Vector2(24, -60));
        var water = Bar(hud, "Water", "hud.water", Water, new Vector2(24, -24));
        var crosshair = Crosshair(hud);
        GoldAndTime(hud);
        // the held item's name sits on a dark plate, so it reads over bright fog and snow as over night
        var ammoPlate = UiKit.Box(hud, "AmmoPlate", BottomRight, new Vector2(-18, -18), new Vector2(380, 52), Track);
        ammoPlate.SetActive(false);
        // The label lies inside the plate with 10 to spare at each side and 6 above and below: the
        // plate covers 18 to 70 up from the bottom, the text 24 to 64. Resize them together. Only
        // the plate starts inactive; the label is merely empty.
        var ammo = UiKit.Label(hud, "AmmoText", "", 26, TextAnchor.MiddleRight, BottomRight, new Vector2(-28, -24), new Vector2(360, 40));
        var info = UiKit.Label(hud, "Info", "", 20, TextAnchor.MiddleCenter, Centre, new Vector2(0, 0), new Vector2(420, 30));
        info.GameObject.SetActive(false);
        var messages = UiKit.Fill(hud, "Messages");
        var messageTemplate = UiKit.Label(messages, "Message", "", 24, TextAnchor.MiddleCenter, Centre, new Vector2(0, -140), new Vector2(800, 34));
        // The component does nothing until its Begin is called: its age starts at -1, and Update
        // returns while the age is negative.
        messageTemplate.GameObject.AddComponent<FloatingMessage>();
        messageTemplate.GameObject.SetActive(false);

        var inventory = InventoryPage(root);
        var menu = InGameMenu.BuildPage(root, PlayerHUDCanvas.MenuPage);
        // The menu page comes from its own builder, so its PanelInstance is added here; the page
        // list below reads that component from each page.
        menu.GameObject.AddComponent<PanelInstance>();
        var trade = TradePage(root, out var otherGrid);
        var afterDead = AfterDeadPage(root);
        var scoreboard = Scoreboard.MatchHud.ScoreboardPage(root, PlayerHUDCanvas.ScoreboardPage);
        Scoreboard.MatchHud.KillBadges(root);
        var over = Page(root, PlayerHUDCanvas.GameOverPage, new Color(0.05f, 0.05f, 0.055f, 0.86f));
        UiKit.LabelKey(over, "Title", "hud.game_over", 56, TextAnchor.MiddleCenter, Centre, new Vector2(0, -120), new Vector2(600, 80), UiKit.Bone);
        Rewards.GameOverPage.Build(over);

        var craft = Crafting.CraftingPage.Build(root);
        var achievements = HudPageFrames.Achievements(root);
        var guide = HudPageFrames.Guide(root);
        var itemShop = Shop.ItemShop.BuildPage(root);

        var drag = UiKit.Box(root, "ImageDrag", Vector2.Zero, Vector2.Zero, new Vector2(48, 48)).AddComponent<Image>();
        // The picture follows a drag, so it must not catch the pointer itself, or it would cover
        // the slot being dropped on. The centred pivot makes its position refer to its middle.
        drag.RaycastTarget = false;
        drag.RectTransform!.Pivot = Centre;
        drag.GameObject.SetActive(false);

        var tooltip = Tooltip(root);
        // the loading cover while a joining client waits for the server's scene, and health bars over the others
        var fade = root.AddComponent<FadeComponent>();
        // BG is needed for the loading cover too: FadeComponent.OnGUI returns at once while BG is
        // null, before it looks at LoadingBG. Alpha is left at 0, so no fade is drawn until one is
        // started.
        fade.BG = HudArt.FadeCover;
        fade.LoadingBG = HudArt.LoadingCover;
        root.AddComponent<EnemyBars>();
        var canvas = root.AddComponent<PlayerHUDCanvas>();
        canvas.Tooltip = tooltip;
        // the pages in their list order: inventory, crafting, trade, menu, scoreboard, achievements, after death, game over, guide, item shop
        GameObject[] pages =
        [
            inventory, craft, trade, menu.GameObject, scoreboard.GameObject, achievements, afterDead, over, guide, itemShop,
        ];
        // Select keeps the array's order, so the list matches the comment above. The
        // null-forgiving mark checks nothing: a page built without a PanelInstance would put a
        // null in the list, so a new page needs that component before this line.
        canvas.Pages = [.. pages.Select(p => p.GetComponent<PanelInstance>()!)];
        canvas.Canvas = hud.GetComponent<RectTransform>();
        canvas.HPbar = hp;
        canvas.FoodBar = food;
        canvas.WaterBar = water;
        canvas.AmmoText = ammo;
        canvas.AmmoPlate = ammoPlate;
        canvas.Info = info;
        canvas.messageObj = messageTemplate.GameObject;
        canvas.systyemHud = messages;
        canvas.ImageDrag = drag;
        canvas.Crosshair = crosshair;
        // Only the trade page's second grid is handed over; the two "Own" grids, one on the
        // inventory page and one on the trade page, are not passed to the canvas here.
        canvas.SecondItemLoader = otherGrid;
        return canvas;
    }

    /// <summary>A bar with its name on the left and its number on the right, placed by its bottom-left corner.</summary>
    static ValueBar Bar(GameObject parent, string name, string titleKey, Color colour, Vector2 at)
    {
        var row = UiKit.Box(parent, name + "Bar", BottomLeft, at, new Vector2(360, 28));
        UiKit.LabelKey(row, "Name", titleKey, 16, TextAnchor.MiddleLeft, Vector2.Zero, Vector2.Zero, new Vector2(70, 28), UiKit.Dim);
        var back = UiKit.Box(row, "Back", Vector2.Zero, new Vector2(70, 4), new Vector2(240, 20), Track);
        // The fill is a child of the track and starts at its full 240 width, so a full bar covers
        // the track exactly. ValueBar receives both rectangles and can size one against the other.
        var fill = UiKit.Box(back, "Fill", Vector2.Zero, Vector2.Zero, new Vector2(240, 20), colour);
        var number = UiKit.Label(row, "Value", "", 16, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(318, 0), new Vector2(44, 28), UiKit.Bone);
        var bar = row.AddComponent<ValueBar>();
        bar.Bar = fill.GetComponent<RectTransform>();
        bar.BarBG = back.GetComponent<RectTransform>();
        bar.ValueText = number;
        return bar;
    }

    /// <summary>The item-details tooltip over every page: the item's name and description beside the pointer.</summary>
    static TooltipDetails Tooltip(GameObject root)
    {
        var holder = UiKit.Fill(root, "Tooltip");
        var panel = UiKit.Box(holder, "Panel", Vector2.Zero, Vector2.Zero, new Vector2(300, 116), new Color(0.07f, 0.075f, 0.08f, 0.96f));
        // The tooltip appears beside the pointer, so its parts are taken out of pointer hits;
        // otherwise it could cover the slot that it describes.
        panel.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Box(panel, "Rule", Vector2.Zero, Vector2.Zero, new Vector2(300, 3), UiKit.Rust).GetComponent<Image>()!.RaycastTarget = false;
        var header = UiKit.Label(panel, "Header", "", 20, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(12, 8), new Vector2(276, 28), UiKit.Bone);
        var content = UiKit.Label(panel, "Content", "", 15, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(12, 40), new Vector2(276, 70), UiKit.Dim);
        header.RaycastTarget = false;
        content.RaycastTarget = false;
        // The component sits on the holder and not on the panel, so the panel can be hidden
        // without deactivating the component that has to show it again.
        var tooltip = holder.AddComponent<TooltipDetails>();
        tooltip.Panel = panel;
        tooltip.Header = header;
        tooltip.Content = content;
        return tooltip;
    }

    /// <summary>
    /// Builds three looks on one spot: plain, which starts visible, and zoom and hit, which start
    /// hidden. The Crosshair component goes on their common parent, so switching a look off does
    /// not switch the component off.
    /// </summary>
    static Crosshair Crosshair(GameObject parent)
    {
        var root = UiKit.Box(parent, "Crosshair", Centre, Vector2.Zero, new Vector2(64, 64));
        var plain = UiKit.Fill(root, "Plain");
        Ticks(plain, 7, 9, 2, UiKit.Bone);
        UiKit.Box(plain, "Dot", Centre, Vector2.Zero, new Vector2(2, 2), UiKit.Bone);
        var zoom = UiKit.Fill(root, "Zoom");
        Ticks(zoom, 3, 24, 1, UiKit.Bone);
        zoom.SetActive(false);
        var hit = UiKit.Fill(root, "Hit");
        Ticks(hit, 14, 8, 3, UiKit.Rust);
        hit.SetActive(false);
        var crosshair = root.AddComponent<Crosshair>();
        crosshair.CrosshairImg = plain;
        crosshair.CrosshairZoomImg = zoom;
        crosshair.CrosshairHit = hit;
        return crosshair;
    }

    /// <summary>Four ticks around the centre, <paramref name="gap"/> from it, each <paramref name="length"/> long.</summary>
    static void Ticks(GameObject parent, float gap, float length, float width, Color colour)
    {
        // A box is placed by its centre here, so half the length is added to keep the inner end at
        // the gap. For the plain look, gap 7 and length 9 give 11.5, and the tick runs from 7 to
        // 16 from the centre.
        float off = gap + length / 2;
        UiKit.Box(parent, "Up", Centre, new Vector2(0, -off), new Vector2(width, length), colour).GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Box(parent, "Down", Centre, new Vector2(0, off), new Vector2(width, length), colour).GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Box(parent, "Left", Centre, new Vector2(-off, 0), new Vector2(length, width), colour).GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Box(parent, "Right", Centre, new Vector2(off, 0), new Vector2(length, width), colour).GetComponent<Image>()!.RaycastTarget = false;
    }

    /// <summary>The wallet and the survival clock, top right; the gold system fills and reveals them.</summary>
    static void GoldAndTime(GameObject parent)
    {
        // Nothing built here is returned or given to the canvas, so code that fills these texts
        // has to find them in the object tree. Check for uses of the names GoldTexto and
        // TempoTexto before renaming them.
        var panel = UiKit.Box(parent, "Wallet", TopRight, new Vector2(-20, 20), new Vector2(220, 74), UiKit.Ash);
        panel.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Box(panel, "GoldMark", Vector2.Zero, new Vector2(14, 12), new Vector2(18, 18), new Color(0.86f, 0.68f, 0.24f));
        UiKit.LabelKey(panel, "GoldTitle", "hud.gold", 16, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(42, 8), new Vector2(70, 26), UiKit.Dim);
        UiKit.Label(panel, "GoldTexto", "0", 22, TextAnchor.MiddleRight, Vector2.Zero, new Vector2(104, 8), new Vector2(100, 26));
        UiKit.Box(panel, "TimeMark", Vector2.Zero, new Vector2(14, 44), new Vector2(18, 18), UiKit.DryGreen);
        UiKit.LabelKey(panel, "TimeTitle", "hud.survived", 16, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(42, 40), new Vector2(90, 26), UiKit.Dim);
        UiKit.Label(panel, "TempoTexto", "0", 22, TextAnchor.MiddleRight, Vector2.Zero, new Vector2(104, 40), new Vector2(100, 26));
    }

    /// <summary>
    /// Makes a full-size page that is already inactive when its PanelInstance and the caller's
    /// content are added. Without a cover colour, null is passed on to UiKit.Fill.
    /// </summary>
    static GameObject Page(GameObject parent, string name, Color? cover = null)
    {
        var page = UiKit.Fill(parent, name, cover);
        page.SetActive(false);
        page.AddComponent<PanelInstance>();
        return page;
    }

    /// <summary>
    /// The two panels sit side by side around the centre: the grid spans -429 to -31 and the nearby
    /// list 74 to 406, so widening either needs new offsets.
    /// </summary>
    static GameObject InventoryPage(GameObject root)
    {
        var page = Page(root, PlayerHUDCanvas.InventoryPage, new Color(0.04f, 0.045f, 0.05f, 0.45f));
        Grid(page, "Own", "lang.inventory", new Vector2(-230, 0));
        Nearby(page, new Vector2(240, 0));
        return page;
    }

    /// <summary>
    /// Both grids are 398 wide and centred 230 to either side, which leaves 62 between them. The
    /// second one goes out through the parameter so that Build can give it to the canvas.
    /// </summary>
    static GameObject TradePage(GameObject root, out InventoryGrid other)
    {
        var page = Page(root, PlayerHUDCanvas.TradePage, new Color(0.04f, 0.045f, 0.05f, 0.45f));
        Grid(page, "Own", "lang.inventory", new Vector2(-230, 0));
        other = Grid(page, "Other", "lang.storage", new Vector2(230, 0));
        return page;
    }

    /// <summary>A titled grid panel centred at <paramref name="at"/> from the screen centre.</summary>
    static InventoryGrid Grid(GameObject page, string name, string titleKey, Vector2 at)
    {
        // There is one gap fewer than there are cells: 6 * 56 + 5 * 6 = 366 wide and 5 * 56 + 4 *
        // 6 = 304 high. The panel adds 16 on each side, and 56 above for the title with 16 below,
        // making 398 by 376.
        float w = Columns * Cell + (Columns - 1) * Gap, h = Rows * Cell + (Rows - 1) * Gap;
        var panel = UiKit.Box(page, name + "Grid", Centre, at, new Vector2(w + 32, h + 72), UiKit.Ash);
        UiKit.Box(panel, "Rule", Vector2.Zero, Vector2.Zero, new Vector2(w + 32, 4), UiKit.Rust);
        UiKit.LabelKey(panel, "Title", titleKey, 24, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(16, 10), new Vector2(w, 36));
        var cells = new SlotView[Columns * Rows];
        for (int i = 0; i < cells.Length; i++)
        {
            // Cells run row by row. The integer division must come before the multiplication, as
            // it does here, to give a whole row: cell 8 is column 2, row 1, so it lies at 16 + 2 *
            // 62 = 140 and 56 + 62 = 118.
            var at2 = new Vector2(16 + i % Columns * (Cell + Gap), 56 + i / Columns * (Cell + Gap));
            var cell = UiKit.Box(panel, $"Cell {i}", Vector2.Zero, at2, new Vector2(Cell, Cell), UiKit.AshLight);
            var icon = UiKit.Box(cell, "Icon", Centre, Vector2.Zero, new Vector2(48, 48)).AddComponent<Image>();
            icon.RaycastTarget = false;
            // Picture and count start disabled, so a slot looks empty until something is shown in
            // it.
            icon.Enabled = false;
            var num = UiKit.Label(cell, "Num", "", 15, TextAnchor.LowerRight, BottomRight, new Vector2(-4, -2), new Vector2(44, 20));
            num.Enabled = false;
            var view = cell.AddComponent<SlotView>();
            view.Icon = icon;
            view.Num = num;
            cells[i] = view;
        }
        var grid = panel.AddComponent<InventoryGrid>();
        grid.Area = panel.GetComponent<RectTransform>();
        grid.Cells = cells;
        foreach (var cell in cells)
        {
            // Cells and grid refer to each other, so this link can only be made once the grid
            // component exists.
            cell.Grid = grid;
        }
        for (int i = 0; i < cells.Length; i++)
        {
            // Place equals the cell's index in grid.Cells, counted along the rows from the top
            // left; reordering the array without renumbering would break that match.
            cells[i].Place = i;
        }
        return grid;
    }

    /// <summary>
    /// Builds a fixed set of seven hidden rows, to be reused rather than created per item. Rows and
    /// labels share an index, so labels[i] is the text inside rows[i]. The height works out as 7 *
    /// 44 + 66 = 374, leaving 16 under the last row, which ends at 358.
    /// </summary>
    static void Nearby(GameObject page, Vector2 at)
    {
        const float rowHeight = 38f, width = 300f;
        var panel = UiKit.Box(page, "NearbyItems", Centre, at, new Vector2(width + 32, NearbyRows * (rowHeight + 6) + 66), UiKit.Ash);
        UiKit.Box(panel, "Rule", Vector2.Zero, Vector2.Zero, new Vector2(width + 32, 4), UiKit.Rust);
        UiKit.LabelKey(panel, "Title", "hud.nearby", 24, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(16, 10), new Vector2(width, 36));
        var rows = new Button[NearbyRows];
        var labels = new Text[NearbyRows];
        for (int i = 0; i < NearbyRows; i++)
        {
            var row = UiKit.Button(panel, $"Row {i}", "", null, Vector2.Zero, new Vector2(16, 56 + i * (rowHeight + 6)), new Vector2(width, rowHeight));
            labels[i] = row.GameObject.GetComponentInChildren<Text>(includeInactive: true)!;
            labels[i].FontSize = 18;
            row.GameObject.SetActive(false);
            rows[i] = row;
        }
        var nearby = panel.AddComponent<NearbyItems>();
        nearby.Rows = rows;
        nearby.Labels = labels;
    }

    /// <summary>
    /// The parts are placed from the screen centre, not from the panel, so moving the panel means
    /// moving each of them. The panel spans -200 to 220, which puts the 4-high rule at -198 exactly
    /// on its top edge.
    /// </summary>
    static GameObject AfterDeadPage(GameObject root)
    {
        var page = Page(root, PlayerHUDCanvas.AfterDeadPage, new Color(0.16f, 0.03f, 0.02f, 0.55f));
        UiKit.Box(page, "Panel", Centre, new Vector2(0, 10), new Vector2(460, 420), UiKit.Ash);
        UiKit.Box(page, "Rule", Centre, new Vector2(0, -198), new Vector2(460, 4), UiKit.Rust);
        UiKit.LabelKey(page, "Title", "hud.you_died", 46, TextAnchor.MiddleCenter, Centre, new Vector2(0, -150), new Vector2(420, 60));
        UiKit.LabelKey(page, "Hint", "hud.game_over_in", 18, TextAnchor.MiddleCenter, Centre, new Vector2(0, -100), new Vector2(420, 26), UiKit.Dim);
        var countdown = UiKit.Label(page, "Countdown", "", 54, TextAnchor.MiddleCenter, Centre, new Vector2(0, -50), new Vector2(420, 70), UiKit.Rust);
        var spawnText = UiKit.Label(page, "SpawnText", "", 18, TextAnchor.MiddleCenter, Centre, new Vector2(0, 0), new Vector2(420, 26), UiKit.Bone);
        var record = UiKit.Label(page, "Record", "", 18, TextAnchor.MiddleCenter, Centre, new Vector2(0, 30), new Vector2(420, 26), UiKit.Dim);
        // The component is added before the buttons because their click handlers are methods of
        // this very instance.
        var panel = page.AddComponent<AfterDeadHUD>();
        panel.Countdown = countdown;
        panel.SpawnText = spawnText;
        panel.RecordText = record;
        var revive = UiKit.Button(page, "Revive", "", null, Centre, new Vector2(0, 88), new Vector2(300, 60), panel.ImmediateResurrection, accent: true);
        // The button is made with an empty caption, then its text is bound to a localization key
        // with the cost as an argument. The invariant culture keeps the number's format
        // independent of the machine's settings.
        var reviveText = UiKit.Localized(UiKit.ButtonText(revive), AfterDeadHUD.ReviveForGoldKey, AfterDeadHUD.ReviveCost.ToString(System.Globalization.CultureInfo.InvariantCulture));
        panel.ReviveLabel = reviveText.GetComponent<LocalizationText>();
        panel.reward = Rewards.RewardedVideo.AddTo(page, panel, revive.GameObject);
        panel.SpawnButton = UiKit.TextButton(page, "Respawn", "hud.respawn", Centre, new Vector2(0, 160), new Vector2(300, 60), panel.ReSpawn).GameObject;
        return page;
    }
}
