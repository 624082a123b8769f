/*
 * Builds the progress-related objects of the menu and of the levels in code, wiring components
 * together by assigning their public fields. AddToMenu creates the menu's achievement and level
 * managers, while MenuCorner hangs the achievements button, the experience bar and the daily gift
 * on a given page. AddToLevel creates the same two managers again for a level, fills the
 * achievement page and the HUD, and finishes with the goal tracker when there is a goal. Shortcut
 * and ExperienceBar are the helpers that lay out one widget each. No state is kept between calls,
 * so calling a method twice builds its objects twice.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Achievements;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Scenes;
using Ashfields.Game.Scenes.Levels;
using Ashfields.Game.Shell;

namespace Ashfields.Game.Progression;

/// <summary>What progress puts into the menu and into every level: the achievements, the level list, a level's goal.</summary>
public static class ProgressionScene
{
    static readonly Vector2 TopLeft = Vector2.Zero;

    /// <summary>The menu's achievement tracker and level list.</summary>
    public static void AddToMenu()
    {
        new GameObject("AchievementManager").AddComponent<AchievementManager>();
        new GameObject("LevelManager").AddComponent<LevelManager>().LevelPresets = NumberedLevels.Presets();
    }

    /// <summary>The welcome page's corner: the achievements button and the player's experience level.</summary>
    public static void MenuCorner(GameObject page, MainMenuManager menu)
    {
        UiKit.TextButton(page, "Achievements", "progress.menu_achievements", new Vector2(1, 0), new Vector2(-200, 104), new Vector2(160, 56), () => menu.OpenPanelByName("achievementPanel"));
        ExperienceBar(page, new Vector2(1, 0), new Vector2(-30, 236));
        // Built before its button because the click handler captures the controller. The
        // controller sits on the gift box itself, so activating its GameObject opens the whole
        // panel, and its OnEnable then reads the stored day afresh.
        var gift = Rewards.DailyGiftPanel.Build(page);
        UiKit.TextButton(page, "DailyGift", "progress.daily_gift", new Vector2(1, 0), new Vector2(-200, 170), new Vector2(160, 48), () => gift.GameObject.SetActive(true));
    }

    /// <summary>A level's tracker, list and loading indicator, the goal when it has one, and the achievement page's rows.</summary>
    public static void AddToLevel(World world, PlayerHUDCanvas hud, int? level, LevelGoalSpec? goal)
    {
        new GameObject("AchievementManager").AddComponent<AchievementManager>();
        new GameObject("FightPractice").AddComponent<FightPractice>();
        var levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        levels.LevelPresets = NumberedLevels.Presets();
        // The indicator hangs under the HUD object and is switched off before the level manager
        // receives it, so it stays invisible until something activates it.
        var loading = UiKit.LabelKey(hud.GameObject, "Preloader", "progress.loading", 28, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(400, 50));
        loading.GameObject.SetActive(false);
        levels.Preloader = loading.GameObject;
        foreach (var page in hud.Pages)
        {
            // The achievement page is recognised by its name and filled only if it holds an
            // "AchievementsPanel" at some depth; other pages, and pages no longer alive, are
            // passed over.
            if (page.IsAlive() && page.GameObject.Name == PlayerHUDCanvas.AchievementPage && page.Transform.FindDeep("AchievementsPanel") is { } panel)
            {
                AchievementScreen.Build(panel.GameObject, new Vector2(20, 60), 600f);
            }
        }
        if (hud.Canvas.IsAlive())
        {
            Shortcut(hud.Canvas.GameObject);
        }
        // The goal comes last so that this early return skips nothing else: a level without a
        // number or a goal still has its managers, achievement rows and shortcut. The pattern also
        // unwraps the nullable level into number for the tracker.
        if (level is not { } number || goal == null || !hud.Canvas.IsAlive())
        {
            return;
        }
        var holder = new GameObject("LevelGoal");
        var tracker = holder.AddComponent<LevelGoal>();
        tracker.Level = number;
        tracker.SurviveSeconds = goal.SurviveSeconds;
        tracker.ZombieKills = goal.ZombieKills;
        // The plate is only a backing for the text, so it is taken out of raycasts on the next
        // line and does not catch clicks meant for what lies beneath.
        var plate = UiKit.Box(hud.Canvas.GameObject, "GoalPlate", new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(460, 44), new Engine.Mathematics.Color(0.06f, 0.065f, 0.07f, 0.8f));
        plate.GetComponent<Image>()!.RaycastTarget = false;
        // Starts empty and is handed to the tracker, which holds the reference as its Status.
        tracker.Status = UiKit.Label(plate, "Goal", "", 22, TextAnchor.MiddleCenter, UiKit.Bone);
    }

    /// <summary>The current main-line step at the top left of the HUD, with its ready dot.</summary>
    static void Shortcut(GameObject hudRoot)
    {
        // Inside the 300-wide box the dot spans 10 to 22, the name 30 to 220 and the progress 210
        // to 290. The last two overlap by 10, but the name is aligned left and the number right.
        // Widening one means moving the others.
        var box = UiKit.Box(hudRoot, "AchievementShortcut", TopLeft, new Vector2(20, 20), new Vector2(300, 52), new Engine.Mathematics.Color(0.06f, 0.065f, 0.07f, 0.8f));
        box.GetComponent<Image>()!.RaycastTarget = false;
        var shortcut = box.AddComponent<achiBtn>();
        shortcut.NameText = UiKit.Label(box, "Name", "", 18, TextAnchor.MiddleLeft, TopLeft, new Vector2(30, 0), new Vector2(190, 52), UiKit.Bone);
        shortcut.NumText = UiKit.Label(box, "Progress", "", 18, TextAnchor.MiddleRight, TopLeft, new Vector2(210, 0), new Vector2(80, 52), UiKit.Dim);
        shortcut.pot = UiKit.Box(box, "Ready", TopLeft, new Vector2(10, 20), new Vector2(12, 12), UiKit.Rust);
        shortcut.pot.SetActive(false);
    }

    /// <summary>The experience level and its bar.</summary>
    public static LevelShow ExperienceBar(GameObject parent, Vector2 anchor, Vector2 at)
    {
        var box = UiKit.Box(parent, "Experience", anchor, at, new Vector2(330, 52), UiKit.Ash);
        UiKit.LabelKey(box, "Caption", "progress.player_level", 16, TextAnchor.MiddleLeft, TopLeft, new Vector2(12, 0), new Vector2(80, 52), UiKit.Dim);
        var show = box.AddComponent<LevelShow>();
        show.levelText = UiKit.Label(box, "Level", "1", 26, TextAnchor.MiddleCenter, TopLeft, new Vector2(88, 0), new Vector2(40, 52), UiKit.Bone);
        // Track and fill have the same 140 by 20 size, and the fill is a child at the track's top
        // left, so an untouched fill covers the track exactly. Keep the two sizes equal when
        // changing either.
        var back = UiKit.Box(box, "Track", TopLeft, new Vector2(136, 16), new Vector2(140, 20), new Engine.Mathematics.Color(0.06f, 0.065f, 0.07f, 0.85f));
        var fill = UiKit.Box(back, "Fill", TopLeft, Vector2.Zero, new Vector2(140, 20), UiKit.DryGreen);
        var number = UiKit.Label(box, "Value", "", 14, TextAnchor.MiddleLeft, TopLeft, new Vector2(282, 0), new Vector2(48, 52), UiKit.Bone);
        var bar = box.AddComponent<ValueBar>();
        bar.Bar = fill.GetComponent<RectTransform>();
        bar.BarBG = back.GetComponent<RectTransform>();
        bar.ValueText = number;
        // LevelShow writes the experience and its maximum into this bar on each update; without
        // the link only the level number would be shown.
        show.levelBar = bar;
        return show;
    }
}
