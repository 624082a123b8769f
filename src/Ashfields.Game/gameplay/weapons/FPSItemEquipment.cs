using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Game.Character;
using Ashfields.Game.Combat;
using Ashfields.Game.Equipping;

namespace Ashfields.Game.Weapons;

/// <summary>
/// What a first-person item does when the player uses it: two triggers, reload and the text the HUD shows.
/// Each does nothing here; guns and blades give them their meaning.
/// </summary>
public abstract class FPSItemEquipment : Behaviour
{
    /// <summary>The text the HUD shows beside the item (a gun's rounds, "12/0").</summary>
    public string Info = "";

    AudioSource? voice;

    public bool OnFire1;
    public bool OnFire2;

    protected FPSItem? Held { get; private set; }

    protected CharacterSystem? Owner { get; private set; }

    protected CharacterCombat? Combat { get; private set; }

    protected FPSController? Controller { get; private set; }

    public int ItemIndex => Held?.ItemIndex ?? -1;

    public string ItemID => Held?.ItemID ?? "";

    /// <summary>Moves the held model on fire, reload and swing.</summary>
    protected HeldMotion? Motion { get; private set; }

    protected override void Awake()
    {
        Held = GetComponent<FPSItem>();
        Motion = GetComponent<HeldMotion>();
    }

    /// <summary>Plays a sound of the item from the character that holds it.</summary>
    protected void PlaySound(AudioClip clip)
    {
        if (voice.IsAlive() && voice.Enabled)
        {
            voice.PlayOneShot(clip);
        }
    }

    protected override void Start()
    {
        var root = Transform.Root.GameObject;
        Owner = root.GetComponent<CharacterSystem>();
        Combat = root.GetComponent<CharacterCombat>();
        Controller = root.GetComponent<FPSController>();
        voice = root.GetComponent<AudioSource>();
    }

    public virtual void Trigger() => OnFire1 = true;

    public virtual void OnTriggerRelease() => OnFire1 = false;

    public virtual void Trigger2() => OnFire2 = true;

    public virtual void OnTrigger2Release() => OnFire2 = false;

    public virtual void Reload()
    {
    }

    /// <summary>Where the player aims from: the view camera, or the character's eyes without one.</summary>
    protected (System.Numerics.Vector3 Origin, System.Numerics.Vector3 Direction) Aim() =>
        Controller?.View is { } view ? (view.Position, view.Forward) : (Combat?.Eye ?? Transform.Position, Transform.Root.Forward);
}
