using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Net;

/// <summary>
/// Makes an object networked: it carries the net id, the template the object is spawned from, the owner
/// and what this peer may do with it. The <see cref="NetworkBehaviour"/>s on the object and its children
/// belong to it, numbered in the order they are found (own components first, then each child's).
/// </summary>
public sealed class NetworkIdentity : Component
{
    NetworkBehaviour[] behaviours = [];

    /// <summary>The number every peer knows the object by; 0 until it is spawned.</summary>
    public uint NetId { get; internal set; }

    /// <summary>The registered template a client copies to make its own version of the object.</summary>
    public string TemplateName { get; set; } = "";

    /// <summary>Non-zero for an object built with the scene: its place among the scene's identities.</summary>
    public uint SceneId { get; internal set; }

    public bool IsSceneObject => SceneId != 0;

    /// <summary>On the server, the owning connection; on a client, its own connection when it owns the object.</summary>
    public NetworkConnection? Owner { get; internal set; }

    /// <summary>The owning connection's id on every peer; -1 when the server owns the object.</summary>
    public int OwnerId { get; internal set; } = -1;

    public bool IsServer { get; internal set; }

    /// <summary>The object is seen by this peer's client: a client's copy, or the host's own client.</summary>
    public bool IsClient { get; internal set; }

    public bool IsLocalPlayer { get; internal set; }

    /// <summary>This peer's client owns the object and may send its commands.</summary>
    public bool HasAuthority { get; internal set; }

    /// <summary>When the owner leaves, the object goes too (the player object always does).</summary>
    public bool DestroyWithOwner { get; set; } = true;

    /// <summary>
    /// A client that takes the game over from a host that went makes this object again as the host had it
    /// (<see cref="WorldSnapshot"/>). Off for objects a server makes for itself in every game.
    /// </summary>
    public bool CarriesOver { get; set; } = true;

    internal ServerSession? Server { get; set; }

    internal ClientSession? Client { get; set; }

    internal bool QueuedDirty { get; set; }

    /// <summary>The behaviours in network order; an array, so walking it allocates nothing. Not to be changed.</summary>
    internal NetworkBehaviour[] Behaviours => behaviours;

    /// <summary>Replicated fields of all its behaviours together, the order of the state stream.</summary>
    internal int FieldCount { get; private set; }

    /// <summary>On the server the states it published by tick; on a client those it decoded, the baselines of later deltas.</summary>
    internal SnapshotRing? History { get; set; }

    /// <summary>On the server: the tick of the newest published state (valid once <see cref="HasPublished"/>).</summary>
    internal uint LastChangeTick { get; set; }

    internal bool HasPublished { get; set; }

    StateView?[] views = [];

    /// <summary>On the server: this tick's encoded entry, shared by the clients that acknowledged the same state.</summary>
    internal CachedEntry CachedEntry;

    /// <summary>On the server: what the client in state slot <paramref name="slot"/> holds of this object, or null when it was not sent the object.</summary>
    internal StateView? ViewOf(int slot) => slot < views.Length ? views[slot] : null;

    internal void SetView(int slot, StateView? view)
    {
        if (slot >= views.Length)
        {
            if (view == null)
            {
                return;
            }
            Array.Resize(ref views, Math.Max(slot + 1, views.Length * 2));
        }
        views[slot] = view;
    }

    /// <summary>On a client: the tick of the state its fields show, so an older one arriving late is not applied.</summary>
    internal uint AppliedTick { get; set; }

    internal bool HasApplied { get; set; }

    /// <summary>Finds the behaviours that belong to this identity and binds their replicated fields.</summary>
    internal void CollectBehaviours()
    {
        var found = new List<NetworkBehaviour>();
        foreach (var b in GameObject.GetComponentsInChildren<NetworkBehaviour>(true))
        {
            if (ReferenceEquals(b.Identity, this))
            {
                found.Add(b);
            }
        }
        if (found.Count > byte.MaxValue)
        {
            Log.Error($"'{Name}' has {found.Count} network behaviours; only {byte.MaxValue} are networked");
            found.RemoveRange(byte.MaxValue, found.Count - byte.MaxValue);
        }
        behaviours = found.ToArray();
        FieldCount = 0;
        for (int i = 0; i < behaviours.Length; i++)
        {
            behaviours[i].Bind(this, i);
            FieldCount += behaviours[i].SyncFields.Length;
        }
    }

    /// <summary>The behaviour a message names by its index; an index out of range is a broken message.</summary>
    internal NetworkBehaviour BehaviourAt(int index) => index < behaviours.Length
        ? behaviours[index]
        : throw new NetFormatException(NetViolation.Malformed, $"'{Name}' has no network behaviour {index}");

    internal void MarkDirty()
    {
        if (IsServer && !QueuedDirty && Server != null)
        {
            QueuedDirty = true;
            Server.QueueDirty(this);
        }
    }

    internal void Run(Action<NetworkBehaviour> moment, string what)
    {
        foreach (var b in behaviours)
        {
            if (!b.IsDestroyed)
            {
                b.RunMoment(moment, what);
            }
        }
    }

    /// <summary>Sets what this peer's client may do and tells the behaviours what changed.</summary>
    internal void SetClientView(bool hasAuthority, bool isLocalPlayer)
    {
        bool gainedAuthority = hasAuthority && !HasAuthority;
        bool lostAuthority = !hasAuthority && HasAuthority;
        bool becamePlayer = isLocalPlayer && !IsLocalPlayer;
        HasAuthority = hasAuthority;
        IsLocalPlayer = isLocalPlayer;
        if (lostAuthority)
        {
            Run(static b => b.OnStopAuthority(), nameof(NetworkBehaviour.OnStopAuthority));
        }
        if (gainedAuthority)
        {
            Run(static b => b.OnStartAuthority(), nameof(NetworkBehaviour.OnStartAuthority));
        }
        if (becamePlayer)
        {
            Run(static b => b.OnStartLocalPlayer(), nameof(NetworkBehaviour.OnStartLocalPlayer));
        }
    }

    /// <summary>Forgets everything networked; the object itself stays.</summary>
    internal void ResetNetworkState()
    {
        NetId = 0;
        Owner = null;
        OwnerId = -1;
        IsServer = false;
        IsClient = false;
        IsLocalPlayer = false;
        HasAuthority = false;
        Server = null;
        Client = null;
        QueuedDirty = false;
        History?.Clear();
        Array.Clear(views);
        CachedEntry = default;
        HasPublished = false;
        HasApplied = false;
    }

    /// <summary>A copy of a networked object (or of a template) is a new, unspawned object.</summary>
    protected override void OnAttached()
    {
        base.OnAttached();
        ResetNetworkState();
        SceneId = 0;
        behaviours = [];
        views = [];
        History = null;
    }

    protected override void OnRemoved()
    {
        Server?.OnIdentityRemoved(this);
        Client?.OnIdentityRemoved(this);
    }
}
