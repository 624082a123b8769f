using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Net;

namespace Ashfields.Game.Hud.Scoreboard;

/// <summary>A player's row: name, kills and deaths as they were when the board was built.</summary>
public sealed class GUIScoreBar : Behaviour
{
    public Text? PlayerName;
    public Text? Kills;
    public Text? Deads;
    public PlayerData Player;

    public void Show(PlayerData player)
    {
        Player = player;
        Set(PlayerName, player.Name);
        Set(Kills, player.Score.ToString(CultureInfo.InvariantCulture));
        Set(Deads, player.Dead.ToString(CultureInfo.InvariantCulture));
    }

    static void Set(Text? text, string value)
    {
        if (text.IsAlive())
        {
            text.Value = value;
        }
    }
}

/// <summary>A team's heading row.</summary>
public sealed class GUITeamBar : Behaviour
{
    public Text? TeamName;
}
