using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Net;

/// <summary>
/// A behaviour of a networked object. It declares replicated fields as <see cref="SyncVar{T}"/> fields and
/// its commands and remote calls as marked methods of a partial class; the remote-call generator writes
/// their typed senders:
/// <code>
/// public sealed partial class CharacterLiving : NetworkBehaviour
/// {
///     readonly SyncVar&lt;byte&gt; hungry = new(100);
///     [Command] void CmdEatUpdate(byte num) => hungry.Value = (byte)(hungry.Value + num);
///     public void Eating(byte num) => SendCmdEatUpdate(num);
/// }
/// </code>
/// </summary>
public abstract partial class NetworkBehaviour : Behaviour
{
    NetworkIdentity? identity;
    SyncField[] syncFields = [];
    ulong dirtyMask;
    double lastSyncTime = double.NegativeInfinity;
    RemoteCallTable? declaredCalls;

    /// <summary>Seconds between two sends of this behaviour's changed fields; 0 sends them every frame.</summary>
    public float SyncInterval { get; set; }

    /// <summary>The identity of this object or the nearest parent that has one.</summary>
    public NetworkIdentity? Identity
    {
        get
        {
            if (!identity.IsAlive())
            {
                identity = GetComponentInParent<NetworkIdentity>();
            }
            return identity;
        }
    }

    public uint NetId => Identity?.NetId ?? 0;
    public bool IsServer => Identity?.IsServer ?? false;
    public bool IsClient => Identity?.IsClient ?? false;
    public bool IsLocalPlayer => Identity?.IsLocalPlayer ?? false;
    public bool HasAuthority => Identity?.HasAuthority ?? false;

    /// <summary>On the server, the connection that owns the object; on a client, its own connection when it owns it.</summary>
    public NetworkConnection? Owner => Identity?.Owner;

    internal int ComponentIndex { get; private set; }

    internal bool IsServerCopy => identity is { IsServer: true, NetId: not 0 };

    internal bool IsClientOnlyCopy => identity is { IsClient: true, IsServer: false };

    internal bool HasDirtyFields => dirtyMask != 0;

    /// <summary>The object was spawned on the server (its replicated fields hold their first values).</summary>
    protected internal virtual void OnStartServer()
    {
    }

    /// <summary>The object appeared on this client, with the server's values, after its <c>Awake</c>.</summary>
    protected internal virtual void OnStartClient()
    {
    }

    protected internal virtual void OnStopClient()
    {
    }

    /// <summary>The object became the player object of this client.</summary>
    protected internal virtual void OnStartLocalPlayer()
    {
    }

    /// <summary>This client came to own the object: its commands are now sent.</summary>
    protected internal virtual void OnStartAuthority()
    {
    }

    protected internal virtual void OnStopAuthority()
    {
    }

    /// <summary>
    /// On a server that took the game over: the replicated fields now hold what the last host had (see
    /// <see cref="WorldSnapshot"/>). A behaviour whose server side keeps more than its fields takes it from them here.
    /// </summary>
    protected internal virtual void OnStateCarriedOver()
    {
    }

    /// <summary>Copies of a networked object start with no network state of their own.</summary>
    protected override void OnAttached()
    {
        base.OnAttached();
        identity = null;
        syncFields = [];
        dirtyMask = 0;
        lastSyncTime = double.NegativeInfinity;
    }

    // ---------------------------------------------------------------- replicated fields

    /// <summary>Takes the behaviour's replicated fields in their fixed order.</summary>
    internal void Bind(NetworkIdentity owner, int index)
    {
        identity = owner;
        ComponentIndex = index;
        dirtyMask = 0;
        lastSyncTime = double.NegativeInfinity;
        var plan = SyncFieldPlan.For(GetType());
        var fields = new List<SyncField>(plan.Length);
        foreach (var info in plan)
        {
            if (info.GetValue(this) is not SyncField field)
            {
                Log.Error($"{GetType().Name}.{info.Name} is null: give every replicated field its object where it is declared");
                continue;
            }
            if (!field.TypeIsSupported)
            {
                Log.Error($"{GetType().Name}.{info.Name} has a type that cannot travel over the network");
                continue;
            }
            if (fields.Count == 64)
            {
                Log.Error($"{GetType().Name} has more than 64 replicated fields; {info.Name} and later ones are not replicated");
                break;
            }
            field.Bind(this, fields.Count);
            fields.Add(field);
        }
        syncFields = fields.ToArray();
    }

    internal void MarkFieldDirty(int index)
    {
        dirtyMask |= 1UL << index;
        identity?.MarkDirty();
    }

    internal bool IsDueForSync(double now) => dirtyMask != 0 && now >= lastSyncTime + SyncInterval;

    /// <summary>The dirty fields were taken into the state the server publishes.</summary>
    internal void MarkSynced(double now)
    {
        dirtyMask = 0;
        lastSyncTime = now;
    }

    internal SyncField[] SyncFields => syncFields;

    /// <summary>Bytes of the dirty mask: 1, 2, 4 or 8, from the number of fields, so both sides agree without sending it.</summary>
    internal static int MaskBytes(int fieldCount) => fieldCount <= 8 ? 1 : fieldCount <= 16 ? 2 : fieldCount <= 32 ? 4 : 8;

    internal void WriteAll(NetWriter w)
    {
        foreach (var f in syncFields)
        {
            f.Write(w);
        }
    }

    internal void ReadAll(NetReader r, bool notify = false)
    {
        foreach (var f in syncFields)
        {
            f.Read(r, notify);
        }
    }

    /// <summary>On the server: every field goes out again, as after a change of each.</summary>
    internal void MarkAllDirty()
    {
        for (int i = 0; i < syncFields.Length; i++)
        {
            MarkFieldDirty(i);
        }
    }

    // ---------------------------------------------------------------- commands and remote calls

    /// <summary>
    /// Adds this type's declared calls to its table: the remote-call generator overrides this for every
    /// partial behaviour with marked methods, calling the base first. It runs once per type, not per object.
    /// </summary>
    protected virtual void DeclareRemoteCalls(RemoteCallTable calls)
    {
    }

    internal void DeclareCalls(RemoteCallTable calls) => DeclareRemoteCalls(calls);

    RemoteCallTable DeclaredCalls => declaredCalls ??= RemoteCallTable.For(this);

    /// <summary>Sends a declared command; the generated <c>SendCmdX</c> methods call this.</summary>
    protected void SendCommandCall<TCall>(TCall call) where TCall : struct, IRemoteCall<TCall> =>
        SendCommandCore(DeclaredCall<TCall>.Method, call);

    /// <summary>Sends a declared remote call to every ready client; the generated <c>CallRpcX</c> methods call this.</summary>
    protected void SendRpcCall<TCall>(TCall call) where TCall : struct, IRemoteCall<TCall> =>
        SendRpcCore(DeclaredCall<TCall>.Method, null, call);

    /// <summary>Sends a declared call to one client; the generated <c>CallTargetX</c> and targeted <c>CallRpcX</c> call this.</summary>
    protected void SendTargetCall<TCall>(NetworkConnection target, TCall call) where TCall : struct, IRemoteCall<TCall>
    {
        var m = DeclaredCall<TCall>.Method;
        if (target == null)
        {
            // a missing target must not turn a call meant for one client into one for all
            Log.WarningOnce($"net-no-target:{GetType().Name}:{m.Name}", $"Remote call {m.Name} on '{Name}' not sent: no target connection");
            return;
        }
        SendRpcCore(m, target, call);
    }

    /// <summary>The declared call a message names.</summary>
    internal RemoteMethod? FindMethod(uint hash) => DeclaredCalls.Find(hash);

    /// <summary>
    /// Sends a command to the server. On the server itself (the host included) it runs at once: the server
    /// may do whatever a command does. A client sends it only for an object it owns, unless it is open.
    /// </summary>
    void SendCommandCore<TCall>(RemoteMethod m, TCall call) where TCall : struct, IRemoteCall<TCall>
    {
        var id = Identity;
        if (id == null || id.NetId == 0)
        {
            Log.WarningOnce($"net-unspawned:{GetType().Name}:{m.Name}", $"Command {m.Name} on '{Name}' not sent: the object is not spawned");
            return;
        }
        if (id.IsServer)
        {
            try
            {
                call.Run(this, id.Server?.LocalConnection);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Command {m.Name} on '{Name}'");
            }
            return;
        }
        if (m.RequiresAuthority && !id.HasAuthority)
        {
            Log.WarningOnce($"net-authority:{GetType().Name}:{m.Name}", $"Command {m.Name} on '{Name}' not sent: this client does not own the object");
            return;
        }
        id.Client?.SendCommand(id, this, m, call);
    }

    /// <summary>Sends a remote call to every ready client (the host's own included), or to one.</summary>
    void SendRpcCore<TCall>(RemoteMethod m, NetworkConnection? target, TCall call) where TCall : struct, IRemoteCall<TCall>
    {
        var id = Identity;
        if (id is not { IsServer: true, Server: { } server })
        {
            Log.WarningOnce($"net-rpc-client:{GetType().Name}:{m.Name}", $"Remote call {m.Name} on '{Name}' not sent: only the server sends remote calls");
            return;
        }
        server.SendRpc(id, this, m, target, call);
    }

    /// <summary>Runs one of the network moments, keeping a throwing override away from the network code.</summary>
    internal void RunMoment(Action<NetworkBehaviour> moment, string what)
    {
        try
        {
            moment(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name}.{what} on '{Name}'");
        }
    }
}
