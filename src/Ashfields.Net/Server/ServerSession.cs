using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Net;

/// <summary>
/// The server of one world: it listens, admits connections, spawns objects to ready clients, replicates
/// changed fields, runs the commands clients send and sends remote calls. Everything a client sends is
/// read through a bounded reader; what breaks the rules is dropped, counted against the connection and,
/// past the limit, gets the connection dropped. All of it runs on the world's thread.
/// </summary>
sealed partial class ServerSession : ITransportEvents, INetObjectResolver
{
    readonly NetworkManager manager;
    readonly World world;
    readonly INetEndpoint net;
    readonly NetReader reader = new();
    readonly MessageBatch scratch = new();
    readonly Dictionary<int, NetworkConnection> connections = [];
    readonly Dictionary<uint, NetworkIdentity> spawned = [];
    readonly List<PendingApproval> approvals = [];
    /// <summary>Connections admitted by the transport that have not answered the hello yet, oldest first.</summary>
    readonly List<PeerConnection> handshaking = [];
    readonly ConnectAttemptLimiter attempts = new();
    readonly List<NetworkIdentity> streamOrder = [];
    List<NetworkIdentity> dirty = [];
    List<NetworkIdentity> stillDirty = [];
    int nextConnectionId = 1;
    uint nextNetId = 1;
    string sceneName = "";
    bool sceneLoading;
    double nextTimeMessage;
    int unfinishedHandshakes;
    double nextHandshakeReport;

    public ServerSession(NetworkManager manager, World world)
    {
        this.manager = manager;
        this.world = world;
        net = manager.ResolveTransport().Open(this, new TransportOptions(IsServer: true, manager.DisconnectTimeout));
    }

    public bool IsActive { get; private set; }

    public int Port => net.LocalPort;

    public LocalConnection? LocalConnection { get; private set; }

    public IReadOnlyCollection<NetworkConnection> Connections => connections.Values;

    public bool HasConnection(NetworkConnection conn) => connections.TryGetValue(conn.Id, out var known) && known == conn;

    internal INetEndpoint Transport => net;

    /// <summary>Connections still in their handshake, and requests waiting on a slow check.</summary>
    public int PendingCount => handshaking.Count + approvals.Count;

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
        if (!net.Listen(address, port))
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
        net.DisconnectAll(reason);
        net.Stop(true);
        foreach (var identity in spawned.Values.ToArray())
        {
            Unspawn(identity, false);
            if (!identity.IsSceneObject)
            {
                world.Destroy(identity.GameObject);
            }
        }
        spawned.Clear();
        streamOrder.Clear();
        connections.Clear();
        stateSlots.Clear();
        approvals.Clear();
        handshaking.Clear();
        attempts.Clear();
        LocalConnection = null;
    }

    // ---------------------------------------------------------------- frame

    public void Poll()
    {
        net.Poll();
        if (approvals.Count > 0)
        {
            DecideApprovals();
        }
        if (handshaking.Count > 0 || unfinishedHandshakes > 0)
        {
            ExpireHandshakes();
        }
    }

    /// <summary>End of frame: replicate changed fields, send the time, flush every batch, wake the transport.</summary>
    public void Flush(double now)
    {
        TickState(now);
        if (now >= nextTimeMessage)
        {
            nextTimeMessage = now + 1.0;
            foreach (var conn in connections.Values)
            {
                if (conn is PeerConnection { IsReady: true } peer)
                {
                    WireMessage.Send(peer.Batch, new TimeMessage(now));
                }
            }
        }
        foreach (var conn in connections.Values)
        {
            (conn as PeerConnection)?.Flush(manager.GameTraffic);
        }
        foreach (var conn in handshaking)
        {
            conn.Flush(manager.GameTraffic);
        }
        net.Flush();
    }

    internal void QueueDirty(NetworkIdentity identity) => dirty.Add(identity);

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

    /// <summary>Appends the scratch message to a peer's batch, setting the byte at <paramref name="flagsAt"/> for this peer.</summary>
    void SendScratch(PeerConnection peer, int flagsAt = -1, byte flags = 0)
    {
        int at = peer.Batch.Append(scratch.Writer.Written);
        if (flagsAt >= 0)
        {
            peer.Batch.Writer.PatchByte(at + flagsAt, flags);
        }
        if (peer.Batch.IsFull)
        {
            peer.Flush(manager.GameTraffic);
        }
    }

    // ---------------------------------------------------------------- transport events

    /// <summary>A request the game's slow check (a ticket asked of the matchmaking service) has not answered yet.</summary>
    sealed record PendingApproval(TransportRequest Request, Task<string?> Verdict, double Deadline);

    void ITransportEvents.OnConnectionRequest(TransportRequest request)
    {
        string? refusal;
        Task<string?>? verdict = null;
        try
        {
            refusal = Judge(request, out var info);
            if (refusal == null)
            {
                verdict = manager.ApproveConnectionAsync(info!);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Connection approval");
            refusal = NetProtocol.Reasons.ApprovalFailed;
        }
        if (refusal != null)
        {
            Refuse(request, refusal);
        }
        else if (verdict != null)
        {
            approvals.Add(new PendingApproval(request, verdict, manager.LocalTime + manager.ApprovalTimeout));
        }
        else
        {
            Admit(request);
        }
    }

    /// <summary>The checks made at once: the request's form, the protocol version, room, then the game's own.</summary>
    string? Judge(TransportRequest request, out ConnectionRequestInfo? info)
    {
        info = null;
        if (!attempts.Admit(request.RemoteEndPoint.Address, manager.ConnectAttemptsPerAddress, manager.ConnectAttemptWindow, manager.LocalTime, out bool firstRefusal))
        {
            if (firstRefusal)
            {
                Log.Warning($"Refusing connect requests from {request.RemoteEndPoint.Address}: more than {manager.ConnectAttemptsPerAddress} in {manager.ConnectAttemptWindow} s");
            }
            // no answer: a flood gets nothing back to amplify
            return "";
        }
        var data = request.Data;
        var parsed = ConnectRequest.Read(data.Array!, data.Offset, data.Count);
        if (parsed is not var (version, connectData))
        {
            return NetProtocol.Reasons.MalformedRequest;
        }
        if (version != NetProtocol.Version)
        {
            return NetProtocol.Reasons.ProtocolMismatch;
        }
        // only players count toward the limit; a connection still in its handshake is not one yet
        if (connections.Count >= manager.MaxConnections)
        {
            return NetProtocol.Reasons.ServerFull;
        }
        if (!MakePendingRoom())
        {
            return NetProtocol.Reasons.ServerBusy;
        }
        info = new ConnectionRequestInfo(request.RemoteEndPoint, version, connectData);
        return manager.ApproveConnection(info);
    }

    void DecideApprovals()
    {
        double now = manager.LocalTime;
        for (int i = approvals.Count - 1; i >= 0; i--)
        {
            var pending = approvals[i];
            if (!pending.Verdict.IsCompleted && now < pending.Deadline)
            {
                continue;
            }
            approvals.RemoveAt(i);
            string? refusal = NetProtocol.Reasons.ApprovalFailed;
            if (pending.Verdict.IsCompletedSuccessfully)
            {
                refusal = pending.Verdict.Result;
            }
            else if (pending.Verdict.IsFaulted)
            {
                Log.Exception(pending.Verdict.Exception!.GetBaseException(), "Connection approval");
            }
            else
            {
                Log.Warning($"The approval of {pending.Request.RemoteEndPoint} took longer than {manager.ApprovalTimeout} s");
            }
            if (refusal != null)
            {
                Refuse(pending.Request, refusal);
            }
            else if (connections.Count >= manager.MaxConnections)
            {
                Refuse(pending.Request, NetProtocol.Reasons.ServerFull);
            }
            else
            {
                Admit(pending.Request);
            }
        }
    }

    /// <summary>Refuses with a reason the client is told; an empty reason refuses without an answer.</summary>
    static void Refuse(TransportRequest request, string reason)
    {
        if (reason.Length == 0)
        {
            request.Reject(null);
            return;
        }
        Log.Info($"Refused a connection from {request.RemoteEndPoint}: {reason}");
        request.Reject(reason);
    }

    void Admit(TransportRequest request)
    {
        var peer = request.Accept();
        if (peer.Tag is PeerConnection { IsClosing: false })
        {
            // a repeat of a request already accepted (the client sent it again while this host was busy): the
            // peer keeps the connection it has, whose hello it is answering
            return;
        }
        var conn = new PeerConnection(nextConnectionId++, peer)
        {
            HandshakeDeadline = manager.LocalTime + manager.HandshakeTimeout,
            HandshakeNonce = (uint)RandomNumberGenerator.GetInt32(int.MaxValue),
        };
        peer.Tag = conn;
        handshaking.Add(conn);
    }

    /// <summary>
    /// Room in the queue of connections still in their handshake: when it is full the oldest goes, as it
    /// has had the longest to answer. False when only slow checks fill it.
    /// </summary>
    bool MakePendingRoom()
    {
        while (handshaking.Count + approvals.Count >= Math.Max(1, manager.MaxPendingConnections))
        {
            if (handshaking.Count == 0)
            {
                return false;
            }
            AbandonHandshake(handshaking[0], NetProtocol.Reasons.ServerBusy);
        }
        return true;
    }

    void ExpireHandshakes()
    {
        double now = manager.LocalTime;
        while (handshaking.Count > 0 && now >= handshaking[0].HandshakeDeadline)
        {
            AbandonHandshake(handshaking[0], NetProtocol.Reasons.HandshakeTimedOut);
        }
        // one line a second however many go, so a flood does not flood the log too
        if (unfinishedHandshakes > 0 && now >= nextHandshakeReport)
        {
            Log.Info($"Server: dropped {unfinishedHandshakes} connection(s) that did not finish the handshake");
            unfinishedHandshakes = 0;
            nextHandshakeReport = now + 1.0;
        }
    }

    void AbandonHandshake(PeerConnection conn, string reason)
    {
        handshaking.Remove(conn);
        conn.IsClosing = true;
        conn.Batch.Clear();
        net.Disconnect(conn.Peer, reason);
        unfinishedHandshakes++;
    }

    void ITransportEvents.OnPeerConnected(ITransportPeer peer)
    {
        if (peer.Tag is not PeerConnection conn || conn.IsClosing)
        {
            return;
        }
        conn.ToldScene = sceneName;
        WireMessage.Send(conn.Batch, new HelloMessage(conn.Id, sceneName, conn.HandshakeNonce));
    }

    /// <summary>The client answered the hello: it becomes a player, if there is still room for one.</summary>
    void CompleteHandshake(PeerConnection conn, uint nonce)
    {
        if (nonce != conn.HandshakeNonce)
        {
            Log.Info($"Server: {conn} failed the handshake");
            AbandonHandshake(conn, NetProtocol.Reasons.HandshakeFailed);
            return;
        }
        handshaking.Remove(conn);
        if (connections.Count >= manager.MaxConnections)
        {
            Log.Info($"Refused {conn}: {NetProtocol.Reasons.ServerFull}");
            conn.IsClosing = true;
            conn.Batch.Clear();
            net.Disconnect(conn.Peer, NetProtocol.Reasons.ServerFull);
            return;
        }
        conn.HandshakeDone = true;
        conn.StateSlot = TakeStateSlot();
        connections[conn.Id] = conn;
        Log.Info($"Server: {conn} connected");
        manager.RaiseServerConnect(conn);
    }

    void ITransportEvents.OnPeerDisconnected(ITransportPeer peer, string reason)
    {
        if (peer.Tag is PeerConnection conn)
        {
            if (handshaking.Remove(conn))
            {
                conn.IsClosing = true;
                return;
            }
            Drop(conn, reason);
        }
    }

    void Drop(PeerConnection conn, string reason)
    {
        if (!connections.Remove(conn.Id))
        {
            return;
        }
        Log.Info($"Server: {conn} left: {reason}");
        ReleaseStateSlot(conn);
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

    void ITransportEvents.OnReceive(ITransportPeer peer, byte[] data, int offset, int count)
    {
        if (peer.Tag is PeerConnection { IsClosing: false } conn)
        {
            HandlePacket(conn, data, offset, count);
        }
    }

    void ITransportEvents.OnUnconnectedReceive(IPEndPoint remoteEndPoint, byte[] data, int offset, int count)
    {
        if (!manager.AnswerDiscovery || !DiscoveryProtocol.IsRequest(data, offset, count))
        {
            return;
        }
        var answer = DiscoveryProtocol.WriteAnswer(manager.ServerName, connections.Count, manager.MaxConnections, Port);
        net.SendUnconnected(answer, remoteEndPoint);
    }

    void ITransportEvents.OnTransportError(IPEndPoint endPoint, SocketError socketError) =>
        Log.WarningOnce($"net-server-error:{socketError}", $"Server network error {socketError} with {endPoint}");
}
