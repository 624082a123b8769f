using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// The page shown after the local player dies: the seconds left before the game is over, and a button that
/// brings the local player (found through the player manager) back at a spawn point.
/// </summary>
public sealed class AfterDeadPanel : Behaviour
{
    public Text? Countdown;

    int shownSeconds = int.MinValue;

    /// <summary>Whole seconds left before the game is over, never below 0.</summary>
    public static int SecondsLeft => Drova.playerManager is { } players ? Math.Max(0, (int)MathF.Ceiling(players.respawnTimer)) : 0;

    protected override void OnEnable() => shownSeconds = int.MinValue;

    protected override void Update()
    {
        int seconds = SecondsLeft;
        if (seconds == shownSeconds || !Countdown.IsAlive())
        {
            return;
        }
        shownSeconds = seconds;
        Countdown.Value = seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Brings the local player back; the page closes when the character lives again.</summary>
    public void Revive() => Drova.playerManager?.Respawn(0);
}
