using System.Numerics;

namespace Ashfields.Game.Creatures;

/// <summary>
/// A human body. A zombie (<see cref="Inimigo"/>) takes its health from its content and strikes with its own
/// short blow: one ray from its chest along the way it strikes, as long as its reach.
/// </summary>
public sealed partial class HumanCharacter : CreatureCharacter
{
    /// <summary>A non-player human: a zombie.</summary>
    public bool Inimigo = true;

    readonly CreatureStrike strike = new();

    protected override bool IsNonPlayer => Inimigo;

    public override void Strike(Vector3 direction)
    {
        if (!(IsServer || NetId == 0))
        {
            return;
        }
        if (strike.Ray(this, Transform.Position + DamageOffset, direction, DamageLength, Damage))
        {
            PlayDamageSound();
        }
    }
}
