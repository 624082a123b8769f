using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Game.Equipment;

namespace Ashfields.Game.Weapons;

/// <summary>
/// The sounds of weapons, made once by code: a shot is a burst of noise with a low thump that dies away
/// (longer and deeper for heavier guns), a reload is two metal clicks, a blade's swing a soft rising hiss,
/// and a switch a short click. Built on first use and shared, since a clip never changes.
/// </summary>
public static class WeaponSounds
{
    const int Rate = 22050;

    static readonly Lazy<AudioClip> pistol = new(() => Shot("Shot_Pistol", 0.22f, 140f, 38f));
    static readonly Lazy<AudioClip> rifle = new(() => Shot("Shot_Rifle", 0.34f, 95f, 26f));
    static readonly Lazy<AudioClip> shotgun = new(() => Shot("Shot_Shotgun", 0.45f, 70f, 18f));
    static readonly Lazy<AudioClip> reload = new(() => Clicks("Reload", [0.02f, 0.32f], 2600f));
    static readonly Lazy<AudioClip> swing = new(Swing);
    static readonly Lazy<AudioClip> click = new(() => Clicks("Switch", [0.01f], 3400f));

    /// <summary>The shot of a gun by its weight: pellets and long barrels sound deeper and longer.</summary>
    public static AudioClip ShotOf(GunStats gun) => gun.BulletNum > 1 ? shotgun.Value : gun.Damage >= 25 ? rifle.Value : pistol.Value;

    /// <summary>
    /// Gives a worn item the sound of its use and a 3D voice to play it with: a gun its shot, a blade its
    /// swing, a switch its click. Other players hear a character's shot from where it stands.
    /// </summary>
    public static void Give(GameObject root, SoundingEquipment? equipment, string itemID)
    {
        if (equipment == null)
        {
            return;
        }
        equipment.SoundFire = WeaponTable.Gun(itemID) is { } gun ? ShotOf(gun)
            : WeaponTable.Blade(itemID) != null ? Swish
            : equipment is ItemToggleEquipment ? Click
            : null;
        if (equipment.SoundFire != null)
        {
            var voice = root.AddComponent<AudioSource>();
            voice.PlayOnAwake = false;
            voice.SpatialBlend = 1f;
        }
    }

    public static AudioClip Reload => reload.Value;

    public static AudioClip Swish => swing.Value;

    public static AudioClip Click => click.Value;

    /// <summary>Noise with an exponential decay over a low sine thump; the same samples every run.</summary>
    static AudioClip Shot(string name, float seconds, float thump, float decay)
    {
        var samples = new float[(int)(seconds * Rate)];
        var noise = new Random(17);
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            float envelope = MathF.Exp(-decay * t);
            float body = MathF.Sin(2f * MathF.PI * thump * t) * MathF.Exp(-decay * 0.5f * t);
            samples[i] = Math.Clamp(((noise.NextSingle() * 2f - 1f) * envelope * 0.8f) + (body * 0.5f), -1f, 1f);
        }
        return new AudioClip(name, samples, 1, Rate);
    }

    /// <summary>Short ringing clicks starting at the given times.</summary>
    static AudioClip Clicks(string name, float[] at, float pitch)
    {
        float seconds = at[^1] + 0.08f;
        var samples = new float[(int)(seconds * Rate)];
        foreach (float start in at)
        {
            int from = (int)(start * Rate);
            for (int i = from; i < samples.Length; i++)
            {
                float t = (i - from) / (float)Rate;
                samples[i] += MathF.Sin(2f * MathF.PI * pitch * t) * MathF.Exp(-90f * t) * 0.6f;
            }
        }
        return new AudioClip(name, samples, 1, Rate);
    }

    static AudioClip Swing()
    {
        var samples = new float[(int)(0.25f * Rate)];
        var noise = new Random(5);
        float low = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)samples.Length;
            // noise through a one-pole filter that opens as the blade speeds up, rising and falling
            float open = 0.05f + (0.5f * t);
            low += ((noise.NextSingle() * 2f - 1f) - low) * open;
            samples[i] = low * MathF.Sin(MathF.PI * t) * 0.7f;
        }
        return new AudioClip("Swish", samples, 1, Rate);
    }
}
