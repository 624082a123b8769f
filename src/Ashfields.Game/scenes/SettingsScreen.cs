/*
 * Builds two nested overlay pages out of UiKit calls and wires their buttons. Build creates the
 * settings page hidden and walks SettingsPage.Choices, giving each choice a row whose two arrow
 * buttons call Step on the page's SettingsPage component. It then has BuildControls make a second
 * hidden page inside the first, which the Controls button shows. Both pages get their panel, rule
 * and title from Frame, so their content is laid out against the same FrameSize. The caller must
 * activate the returned page's object to show it.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Shell.Settings;

namespace Ashfields.Game.Scenes;

/// <summary>
/// Builds the settings page (two columns of rows, each "name  ‹ value ›") and the controls page that lists the
/// key bindings; both are used by the main menu and the in-game menu.
/// </summary>
public static class SettingsScreen
{
    static readonly Vector2 Center = new(0.5f, 0.5f);
    static readonly Vector2 TopLeft = Vector2.Zero;
    static readonly Vector2 FrameSize = new(1160, 620);
    const float RowHeight = 52, NameWidth = 216, StepWidth = 48, ValueWidth = 180;

    /// <summary>The bindings the controls page lists: the action's table key and the keys (a table key when it starts with "controls.").</summary>
    public static readonly (string action, string keys)[] Bindings =
    [
        ("controls.move", "W A S D"),
        ("controls.look", "controls.mouse_move"),
        ("controls.jump", "Space"),
        ("controls.run", "Shift"),
        ("controls.crouch", "C"),
        ("controls.fire", "controls.mouse_left"),
        ("controls.aim", "controls.mouse_right"),
        ("controls.reload", "R"),
        ("controls.use", "F"),
        ("controls.inventory", "E"),
        ("controls.menu", "Esc"),
        ("controls.scoreboard", "Tab"),
        ("controls.shortcuts", "1 - 9"),
    ];

    /// <summary>The settings page under <paramref name="parent"/>, hidden; Back calls <paramref name="back"/> (else hides the page).</summary>
    public static SettingsPage Build(GameObject parent, string name, Action? back = null)
    {
        var page = UiKit.Fill(parent, name, new Color(0, 0, 0, 0.45f));
        // The fallback is set before the Back button is made below, since that button receives
        // whatever back holds at that moment.
        back ??= () => page.SetActive(false);
        page.SetActive(false);
        var settings = page.AddComponent<SettingsPage>();
        var frame = Frame(page, "settings.title");
        // Starts at 108, under the title rule, and is tall enough for six rows of 52 plus 8
        // spacing, 360 in all. The height doesn't follow the number of choices, so check it
        // against the buttons when adding some.
        var columns = UiKit.Box(frame, "Columns", TopLeft, new Vector2(40, 108), new Vector2(FrameSize.X - 80, 6 * (RowHeight + 8)));
        var layout = columns.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 40;
        // Rounds up so that an odd count still gives two columns: 7 choices give 4, and columns
        // open at i = 0 and i = 4. Rounding down would give 3 and open a third column at i = 6.
        // With no choices this is 0, but the loop that divides by it never runs.
        int half = (SettingsPage.Choices.Length + 1) / 2;
        GameObject? column = null;
        for (int i = 0; i < SettingsPage.Choices.Length; i++)
        {
            if (i % half == 0)
            {
                // The width comes to 216 + 96 + 180 + 24 = 516, where 24 matches the three gaps of
                // 8 between a row's four cells. Two columns and the 40 between them take 1072 of
                // the 1080 available.
                column = UiKit.Box(columns, "Column " + (i / half), TopLeft, Vector2.Zero, new Vector2(NameWidth + 2 * StepWidth + ValueWidth + 24, 0));
                column.AddComponent<VerticalLayoutGroup>().Spacing = 8;
            }
            var (key, show, step) = SettingsPage.Choices[i];
            // The click handlers need a copy per row. A for loop has one shared i, so handlers
            // capturing it would all see its final value, Choices.Length.
            int index = i;
            var row = UiKit.Box(column!, key, TopLeft, Vector2.Zero, new Vector2(0, RowHeight), new Color(0, 0, 0, 0.22f));
            var cells = row.AddComponent<HorizontalLayoutGroup>();
            cells.Spacing = 8;
            cells.Padding = new RectPadding(14, 0, 0, 0);
            UiKit.LabelKey(row, "Name", key, 20, TextAnchor.MiddleLeft, TopLeft, Vector2.Zero, new Vector2(NameWidth, RowHeight));
            UiKit.Button(row, "Less", "‹", null, TopLeft, Vector2.Zero, new Vector2(StepWidth, RowHeight), () => settings.Step(index, -1));
            var value = UiKit.Label(row, "Value", "", 20, TextAnchor.MiddleCenter, TopLeft, Vector2.Zero, new Vector2(ValueWidth, RowHeight));
            UiKit.Button(row, "More", "›", null, TopLeft, Vector2.Zero, new Vector2(StepWidth, RowHeight), () => settings.Step(index, 1));
            // Rows are added in the order of Choices, matching the index their buttons pass to
            // Step.
            settings.Add(new SettingsPage.Row(value, show, step));
        }

        // A child of page, not of frame, so its shade stretches over the full page.
        var controls = BuildControls(page);
        var buttons = UiKit.Box(frame, "Buttons", new Vector2(1, 1), new Vector2(-30, -26), new Vector2(3 * 220 + 2 * 16, 56));
        buttons.AddComponent<HorizontalLayoutGroup>().Spacing = 16;
        UiKit.TextButton(buttons, "Reset", "settings.reset", TopLeft, Vector2.Zero, new Vector2(220, 56), settings.ResetToDefaults);
        UiKit.TextButton(buttons, "Controls", "settings.controls", TopLeft, Vector2.Zero, new Vector2(220, 56), () => controls.SetActive(true));
        UiKit.TextButton(buttons, "Back", "menu.back", TopLeft, Vector2.Zero, new Vector2(220, 56), back, accent: true);
        return settings;
    }

    /// <summary>The list of key bindings, over the settings page; Back hides it.</summary>
    static GameObject BuildControls(GameObject page)
    {
        var cover = UiKit.Fill(page, "Controls", new Color(0, 0, 0, 0.5f));
        var frame = Frame(cover, "controls.title");
        var list = UiKit.Box(frame, "Bindings", TopLeft, new Vector2(60, 108), new Vector2(FrameSize.X - 120, 0));
        var grid = list.AddComponent<GridLayoutGroup>();
        // Two cells of 500 and the 40 between them fill the list's width of 1040.
        grid.CellSize = new Vector2((FrameSize.X - 160) / 2, 40);
        grid.Spacing = new Vector2(40, 6);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        foreach (var (action, keys) in Bindings)
        {
            var cell = UiKit.Box(list, action, TopLeft, Vector2.Zero, grid.CellSize, new Color(0, 0, 0, 0.22f));
            UiKit.LabelKey(cell, "Action", action, 20, TextAnchor.MiddleLeft, TopLeft, new Vector2(14, 0), new Vector2(260, 40));
            var shown = UiKit.Label(cell, "Keys", keys, 20, TextAnchor.MiddleRight, new Vector2(1, 0), new Vector2(-14, 0), new Vector2(220, 40), UiKit.Bone);
            // Literal key names such as "W A S D" stay as set above; a table key such as
            // "controls.mouse_left" is replaced by its text and follows the language.
            if (keys.StartsWith("controls.", StringComparison.Ordinal))
            {
                UiKit.Localized(shown, keys);
            }
        }
        UiKit.TextButton(frame, "Back", "menu.back", new Vector2(1, 1), new Vector2(-30, -26), new Vector2(220, 56), () => cover.SetActive(false), accent: true);
        cover.SetActive(false);
        return cover;
    }

    /// <summary>
    /// The rule spans 86 to 89 from the top, so callers place their content below that.
    /// </summary>
    static GameObject Frame(GameObject page, string titleKey)
    {
        var frame = UiKit.Box(page, "Frame", Center, Vector2.Zero, FrameSize, UiKit.Ash);
        UiKit.Box(frame, "Rule", new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(FrameSize.X - 80, 3), UiKit.Rust);
        UiKit.LabelKey(frame, "Title", titleKey, 36, TextAnchor.MiddleLeft, TopLeft, new Vector2(40, 24), new Vector2(600, 50));
        return frame;
    }
}
