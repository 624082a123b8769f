using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Living;

namespace Ashfields.Game.Combat;

/// <summary>
/// A hit box of a body. A hit that lands on it becomes damage on the body's health, times this box's
/// multiplier; health changes only on the server, so a hit traced on a client shows and deals nothing.
/// </summary>
public sealed class HitMark : Behaviour
{
    /// <summary>The multiplier of the head.</summary>
    public const float HeadMult = 4f;

    public float DamageMult = 1f;

    /// <summary>Share of the damage worn armour takes away, 0 to 1.</summary>
    public float Armor;

    DamageManager? body;

    public bool IsHead => DamageMult == HeadMult;

    /// <summary>The health of the body this box belongs to.</summary>
    public DamageManager? Body => body.IsAlive() ? body : body = Transform.Root.GameObject.GetComponent<DamageManager>();

    /// <summary>The damage a hit of <paramref name="damage"/> deals here: armour and multiplier, saturated in 8 bits.</summary>
    public byte DamageOf(byte damage) => DamageMath.Saturate((1f - Math.Clamp(Armor, 0f, 1f)) * DamageMult * damage);

    /// <summary>On the server: the hit becomes damage on the body, credited to the shooter the server knows.</summary>
    public void OnHit(DamagePackage pack) => Body?.ApplyDamage(DamageOf(pack.Damage), pack.Direction, pack.ID, pack.Team, pack.Striker);

    /// <summary>
    /// A blade's blow: through this box's armour, without the head's multiplier. A blow lands on the box nearest
    /// the striker's eye, which at arm's length is the head; the multiplier is for aimed shots.
    /// </summary>
    public void OnBlow(DamagePackage pack) =>
        Body?.ApplyDamage(DamageMath.Saturate((1f - Math.Clamp(Armor, 0f, 1f)) * pack.Damage), pack.Direction, pack.ID, pack.Team, pack.Striker);
}

/// <summary>Where a shot or blow landed, for the effects and the shooter's hit marker.</summary>
public readonly record struct ShotImpact(Vector3 Point, Vector3 Normal, HitMark? Mark, bool Landed = true);
