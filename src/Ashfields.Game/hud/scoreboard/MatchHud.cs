/*
 * Builds two pieces of match UI in code and wires them to the behaviours that later fill them.
 * Both work from inactive template rows: GUIScoreBarLoader copies its team and player templates
 * each time the page is enabled, and GUIKillBadgeManager copies its one template per pushed
 * message. Nothing here holds state; the fields assigned on those components are the only link
 * between layout and behaviour.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Match;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell;

namespace Ashfields.Game.Hud.Scoreboard;

/// <summary>The match's pieces of the HUD: the scoreboard page (Tab) and the kill messages along the top.</summary>
public static class MatchHud
{
    static readonly Vector2 TopLeft = Vector2.Zero;
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 PageSize = new(620, 520);
    /// <summary>
    /// Shared by both row templates: the loader steps down by each row's own height but sizes the
    /// list as player row height times row count, so the two must match. Two teams with three
    /// players between them make 5 rows, 200 units.
    /// </summary>
    const float RowHeight = 40;

    /// <summary>The scoreboard page under <paramref name="root"/>, closed; its panel is the HUD's page of that name.</summary>
    public static PanelInstance ScoreboardPage(GameObject root, string name)
    {
        var page = UiKit.Fill(root, name);
        var frame = UiKit.Box(page, "Frame", Centre, Vector2.Zero, PageSize, UiKit.Ash);
        UiKit.LabelKey(frame, "Title", "scoreboard.title", 28, TextAnchor.MiddleLeft, TopLeft, new Vector2(30, 16), new Vector2(400, 40), UiKit.Bone);
        UiKit.LabelKey(frame, "Columns", "scoreboard.columns", 16, TextAnchor.MiddleRight, TopLeft, new Vector2(230, 62), new Vector2(360, 24), UiKit.Dim);
        UiKit.Box(frame, "Rule", TopLeft, new Vector2(30, 90), new Vector2(PageSize.X - 60, 3), UiKit.Rust);
        // Starts with no height; the loader parents the copied rows here and sets the height on
        // each rebuild.
        var rows = UiKit.Box(frame, "Rows", TopLeft, new Vector2(30, 100), new Vector2(PageSize.X - 60, 0));
        var templates = UiKit.Child(frame, "Templates");
        // Keeps the templates hidden under an inactive parent; copies go under the rows box
        // instead, so they can show.
        templates.SetActive(false);

        var loader = page.AddComponent<GUIScoreBarLoader>();
        loader.Canvas = rows.GetComponent<RectTransform>();
        var team = UiKit.Box(templates, "TeamRow", TopLeft, Vector2.Zero, new Vector2(PageSize.X - 60, RowHeight), UiKit.AshLight);
        var teamBar = team.AddComponent<GUITeamBar>();
        teamBar.TeamName = UiKit.Label(team, "TeamName", "", 22, TextAnchor.MiddleLeft, TopLeft, new Vector2(12, 0), new Vector2(400, RowHeight), UiKit.Rust);
        loader.GUITeamPrefab = teamBar;
        var player = UiKit.Box(templates, "PlayerRow", TopLeft, Vector2.Zero, new Vector2(PageSize.X - 60, RowHeight));
        var bar = player.AddComponent<GUIScoreBar>();
        bar.PlayerName = UiKit.Label(player, "Name", "", 20, TextAnchor.MiddleLeft, TopLeft, new Vector2(32, 0), new Vector2(300, RowHeight), UiKit.Bone);
        bar.Kills = UiKit.Label(player, "Kills", "", 20, TextAnchor.MiddleRight, TopLeft, new Vector2(340, 0), new Vector2(90, RowHeight), UiKit.Bone);
        bar.Deads = UiKit.Label(player, "Deads", "", 20, TextAnchor.MiddleRight, TopLeft, new Vector2(460, 0), new Vector2(90, RowHeight), UiKit.Dim);
        loader.GUIScorePrefab = bar;

        page.SetActive(false);
        return page.AddComponent<PanelInstance>();
    }

    /// <summary>The kill messages, one row each, down from the top right below the gold panel; they show to the dead too.</summary>
    public static GUIKillBadgeManager KillBadges(GameObject root)
    {
        var list = UiKit.Box(root, "KillBadges", new Vector2(1, 0), new Vector2(-20, 108), new Vector2(440, 0));
        var manager = list.AddComponent<GUIKillBadgeManager>();
        // The manager also reads this template's height and x when stacking, so 30 is the row
        // step: the third message sits at y 60.
        var row = UiKit.Label(list, "KillBadge", "", 20, TextAnchor.MiddleRight, TopLeft, Vector2.Zero, new Vector2(440, 30), Color.White);
        row.RaycastTarget = false;
        var badge = row.GameObject.AddComponent<GUIKillBadge>();
        badge.KillText = row;
        // Only the template stays inactive; PushText activates each copy.
        row.GameObject.SetActive(false);
        manager.killBadge = badge;
        return manager;
    }
}
