using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Achievements;

/// <summary>
/// One row of the achievement list: the title, the progress "(count/target)", the reward in gold and the
/// button that takes it, usable exactly when the reward can be taken now; a taken main step shows its mark.
/// </summary>
public sealed class AchievementItem : Behaviour
{
    public static readonly Color Ready = new(0.66f, 0.32f, 0.16f);
    public static readonly Color NotYet = new(0.3f, 0.3f, 0.3f);

    public Text? NameText;
    public Text? NumText;
    public Text? GoldText;
    public Image? ButtonImage;
    public GameObject? finish;
    public Button? button;
    public AchievementManager? achievementManager;
    public AchievementManager.Achievement? Achievement;

    /// <summary>Asked to rebuild the list after a main step's reward (the row then shows the next step).</summary>
    public Action? Taken;

    AchievementManager? Manager => achievementManager.IsAlive() ? achievementManager : achievementManager = Drova.achievementManager;

    /// <summary>The progress text: "(3/10)".</summary>
    // each row copy binds its own button (a copied listener would still call the template's row)
    protected override void Awake()
    {
        if (button.IsAlive())
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(ClickReward);
        }
    }

    public static string Progress(int count, int target) =>
        "(" + count.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture) + ")";

    public void Init(AchievementManager.Achievement? achievement)
    {
        if (achievement == null)
        {
            World!.Destroy(GameObject);
            return;
        }
        Achievement = achievement;
        SetText(NameText, LocalizationManager.GetInstance.Text("progress.achi." + achievement.name));
        SetText(GoldText, AchievementManager.RewardOf(achievement).ToString(CultureInfo.InvariantCulture));
        bool open = SetButtonActive(achievement);
        finish?.SetActive(!open);
        button?.GameObject.SetActive(open);
        int count = AchievementManager.Count(achievement), target = AchievementManager.Target(achievement);
        SetText(NumText, Progress(count, target));
        if (open)
        {
            bool takeable = Manager?.CanReceive(achievement) ?? false;
            if (ButtonImage.IsAlive())
            {
                ButtonImage.Color = takeable ? Ready : NotYet;
            }
            if (button.IsAlive())
            {
                button.Interactable = takeable;
            }
        }
    }

    /// <summary>Whether the row still offers its reward: anything but a taken main step.</summary>
    public static bool SetButtonActive(AchievementManager.Achievement achievement) => !AchievementManager.IsRewarded(achievement);

    public void ClickReward()
    {
        if (Achievement == null || Manager is not { } manager)
        {
            return;
        }
        manager.ReceiveReward(Achievement);
        if (button.IsAlive())
        {
            button.Interactable = false;
        }
        if (Achievement.type == AchievementManager.AchieventType.main)
        {
            // the main row moves on to the new current step, or goes once the line is over
            Init(manager.CurrentMainStep);
            Taken?.Invoke();
            return;
        }
        Init(Achievement);
    }

    static void SetText(Text? text, string value)
    {
        if (text.IsAlive())
        {
            text.Value = value;
        }
    }
}
