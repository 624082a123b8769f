using System.Numerics;

namespace Ashfields.Game.Creatures;

/// <summary>
/// An animal. It strikes with a bite in a cone before it, and stands still for a moment while it does.
/// </summary>
public sealed partial class AnimalCharacter : CreatureCharacter
{
    /// <summary>The bite's cone: the least cosine between the facing and a body it reaches.</summary>
    public float DamageDirection = 0.5f;

    /// <summary>Seconds it stands after starting a bite.</summary>
    public float StandAttackDuration = 0.5f;

    public float timeTmp = float.NegativeInfinity;

    readonly CreatureStrike strike = new();

    protected override void Update()
    {
        if ((float)World!.Clock.Time - timeTmp > StandAttackDuration)
        {
            spdMovAtkMult = 1f;
        }
        base.Update();
    }

    public override void PlayAttackAnimation(bool attacking, int attacktype)
    {
        base.PlayAttackAnimation(attacking, attacktype);
        if (attacking)
        {
            spdMovAtkMult = 0f;
            timeTmp = (float)World!.Clock.Time;
        }
    }

    /// <summary>The bite, on the server: every body within reach in the cone before the animal, once each.</summary>
    public override void Strike(Vector3 direction)
    {
        if (!(IsServer || NetId == 0))
        {
            return;
        }
        var facing = Transform.Forward with { Y = 0f };
        // the bite's place is in the animal's own frame: before its head, whichever way it faces
        if (strike.Cone(this, Transform.Position + Vector3.Transform(DamageOffset, Transform.Rotation), facing, DamageLength, DamageDirection, Damage))
        {
            PlayDamageSound();
        }
    }
}
