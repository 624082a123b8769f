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
using Ashfields.Net;

namespace Ashfields.Game.Character;

public partial class CharacterSystem
{
    protected override void Awake()
    {
        base.Awake();
        Prefs.SetInt(InvulnerableKey, 1);
        if (IsClient && !IsServer)
        {
            AdoptSyncedTransform(); // a client's copy wakes holding the host's values: only the host writes them
        }
        else
        {
            ResetSyncHistory();
        }
        Motor = GetComponent<CharacterMotor>();
        controller = GetComponent<CharacterController>();
        audioSource = GetComponent<AudioSource>();
        animator = GetComponent<Animator>();
        inventory = GetComponent<CharacterInventory>();
        spdMovAtkMult = 1f;
        Dano = Prefs.HasKey(DamageKey) ? Prefs.GetInt(DamageKey) : 0;
    }

    protected override void OnStartServer()
    {
        base.OnStartServer();
        hostPlacement = Transform.Position;
        savedPlaceTaken = false;
        positionSync = Transform.Position;
        rotationYSync = Heading;
        ResetSyncHistory();
        transformGate.Reset(Transform.Position, World!.Clock.Time);
        StartFull();
    }

    protected override void OnStartClient()
    {
        base.OnStartClient();
        AdoptSyncedTransform();
    }

    /// <summary>Takes the replicated place as the current one and forgets the received history.</summary>
    void AdoptSyncedTransform()
    {
        positionSyncTmp = positionLate = positionLastTrip = previousPosition = positionSync;
        rotationYSyncTmp = rotationYSync;
        timeLastTrip = World?.Clock.Time ?? 0;
        latencyTime = 0;
    }

    /// <summary>The replicated place becomes the current one, with no history behind it.</summary>
    void ResetSyncHistory()
    {
        positionSync = Transform.Position;
        rotationYSync = Heading;
        AdoptSyncedTransform();
    }

    protected override void Update()
    {
        base.Update();
        var gm = Drova.gameManager;
        currentSendingRate = SendRate;
        // in a network game the character is this device's when this device owns it: two connections of one
        // user (a copied profile) must not drive each other's characters
        IsMine = NetId != 0 ? IsLocalPlayer || HasAuthority : gm != null && UserID.Length > 0 && gm.UserID == UserID && NetID != -1;
        if (!isSeeAround && NetID == -1)
        {
            currentSendingRate = FarSendRate;
        }
        var motor = Motor.IsAlive() ? Motor : null;
        if (motor != null)
        {
            // the creature AI steers on the host only; other peers follow what it publishes
            bool drives = !WalkingSuspended && (IsMine || (isServerControl && (IsServer || NetId == 0)));
            motor.MovementIndex = MovementIndex;
            motor.isEnabled = drives;
            motor.Enabled = drives;
        }
        if (SynTransfrom)
        {
            ReplicateTransform();
        }
        GuardAgainstFalling();
        float dt = World!.Clock.DeltaTime;
        var position = Transform.Position;
        if (motor is { Enabled: true, isEnabled: true })
        {
            MoveVelocity = motor.CurrentVelocity;
        }
        else if (dt > 0f)
        {
            MoveVelocity = Vector3.Lerp(MoveVelocity, (position - previousPosition) / dt, MathX.Clamp01(dt * 30f));
        }
        previousPosition = position;
        if (Transform.Parent != null)
        {
            MoveVelocity = Vector3.Zero;
            PlayMoveAnimation(0f);
        }
        else if (motor is not { Enabled: true, grounded: false }) // a copy someone else steers animates by its seen speed
        {
            PlayMoveAnimation(MoveVelocity.Length());
        }
    }

    /// <summary>A player that fell out of the level (off its edge, through a gap) is put back at a spawn point by the host.</summary>
    void GuardAgainstFalling()
    {
        if ((!IsServer && NetId != 0) || IsCreature || !IsAlive || Transform.Position.Y >= FallGuardHeight)
        {
            return;
        }
        var spot = World!.FindObjectOfType<ISpawnPoints>()?.FindASpawnPoint(-1) ?? hostPlacement;
        Log.Info($"'{Name}' fell out of the level at {Transform.Position}; put back at {spot}");
        PlaceAt(spot);
    }

    /// <summary>Drives the character kind's attack animation; nothing here.</summary>
    public virtual void PlayAttackAnimation(bool attacking, int attacktype)
    {
    }

    /// <summary>Drives the character kind's walk animation by speed; nothing here.</summary>
    public virtual void PlayMoveAnimation(float magnitude)
    {
    }

    // ---------------------------------------------------------------- body states and speed

    /// <summary>On the ground, asks for the next body state (they cycle).</summary>
    public void Sit()
    {
        if (Motor.IsAlive() && Motor.grounded)
        {
            Sit((byte)(MovementIndex + 1));
        }
    }

    /// <summary>Asks the host for a body state; a character outside any network game takes it at once.</summary>
    public void Sit(byte state)
    {
        if (NetId == 0)
        {
            CmdChangeState(state, null);
            return;
        }
        SendCmdChangeState(state);
    }

    [Command]
    void CmdChangeState(byte state, NetworkConnection? sender)
    {
        if (!FromOwner(sender, "CmdChangeState"))
        {
            return;
        }
        MovementIndex = state < MovementPreset.Length ? state : (byte)0;
    }

    /// <summary>The walking speed of the body state, or its running speed while <see cref="Sprint"/>.</summary>
    public float GetCurrentMoveSpeed()
    {
        if (MovementIndex >= MovementPreset.Length && IsServer)
        {
            MovementIndex = 0;
        }
        int index = MovementIndex < MovementPreset.Length ? MovementIndex : 0;
        if (index < MovementPreset.Length && MovementPreset[index] is { } state)
        {
            if (index == 0 && CompareTag(PlayerTag) && Prefs.HasKey(SpeedKey))
            {
                state.MoveSpeed = Prefs.GetFloat(SpeedKey);
                // a skin's walking speed never slows running below the body state's own
                state.MoveSpeedMax = MathF.Max(state.MoveSpeedMax, state.MoveSpeed + 0.5f);
            }
            CurrentMoveSpeed = state.MoveSpeed;
            CurrentMoveSpeedMax = state.MoveSpeedMax;
        }
        if (Sprint)
        {
            CurrentMoveSpeed = CurrentMoveSpeedMax;
        }
        return CurrentMoveSpeed;
    }

    /// <summary>Walks along <paramref name="dir"/> at the current speed.</summary>
    public void MoveTo(Vector3 dir) => Move(dir * GetCurrentMoveSpeed() * spdMovAtkMult);

    /// <summary>Sets the motor's wanted velocity.</summary>
    public void Move(Vector3 v)
    {
        if (Motor.IsAlive() && Motor.Enabled)
        {
            Motor.inputMoveDirection = v;
        }
    }

    /// <summary>Steers towards a point, slowing within one unit of it, and turns to face the way it goes.</summary>
    public void MoveToPosition(Vector3 position)
    {
        float speed = GetCurrentMoveSpeed();
        var d = position - Transform.Position;
        d.Y = 0f;
        float length = d.Length();
        if (length > 1f)
        {
            d /= length;
            length = 1f;
        }
        var motion = length > 1e-6f ? d / length * speed * length * spdMovAtkMult : Vector3.Zero;
        Move(motion);
        if (motion != Vector3.Zero)
        {
            var look = Rotation.LookRotation(d, Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, MathX.Clamp01(World!.Clock.DeltaTime * length));
        }
    }

    /// <summary>Fastest the character can go in any body state, for the host's check of reported places.</summary>
    float TopSpeed()
    {
        float top = CurrentMoveSpeedMax;
        foreach (var state in MovementPreset)
        {
            top = MathF.Max(top, MathF.Max(state.MoveSpeed, state.MoveSpeedMax));
        }
        if (CompareTag(PlayerTag) && Prefs.HasKey(SpeedKey))
        {
            top = MathF.Max(top, Prefs.GetFloat(SpeedKey) + 0.5f);
        }
        return top * MathF.Max(1f, spdMovAtkMult);
    }
}
