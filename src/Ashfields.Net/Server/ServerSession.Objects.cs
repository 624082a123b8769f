/*
 * Keeps the table of spawned objects and tells each client which exist, who owns them and which
 * one is its player. A scene load clears every connection's readiness, spawns the scene's objects,
 * then makes connections ready again through SetReady, which sends all live objects in one go.
 * Objects spawned later pass through SpawnInternal and reach the connections that are ready at
 * that moment. Spawn messages are built once in the shared scratch batch and sent to each peer
 * with its own flags byte, so nothing else may write to scratch between BuildSpawn and the last
 * SendSpawn. Removal starts with the object's destruction in the world and ends in Unspawn.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Scenes;

namespace Ashfields.Net;

/// <summary>The server's scenes, spawned objects and their owners.</summary>
sealed partial class ServerSession
{
    // ---------------------------------------------------------------- scenes

    void OnSceneUnloading(SceneDefinition? _)
    {
        // Until OnSceneLoaded clears this, a Ready message records the client's scene but does not
        // make it ready.
        sceneLoading = true;
        foreach (var conn in connections.Values)
        {
            conn.IsReady = false;
            if (conn is PeerConnection peer)
            {
                ForgetViews(peer);
            }
        }
    }

    void OnSceneLoaded(SceneDefinition scene)
    {
        sceneName = scene.Name;
        sceneLoading = false;
        // Scene objects and whatever the event's handlers spawn are registered before SetReady
        // runs below, so they are part of the full set it sends.
        SpawnSceneObjects();
        manager.RaiseServerSceneLoaded(sceneName);
        // Iterates over a copy, since SetReady raises events whose handlers may change the
        // connections.
        foreach (var conn in connections.Values.ToArray())
        {
            if (conn is not PeerConnection peer)
            {
                continue;
            }
            // A peer not yet told of this scene is told now and becomes ready when it answers. One
            // that was told and has already reported it loaded becomes ready at once; one still
            // loading is left until its Ready message.
            if (peer.ToldScene != sceneName)
            {
                peer.ToldScene = sceneName;
                WireMessage.Send(peer.Batch, new SceneChangeMessage(sceneName));
            }
            else if (peer.LoadedScene == sceneName)
            {
                SetReady(peer);
            }
        }
        if (LocalConnection != null)
        {
            SetReady(LocalConnection);
        }
    }

    /// <summary>Every identity that exists right after a scene is built, in build order, is a scene object.</summary>
    internal static List<NetworkIdentity> SceneIdentities(World world)
    {
        var list = new List<NetworkIdentity>();
        foreach (var go in world.Objects)
        {
            // Objects that already have a net id, or whose root is kept across loads, are left
            // out, because they do not belong to the freshly built scene.
            if (go.IsAlive() && !go.Transform.Root.GameObject.KeptAcrossLoads && go.GetComponent<NetworkIdentity>() is { NetId: 0 } identity)
            {
                list.Add(identity);
            }
        }
        return list;
    }

    void SpawnSceneObjects()
    {
        uint sceneId = 0;
        foreach (var identity in SceneIdentities(world))
        {
            // Numbers follow build order from 1, so three identities get 1, 2 and 3. The spawn
            // message carries the number, so changing the order or the filter in SceneIdentities
            // changes which object it names.
            identity.SceneId = ++sceneId;
            SpawnInternal(identity, null);
        }
    }

    /// <summary>A client has the server's scene: it gets every live object, then word that it has them all.</summary>
    void SetReady(NetworkConnection conn)
    {
        // Set before the objects are shown, so anything a callback spawns meanwhile reaches this
        // connection through SpawnInternal.
        conn.IsReady = true;
        // Net ids only grow, so this is spawn order. The array is a copy because OnStartClient may
        // spawn or destroy objects during the loop.
        var ordered = spawned.Values.OrderBy(i => i.NetId).ToArray();
        if (conn is PeerConnection peer)
        {
            foreach (var identity in ordered)
            {
                // An object whose message cannot be built is skipped, and the rest still go out.
                if (BuildSpawn(identity) is var flagsAt and >= 0)
                {
                    SendSpawn(peer, identity, flagsAt);
                }
            }
            WireMessage.Send(peer.Batch, new SceneReadyMessage(manager.LocalTime));
        }
        else
        {
            foreach (var identity in ordered)
            {
                ShowToLocalClient(identity);
            }
        }
        manager.RaiseServerReady(conn);
        if (conn.IsLocal)
        {
            manager.RaiseClientSceneLoaded(conn);
        }
    }

    // ---------------------------------------------------------------- spawning

    public NetworkIdentity? Spawn(GameObject go, NetworkConnection? owner)
    {
        if (!go.IsAlive() || go.IsTemplate || go.World != world)
        {
            Log.Error($"Cannot spawn '{go?.Name}': only a live object of the server's world can be spawned");
            return null;
        }
        var identity = go.GetComponent<NetworkIdentity>();
        if (identity == null)
        {
            Log.Error($"Cannot spawn '{go.Name}': it has no NetworkIdentity");
            return null;
        }
        // Spawning twice is harmless: the existing identity is returned, and the owner argument is
        // ignored.
        if (identity.NetId != 0)
        {
            return identity;
        }
        // The spawn message identifies an object by scene id or template name, so one with neither
        // could not be recreated by a client.
        if (!identity.IsSceneObject && identity.TemplateName == "")
        {
            Log.Error($"Cannot spawn '{go.Name}': it was not made from a spawnable template (NetworkManager.RegisterSpawnable)");
            return null;
        }
        if (owner != null && !connections.ContainsKey(owner.Id))
        {
            Log.Warning($"Spawning '{go.Name}' without an owner: {owner} is not connected");
            owner = null;
        }
        SpawnInternal(identity, owner);
        return identity;
    }

    /// <summary>
    /// The order matters here. Id, owner and registration are in place before OnStartServer, so its
    /// code can rely on them, and the message is built after it, so values set there travel with
    /// the spawn.
    /// </summary>
    void SpawnInternal(NetworkIdentity identity, NetworkConnection? owner)
    {
        identity.CollectBehaviours();
        identity.NetId = nextNetId++;
        identity.IsServer = true;
        identity.Server = this;
        identity.Owner = owner;
        // An owner id of -1 stands for the server.
        identity.OwnerId = owner?.Id ?? -1;
        owner?.Owned.Add(identity);
        spawned[identity.NetId] = identity;
        streamOrder.Add(identity);
        identity.Run(static b => b.OnStartServer(), nameof(NetworkBehaviour.OnStartServer));
        int flagsAt = HasReadyRemote() ? BuildSpawn(identity) : -1;
        foreach (var conn in connections.Values)
        {
            if (flagsAt >= 0 && conn is PeerConnection { IsReady: true } peer)
            {
                SendSpawn(peer, identity, flagsAt);
            }
        }
        if (LocalConnection is { IsReady: true })
        {
            ShowToLocalClient(identity);
        }
    }

    void ShowToLocalClient(NetworkIdentity identity)
    {
        // SetReady and SpawnInternal can both reach the same object; this guard keeps
        // OnStartClient from running twice.
        if (identity.IsClient)
        {
            return;
        }
        identity.IsClient = true;
        identity.Run(static b => b.OnStartClient(), nameof(NetworkBehaviour.OnStartClient));
        UpdateLocalView(identity);
    }

    void UpdateLocalView(NetworkIdentity identity)
    {
        if (identity.IsClient && LocalConnection is { } local)
        {
            identity.SetClientView(identity.Owner == local, local.PlayerObject == identity);
        }
    }

    /// <summary>Writes the spawn message into the scratch batch; returns where its per-recipient flags byte is, or -1.</summary>
    int BuildSpawn(NetworkIdentity identity)
    {
        scratch.Clear();
        var head = new SpawnMessage(identity.NetId, identity.SceneId, identity.TemplateName, identity.OwnerId, 0,
            identity.Transform.Position, identity.Transform.Rotation);
        // Worked out before Begin moves the writer; the 3 must match the bytes Begin puts ahead of
        // the message's own fields. With the writer at 0 and a FlagsOffset of 20, flagsAt is 23.
        int flagsAt = scratch.Writer.Length + 3 + head.FlagsOffset;
        var w = WireMessage.Begin(scratch, head);
        w.WriteByte((byte)identity.Behaviours.Length);
        foreach (var b in identity.Behaviours)
        {
            int lengthAt = w.Length;
            // Reserves two bytes for the length, filled in once the behaviour has written. If
            // lengthAt is 40 and WriteAll adds 10 bytes, the writer stands at 52 and 52 - 40 - 2
            // gives 10.
            w.WriteUShort(0);
            b.WriteAll(w);
            w.PatchUShort(lengthAt, (ushort)(w.Length - lengthAt - 2));
        }
        return scratch.End() ? flagsAt : -1;
    }

    void SendSpawn(PeerConnection peer, NetworkIdentity identity, int flagsAt)
    {
        // The flag is 1 only for the peer whose player this is, so PlayerObject has to be set
        // before the spawn is sent.
        SendScratch(peer, flagsAt, peer.PlayerObject == identity ? (byte)1 : (byte)0);
        // Records that the peer holds the state as of now, so the state stream sends it later
        // changes only.
        ViewSpawned(peer, identity);
    }

    /// <summary>Called when a spawned object is really destroyed: it goes from every client.</summary>
    internal void OnIdentityRemoved(NetworkIdentity identity)
    {
        if (IsActive && spawned.ContainsKey(identity.NetId))
        {
            Unspawn(identity, true);
        }
    }

    /// <summary>
    /// Clears the object's network side. OnStopClient and the destroy message need the net id and
    /// owner, so ResetNetworkState comes last. Peers that are not ready need no message, since
    /// SetReady will send them only what is still spawned.
    /// </summary>
    void Unspawn(NetworkIdentity identity, bool tellClients)
    {
        spawned.Remove(identity.NetId);
        streamOrder.Remove(identity);
        if (tellClients)
        {
            foreach (var conn in connections.Values)
            {
                if (conn is PeerConnection { IsReady: true } peer)
                {
                    WireMessage.Send(peer.Batch, new DestroyMessage(identity.NetId));
                }
            }
        }
        if (identity.IsClient)
        {
            identity.Run(static b => b.OnStopClient(), nameof(NetworkBehaviour.OnStopClient));
        }
        if (identity.Owner is { } owner)
        {
            owner.Owned.Remove(identity);
            if (owner.PlayerObject == identity)
            {
                owner.PlayerObject = null;
            }
        }
        identity.ResetNetworkState();
    }

    public void Destroy(GameObject go)
    {
        if (!go.IsAlive() || go.GetComponent<NetworkIdentity>() is not { NetId: not 0 } identity || !spawned.ContainsKey(identity.NetId))
        {
            Log.Warning($"NetworkServer.Destroy: '{go?.Name}' is not spawned here");
            return;
        }
        // Clients are not told here: OnIdentityRemoved does that when the object is really
        // destroyed.
        world.Destroy(go);
    }

    public bool AddPlayerForConnection(NetworkConnection conn, GameObject player)
    {
        if (conn.PlayerObject.IsAlive())
        {
            Log.Warning($"{conn} already has a player object; use ReplacePlayerForConnection");
            return false;
        }
        return SetPlayer(conn, player);
    }

    /// <summary>Makes <paramref name="player"/> the connection's player; the old one stays, owned by the server.</summary>
    public bool ReplacePlayerForConnection(NetworkConnection conn, GameObject player)
    {
        // Taken first, because SetPlayer overwrites it.
        var old = conn.PlayerObject;
        if (!SetPlayer(conn, player))
        {
            return false;
        }
        // Passing the current player again leaves its ownership alone. Otherwise the connection
        // already points at the new player, so SetOwner on the old one does not clear
        // PlayerObject.
        if (old.IsAlive() && old != conn.PlayerObject)
        {
            SetOwner(old, null);
        }
        return true;
    }

    bool SetPlayer(NetworkConnection conn, GameObject player)
    {
        if (!connections.ContainsKey(conn.Id))
        {
            Log.Warning($"Cannot give a player object to {conn}: it is not connected");
            return false;
        }
        var identity = player.IsAlive() ? player.GetComponent<NetworkIdentity>() : null;
        if (identity == null)
        {
            Log.Error($"Cannot use '{player?.Name}' as a player object: it has no NetworkIdentity");
            return false;
        }
        var previous = conn.PlayerObject;
        // Assigned before Spawn or SetOwner, since both read it to work out the player flag; a
        // failed spawn puts the previous value back.
        conn.PlayerObject = identity;
        if (identity.NetId == 0)
        {
            if (Spawn(player, conn) == null)
            {
                conn.PlayerObject = previous;
                return false;
            }
            return true;
        }
        SetOwner(identity, conn);
        return true;
    }

    /// <summary>Gives an object a new owner (or the server) and tells every ready client.</summary>
    void SetOwner(NetworkIdentity identity, NetworkConnection? owner)
    {
        if (identity.Owner is { } before)
        {
            before.Owned.Remove(identity);
            // If another connection takes this object, the old owner loses it as its player. When
            // the owner stays the same, the player role is kept.
            if (before.PlayerObject == identity && before != owner)
            {
                before.PlayerObject = null;
            }
        }
        identity.Owner = owner;
        identity.OwnerId = owner?.Id ?? -1;
        owner?.Owned.Add(identity);
        foreach (var conn in connections.Values)
        {
            if (conn is PeerConnection { IsReady: true } peer)
            {
                // The last byte differs per recipient: 1 for the peer whose player this is, 0 for
                // the others.
                WireMessage.Send(peer.Batch, new OwnerMessage(identity.NetId, identity.OwnerId, peer.PlayerObject == identity ? (byte)1 : (byte)0));
            }
        }
        UpdateLocalView(identity);
    }
}
