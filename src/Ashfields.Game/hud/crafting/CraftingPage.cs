using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell;

namespace Ashfields.Game.Hud.Crafting;

/// <summary>
/// The crafting page of the HUD (B opens and closes it): a panel in the middle of the view listing the
/// level's recipes. Its layout in reference pixels (1280 x 720) is given here, so journeys can click it.
/// </summary>
public static class CraftingPage
{
    public const KeyCode OpenKey = KeyCode.B;

    public static readonly Vector2 PanelSize = new(560, 700);

    /// <summary>The top-left corner of the list in the reference view.</summary>
    public static readonly Vector2 ListCorner = new(376, 62);

    public const float ListWidth = 528;
    public const float NeedStep = 56;
    public const float ButtonWidth = 200;

    /// <summary>The height of the expanded block with <paramref name="lines"/> ingredient lines.</summary>
    public static float DetailHeight(int lines) => lines * NeedStep + 78;

    /// <summary>Where, in the reference view, the middle of row <paramref name="row"/> is while row <paramref name="expanded"/> (-1 none) is expanded with <paramref name="lines"/> lines.</summary>
    public static Vector2 RowCentre(int row, int expanded = -1, int lines = 0) =>
        ListCorner + new Vector2(ListWidth / 2, row * GUICraftListLoader.RowStep + GUICraftListLoader.RowHeight / 2 + (expanded >= 0 && row > expanded ? DetailHeight(lines) : 0));

    /// <summary>The middle of the make button of expanded row <paramref name="expanded"/> with <paramref name="lines"/> lines.</summary>
    public static Vector2 MakeButtonCentre(int expanded, int lines) =>
        ListCorner + new Vector2(8 + ButtonWidth / 2, (expanded + 1) * GUICraftListLoader.RowStep + lines * NeedStep + 34 + 18);

    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Color Track = new(0.08f, 0.085f, 0.09f, 0.9f);

    public static GameObject Build(GameObject root)
    {
        var page = UiKit.Fill(root, PlayerHUDCanvas.CraftPage, new Color(0.04f, 0.045f, 0.05f, 0.45f));
        page.GetComponent<Image>()!.RaycastTarget = false;
        page.SetActive(false);
        page.AddComponent<PanelInstance>();
        var panel = UiKit.Box(page, "CraftingPanel", Centre, Vector2.Zero, PanelSize, UiKit.Ash);
        UiKit.Box(panel, "Rule", Vector2.Zero, Vector2.Zero, new Vector2(PanelSize.X, 4), UiKit.Rust);
        UiKit.LabelKey(panel, "Title", "craft.title", 24, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(16, 10), new Vector2(300, 36));
        UiKit.LabelKey(panel, "Hint", "craft.hint", 14, TextAnchor.MiddleRight, Vector2.Zero, new Vector2(PanelSize.X - 316, 10), new Vector2(300, 36), UiKit.Dim);
        var content = UiKit.Box(panel, "Content", Vector2.Zero, ListCorner - new Vector2(360, 10), new Vector2(ListWidth, 0));
        var list = page.AddComponent<GUICraftListLoader>();
        list.Canvas = content.GetComponent<RectTransform>();
        list.GUICraftPrefab = Row;
        list.GUICraftingPrefab = Detail(content);
        return page;
    }

    /// <summary>A collapsed row: a button the width of the list with the product's picture and name.</summary>
    static GUICraft Row(GameObject content, int index)
    {
        var go = UiKit.Box(content, $"Recipe {index}", Vector2.Zero, Vector2.Zero, new Vector2(ListWidth, GUICraftListLoader.RowHeight), UiKit.AshLight);
        var button = go.AddComponent<Button>();
        var icon = UiKit.Box(go, "Icon", Vector2.Zero, new Vector2(4, 2), new Vector2(24, 24)).AddComponent<Image>();
        icon.RaycastTarget = false;
        var name = UiKit.Label(go, "Name", "", 17, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(38, 0), new Vector2(ListWidth - 48, GUICraftListLoader.RowHeight));
        var row = go.AddComponent<GUICraft>();
        row.Icon = icon;
        row.NameText = name;
        button.OnClick.AddListener(row.Craft);
        return row;
    }

    /// <summary>The expanded block: ingredient lines, the bar of the making, and the make and cancel buttons.</summary>
    static GUICrafting Detail(GameObject content)
    {
        const int lines = 4;
        var go = UiKit.Box(content, "Expanded", Vector2.Zero, Vector2.Zero, new Vector2(ListWidth, DetailHeight(lines)), Track);
        go.GetComponent<Image>()!.RaycastTarget = false;
        var needs = new GUIItemDataNeed[lines];
        for (int i = 0; i < lines; i++)
        {
            needs[i] = GUIItemDataNeed.Build(go, $"Need {i}", new Vector2(8, 4 + i * NeedStep), ListWidth - 16);
        }
        var detail = go.AddComponent<GUICrafting>();
        detail.Needs = needs;
        var bar = UiKit.Box(go, "Process", Vector2.Zero, Vector2.Zero, new Vector2(ListWidth - 16, 24));
        var back = UiKit.Box(bar, "Back", Vector2.Zero, Vector2.Zero, new Vector2(ListWidth - 110, 22), new Color(0.2f, 0.2f, 0.2f));
        var fill = UiKit.Box(back, "Fill", Vector2.Zero, Vector2.Zero, new Vector2(ListWidth - 110, 22), UiKit.DryGreen);
        var seconds = UiKit.Label(bar, "Seconds", "", 16, TextAnchor.MiddleRight, Vector2.Zero, new Vector2(ListWidth - 106, 0), new Vector2(90, 22));
        var process = bar.AddComponent<ValueBar>();
        process.Bar = fill.GetComponent<RectTransform>();
        process.BarBG = back.GetComponent<RectTransform>();
        detail.Process = process;
        detail.ProcessText = seconds;
        detail.CraftButton = UiKit.TextButton(go, "Make", "craft.make", Vector2.Zero, Vector2.Zero, new Vector2(ButtonWidth, 36), detail.ConfirmCraft, accent: true);
        detail.CancelButton = UiKit.TextButton(go, "Cancel", "craft.cancel", Vector2.Zero, Vector2.Zero, new Vector2(ButtonWidth, 36), detail.CancelCraft);
        go.AddComponent<DetailLayout>().Detail = detail;
        go.SetActive(false);
        return detail;
    }

    /// <summary>Puts the bar and the buttons under however many ingredient lines the expanded recipe shows.</summary>
    sealed class DetailLayout : Behaviour
    {
        public GUICrafting? Detail;
        int laidOut = -1;

        protected override void Update()
        {
            if (Detail == null)
            {
                return;
            }
            int lines = 0;
            foreach (var need in Detail.Needs)
            {
                lines += need.GameObject.ActiveSelf ? 1 : 0;
            }
            if (lines == laidOut)
            {
                return;
            }
            laidOut = lines;
            float top = lines * NeedStep;
            Move(Detail.Process?.GameObject, new Vector2(8, top + 6));
            Move(Detail.CraftButton?.GameObject, new Vector2(8, top + 34));
            Move(Detail.CancelButton?.GameObject, new Vector2(ListWidth - 8 - ButtonWidth, top + 34));
            if (Detail.GetComponent<RectTransform>() is { } rt)
            {
                rt.SizeDelta = new Vector2(ListWidth, DetailHeight(lines));
            }
        }

        static void Move(GameObject? go, Vector2 at)
        {
            if (go?.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = at;
            }
        }
    }
}
