using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Game.Combat;
using Ashfields.Game.Living;

namespace Ashfields.Game.Vehicles;

/// <summary>
/// The crash sensor at the front of a car: what drives into it takes damage by the car's speed, credited
/// to the driver, and the car takes its share. A car at rest sends nothing and makes no sound.
/// </summary>
public sealed class CarDamage : Behaviour
{
    /// <summary>The team of damage a car deals: hurts every side.</summary>
    public const byte CarTeam = 3;

    public AudioClip? ClashSound;
    public byte ClashDamage;
    public CarController? Root;
    public float VelocityThreshold = 3f;

    /// <summary>Share of the damage dealt that the car takes itself.</summary>
    public float SelfDamageShare = 0.25f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Root.IsAlive() && Root.IsServer)
        {
            Clash(other);
        }
    }

    /// <summary>The package a crash into <paramref name="other"/> delivers, delivered; none when the car has no body or stands still.</summary>
    public DamagePackage? Clash(Collider other)
    {
        if (!Root.IsAlive() || !Root.Body.IsAlive() || other.Transform.Root == Root.Transform.Root)
        {
            return null;
        }
        var velocity = Root.Velocity;
        float speed = velocity.Length();
        if (!float.IsFinite(speed) || speed <= 0f)
        {
            return null;
        }
        if (Root.GetComponent<AudioSource>() is { } audio && ClashSound != null && speed > VelocityThreshold)
        {
            audio.PlayOneShot(ClashSound, 1f);
        }
        var pack = new DamagePackage(Transform.Position, velocity * 2f, velocity / speed, DamageMath.Saturate(speed * ClashDamage), Root.DriverID(), CarTeam, 0);
        other.Transform.Root.GameObject.SendMessage("DirectDamage", pack);
        Root.TakeDamage(DamageMath.Saturate(pack.Damage * SelfDamageShare));
        return pack;
    }
}
