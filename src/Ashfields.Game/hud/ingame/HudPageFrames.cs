using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// The frames of the HUD pages whose content other work fills: the scoreboard (Tab), the achievements and
/// the first-game guide. Each is a page of the HUD's list, hidden at start.
/// </summary>
public static class HudPageFrames
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 TopCentre = new(0.5f, 0);
    static readonly Color Shade = new(0.04f, 0.045f, 0.05f, 0.45f);

    public static GameObject Achievements(GameObject root)
    {
        var page = Page(root, PlayerHUDCanvas.AchievementPage, Shade);
        Panel(page, "Achievements", "lang.page.achievements", new Vector2(640, 440));
        return page;
    }

    /// <summary>The guide: a card at the top of the view naming the keys, closing itself.</summary>
    public static GameObject Guide(GameObject root)
    {
        var page = Page(root, PlayerHUDCanvas.GuidePage, null);
        var card = UiKit.Box(page, "Card", TopCentre, new Vector2(0, 20), new Vector2(600, 64), UiKit.Ash);
        card.GetComponent<Image>()!.RaycastTarget = false;
        UiKit.Box(card, "Rule", Vector2.Zero, Vector2.Zero, new Vector2(600, 3), UiKit.Rust).GetComponent<Image>()!.RaycastTarget = false;
        UiKit.LabelKey(card, "Keys", "lang.key_hint", 16, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, 4), new Vector2(600, 60), UiKit.Bone)
            .RaycastTarget = false;
        page.AddComponent<GuidePanel>();
        return page;
    }

    static GameObject Page(GameObject root, string name, Color? cover)
    {
        var page = UiKit.Fill(root, name, cover);
        if (page.GetComponent<Image>() is { } image)
        {
            image.RaycastTarget = false;
        }
        page.SetActive(false);
        page.AddComponent<PanelInstance>();
        return page;
    }

    /// <summary>A titled panel in the middle of the page.</summary>
    static GameObject Panel(GameObject page, string name, string titleKey, Vector2 size)
    {
        var panel = UiKit.Box(page, name + "Panel", Centre, Vector2.Zero, size, UiKit.Ash);
        UiKit.Box(panel, "Rule", Vector2.Zero, Vector2.Zero, new Vector2(size.X, 4), UiKit.Rust);
        UiKit.LabelKey(panel, "Title", titleKey, 24, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(16, 10), new Vector2(size.X - 32, 36));
        return panel;
    }
}
