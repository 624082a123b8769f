/*
 * Tests the achievement rules against a preference store, first through the manager and then
 * through the two displays that show its state. Progress goes in through AddMainAchi or
 * AddProgress and is kept under keys made of the achievement's name plus _count, _level or _state,
 * while the position in the main line has its own key. ReceiveReward turns a finished achievement
 * into gold and moves the state on. Tests write these keys directly to start from a chosen
 * situation, and create a further manager where the stored main-line position has to be read
 * again.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Achievements;
using Ashfields.Game.Core;
using Ashfields.Game.Economy;
using static Ashfields.Game.Achievements.AchievementManager;

namespace Ashfields.Game.Tests.Progress;

/// <summary>The achievement rules on the store: counting, the popup, rewards paid once for the current step, and the screens.</summary>
public sealed class AchievementTests : IDisposable
{
    readonly ProgressKit kit = new();
    readonly AchievementManager manager;

    public AchievementTests()
    {
        manager = new GameObject("AchievementManager").AddComponent<AchievementManager>();
        new GameObject("DrovaManager").AddComponent<DrovaManager>();
        kit.Step();
    }

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Popups are counted by their log lines, so a test that has already finished a step must
    /// compare against an earlier count.
    /// </summary>
    int Popups => kit.World.LogCapture.Count("reached");

    [Fact]
    public void A_fresh_install_starts_at_the_first_step_with_every_counter_empty()
    {
        Assert.Equal(0, manager.mainAchIndex);
        Assert.False(manager.isOverMainLine);
        Assert.Equal(nameof(MainAchi.CutTree), manager.CurrentMainStep!.name);
        // Each achievement starts at count 0 and level 1, in the main, fight and other lists
        // alike.
        Assert.All(manager.mainAchiList.Concat(manager.fightAchiList).Concat(manager.otherAchiList), a => Assert.Equal((0, 1), (AchievementManager.Count(a), AchievementManager.Level(a))));
        Assert.Equal(new[] { 1, 10, 1 }, new[] { manager.mainAchiList[0].fullNum, manager.mainAchiList[1].fullNum, manager.mainAchiList[16].fullNum });
        Assert.Equal(new[] { 50, 10 }, manager.fightAchiList.Select(a => a.fullNum));
    }

    [Fact]
    public void Wood_shows_the_popup_once_when_the_current_step_crosses_its_target()
    {
        // CollectWood is the second step, so CutTree has to be finished and its reward taken
        // before wood belongs to the current step.
        manager.AddMainAchi(MainAchi.CutTree, 1);
        Assert.Equal(100, manager.ReceiveReward(manager.mainAchiList[0]));
        Assert.Equal(1, manager.mainAchIndex);
        for (int i = 0; i < 3; i++)
        {
            manager.AddMainAchi(MainAchi.CollectWood, 3);
        }
        Assert.Equal(9, AchievementManager.Count(manager.mainAchiList[1]));
        // Finishing CutTree has already logged a popup, so only the difference from here on
        // matters.
        int before = Popups;
        // The count goes from 9 to 12, crossing the target of 10, and then from 12 to 15, which is
        // already past it and must stay silent.
        manager.AddMainAchi(MainAchi.CollectWood, 3);
        manager.AddMainAchi(MainAchi.CollectWood, 3);
        Assert.Equal(15, AchievementManager.Count(manager.mainAchiList[1]));
        Assert.Equal(before + 1, Popups);
    }

    [Fact]
    public void A_step_done_early_counts_but_is_paid_only_once_it_is_current_and_only_once()
    {
        manager.AddMainAchi(MainAchi.MakeWall, 1);
        Assert.Equal(0, Popups); // not the current step
        // The wall is finished but the main line still stands at step 0, so nothing is paid and
        // the balance stays at zero.
        Assert.Equal(0, manager.ReceiveReward(manager.mainAchiList[(int)MainAchi.MakeWall]));
        Assert.Equal(0, GoldWallet.Balance);

        // The stored index is moved to the wall step and a second manager is created to pick it
        // up. The wall's count is already in the store, so the step can be taken without further
        // progress.
        kit.Prefs.SetInt(MainIndexKey, (int)MainAchi.MakeWall);
        var again = new GameObject("Again").AddComponent<AchievementManager>();
        var wall = again.mainAchiList[(int)MainAchi.MakeWall];
        Assert.True(again.CanReceive(wall));
        Assert.Equal(100, again.ReceiveReward(wall));
        // The second call pays nothing: the first one stored the state as Rewarded and moved the
        // main line past the wall.
        Assert.Equal(0, again.ReceiveReward(wall));
        Assert.Equal(100, GoldWallet.Balance);
        Assert.Equal(Rewarded, kit.Prefs.GetInt("MakeWall_state"));
        again.AddMainAchi(MainAchi.MakeWall, 1);
        Assert.Equal(Rewarded, kit.Prefs.GetInt("MakeWall_state")); // a taken step stays taken
        Assert.Equal((int)MainAchi.MakeWall + 1, kit.Prefs.GetInt(MainIndexKey));
    }

    [Fact]
    public void The_last_step_ends_the_main_line_for_good()
    {
        // Index 16 is the last main step, so taking its reward moves the stored index to 17, which
        // means the line is over.
        kit.Prefs.SetInt(MainIndexKey, 16);
        var late = new GameObject("Late").AddComponent<AchievementManager>();
        late.AddMainAchi(MainAchi.MakeBox, 1);
        Assert.Equal(100, late.ReceiveReward(late.mainAchiList[16]));
        Assert.Equal(17, kit.Prefs.GetInt(MainIndexKey));
        Assert.True(late.isOverMainLine);
        Assert.Null(late.CurrentMainStep);
        // A manager created afterwards learns from the stored index alone that the line has ended.
        Assert.True(new GameObject("Next start").AddComponent<AchievementManager>().isOverMainLine);
    }

    /// <summary>
    /// The target is 50 times the level, and a reward subtracts it from the count. At level 3 the
    /// target is 150, so 160 leaves 10 and raises the level to 4; at level 1, 49 is one short and
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(57, 1, 10, 7, 2)]
    [InlineData(50, 1, 10, 0, 2)]
    [InlineData(49, 1, 0, 49, 1)]
    [InlineData(160, 3, 10, 10, 4)]
    public void A_fight_reward_spends_the_level_and_raises_the_target(int count, int level, int paid, int left, int levelAfter)
    {
        kit.Prefs.SetInt("DefeatZombies_count", count);
        kit.Prefs.SetInt("DefeatZombies_level", level);
        var zombies = manager.fightAchiList[0];
        Assert.Equal(paid, manager.ReceiveReward(zombies));
        Assert.Equal(paid, GoldWallet.Balance);
        Assert.Equal((left, levelAfter), (AchievementManager.Count(zombies), AchievementManager.Level(zombies)));
    }

    [Fact]
    public void Cooked_meat_counts_for_both_of_its_achievements_and_unknown_or_empty_progress_is_ignored()
    {
        // Each name is reported separately and must raise its own counter, so the two keys both
        // end at 1.
        Assert.True(manager.AddProgress("UseCookedMeat", 1));
        Assert.True(manager.AddProgress("UseOthgerCookedMeat", 1));
        Assert.Equal(1, kit.Prefs.GetInt("UseCookedMeat_count"));
        Assert.Equal(1, kit.Prefs.GetInt("UseOthgerCookedMeat_count"));
        // An unknown name is refused and leaves no key behind; a known name with zero or a
        // negative amount is refused too, so a count cannot be lowered this way.
        Assert.False(manager.AddProgress("MakeSpaceship", 1));
        Assert.False(manager.AddProgress("MakeWall", 0));
        Assert.False(manager.AddProgress("MakeWall", -4));
        Assert.False(kit.Prefs.HasKey("MakeSpaceship_count"));
        Assert.Equal(0, kit.Prefs.GetInt("MakeWall_count"));
        Assert.Same(manager, Drova.achievementManager);
    }

    static (AchievementPanel panel, GameObject frame) Screen()
    {
        var frame = new GameObject("Frame");
        frame.AddComponent<RectTransform>();
        // The frame is inactive while the screen is built, and the test switches it on once
        // everything is in place.
        frame.SetActive(false);
        var panel = AchievementScreen.Build(frame, System.Numerics.Vector2.Zero, 600f);
        return (panel, frame);
    }

    /// <summary>
    /// Collects the rows in display order and skips children of the content object that carry no
    /// AchievementItem.
    /// </summary>
    static AchievementItem[] Rows(AchievementPanel panel)
    {
        var rows = new List<AchievementItem>();
        var content = panel.contentParent!.Transform;
        for (int i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i).GameObject.GetComponent<AchievementItem>() is { } row)
            {
                rows.Add(row);
            }
        }
        return [.. rows];
    }

    [Fact]
    public void The_tabs_show_one_main_row_two_fight_rows_and_three_other_rows_and_a_taken_reward_rebuilds_the_row()
    {
        var (panel, frame) = Screen();
        frame.SetActive(true);
        kit.Step();
        Assert.Single(Rows(panel));
        panel.ClickBtn(1);
        Assert.Equal(2, Rows(panel).Length);
        panel.ClickBtn(2);
        Assert.Equal(3, Rows(panel).Length);
        // An index outside the tabs is ignored, so the three rows of the tab before it stay.
        panel.ClickBtn(7); // not a tab
        Assert.Equal(3, Rows(panel).Length);

        // The count is written straight to the store, so the fight tab is opened again to build
        // rows that show it.
        kit.Prefs.SetInt("DefeatZombies_count", 57);
        panel.ClickBtn(1);
        var zombies = Rows(panel)[0];
        Assert.Equal("(57/50)", zombies.NumText!.Value);
        Assert.True(zombies.button!.Interactable);
        Assert.False(Rows(panel)[1].button!.Interactable);
        zombies.button.OnClick.Invoke();
        // The same row object is read after its click: 57 - 50 leaves 7, and the level 2 target is
        // 100, so its button is locked again.
        Assert.Equal("(7/100)", zombies.NumText.Value);
        Assert.False(zombies.button.Interactable);
        Assert.Equal(10, GoldWallet.Balance);

        // the main row moves on to the next step at once, and is gone when the line is over
        manager.AddMainAchi(MainAchi.CutTree, 1);
        panel.ClickBtn(0);
        Rows(panel)[0].button!.OnClick.Invoke();
        kit.Step();
        Assert.Equal("(0/10)", Rows(panel).Single().NumText!.Value);
        // Both the store and the live manager are put past the last step, because the manager
        // keeps its own copy of the index.
        kit.Prefs.SetInt(MainIndexKey, 17);
        manager.mainAchIndex = 17;
        panel.ClickBtn(0);
        kit.Step();
        Assert.Empty(Rows(panel));
    }
}

/// <summary>The HUD's shortcut of the current main-line step.</summary>
public sealed class AchievementShortcutTests
{
    [Fact]
    public void The_dot_shows_when_the_current_step_can_be_taken_and_the_shortcut_goes_when_the_line_is_over()
    {
        using var kit = new ProgressKit();
        var manager = new GameObject("AchievementManager").AddComponent<AchievementManager>();
        new GameObject("DrovaManager").AddComponent<Ashfields.Game.Core.DrovaManager>();
        kit.Prefs.SetInt(MainIndexKey, (int)MainAchi.CollectWood);
        // The manager already exists when the key is written, so its index is set by hand to match
        // the store.
        manager.mainAchIndex = (int)MainAchi.CollectWood;
        var box = new GameObject("Shortcut");
        var shortcut = box.AddComponent<achiBtn>();
        shortcut.NumText = new GameObject("Num").AddComponent<Text>();
        shortcut.pot = new GameObject("Dot");
        kit.Step();
        manager.AddMainAchi(MainAchi.CollectWood, 9);
        // No frame passes between the progress and this check, so the shortcut has to update as
        // part of AddMainAchi.
        Assert.Equal("(9/10)", shortcut.NumText.Value);
        Assert.False(shortcut.pot.ActiveSelf);
        manager.AddMainAchi(MainAchi.CollectWood, 1);
        Assert.Equal("(10/10)", shortcut.NumText.Value);
        Assert.True(shortcut.pot.ActiveSelf);

        // The index is changed directly and not by taking a reward, so the test asks for the
        // refresh itself.
        manager.mainAchIndex = MainSteps;
        shortcut.Refresh();
        Assert.False(box.ActiveSelf);
    }
}
