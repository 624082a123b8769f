using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Platform;
using Ashfields.Game.Core;
using Ashfields.Net;

namespace Ashfields.Game.Living;

/// <summary>
/// Health of everything that lives. The server owns the values: damage is applied there once, a death is
/// reported to every peer once, and clients ask for a respawn by command.
/// </summary>
public partial class DamageManager : NetworkBehaviour
{
    /// <summary>Highest team a player may ask to respawn in (0 is no team).</summary>
    public const byte MaxPlayerTeam = 2;

    /// <summary>Seconds a thing that is destroyed on death stays before it goes.</summary>
    public const float DestroyDelay = 5f;

    public const string KillType = "Kill";

    public bool IsAlive = true;
    public byte HPmax = 250;
    public GameObject? DeadReplacement;
    public float DeadReplaceLifeTime = 180f;
    public bool DestroyOnDead = true;
    public List<AudioClip> SoundPain = [];
    public AudioSource? Audiosource;
    public bool dieByLifeTime;
    public bool spectreThis;
    public bool IsMine;
    public Vector3 directionHit;
    public int lastHP;
    public bool alreadyDead;
    public bool isQuitting;
    CharacterLiving? living;

    // replicated, in this order
    readonly SyncVar<byte> hp = new(100);
    readonly SyncVar<byte> team = new();
    readonly SyncVar<int> netID = new(-1);
    readonly SyncVar<string> userName = new("");
    readonly SyncVar<int> lastHitByID = new(-1);

    public byte HP
    {
        get => hp.Value;
        set => hp.Value = value;
    }

    public byte Team
    {
        get => team.Value;
        set => team.Value = value;
    }

    public int NetID
    {
        get => netID.Value;
        set => netID.Value = value;
    }

    /// <summary>
    /// The user this character belongs to, which keys its saves. The host sets it from what the player
    /// proved; it is not replicated, as no other player needs it: the owner's copy takes its own.
    /// </summary>
    public string UserID { get; set; } = "";

    public string UserName
    {
        get => userName.Value;
        set => userName.Value = value;
    }

    public int LastHitByID
    {
        get => lastHitByID.Value;
        set => lastHitByID.Value = value;
    }

    /// <summary>The body that replaced this thing at its last death, while it exists.</summary>
    public GameObject? DeadBody { get; private set; }

    protected override void Awake()
    {
        hp.OnChanged = (_, now) => OnHPChanged(now);
    }

    protected override void Start() => Audiosource ??= GetComponent<AudioSource>();

    protected override void OnStartAuthority()
    {
        if (!IsServer && Drova.gameManager is { } manager)
        {
            UserID = Net.PlayerSpawnRequests.Identifier(manager.UserID);
        }
    }

    protected override void OnStartClient()
    {
        if (HP == 0)
        {
            SetEnable(false);
        }
    }

    protected override void Update()
    {
        if (IsServer && HP > HPmax)
        {
            HP = HPmax;
        }
    }

    /// <param name="striker">What struck, where it is known (a creature's blow): a death it causes names its kind.</param>
    public void ApplyDamage(byte damage, Vector3 direction, int attackerID, byte attackerTeam, DamageManager? striker = null)
    {
        directionHit = direction;
        DoApplyDamage(damage, direction, attackerID, attackerTeam, striker);
        if (Audiosource.IsAlive() && SoundPain.Count > 0)
        {
            Audiosource.PlayOneShot(SoundPain[Random.Shared.Next(SoundPain.Count)], 1f);
        }
    }

    /// <summary>Delivered by name ("DirectDamage") by whatever struck this thing.</summary>
    public void DirectDamage(DamagePackage pack) => ApplyDamage(pack.Damage, pack.Direction, pack.ID, pack.Team, pack.Striker);

    /// <summary>Only the server changes health; every peer may call this, and a host applies it once.</summary>
    void DoApplyDamage(byte damage, Vector3 direction, int attackerID, byte attackerTeam, DamageManager? striker)
    {
        if (!IsServer)
        {
            return;
        }
        directionHit = direction;
        lastHP = HP;
        if (attackerTeam != 0 && attackerTeam == Team)
        {
            return;
        }
        if (HP == 0 || Shielded)
        {
            return;
        }
        if (HP > damage)
        {
            HP = (byte)(HP - damage);
            return;
        }
        HP = 0;
        LastHitByID = attackerID;
        if (!IsClient)
        {
            OnHPChanged(0); // a server without a local client reacts to its own change
        }
        OnDeadOnServer(LastHitByID, NetID, KillType, KillerKind(attackerID, striker));
    }

    /// <summary>The template of a killer that is on no players list (a creature), for the kill message; "" for any other.</summary>
    static string KillerKind(int attackerID, DamageManager? striker) =>
        attackerID == -1 && striker.IsAlive() && striker.Identity is { TemplateName.Length: > 0 } identity ? identity.TemplateName : "";

    /// <summary>The server's own death step: tells every peer once; a client cannot call it.</summary>
    void OnDeadOnServer(int killer, int me, string killtype, string killerKind)
    {
        CallRpcODead(killer, me, killtype, killerKind);
        if (!IsClient)
        {
            // a server without a local client still runs the death's consequences
            ReportDeath(killer, me, killtype, killerKind);
        }
        if (DestroyOnDead)
        {
            // a thing revived in the meantime stays
            Invoke(() =>
            {
                if (HP == 0)
                {
                    Drova.gameNetwork?.DestroyNetworked(GameObject);
                }
            }, DestroyDelay);
        }
    }

    [ClientRpc]
    void RpcODead(int killer, int me, string killtype, string killerKind) => ReportDeath(killer, me, killtype, killerKind);

    void ReportDeath(int killer, int me, string killtype, string killerKind)
    {
        OnThisThingDead();
        OnKilled(killer, me, killtype);
        Match.KillCredit.Report(this, killer, me, killtype, killerKind);
        Achievements.KillTally.Report(this, killer);
    }

    void OnHPChanged(byte now)
    {
        if (now == 0 && IsAlive)
        {
            SetEnable(false);
        }
        if (!IsAlive && lastHP > 0 && !alreadyDead)
        {
            SpawnDeadBody();
            alreadyDead = true;
        }
        lastHP = now;
    }

    /// <summary>Asks the server to bring this thing back at spawn point group <paramref name="spawner"/>.</summary>
    public void ReSpawn(byte newTeam, byte spawner) => SendCmdRespawn(newTeam, spawner);

    public void ReSpawn(byte spawner) => ReSpawn(Team, spawner);

    /// <summary>Only the owner of a dead thing can bring it back, and only into a team that exists.</summary>
    [Command]
    void CmdRespawn(byte newTeam, byte spawner)
    {
        if (HP != 0 || newTeam > MaxPlayerTeam)
        {
            Log.Warning($"Respawn of '{Name}' refused: {(HP != 0 ? "it is alive" : $"team {newTeam} does not exist")}");
            return;
        }
        HP = HPmax;
        Team = newTeam;
        Match.TeamChoice.Record(NetID, newTeam);
        CallRpcRespawn(newTeam, spawner);
        if (!IsClient)
        {
            Revive();
        }
        // the host puts a player back at its spawn point, where every peer sees it and the host expects it
        if (Owner != null && World?.FindObjectOfType<ISpawnPoints>() is { } points)
        {
            PlaceAfterRespawn(points.FindASpawnPoint(spawner));
        }
    }

    /// <summary>Moves a respawned player to its spawn point, on the host.</summary>
    protected virtual void PlaceAfterRespawn(Vector3 spot) => Transform.Position = spot;

    [ClientRpc]
    void RpcRespawn(byte newTeam, byte spawner) => Revive();

    void Revive()
    {
        SetEnable(true);
        OnRespawn();
        lastHP = HP;
        Log.Info("RPC respawn");
        GameObject.BroadcastMessage("Respawn");
    }

    /// <summary>A character just revived takes no damage for a moment (kept per character, on the server).</summary>
    bool Shielded => (living.IsAlive() ? living : living = GetComponent<CharacterLiving>()) is { Invulnerable: true };

    /// <summary>Turns the thing and its parts on or off.</summary>
    public virtual void SetEnable(bool enable)
    {
        IsAlive = enable;
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetActive(enable);
        }
    }

    public virtual void OnKilled(int killer, int me, string killtype)
    {
    }

    public virtual void OnThisThingDead()
    {
    }

    public virtual void OnRespawn() => alreadyDead = false;

    public virtual void OnDestroyed()
    {
    }

    protected override void OnDestroy()
    {
        isQuitting = App.IsQuitting;
        OnDestroyed();
    }

    void SpawnDeadBody()
    {
        if (isQuitting || App.IsQuitting || !DeadReplacement.IsAlive())
        {
            return;
        }
        var body = World!.Instantiate(DeadReplacement, Transform.Position, Quaternion.Identity);
        CopyPose(Transform, body.Transform);
        if (spectreThis)
        {
            World.FindObjectOfType<ISpectatorCamera>()?.LookAt(body.Transform);
        }
        if (dieByLifeTime)
        {
            DeadReplaceLifeTime = 3f;
        }
        World.Destroy(body, DeadReplaceLifeTime);
        DeadBody = body;
    }

    /// <summary>Puts every same-named part of the body where this thing's part was.</summary>
    static void CopyPose(Transform from, Transform to)
    {
        foreach (var part in from.Children)
        {
            var twin = to.Find(part.GameObject.Name);
            if (twin == null)
            {
                continue;
            }
            twin.LocalPosition = part.LocalPosition;
            twin.LocalRotation = part.LocalRotation;
            CopyPose(part, twin);
        }
    }
}

/// <summary>Where respawning players are placed (the player manager).</summary>
public interface ISpawnPoints
{
    /// <summary>The place of the spawn point of that group; zero when the level has none.</summary>
    Vector3 FindASpawnPoint(int group);
}

/// <summary>The camera that follows a dead body.</summary>
public interface ISpectatorCamera
{
    void LookAt(Transform target);
}
