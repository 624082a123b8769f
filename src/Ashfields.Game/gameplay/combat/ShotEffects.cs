using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Equipment;
using Ashfields.Game.Equipping;
using Ashfields.Game.Weapons;

namespace Ashfields.Game.Combat;

/// <summary>
/// What a shot looks like and sounds like on every peer that sees it: a flash at the muzzle, a tracer to
/// where each pellet ends, a mark where it lands (red on a body) and a flinch of the body it hit. The
/// shooter hears its own gun here; others hear the gun on its body, which acts as it fires. A blow swishes.
/// </summary>
public sealed class ShotEffects : Behaviour
{
    public const string FlashName = "MuzzleFlash";
    public const string TracerName = "Tracer";
    public const string MarkName = "HitMark";

    public float FlashSeconds = 0.1f;
    public float TracerSeconds = 0.08f;
    public float MarkSeconds = 3f;

    /// <summary>Where the flash shows on other players' screens: the hand that holds the gun.</summary>
    public Transform? Hand;

    static readonly Color FlashColor = new(1f, 0.86f, 0.35f);
    static readonly Color TracerColor = new(1f, 0.95f, 0.6f);
    static readonly Color BloodColor = new(0.55f, 0.05f, 0.04f);
    static readonly Color DustColor = new(0.2f, 0.19f, 0.17f);

    CharacterCombat? combat;
    CharacterEquipping? equipping;
    AudioSource? voice;

    protected override void Awake()
    {
        combat = GetComponent<CharacterCombat>();
        equipping = GetComponent<CharacterEquipping>();
        voice = GetComponent<AudioSource>();
        if (combat != null)
        {
            combat.Fired += Show;
            combat.Struck += Swung;
        }
    }

    protected override void OnDestroy()
    {
        if (combat != null)
        {
            combat.Fired -= Show;
            combat.Struck -= Swung;
        }
    }

    void Show(Vector3 origin, IReadOnlyList<ShotImpact> impacts)
    {
        if (combat!.HasAuthority || equipping?.TDEquipment is not ItemWeaponEquipment { SoundFire: not null })
        {
            Play(HeldGun() is { } gun ? WeaponSounds.ShotOf(gun) : null);
        }
        var muzzle = Muzzle(origin);
        var flash = Effect(FlashName, PrimitiveType.Sphere, FlashColor, muzzle, Quaternion.Identity, new Vector3(0.14f));
        World!.Destroy(flash, FlashSeconds);
        foreach (var impact in impacts)
        {
            var path = impact.Point - muzzle;
            float length = path.Length();
            if (length > 0.3f)
            {
                var tracer = Effect(TracerName, PrimitiveType.Cube, TracerColor, muzzle + path * 0.5f, Rotation.LookRotation(path / length), new Vector3(0.016f, 0.016f, length));
                World.Destroy(tracer, TracerSeconds);
            }
            if (impact.Mark != null)
            {
                impact.Mark.GetComponentInParent<BodyFlinch>()?.Flinch(path);
            }
            if (impact.Landed)
            {
                var color = impact.Mark != null ? BloodColor : DustColor;
                var mark = Effect(MarkName, PrimitiveType.Sphere, color, impact.Point + impact.Normal * 0.01f, Quaternion.Identity, new Vector3(impact.Mark != null ? 0.14f : 0.16f));
                World.Destroy(mark, MarkSeconds);
            }
        }
    }

    void Swung(Vector3 direction)
    {
        if (combat!.HasAuthority || equipping?.TDEquipment is not SoundingEquipment { SoundFire: not null })
        {
            Play(WeaponSounds.Swish);
        }
        if (!combat.HasAuthority)
        {
            equipping?.EquipmentOnAction(direction, 1, 0, 1);
        }
    }

    void Play(AudioClip? clip)
    {
        if (clip != null && voice.IsAlive() && voice.Enabled)
        {
            voice.PlayOneShot(clip);
        }
    }

    GunStats? HeldGun() => equipping?.FPSEquipment is { } held && held.IsAlive() ? WeaponTable.Gun(held.GetComponent<FPSItem>()?.ItemID) : null;

    /// <summary>The muzzle of the held model on the owner's screen; the gun hand on everyone else's.</summary>
    Vector3 Muzzle(Vector3 origin)
    {
        if (equipping?.FPSEquipment is { } held && held.IsAlive() && held.Transform.Find("Model") is { } model)
        {
            return model.Find(HeldModels.MuzzleName) is { } muzzle ? muzzle.Position : model.TransformPoint(new Vector3(0f, 0f, 0.3f));
        }
        return Hand.IsAlive() ? Hand.Position : origin;
    }

    static GameObject Effect(string name, PrimitiveType shape, Color color, Vector3 at, Quaternion rotation, Vector3 size)
    {
        var effect = new GameObject(name);
        effect.Transform.Position = at;
        effect.Transform.Rotation = rotation;
        MeshRenderer.AddPart(effect, "Shape", Mesh.Primitive(shape), color, Vector3.Zero, size);
        return effect;
    }
}
