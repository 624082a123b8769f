using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Game.Creatures;
using Ashfields.Game.Living;

namespace Ashfields.Game.Achievements;

/// <summary>
/// Turns the host's kill credit into the fight achievements of the player who made the kill. Every peer
/// hears of every death with the killer's number as the host credited it; only the peer whose own playing
/// character is that killer counts it, and only a zombie counts as a defeated zombie (another player's
/// character does not), an animal as a defeated animal.
/// </summary>
public static class KillTally
{
    /// <summary>What a death counts for, from the dead thing's kind.</summary>
    public static AchievementManager.FightAchi? KindOf(DamageManager dead) => dead switch
    {
        HumanCharacter { Inimigo: true } => AchievementManager.FightAchi.DefeatZombies,
        AnimalCharacter => AchievementManager.FightAchi.DefeatSheep,
        _ => null,
    };

    /// <summary>Counts a death reported with the credited <paramref name="killer"/>, on the killer's own device.</summary>
    public static void Report(DamageManager dead, int killer)
    {
        if (killer < 0 || KindOf(dead) is not { } kind)
        {
            return;
        }
        var mine = Drova.playerManager?.PlayingCharacter;
        if (!mine.IsAlive() || !mine.IsMine || mine.NetID != killer || ReferenceEquals(mine, dead))
        {
            return;
        }
        Drova.achievementManager?.AddFightAchi(kind, 1);
        if (kind == AchievementManager.FightAchi.DefeatZombies)
        {
            World.Current?.FindObjectOfType<Progression.LevelGoal>()?.CountKill();
        }
    }
}
