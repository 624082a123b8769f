using System.Numerics;
using Ashfields.Engine.Animation;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Physics;
using Ashfields.Game.Core;
using Ashfields.Game.Items;
using Ashfields.Game.Living;
using Ashfields.Game.Save;
using Ashfields.Net;

namespace Ashfields.Game.Character;

/// <summary>
/// Every character in the world: the player's own, other players' and creatures. Adds to health the identity
/// of the saved character, movement with body states, and the replication of position and heading: the
/// owner reports its transform a few times a second, the host checks and publishes it, and every other peer
/// smooths towards it. The host acts on a command only for the sender's own character.
/// </summary>
public partial class CharacterSystem : DamageManager, ISavedCharacter
{
    public const string PlayerTag = "Player";
    public const string InvulnerableKey = "INVULNERAVEL";
    public const string SpeedKey = "Velocidade";
    public const string DamageKey = "Damage";

    /// <summary>Longest player-state text the host takes from a client.</summary>
    public const int MaxSaveTextLength = 16384;

    public CharacterInventory? inventory;
    public Animator? animator;
    public CharacterController? controller;
    public CharacterMotor? Motor;
    public AudioSource? audioSource;

    /// <summary>Running: the maximum speed of the body state is chosen.</summary>
    public bool Sprint;

    /// <summary>Something else carries the character (a car seat): it does not walk while this is set.</summary>
    public bool WalkingSuspended;

    public BodyStatePreset[] MovementPreset = [new BodyStatePreset()];
    public float CurrentMoveSpeed = 0.9f;
    public float CurrentMoveSpeedMax = 1.5f;
    public float TurnSpeed = 5f;
    public Vector3 MoveVelocity;
    public bool invulneravel;
    public float PrimaryWeaponDistance = 1f;
    public int PrimaryItemType;
    public int AttackType;
    public byte Damage = 2;
    public float DamageLength = 1f;
    public byte Penetrate = 1;
    public Vector3 DamageOffset = new(0f, 1f, 0f);

    /// <summary>Bonus damage of the player's weapons (the stored skin value).</summary>
    public int Dano;

    /// <summary>Damage taken off every hit of this character's rays.</summary>
    public int Dificuldade;

    public List<AudioClip> DamageSound = [];
    public List<AudioClip> SoundIdle = [];

    /// <summary>Multiplier of all movement.</summary>
    public float spdMovAtkMult = 1f;

    public Vector3 positionSyncTmp;
    public float rotationYSyncTmp;

    /// <summary>Replicate position and heading.</summary>
    public bool SynTransfrom = true;

    public float FarSendRate = 1f;
    public float SendRate = 5f;

    /// <summary>Below this height a player has fallen out of the level, and the host puts it back at a spawn point.</summary>
    public float FallGuardHeight = -50f;

    /// <summary>A scene setting: when false, creatures send at <see cref="FarSendRate"/>.</summary>
    public bool isSeeAround;

    public float currentSendingRate;

    /// <summary>The server steers this character (creature AI).</summary>
    public bool isServerControl;

    public Vector3 positionLastTrip;
    public Vector3 positionLate;
    public double timeTmpsending;
    public double timeLastTrip;
    public double latencyTime;
    public Vector3 positionInterpolate;
    public Quaternion rotationInterpolate = Quaternion.Identity;
    public Vector3 previousPosition;

    // replicated after those of the health component, in this order
    readonly SyncVar<string> characterKey = new("");
    readonly SyncVar<byte> movementIndex = new();
    readonly SyncVar<Vector3> syncedPosition = new();
    readonly SyncVar<float> syncedHeading = new() { Precision = 0.1f };

    readonly TransformGate transformGate = new();
    readonly ChatGate chatGate = new();

    /// <summary>Where the host last put the character (spawn, placement, a saved position it handed out).</summary>
    Vector3 hostPlacement;

    /// <summary>On the host: the owner's saved place has been taken since the character spawned.</summary>
    bool savedPlaceTaken;

    /// <summary>When the host last placed the character; -infinity before that.</summary>
    double placedAt = double.NegativeInfinity;

    /// <summary>Key of the saved character.</summary>
    public string CharacterKey
    {
        get => characterKey.Value;
        set => characterKey.Value = value ?? "";
    }

    /// <summary>Current body state, an index into <see cref="MovementPreset"/>.</summary>
    public byte MovementIndex
    {
        get => movementIndex.Value;
        set => movementIndex.Value = value;
    }

    /// <summary>Replicated position.</summary>
    public Vector3 positionSync
    {
        get => syncedPosition.Value;
        set => syncedPosition.Value = value;
    }

    /// <summary>Replicated heading about the vertical axis, degrees.</summary>
    public float rotationYSync
    {
        get => syncedHeading.Value;
        set => syncedHeading.Value = value;
    }

    /// <summary>The character's heading about the vertical axis, degrees.</summary>
    public float Heading => Rotation.ToEuler(Transform.Rotation).Y;

    /// <summary>A character no player owns (a creature).</summary>
    public bool IsCreature => NetID == -1 || Identity is { OwnerId: < 0, IsLocalPlayer: false };

    CharacterInventory? ISavedCharacter.Inventory => inventory.IsAlive() ? inventory : null;

    ISurvivalNeeds? ISavedCharacter.Living => GetComponent<CharacterLiving>();

    byte ISavedCharacter.HPmax => HPmax;
}
