using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Net;

/// <summary>
/// A behaviour of a networked object. It declares replicated fields as <see cref="SyncVar{T}"/> fields and
/// registers its commands and remote calls in <c>Awake</c> by name, with typed arguments:
/// <code>
/// readonly SyncVar&lt;byte&gt; hungry = new(100);
/// protected override void Awake() => RegisterCommand&lt;byte&gt;("CmdEatUpdate", num => hungry.Value = (byte)(hungry.Value + num));
/// public void Eating(byte num) => SendCommand("CmdEatUpdate", num);
/// </code>
/// </summary>
public abstract partial class NetworkBehaviour : Behaviour
{
    NetworkIdentity? identity;
    SyncField[] syncFields = [];
    ulong dirtyMask;
    double lastSyncTime = double.NegativeInfinity;
    Dictionary<string, RemoteMethod>? methodsByName;
    Dictionary<uint, RemoteMethod>? methodsByHash;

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

    /// <summary>Copies of a networked object start with no network state of their own.</summary>
    protected override void OnAttached()
    {
        base.OnAttached();
        identity = null;
        syncFields = [];
        dirtyMask = 0;
        lastSyncTime = double.NegativeInfinity;
        methodsByName = null;
        methodsByHash = null;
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

    internal void ClearDirty() => dirtyMask = 0;

    /// <summary>Bytes of the dirty mask: 1, 2, 4 or 8, from the number of fields, so both sides agree without sending it.</summary>
    static int MaskBytes(int fieldCount) => fieldCount <= 8 ? 1 : fieldCount <= 16 ? 2 : fieldCount <= 32 ? 4 : 8;

    internal void WriteAll(NetWriter w)
    {
        foreach (var f in syncFields)
        {
            f.Write(w);
        }
    }

    internal void ReadAll(NetReader r)
    {
        foreach (var f in syncFields)
        {
            f.Read(r, false);
        }
    }

    /// <summary>Writes the dirty mask and the dirty fields in declared order, then clears the mask.</summary>
    internal void WriteDirty(NetWriter w, double now)
    {
        ulong mask = dirtyMask;
        int bytes = MaskBytes(syncFields.Length);
        for (int i = 0; i < bytes; i++)
        {
            w.WriteByte((byte)(mask >> (8 * i)));
        }
        for (int i = 0; i < syncFields.Length; i++)
        {
            if ((mask & (1UL << i)) != 0)
            {
                syncFields[i].Write(w);
            }
        }
        dirtyMask = 0;
        lastSyncTime = now;
    }

    /// <summary>Applies a delta: each field in declared order, its hook right after it.</summary>
    internal void ReadDirty(NetReader r)
    {
        int bytes = MaskBytes(syncFields.Length);
        ulong mask = 0;
        for (int i = 0; i < bytes; i++)
        {
            mask |= (ulong)r.ReadByte() << (8 * i);
        }
        if (syncFields.Length < 64 && mask >> syncFields.Length != 0)
        {
            throw new NetFormatException(NetViolation.Malformed, $"{GetType().Name} has {syncFields.Length} replicated fields, the mask names more");
        }
        for (int i = 0; i < syncFields.Length; i++)
        {
            if ((mask & (1UL << i)) != 0)
            {
                syncFields[i].Read(r, true);
            }
        }
    }

    // ---------------------------------------------------------------- commands and remote calls

    void AddMethod<TArgs>(string name, RemoteKind kind, Delegate handler, bool requiresAuthority, int maxStringLength, int maxBytesLength)
        where TArgs : struct, IRemoteArgs<TArgs>
    {
        if (World == null || GameObject.IsTemplate)
        {
            throw new InvalidOperationException($"{GetType().Name}: register '{name}' in Awake, on a live object");
        }
        if (!TArgs.Supported)
        {
            throw new InvalidOperationException($"{GetType().Name}.{name}: the arguments {TArgs.Describe()} include a type that cannot travel over the network");
        }
        methodsByName ??= new(StringComparer.Ordinal);
        methodsByHash ??= [];
        uint hash = RemoteMethod.HashName(name);
        if (methodsByName.ContainsKey(name))
        {
            throw new InvalidOperationException($"{GetType().Name} registers '{name}' twice");
        }
        if (methodsByHash.TryGetValue(hash, out var clash))
        {
            throw new InvalidOperationException($"{GetType().Name}: '{name}' and '{clash.Name}' share a wire hash; rename one");
        }
        bool command = kind == RemoteKind.Command;
        var limits = new ArgLimits(maxStringLength, maxBytesLength, command);
        Action<NetReader, NetworkConnection?> fromWire = command
            ? (r, sender) =>
            {
                var args = TArgs.Read(r);
                r.ExpectEnd();
                args.Command(handler, sender);
            }
        : (r, _) =>
            {
                var args = TArgs.Read(r);
                r.ExpectEnd();
                args.Rpc(handler);
            };
        var method = new RemoteMethod(name, hash, kind, requiresAuthority, limits, TArgs.Signature, TArgs.Describe(), handler, fromWire);
        methodsByName[name] = method;
        methodsByHash[hash] = method;
    }

    internal RemoteMethod? FindMethod(uint hash) => methodsByHash?.GetValueOrDefault(hash);

    RemoteMethod? FindMethod<TArgs>(string name, RemoteKind kind) where TArgs : struct, IRemoteArgs<TArgs>
    {
        string what = kind == RemoteKind.Command ? "command" : "remote call";
        if (methodsByName == null || !methodsByName.TryGetValue(name, out var m) || m.Kind != kind)
        {
            Log.WarningOnce($"net-missing:{GetType().Name}:{name}", $"{GetType().Name} registers no {what} named '{name}'");
            return null;
        }
        if (m.Signature != TArgs.Signature)
        {
            Log.WarningOnce($"net-signature:{GetType().Name}:{name}", $"{GetType().Name}.{name} takes {m.SignatureText} but was sent {TArgs.Describe()}");
            return null;
        }
        return m;
    }

    /// <summary>
    /// Sends a command to the server. On the server itself (the host included) it runs at once: the server
    /// may do whatever a command does. A client sends it only for an object it owns, unless it is open.
    /// </summary>
    void SendCommandCore<TArgs>(string name, TArgs args) where TArgs : struct, IRemoteArgs<TArgs>
    {
        var m = FindMethod<TArgs>(name, RemoteKind.Command);
        var id = Identity;
        if (m == null)
        {
            return;
        }
        if (id == null || id.NetId == 0)
        {
            Log.WarningOnce($"net-unspawned:{GetType().Name}:{name}", $"Command {name} on '{Name}' not sent: the object is not spawned");
            return;
        }
        if (id.IsServer)
        {
            try
            {
                args.Command(m.Handler, id.Server?.LocalConnection);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Command {name} on '{Name}'");
            }
            return;
        }
        if (m.RequiresAuthority && !id.HasAuthority)
        {
            Log.WarningOnce($"net-authority:{GetType().Name}:{name}", $"Command {name} on '{Name}' not sent: this client does not own the object");
            return;
        }
        id.Client?.SendCommand(id, this, m, args);
    }

    /// <summary>Sends a remote call to every ready client (the host's own included), or to one.</summary>
    void SendRpcCore<TArgs>(string name, NetworkConnection? target, TArgs args) where TArgs : struct, IRemoteArgs<TArgs>
    {
        var m = FindMethod<TArgs>(name, RemoteKind.Rpc);
        var id = Identity;
        if (m == null)
        {
            return;
        }
        if (id is not { IsServer: true, Server: { } server })
        {
            Log.WarningOnce($"net-rpc-client:{GetType().Name}:{name}", $"Remote call {name} on '{Name}' not sent: only the server sends remote calls");
            return;
        }
        server.SendRpc(id, this, m, target, args);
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
