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

    /// <summary>
    /// What a car at <paramref name="velocity"/> deals through its sensor at <paramref name="position"/>:
    /// speed times <paramref name="clashDamage"/>, saturating at 255; none at rest or for a velocity that is not a number.
    /// </summary>
    public static DamagePackage? Package(Vector3 position, Vector3 velocity, byte clashDamage, int driverID)
    {
        float speed = velocity.Length();
        if (!float.IsFinite(speed) || speed <= 0f)
        {
            return null;
        }
        return new DamagePackage(position, velocity * 2f, velocity / speed, DamageMath.Saturate(speed * clashDamage), driverID, CarTeam, 0);
    }

    /// <summary>A crash is heard above the threshold speed.</summary>
    public static bool PlaysSound(float speed, float threshold) => speed > threshold;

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
        if (Package(Transform.Position, velocity, ClashDamage, Root.DriverID()) is not { } pack)
        {
            return null;
        }
        if (Root.GetComponent<AudioSource>() is { } audio && ClashSound != null && PlaysSound(velocity.Length(), VelocityThreshold))
        {
            audio.PlayOneShot(ClashSound, 1f);
        }
        other.Transform.Root.GameObject.SendMessage("DirectDamage", pack);
        Root.TakeDamage(DamageMath.Saturate(pack.Damage * SelfDamageShare));
        return pack;
    }
}
