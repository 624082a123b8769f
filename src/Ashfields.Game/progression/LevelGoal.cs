using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Progression;

/// <summary>
/// A numbered level's goal for this device's player: hold out a number of seconds of game time with the
/// character alive, or put down a number of zombies (as the host credited the kills). Reaching it finishes
/// the level once: the next level opens, and the HUD says so. The goal line shows what is left.
/// </summary>
public sealed class LevelGoal : Behaviour
{
    public int Level = 1;
    public float SurviveSeconds;
    public int ZombieKills;
    public Text? Status;

    public float Survived { get; private set; }
    public int Kills { get; private set; }
    public bool Reached { get; private set; }

    int shownLeft = -1;

    protected override void Update()
    {
        if (Reached)
        {
            return;
        }
        var mine = Drova.playerManager?.PlayingCharacter;
        if (SurviveSeconds > 0 && mine.IsAlive() && mine.IsAlive)
        {
            Survived += Time.Delta;
        }
        ShowStatus();
        if ((SurviveSeconds <= 0 || Survived >= SurviveSeconds) && (ZombieKills <= 0 || Kills >= ZombieKills) && (SurviveSeconds > 0 || ZombieKills > 0))
        {
            Reach();
        }
    }

    /// <summary>A zombie this device's player killed (from the kill tally).</summary>
    public void CountKill()
    {
        if (!Reached)
        {
            Kills++;
        }
    }

    void Reach()
    {
        Reached = true;
        Log.Info($"Level {Level.ToString(CultureInfo.InvariantCulture)} goal reached");
        bool opened = LevelProgress.Finished(Level);
        Drova.Hud?.message(opened ? "progress.goal_done_next" : "progress.goal_done");
        if (Status.IsAlive())
        {
            Status.Value = LocalizationManager.GetInstance.Text("progress.goal_done");
        }
    }

    /// <summary>The goal line changes once a second or once a kill, so a steady frame makes no new text.</summary>
    void ShowStatus()
    {
        if (!Status.IsAlive())
        {
            return;
        }
        int left = SurviveSeconds > 0 ? (int)MathF.Ceiling(MathF.Max(0f, SurviveSeconds - Survived)) : Math.Max(0, ZombieKills - Kills);
        if (left == shownLeft)
        {
            return;
        }
        shownLeft = left;
        var text = LocalizationManager.GetInstance;
        string number = SurviveSeconds > 0 ? $"{left / 60}:{left % 60:00}" : left.ToString(CultureInfo.InvariantCulture);
        Status.Value = text.Text(SurviveSeconds > 0 ? "progress.goal_survive" : "progress.goal_kills").Replace("{0}", number, StringComparison.Ordinal);
    }
}
