using Ashfields.Game.Core;
using Ashfields.Game.Living;

namespace Ashfields.Game.Match;

/// <summary>
/// What a death gives the score, run on every peer as the death is told: each peer shows the kill message
/// (a creature killer, which is on no list, by its kind); the host alone (the score manager refuses
/// elsewhere) counts a death for a player's character and a kill for the player who struck last, unless the
/// dead struck itself.
/// </summary>
public static class KillCredit
{
    /// <param name="killerKind">The template of a creature that killed (<paramref name="killer"/> is then -1), else "".</param>
    public static void Report(DamageManager dead, int killer, int me, string killtype, string killerKind = "")
    {
        if (Drova.NetworkObject()?.scoreManager is not { } score)
        {
            return;
        }
        bool byOther = killer != -1 && killer != me;
        if (byOther || (killer == -1 && killerKind.Length > 0))
        {
            score.AddKillText(killer, killerKind, dead, killtype);
        }
        if (me != -1)
        {
            score.AddDead(1, me);
        }
        if (byOther)
        {
            score.AddScore(1, killer);
        }
    }
}
