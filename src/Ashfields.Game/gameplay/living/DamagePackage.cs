using System.Numerics;

namespace Ashfields.Game.Living;

/// <summary>
/// A hit, delivered by the method name "DirectDamage" to whatever was struck. <see cref="ID"/> is the player
/// credited (-1 for none); <see cref="Striker"/> the thing that struck, where it is one (a creature's blow),
/// so a death by a creature can name its kind.
/// </summary>
public readonly record struct DamagePackage(Vector3 Position, Vector3 Direction, Vector3 Normal, byte Damage, int ID, byte Team, byte DamageType, DamageManager? Striker = null);
