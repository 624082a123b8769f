using Ashfields.Game.Core;
using Ashfields.Game.Living;

namespace Ashfields.Game.Match;

/// <summary>
/// What a death gives the score, run on every peer as the death is told: each peer shows the kill message;
/// the host alone (the score manager refuses elsewhere) counts a death for a player's character and a kill
/// for whoever struck last, unless the dead struck itself.
/// </summary>
public static class KillCredit
{
    public static void Report(DamageManager dead, int killer, int me, string killtype)
    {
        if (Drova.NetworkObject()?.scoreManager is not { } score)
        {
            return;
        }
        bool byOther = killer != -1 && killer != me;
        if (byOther)
        {
            score.AddKillText(killer, dead, killtype);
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
