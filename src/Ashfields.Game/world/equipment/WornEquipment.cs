using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Game.Character;

namespace Ashfields.Game.Equipment;

/// <summary>
/// Equipment that sounds when it acts and lends its damage sounds to the wearer (played when the wearer's
/// attack hits, not when it is hurt): takes its own audio source and finds the wearer on the root of its
/// hierarchy when it first runs.
/// </summary>
public abstract class SoundingEquipment : ItemEquipment
{
    /// <summary>The wearer, found when it first runs.</summary>
    public CharacterSystem? character;

    public AudioSource? audioSource;

    /// <summary>Played by each action.</summary>
    public AudioClip? SoundFire;

    /// <summary>Handed to the wearer as its damage sounds.</summary>
    public List<AudioClip> DamageSound = [];

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        character = Transform.Root.GameObject.GetComponent<CharacterSystem>();
        if (character != null && DamageSound.Count > 0)
        {
            character.DamageSound = DamageSound;
        }
    }

    /// <summary>Plays the fire sound once, when the audio source is there and enabled.</summary>
    protected void PlayFireSound()
    {
        if (audioSource.IsAlive() && audioSource!.Enabled && SoundFire != null)
        {
            audioSource.PlayOneShot(SoundFire);
        }
    }
}

/// <summary>A light-switch kind of item (a headlamp): each action plays its sound and sets the part it switches.</summary>
public sealed class ItemToggleEquipment : SoundingEquipment
{
    /// <summary>The part switched, for example a light.</summary>
    public GameObject? ItemToggle;

    /// <summary>The state each action sets <see cref="ItemToggle"/> to; the action does not flip it.</summary>
    public bool IsActive;

    public override void Action()
    {
        PlayFireSound();
        if (ItemToggle.IsAlive())
        {
            ItemToggle!.SetActive(IsActive);
        }
    }
}

/// <summary>A weapon worn on the body: each action sounds and shows a muzzle flash for 2 seconds.</summary>
public sealed class ItemWeaponEquipment : SoundingEquipment
{
    public const float FlashLifetime = 2f;

    /// <summary>The flash effect copied at each action.</summary>
    public GameObject? MuzzleFX;

    public override void Action()
    {
        PlayFireSound();
        if (MuzzleFX.IsAlive() && World is { } world)
        {
            var flash = world.Instantiate(MuzzleFX!, EffectPosition, Transform.Rotation);
            world.Destroy(flash, FlashLifetime);
        }
    }
}

/// <summary>Marks an effect shown on a socket; does nothing itself.</summary>
public class StickerEffect : Behaviour
{
}

/// <summary>Marks a weapon's effect; does nothing itself.</summary>
public sealed class WeaponEffect : StickerEffect
{
}
