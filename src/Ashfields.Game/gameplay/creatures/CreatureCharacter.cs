using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Physics;
using Ashfields.Game.Bodies;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;
using Ashfields.Net;

namespace Ashfields.Game.Creatures;

/// <summary>
/// What zombies and animals share: health from their content, an attack every peer sees, a flinch when hit,
/// a body that falls and stays a moment when it dies, the death counted once on the server (a point to the
/// killer the server recorded) and the loot laid down as networked items.
/// </summary>
public abstract partial class CreatureCharacter : CharacterSystem, ICreatureBody
{
    /// <summary>Health of the creature.</summary>
    public int VidaMaximaInimigo = 100;

    protected CreaturePose? pose;
    IBodyReactions? reactions;
    readonly List<Collider> colliders = [];
    byte seenHP;
    bool deathCounted;

    /// <summary>Deaths of this creature counted on the server (one for each life).</summary>
    public int DeathsCounted { get; private set; }

    /// <summary>Whether the creature's health comes from its content (a zombie or an animal, not a player).</summary>
    protected virtual bool IsNonPlayer => true;

    /// <summary>A zombie or an animal; false for a player's human body.</summary>
    public bool NonPlayer => IsNonPlayer;

    protected override void Start()
    {
        base.Start();
        pose = GetComponent<CreaturePose>();
        reactions = GetComponent<IBodyReactions>();
        GetComponentsInChildren(colliders);
        if (IsNonPlayer)
        {
            HPmax = (byte)Math.Clamp(VidaMaximaInimigo, 1, 255);
            if (IsServer || NetId == 0)
            {
                HP = HPmax;
            }
        }
        seenHP = HP;
    }

    void GetComponentsInChildren(List<Collider> into)
    {
        into.Clear();
        into.AddRange(GameObject.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    protected override void Update()
    {
        base.Update();
        // every peer sees health fall by replication, so every peer shows the flinch
        if (HP < seenHP && HP > 0)
        {
            reactions?.Hit();
        }
        seenHP = HP;
    }

    public override void PlayMoveAnimation(float magnitude)
    {
        if (pose != null)
        {
            pose.Speed = magnitude;
        }
    }

    public override void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (attacking)
        {
            reactions?.Attack();
        }
    }

    public abstract void Strike(Vector3 direction);

    /// <summary>On the server: every peer plays the attack; outside a network game it plays here.</summary>
    public void AttackAnimation()
    {
        if (NetId == 0)
        {
            PlayAttackAnimation(true, AttackType);
        }
        else if (IsServer)
        {
            CallRpcAttackAnimation(AttackType);
        }
    }

    [ClientRpc]
    void RpcAttackAnimation(int attacktype) => PlayAttackAnimation(true, attacktype);

    public void PlayIdleSound() => PlayOne(SoundIdle);

    public void PlayDamageSound() => PlayOne(DamageSound);

    void PlayOne(List<Engine.Audio.AudioClip> clips)
    {
        if (audioSource.IsAlive() && clips.Count > 0)
        {
            audioSource!.PlayOneShot(clips[Random.Shared.Next(clips.Count)], 1f);
        }
    }

    /// <summary>A dead creature falls and stops being solid; its parts stay to be seen until it goes.</summary>
    public override void SetEnable(bool enable)
    {
        if (!IsNonPlayer)
        {
            base.SetEnable(enable);
            return;
        }
        IsAlive = enable;
        foreach (var collider in colliders)
        {
            if (collider.IsAlive())
            {
                collider.Enabled = enable;
            }
        }
        if (Motor.IsAlive())
        {
            Motor.inputMoveDirection = Vector3.Zero;
            Motor.Enabled = enable;
        }
        if (pose != null)
        {
            pose.Dead = !enable;
        }
    }

    /// <summary>Once per life: a death for a player's body, a point for the one who struck last, the loot on the server.</summary>
    public override void OnThisThingDead()
    {
        if (!IsNonPlayer)
        {
            base.OnThisThingDead();
            return;
        }
        if (deathCounted)
        {
            return;
        }
        deathCounted = true;
        Log.Info($"'{Name}' died, last hit by {LastHitByID}");
        if (!(IsServer || NetId == 0))
        {
            return;
        }
        // the kill and the death are scored once by the death itself (the score manager, on the host)
        DeathsCounted++;
        if (GetComponent<ItemDropAfterDead>()?.DropItem() is { } loot)
        {
            Log.Info($"'{Name}' dropped {loot.ItemID}");
        }
    }

    public override void OnRespawn()
    {
        base.OnRespawn();
        deathCounted = false;
    }
}
