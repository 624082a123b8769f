/*
 * Builds the achievement list's objects inside a given frame and wires them to the components that
 * run it. Fill serves menu pages through Build, which makes the tabs, an empty rows box and one
 * template row from Row. AchievementPanel then copies that template for each achievement shown,
 * and AchievementItem fills the copy's texts and button.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Scenes;
using Ashfields.Game.Shell;

namespace Ashfields.Game.Achievements;

/// <summary>The achievement list's look, put into a page's frame: three tabs, the rows, and a hidden row template.</summary>
public static class AchievementScreen
{
    static readonly Vector2 TopLeft = Vector2.Zero;

    /// <summary>Fills a menu page made with its frame; returns the page.</summary>
    public static PanelInstance Fill((PanelInstance page, GameObject frame) made)
    {
        Build(made.frame, new Vector2(40, 104), 820f);
        return made.page;
    }

    public static AchievementPanel Build(GameObject frame, Vector2 at, float width)
    {
        var holder = UiKit.Box(frame, "AchievementList", TopLeft, at, new Vector2(width, 360));
        var panel = holder.AddComponent<AchievementPanel>();
        // The order must follow the values of AchieventType, because ClickBtn casts the tab's
        // index to it.
        string[] tabs = ["progress.tab_main", "progress.tab_fight", "progress.tab_other"];
        panel.Tabs = new Button?[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // A copy per pass: the lambdas would otherwise share i, which ends at 3, an index
            // ClickBtn ignores.
            int index = i;
            panel.Tabs[i] = UiKit.TextButton(holder, "Tab " + i, tabs[i], TopLeft, new Vector2(i * 190, 0), new Vector2(180, 48), () => panel.ClickBtn(index));
        }
        // Room for three rows, the longest tab: at a RowHeight of 84 they start at 0, 84 and 168.
        panel.contentParent = UiKit.Box(holder, "Rows", TopLeft, new Vector2(0, 64), new Vector2(width, 3 * panel.RowHeight));
        var templates = UiKit.Child(holder, "Templates");
        // Hides the template; its copies go under Rows, outside this inactive parent.
        templates.SetActive(false);
        panel.achievementItem = Row(templates, width);
        return panel;
    }

    static GameObject Row(GameObject parent, float width)
    {
        var row = UiKit.Box(parent, "AchievementRow", TopLeft, Vector2.Zero, new Vector2(width, 76), UiKit.AshLight);
        var item = row.AddComponent<AchievementItem>();
        item.NameText = UiKit.Label(row, "Name", "", 22, TextAnchor.MiddleLeft, TopLeft, new Vector2(18, 0), new Vector2(width * 0.45f, 76));
        item.NumText = UiKit.Label(row, "Progress", "", 22, TextAnchor.MiddleCenter, TopLeft, new Vector2(width * 0.45f, 0), new Vector2(140, 76), UiKit.Dim);
        UiKit.LabelKey(row, "GoldCaption", "progress.reward_gold", 16, TextAnchor.MiddleRight, TopLeft, new Vector2(width * 0.45f + 140, 0), new Vector2(70, 76), UiKit.Dim);
        item.GoldText = UiKit.Label(row, "Gold", "", 22, TextAnchor.MiddleLeft, TopLeft, new Vector2(width * 0.45f + 216, 0), new Vector2(70, 76), UiKit.Bone);
        // No click action is given here, since AchievementItem.Awake binds ClickReward on its own
        // row.
        var button = UiKit.TextButton(row, "Take", "progress.take_reward", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(150, 56), accent: true);
        item.button = button;
        item.ButtonImage = button.GetComponent<Image>();
        var done = UiKit.LabelKey(row, "Finish", "progress.reward_taken", 20, TextAnchor.MiddleCenter, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(150, 56), UiKit.DryGreen);
        item.finish = done.GameObject;
        // Shares the button's place, so AchievementItem.Init shows only one of the two.
        done.GameObject.SetActive(false);
        return row;
    }
}
