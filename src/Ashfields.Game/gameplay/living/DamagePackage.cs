using System.Numerics;

namespace Ashfields.Game.Living;

/// <summary>A hit, delivered by the method name "DirectDamage" to whatever was struck.</summary>
public readonly record struct DamagePackage(Vector3 Position, Vector3 Direction, Vector3 Normal, byte Damage, int ID, byte Team, byte DamageType);
