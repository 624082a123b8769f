using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Timing;
using Ashfields.Game.Combat;
using Ashfields.Game.Inventory;
using Ashfields.Game.Living;
using Ashfields.Net;

namespace Ashfields.Game.Projectiles;

/// <summary>
/// A thrown thing with a lifetime that leaves <see cref="Spawn"/> behind where it ends (an explosive becomes
/// its explosion). Only the server ends it: a networked <see cref="Spawn"/> is spawned by the server with the
/// thrower's credit, any other is copied on every peer; then the projectile is removed everywhere. A
/// projectile removed any other way (a level left, the game closed) leaves nothing behind.
/// </summary>
public sealed partial class Projectile : DamageBase
{
    public float Duration = 3f;
    public GameObject? Spawn;
    public float timeTemp;
    public bool isQuitting;

    bool ended;

    protected override void Start() => timeTemp = Time.Now;

    protected override void Update()
    {
        if (!ended && (IsServer || NetId == 0) && Time.Now >= timeTemp + Duration)
        {
            OnDead();
        }
    }

    /// <summary>On the server: credits the projectile to <paramref name="thrower"/>, whatever a client claimed.</summary>
    public void Launch(DamageManager thrower)
    {
        if (IsServer || NetId == 0)
        {
            OwnerID = thrower.NetID;
            OwnerTeam = thrower.Team;
        }
    }

    /// <summary>On the server: puts the projectile at <paramref name="position"/> with <paramref name="rotation"/> and credits it to <paramref name="id"/>.</summary>
    public void PositionUpdate(Vector3 position, Quaternion rotation, int id)
    {
        if (!IsServer && NetId != 0)
        {
            return;
        }
        OwnerID = id;
        Transform.Position = position;
        Transform.Rotation = rotation;
    }

    /// <summary>On the server: the projectile ends; what it leaves appears and it is removed on every peer.</summary>
    public void OnDead()
    {
        if (ended || (!IsServer && NetId != 0))
        {
            return;
        }
        ended = true;
        if (Spawn.IsAlive() && Spawn.GetComponent<NetworkIdentity>() != null)
        {
            if (WorldItemSpawner.ManagerOf(World) is { IsServer: true } manager)
            {
                var copy = World!.Instantiate(Spawn, Transform.Position, Transform.Rotation);
                Credit(copy);
                manager.Spawn(copy);
            }
        }
        else if (NetId != 0)
        {
            CallRpcLeave(Transform.Position, Transform.Rotation);
        }
        else
        {
            RpcLeave(Transform.Position, Transform.Rotation);
        }
        if (NetId != 0 && WorldItemSpawner.ManagerOf(World) is { } network)
        {
            network.DestroyNetworked(GameObject);
        }
        else
        {
            World!.Destroy(GameObject);
        }
    }

    [ClientRpc]
    void RpcLeave(Vector3 position, Quaternion rotation)
    {
        isQuitting = Engine.Platform.App.IsQuitting;
        if (isQuitting || !Spawn.IsAlive())
        {
            return;
        }
        Credit(World!.Instantiate(Spawn, position, rotation));
    }

    void Credit(GameObject copy)
    {
        if (copy.GetComponent<DamageBase>() is { } source && (IsServer || NetId == 0))
        {
            source.OwnerID = OwnerID;
            source.OwnerTeam = OwnerTeam;
        }
    }
}
