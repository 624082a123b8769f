using System.Net;
using System.Net.Sockets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Scenes;
using LiteNetLib;

namespace Ashfields.Net;

/// <summary>
/// The server of one world: it listens, admits connections, spawns objects to ready clients, replicates
/// changed fields, runs the commands clients send and sends remote calls. Everything a client sends is
/// read through a bounded reader; what breaks the rules is dropped, counted against the connection and,
/// past the limit, gets the connection dropped. All of it runs on the world's thread.
/// </summary>
sealed class ServerSession : INetEventListener, INetObjectResolver
{
    readonly NetworkManager manager;
    readonly World world;
    readonly NetManager net;
    readonly NetReader reader = new();
    readonly MessageBatch scratch = new();
    readonly Dictionary<int, NetworkConnection> connections = [];
    readonly Dictionary<uint, NetworkIdentity> spawned = [];
    List<NetworkIdentity> dirty = [];
    List<NetworkIdentity> stillDirty = [];
    int nextConnectionId = 1;
    uint nextNetId = 1;
    string sceneName = "";
    bool sceneLoading;
    double nextTimeMessage;

    public ServerSession(NetworkManager manager, World world)
    {
        this.manager = manager;
        this.world = world;
        net = NetTransport.Create(this, manager.DisconnectTimeout, server: true);
    }

    public bool IsActive { get; private set; }

    public int Port => net.LocalPort;

    public LocalConnection? LocalConnection { get; private set; }

    public IReadOnlyCollection<NetworkConnection> Connections => connections.Values;

    public IReadOnlyCollection<NetworkIdentity> Spawned => spawned.Values;

    internal NetManager Transport => net;

    public string SceneName => sceneName;

    public bool Start(string bindAddress, int port)
    {
        var address = string.IsNullOrEmpty(bindAddress) ? IPAddress.Any
            : bindAddress == "localhost" ? IPAddress.Loopback
            : IPAddress.TryParse(bindAddress, out var parsed) ? parsed : null;
        if (address == null)
        {
            Log.Error($"Cannot listen on '{bindAddress}': not an IP address");
            return false;
        }
        if (!net.Start(address, IPAddress.IPv6Any, port))
        {
            return false;
        }
        IsActive = true;
        world.Scenes.SceneUnloading += OnSceneUnloading;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        return true;
    }

    /// <summary>Loads the online scene, or takes the scene the world is in when there is none.</summary>
    public void EnterOnlineScene(string onlineScene)
    {
        if (onlineScene != "" && world.Scenes.Exists(onlineScene))
        {
            sceneName = onlineScene;
            sceneLoading = true;
            world.Scenes.Load(onlineScene);
            return;
        }
        if (onlineScene != "")
        {
            Log.Error($"Online scene '{onlineScene}' is not registered; the server stays in '{world.Scenes.ActiveSceneName}'");
        }
        sceneName = world.Scenes.ActiveSceneName;
        SpawnSceneObjects();
    }

    /// <summary>Joins the host's own client in memory; it counts against the connection limit.</summary>
    public void AddLocalClient()
    {
        var local = new LocalConnection { ToldScene = sceneName };
        LocalConnection = local;
        connections[local.Id] = local;
        manager.RaiseServerConnect(local);
        manager.RaiseClientConnect(local);
        if (!sceneLoading)
        {
            SetReady(local);
        }
    }

    public void Stop(string reason)
    {
        if (!IsActive)
        {
            return;
        }
        IsActive = false;
        world.Scenes.SceneUnloading -= OnSceneUnloading;
        world.Scenes.SceneLoaded -= OnSceneLoaded;
        net.DisconnectAll(NetProtocol.ReasonBytes(reason));
        net.Stop();
        foreach (var identity in spawned.Values.ToArray())
        {
            Unspawn(identity, false);
            if (!identity.IsSceneObject)
            {
                world.Destroy(identity.GameObject);
            }
        }
        spawned.Clear();
        connections.Clear();
        LocalConnection = null;
    }

    // ---------------------------------------------------------------- frame

    public void Poll() => net.PollEvents();

    /// <summary>End of frame: replicate changed fields, send the time, flush every batch, wake the transport.</summary>
    public void Flush(double now)
    {
        FlushState(now, false);
        if (now >= nextTimeMessage)
        {
            nextTimeMessage = now + 1.0;
            foreach (var conn in connections.Values)
            {
                if (conn is PeerConnection { IsReady: true } peer)
                {
                    peer.Batch.Begin(MessageId.Time).WriteDouble(now);
                    peer.Batch.End();
                }
            }
        }
        foreach (var conn in connections.Values)
        {
            (conn as PeerConnection)?.Flush(manager.GameTraffic);
        }
        net.TriggerUpdate();
    }

    internal void QueueDirty(NetworkIdentity identity) => dirty.Add(identity);

    void FlushState(double now, bool force)
    {
        if (dirty.Count == 0)
        {
            return;
        }
        bool anyRemote = HasReadyRemote();
        foreach (var identity in dirty)
        {
            if (!identity.IsAlive() || identity.NetId == 0)
            {
                identity.QueuedDirty = false;
                continue;
            }
            if (WriteState(identity, now, force, anyRemote))
            {
                stillDirty.Add(identity);
            }
            else
            {
                identity.QueuedDirty = false;
            }
        }
        (dirty, stillDirty) = (stillDirty, dirty);
        stillDirty.Clear();
    }

    /// <summary>Sends the due dirty fields of one object; true when some wait for their sync interval.</summary>
    bool WriteState(NetworkIdentity identity, double now, bool force, bool anyRemote)
    {
        bool pending = false;
        var w = scratch.Writer;
        scratch.Clear();
        scratch.Begin(MessageId.State);
        w.WriteUInt(identity.NetId);
        int countAt = w.Length;
        w.WriteByte(0);
        byte count = 0;
        foreach (var b in identity.Behaviours)
        {
            if (!b.HasDirtyFields)
            {
                continue;
            }
            if (!force && !b.IsDueForSync(now))
            {
                pending = true;
                continue;
            }
            if (!anyRemote)
            {
                b.ClearDirty();
                continue;
            }
            w.WriteByte((byte)b.ComponentIndex);
            b.WriteDirty(w, now);
            count++;
        }
        if (count > 0)
        {
            w.PatchByte(countAt, count);
            if (scratch.End())
            {
                SendScratchToReady();
            }
        }
        return pending;
    }

    bool HasReadyRemote()
    {
        foreach (var conn in connections.Values)
        {
            if (conn is PeerConnection { IsReady: true })
            {
                return true;
            }
        }
        return false;
    }

    void SendScratchToReady()
    {
        foreach (var conn in connections.Values)
        {
            if (conn is PeerConnection { IsReady: true } peer)
            {
                SendScratch(peer);
            }
        }
    }

    int SendScratch(PeerConnection peer)
    {
        int at = peer.Batch.Append(scratch.Writer.Written);
        if (peer.Batch.IsFull)
        {
            peer.Flush(manager.GameTraffic);
        }
        return at;
    }

    // ---------------------------------------------------------------- scenes

    void OnSceneUnloading(SceneDefinition? _)
    {
        sceneLoading = true;
        foreach (var conn in connections.Values)
        {
            conn.IsReady = false;
        }
    }

    void OnSceneLoaded(SceneDefinition scene)
    {
        sceneName = scene.Name;
        sceneLoading = false;
        SpawnSceneObjects();
        manager.RaiseServerSceneLoaded(sceneName);
        foreach (var conn in connections.Values.ToArray())
        {
            if (conn is not PeerConnection peer)
            {
                continue;
            }
            if (peer.ToldScene != sceneName)
            {
                peer.ToldScene = sceneName;
                peer.Batch.Begin(MessageId.SceneChange).WriteString(sceneName);
                peer.Batch.End();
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
            identity.SceneId = ++sceneId;
            SpawnInternal(identity, null);
        }
    }

    /// <summary>A client has the server's scene: it gets every live object, then word that it has them all.</summary>
    void SetReady(NetworkConnection conn)
    {
        conn.IsReady = true;
        var ordered = spawned.Values.OrderBy(i => i.NetId).ToArray();
        if (conn is PeerConnection peer)
        {
            foreach (var identity in ordered)
            {
                SendSpawn(peer, identity);
            }
            peer.Batch.Begin(MessageId.SceneReady).WriteDouble(manager.LocalTime);
            peer.Batch.End();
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
        if (identity.NetId != 0)
        {
            return identity;
        }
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

    void SpawnInternal(NetworkIdentity identity, NetworkConnection? owner)
    {
        identity.CollectBehaviours();
        identity.NetId = nextNetId++;
        identity.IsServer = true;
        identity.Server = this;
        identity.Owner = owner;
        identity.OwnerId = owner?.Id ?? -1;
        owner?.Owned.Add(identity);
        spawned[identity.NetId] = identity;
        identity.Run(static b => b.OnStartServer(), nameof(NetworkBehaviour.OnStartServer));
        foreach (var conn in connections.Values)
        {
            if (conn is PeerConnection { IsReady: true } peer)
            {
                SendSpawn(peer, identity);
            }
        }
        if (LocalConnection is { IsReady: true })
        {
            ShowToLocalClient(identity);
        }
    }

    void ShowToLocalClient(NetworkIdentity identity)
    {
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

    void SendSpawn(PeerConnection peer, NetworkIdentity identity)
    {
        var w = scratch.Writer;
        scratch.Clear();
        scratch.Begin(MessageId.Spawn);
        w.WriteUInt(identity.NetId);
        w.WriteUInt(identity.SceneId);
        w.WriteString(identity.TemplateName);
        w.WriteInt(identity.OwnerId);
        w.WriteByte(peer.PlayerObject == identity ? (byte)1 : (byte)0);
        w.WriteVector3(identity.Transform.Position);
        w.WriteQuaternion(identity.Transform.Rotation);
        w.WriteByte((byte)identity.Behaviours.Count);
        foreach (var b in identity.Behaviours)
        {
            int lengthAt = w.Length;
            w.WriteUShort(0);
            b.WriteAll(w);
            w.PatchUShort(lengthAt, (ushort)(w.Length - lengthAt - 2));
        }
        if (scratch.End())
        {
            SendScratch(peer);
        }
    }

    /// <summary>Called when a spawned object is really destroyed: it goes from every client.</summary>
    internal void OnIdentityRemoved(NetworkIdentity identity)
    {
        if (IsActive && spawned.ContainsKey(identity.NetId))
        {
            Unspawn(identity, true);
        }
    }

    void Unspawn(NetworkIdentity identity, bool tellClients)
    {
        spawned.Remove(identity.NetId);
        if (tellClients)
        {
            foreach (var conn in connections.Values)
            {
                if (conn is PeerConnection { IsReady: true } peer)
                {
                    peer.Batch.Begin(MessageId.Destroy).WriteUInt(identity.NetId);
                    peer.Batch.End();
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
        if (go.GetComponent<NetworkIdentity>() is not { NetId: not 0 } identity || !spawned.ContainsKey(identity.NetId))
        {
            Log.Warning($"NetworkServer.Destroy: '{go?.Name}' is not spawned here");
            return;
        }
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
        var old = conn.PlayerObject;
        if (!SetPlayer(conn, player))
        {
            return false;
        }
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
    public void SetOwner(NetworkIdentity identity, NetworkConnection? owner)
    {
        if (identity.Owner is { } before)
        {
            before.Owned.Remove(identity);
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
                var w = peer.Batch.Begin(MessageId.Owner);
                w.WriteUInt(identity.NetId);
                w.WriteInt(identity.OwnerId);
                w.WriteByte(peer.PlayerObject == identity ? (byte)1 : (byte)0);
                peer.Batch.End();
            }
        }
        UpdateLocalView(identity);
    }

    // ---------------------------------------------------------------- remote calls

    public void SendRpc<TArgs>(NetworkIdentity identity, NetworkBehaviour b, RemoteMethod m, NetworkConnection? target, TArgs args)
        where TArgs : struct, IRemoteArgs<TArgs>
    {
        if (target != null && (!connections.TryGetValue(target.Id, out var known) || known != target))
        {
            Log.Warning($"Remote call {m.Name} on '{identity.Name}' not sent: {target} is not connected");
            return;
        }
        bool toRemote = target == null ? HasReadyRemote() : target is PeerConnection { IsReady: true };
        bool toLocal = target == null ? LocalConnection is { IsReady: true } : target is LocalConnection { IsReady: true };
        if (toRemote && !WriteRpc(identity, b, m, target, args))
        {
            return;
        }
        if (toLocal)
        {
            try
            {
                args.Rpc(m.Handler);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Remote call {m.Name} on '{identity.Name}'");
            }
        }
    }

    bool WriteRpc<TArgs>(NetworkIdentity identity, NetworkBehaviour b, RemoteMethod m, NetworkConnection? target, TArgs args)
        where TArgs : struct, IRemoteArgs<TArgs>
    {
        // the object's pending field changes go first, so a call never overtakes the state it follows
        if (identity.QueuedDirty)
        {
            WriteState(identity, manager.LocalTime, true, true);
        }
        var w = scratch.Writer;
        scratch.Clear();
        scratch.Begin(MessageId.Rpc);
        w.WriteUInt(identity.NetId);
        w.WriteByte((byte)b.ComponentIndex);
        w.WriteUInt(m.Hash);
        w.Limits = m.Limits;
        try
        {
            args.Write(w);
        }
        catch (NetFormatException e)
        {
            Log.Warning($"Remote call {m.Name} on '{identity.Name}' not sent: {e.Message}");
            return false;
        }
        finally
        {
            w.Limits = ArgLimits.Unbounded;
        }
        if (!scratch.End())
        {
            return false;
        }
        if (target is PeerConnection peer)
        {
            SendScratch(peer);
        }
        else
        {
            SendScratchToReady();
        }
        return true;
    }

    // ---------------------------------------------------------------- what clients send

    /// <summary>Reads one packet from a client: a run of framed messages, each read within its own length.</summary>
    internal void HandlePacket(NetworkConnection conn, byte[] data, int offset, int count)
    {
        manager.GameTraffic.CountIn(count);
        if (count > NetProtocol.MaxClientPacketBytes)
        {
            Violation(conn, NetViolation.Oversized, $"a packet of {count} bytes");
            return;
        }
        int pos = offset;
        int end = offset + count;
        while (!conn.IsClosing)
        {
            int start;
            int length;
            try
            {
                if (!NetTransport.NextFrame(data, ref pos, end, out start, out length))
                {
                    return;
                }
            }
            catch (NetFormatException e)
            {
                Violation(conn, e.Kind, e.Message);
                return;
            }
            reader.SetSource(data, start, length);
            reader.Limits = ArgLimits.Unbounded with { MaxStringLength = ArgLimits.DefaultMaxStringLength, RequireFinite = true };
            reader.Resolver = this;
            try
            {
                HandleMessage(conn, (MessageId)reader.ReadByte());
            }
            catch (NetFormatException e)
            {
                Violation(conn, e.Kind, e.Message);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"A message from {conn}");
            }
        }
    }

    void HandleMessage(NetworkConnection conn, MessageId id)
    {
        switch (id)
        {
            case MessageId.Ready:
                string scene = reader.ReadString();
                reader.ExpectEnd();
                conn.LoadedScene = scene;
                if (!conn.IsReady && !sceneLoading && scene == sceneName && conn.ToldScene == sceneName)
                {
                    SetReady(conn);
                }
                break;
            case MessageId.Command:
                HandleCommand(conn);
                break;
            default:
                throw new NetFormatException(NetViolation.UnknownMessage, $"message id {(byte)id}");
        }
    }

    void HandleCommand(NetworkConnection conn)
    {
        uint netId = reader.ReadUInt();
        int index = reader.ReadByte();
        uint hash = reader.ReadUInt();
        var identity = Resolve(netId);
        if (identity == null || !conn.IsReady)
        {
            // the object went, or the client is between scenes: a late command, not a hostile one
            return;
        }
        var b = identity.BehaviourAt(index);
        var m = b.FindMethod(hash);
        if (m is not { Kind: RemoteKind.Command })
        {
            throw new NetFormatException(NetViolation.UnknownMethod, $"{b.GetType().Name} on '{identity.Name}' has no command {hash:x8}");
        }
        if (m.RequiresAuthority && identity.Owner != conn)
        {
            throw new NetFormatException(NetViolation.Unauthorised, $"command {m.Name} on '{identity.Name}', which it does not own");
        }
        reader.Limits = m.Limits;
        m.FromWire(reader, conn);
    }

    public NetworkIdentity? Resolve(uint netId)
    {
        if (spawned.TryGetValue(netId, out var identity) && identity.IsAlive())
        {
            return identity;
        }
        if (netId == 0 || netId >= nextNetId)
        {
            throw new NetFormatException(NetViolation.UnknownObject, $"object {netId} was never spawned");
        }
        return null;
    }

    void Violation(NetworkConnection conn, NetViolation kind, string detail)
    {
        if (conn.CountViolation(kind))
        {
            Log.Warning($"Dropped a message from {conn}: {kind}: {detail}");
        }
        if (conn.Violations >= manager.MaxViolations && !conn.IsClosing)
        {
            Log.Warning($"Disconnecting {conn}: {NetProtocol.Reasons.TooManyViolations}");
            Kick(conn, NetProtocol.Reasons.TooManyViolations);
        }
    }

    /// <summary>Disconnects a client with a reason it receives; it is gone from the server at once.</summary>
    public void Kick(NetworkConnection conn, string reason)
    {
        if (conn is PeerConnection peer && !conn.IsClosing)
        {
            peer.Batch.Clear();
            net.DisconnectPeer(peer.Peer, NetProtocol.ReasonBytes(reason));
            Drop(peer, reason);
        }
    }

    // ---------------------------------------------------------------- transport events

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        string? refusal;
        try
        {
            refusal = Judge(request);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Connection approval");
            refusal = NetProtocol.Reasons.ApprovalFailed;
        }
        if (refusal != null)
        {
            Log.Info($"Refused a connection from {request.RemoteEndPoint}: {refusal}");
            request.Reject(NetProtocol.ReasonBytes(refusal));
            return;
        }
        var peer = request.Accept();
        var conn = new PeerConnection(nextConnectionId++, peer);
        peer.Tag = conn;
        connections[conn.Id] = conn;
    }

    string? Judge(ConnectionRequest request)
    {
        var data = request.Data;
        var parsed = ConnectRequest.Read(data.RawData, data.Position, data.AvailableBytes);
        if (parsed is not var (version, connectData))
        {
            return NetProtocol.Reasons.MalformedRequest;
        }
        if (version != NetProtocol.Version)
        {
            return NetProtocol.Reasons.ProtocolMismatch;
        }
        if (connections.Count >= manager.MaxConnections)
        {
            return NetProtocol.Reasons.ServerFull;
        }
        return manager.ApproveConnection(new ConnectionRequestInfo(request.RemoteEndPoint, version, connectData));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is not PeerConnection conn)
        {
            return;
        }
        Log.Info($"Server: {conn} connected");
        conn.ToldScene = sceneName;
        var w = conn.Batch.Begin(MessageId.Hello);
        w.WriteInt(conn.Id);
        w.WriteString(sceneName);
        conn.Batch.End();
        manager.RaiseServerConnect(conn);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is PeerConnection conn)
        {
            Drop(conn, info.Reason == DisconnectReason.Timeout ? NetProtocol.Reasons.TimedOut : info.Reason.ToString());
        }
    }

    void Drop(PeerConnection conn, string reason)
    {
        if (!connections.Remove(conn.Id))
        {
            return;
        }
        Log.Info($"Server: {conn} left: {reason}");
        conn.IsReady = false;
        conn.IsClosing = true;
        manager.RaiseServerDisconnect(conn);
        DestroyOwnedObjects(conn);
    }

    /// <summary>The player object goes with its connection, and so do owned objects unless marked to stay.</summary>
    void DestroyOwnedObjects(NetworkConnection conn)
    {
        foreach (var identity in conn.Owned.ToArray())
        {
            if (identity == conn.PlayerObject || identity.DestroyWithOwner)
            {
                world.Destroy(identity.GameObject);
            }
            else
            {
                SetOwner(identity, null);
            }
        }
        conn.PlayerObject = null;
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is PeerConnection conn && connections.ContainsKey(conn.Id))
        {
            HandlePacket(conn, packet.RawData, packet.Position, packet.AvailableBytes);
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader packet, UnconnectedMessageType messageType)
    {
        if (!manager.AnswerDiscovery || !DiscoveryProtocol.IsRequest(packet.RawData, packet.Position, packet.AvailableBytes))
        {
            return;
        }
        var answer = DiscoveryProtocol.WriteAnswer(manager.ServerName, connections.Count, manager.MaxConnections, Port);
        net.SendUnconnectedMessage(answer, remoteEndPoint);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.WarningOnce($"net-server-error:{socketError}", $"Server network error {socketError} with {endPoint}");

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }
}
