/*
 * Fills the game-over page with a box of three result rows and a line of three buttons, and
 * returns the OverPanel behind them. The panel is added first because the rows are stored in its
 * fields and the buttons call its methods.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Scenes;

namespace Ashfields.Game.Rewards;

/// <summary>The game-over page's content under its title: the three numbers and the three ways out.</summary>
public static class GameOverPage
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static OverPanel Build(GameObject page)
    {
        var panel = page.AddComponent<OverPanel>();
        var box = UiKit.Box(page, "Prize", Centre, new Vector2(0, 90), new Vector2(620, 230), UiKit.Ash);
        UiKit.Box(box, "Rule", Vector2.Zero, Vector2.Zero, new Vector2(620, 4), UiKit.Rust);
        // Rows are 50 high at a step of 60, so the last ends at 190 inside the 230-high box.
        panel.TimeText = Row(box, "Time", "progress.over_time", 20);
        panel.ExpText = Row(box, "Exp", "progress.over_exp", 80);
        panel.GoldText = Row(box, "Gold", "progress.over_gold", 140);
        UiKit.TextButton(page, "Back", "progress.over_back", Centre, new Vector2(-220, 250), new Vector2(200, 60), panel.BackClick);
        UiKit.TextButton(page, "Double", "progress.over_double", Centre, new Vector2(0, 250), new Vector2(200, 60), panel.DoubleClick, accent: true);
        UiKit.TextButton(page, "Retry", "progress.over_retry", Centre, new Vector2(220, 250), new Vector2(200, 60), panel.RetryClick);
        return panel;
    }

    /// <summary>
    /// Only the value label is returned, for the panel to write to; the caption keeps its localized
    /// key. The value ends at 580, matching the caption's left margin of 40 in the 620-wide box.
    /// </summary>
    static Text Row(GameObject box, string name, string key, float y)
    {
        UiKit.LabelKey(box, name + "Caption", key, 26, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(40, y), new Vector2(360, 50), UiKit.Dim);
        return UiKit.Label(box, name + "Value", "0", 34, TextAnchor.MiddleRight, Vector2.Zero, new Vector2(380, y), new Vector2(200, 50), UiKit.Bone);
    }
}
