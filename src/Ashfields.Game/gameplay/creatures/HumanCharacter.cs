using System.Numerics;
using Ashfields.Game.Bodies;
using Ashfields.Net;

namespace Ashfields.Game.Creatures;

/// <summary>
/// A human body: a player's character, or a zombie (<see cref="Inimigo"/>). A zombie takes its health from its
/// content and strikes with its own short blow: one ray from its chest along the way it strikes, as long as its
/// reach. A player's body wears the look of its character kind and skin, which every peer paints the same.
/// </summary>
public sealed partial class HumanCharacter : CreatureCharacter
{
    /// <summary>A non-player human: a zombie.</summary>
    public bool Inimigo = true;

    readonly CreatureStrike strike = new();

    // replicated after those of the character, in this order
    readonly SyncVar<byte> lookPreset = new();
    readonly SyncVar<byte> lookSkin = new();

    protected override bool IsNonPlayer => Inimigo;

    /// <summary>The character kind whose look a player's body wears (set by the host as it spawns it).</summary>
    public int Preset
    {
        get => lookPreset.Value;
        set
        {
            lookPreset.Value = (byte)Math.Clamp(value, 0, BodyLooks.Presets.Length - 1);
            Paint();
        }
    }

    /// <summary>The skin worn over the kind's look.</summary>
    public int Skin
    {
        get => lookSkin.Value;
        set
        {
            lookSkin.Value = (byte)Math.Clamp(value, 0, BodyLooks.Skins.Length - 1);
            Paint();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        lookPreset.OnChanged = (_, _) => Paint();
        lookSkin.OnChanged = (_, _) => Paint();
    }

    protected override void Start()
    {
        base.Start();
        Paint();
    }

    void Paint()
    {
        if (!Inimigo && Transform.Find(HumanBody.Body) is { } body)
        {
            HumanBody.Paint(body, BodyLooks.Of(Preset, Skin));
        }
    }

    public override void Strike(Vector3 direction)
    {
        if (!(IsServer || NetId == 0))
        {
            return;
        }
        if (strike.Ray(this, Transform.Position + DamageOffset, direction, DamageLength, Damage))
        {
            PlayDamageSound();
        }
    }
}
