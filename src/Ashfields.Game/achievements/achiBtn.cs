using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Achievements;

/// <summary>
/// The shortcut of the current main-line step: its title, its progress and a dot that shows exactly when
/// the step can be rewarded; it hides itself for good once the line is over. It redraws when the tracker
/// reports a change (and when shown), not every frame, so a steady HUD makes no new text.
/// </summary>
public sealed class achiBtn : Behaviour
{
    public Text? NameText;
    public Text? NumText;
    public GameObject? pot;
    public AchievementManager? achievementManager;

    AchievementManager? subscribed;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        // the tracker of the scene may be made after this button: follow it once it exists
        var manager = Drova.achievementManager;
        if (!ReferenceEquals(manager, subscribed))
        {
            if (subscribed != null)
            {
                subscribed.Changed -= Refresh;
            }
            subscribed = manager;
            if (manager != null)
            {
                manager.Changed += Refresh;
            }
            Refresh();
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed != null)
        {
            subscribed.Changed -= Refresh;
        }
    }

    public void Refresh()
    {
        achievementManager = Drova.achievementManager;
        if (achievementManager == null)
        {
            return;
        }
        if (achievementManager.CurrentMainStep is not { } step)
        {
            GameObject.SetActive(false);
            return;
        }
        if (NameText.IsAlive())
        {
            NameText.Value = LocalizationManager.GetInstance.Text("progress.achi." + step.name);
        }
        int count = AchievementManager.Count(step);
        if (NumText.IsAlive())
        {
            NumText.Value = AchievementItem.Progress(count, step.fullNum);
        }
        SetPot(count >= step.fullNum);
    }

    public void SetPot(bool ready)
    {
        if (pot.IsAlive() && pot.ActiveSelf != ready)
        {
            pot.SetActive(ready);
        }
    }
}
