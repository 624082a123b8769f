using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.UI;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Player;

namespace Ashfields.Game.Progression;

/// <summary>The player's experience level: the level's number and a bar of the experience towards the next (level × 50).</summary>
public sealed class LevelShow : Behaviour
{
    public Text? levelText;
    public ValueBar? levelBar;

    int shownLevel = int.MinValue;

    protected override void Update()
    {
        int level = Math.Max(1, Prefs.GetInt(PlayerManager.LevelKey, 1));
        if (levelBar.IsAlive())
        {
            levelBar.Value = Math.Max(0, Prefs.GetInt(PlayerManager.ExpKey, 0));
            levelBar.ValueMax = (float)level * PlayerManager.ExpPerLevel;
        }
        // the text changes only with the level, so a steady menu makes no new strings
        if (levelText.IsAlive() && level != shownLevel)
        {
            shownLevel = level;
            levelText.Value = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
