/*
 * Runs the client's side of one connection, from connecting to the copies of server objects it
 * keeps. The transport calls back into it: a connected peer creates the connection, and received
 * bytes go through HandlePacket, which frames them and has HandleMessage dispatch each message.
 * Joining runs in steps: Hello is answered with a join, the named scene loads, Ready goes out, and
 * SceneReady from the server makes the session ready. Every handler parses from the one shared
 * reader, so a handler must finish with it before the next message is read. Poll and Flush drive
 * the endpoint.
 */
using System.Net;
using System.Net.Sockets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Scenes;

namespace Ashfields.Net;

/// <summary>
/// A client of one world connected to a remote server: it loads the scene the server names, makes its
/// own copies of the objects the server spawns, applies replicated fields and remote calls, and sends
/// commands. A message from the server that does not parse is logged and dropped; it never throws into
/// the frame.
/// </summary>
sealed partial class ClientSession : ITransportEvents, INetObjectResolver
{
    readonly NetworkManager manager;
    readonly World world;
    readonly INetEndpoint net;
    readonly NetReader reader = new();
    /// <summary>
    /// Live networked objects by net id. Adopt adds them; HandleDestroy, OnIdentityRemoved and
    /// ForgetObjects take them out. Resolve, calls and state entries look objects up here, so an id
    /// missing from it counts as unknown.
    /// </summary>
    readonly Dictionary<uint, NetworkIdentity> spawned = [];
    /// <summary>
    /// Scene objects still waiting for the server's spawn, by scene id. HandleSpawn removes an
    /// entry as it uses it, so a scene object can be spawned only once per scene arrival.
    /// </summary>
    readonly Dictionary<uint, NetworkIdentity> sceneObjects = [];
    PeerConnection? connection;
    string expectedScene = "";
    /// <summary>
    /// True between asking for a scene load and its arrival, so that loads the server did not ask
    /// for are not answered with Ready.
    /// </summary>
    bool awaitingScene;
    /// <summary>
    /// Server time minus local time, in the unit of LocalTime; meaningful only once timeKnown is
    /// set.
    /// </summary>
    double timeOffset;
    bool timeKnown;

    public ClientSession(NetworkManager manager, World world)
    {
        this.manager = manager;
        this.world = world;
        // A positive HostTimeout takes the place of DisconnectTimeout; at zero or below,
        // DisconnectTimeout applies.
        net = manager.ResolveTransport().Open(this, new TransportOptions(IsServer: false, manager.HostTimeout > 0 ? manager.HostTimeout : manager.DisconnectTimeout, manager.ConnectTimeout));
    }

    public bool IsActive { get; private set; }

    /// <summary>The server's connection as this client sees it; its id is the one the server gave.</summary>
    public NetworkConnection? Connection => connection;

    /// <summary>The client has the server's scene and every object in it.</summary>
    public bool IsReady { get; private set; }

    /// <summary>
    /// Falls back to plain local time until the first SyncTime, so the value can jump when that
    /// first sample arrives.
    /// </summary>
    public double ServerTime => timeKnown ? manager.LocalTime + timeOffset : manager.LocalTime;

    internal INetEndpoint Transport => net;

    /// <summary>
    /// Returns false when the endpoint refuses to connect, leaving the session inactive and not
    /// subscribed to scene loads. True means only that the attempt began: the connection itself
    /// exists once OnPeerConnected has run.
    /// </summary>
    public bool Start(string address, int port, string connectData)
    {
        if (!net.Connect(address, port, ConnectRequest.Write(connectData)))
        {
            return false;
        }
        IsActive = true;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        return true;
    }

    /// <summary>Leaves, telling the server <paramref name="goodbye"/> when given, and forgets every networked object.</summary>
    public void Stop(string? goodbye)
    {
        if (!IsActive)
        {
            return;
        }
        // Cleared before the endpoint is touched, so a disconnect event raised by the shutdown
        // returns early in OnPeerDisconnected and does not end the session a second time.
        IsActive = false;
        IsReady = false;
        world.Scenes.SceneLoaded -= OnSceneLoaded;
        if (goodbye != null)
        {
            // Messages still in the batch go out ahead of the goodbye; after the disconnect there
            // would be no peer to send them to.
            connection?.Flush(manager.GameTraffic);
            net.DisconnectAll(goodbye);
        }
        net.Stop(goodbye != null);
        ForgetObjects();
    }

    public void Poll() => net.Poll();

    /// <summary>
    /// Batched messages go first, then the acknowledgement if one is due, and the endpoint is
    /// flushed last so that it covers both.
    /// </summary>
    public void Flush()
    {
        if (connection != null)
        {
            connection.Flush(manager.GameTraffic);
            SendStateAck(connection);
        }
        net.Flush();
    }

    // ---------------------------------------------------------------- commands

    public void SendCommand<TCall>(NetworkIdentity identity, NetworkBehaviour b, RemoteMethod m, TCall call)
        where TCall : struct, IRemoteCall<TCall>
    {
        if (connection == null || !IsReady)
        {
            Log.WarningOnce($"net-cmd-offline:{m.Name}", $"Command {m.Name} on '{identity.Name}' not sent: not connected");
            return;
        }
        var batch = connection.Batch;
        var w = WireMessage.Begin(batch, new CommandMessage(identity.NetId, (byte)b.ComponentIndex, m.Hash));
        // The method's own limits apply while its arguments are written. They are put back in the
        // finally block, since they would otherwise stay on the writer for whatever it writes
        // next.
        w.Limits = m.Limits;
        try
        {
            call.Write(w);
            batch.End();
        }
        catch (NetFormatException e)
        {
            // Takes the half-written command back out of the batch, so the messages already queued
            // there stay intact.
            batch.Cancel();
            Log.Warning($"Command {m.Name} on '{identity.Name}' not sent: {e.Message}");
        }
        finally
        {
            w.Limits = ArgLimits.Unbounded;
        }
        // A full batch is sent now instead of waiting for the next Flush.
        if (batch.IsFull)
        {
            connection.Flush(manager.GameTraffic);
        }
    }

    // ---------------------------------------------------------------- scenes

    void BeginScene(string scene)
    {
        IsReady = false;
        expectedScene = scene;
        // An empty name means there is nothing to load, so arrival is handled at once. For a scene
        // that is not registered here no Ready is sent, and the session stays not ready.
        if (scene == "")
        {
            SceneArrived();
            return;
        }
        if (!world.Scenes.Exists(scene))
        {
            Log.Error($"The server is in scene '{scene}', which is not registered here");
            return;
        }
        // Set before Load, so the loaded event is recognised even if it is raised during the call.
        awaitingScene = true;
        world.Scenes.Load(scene);
    }

    void OnSceneLoaded(SceneDefinition scene)
    {
        if (awaitingScene && scene.Name == expectedScene)
        {
            awaitingScene = false;
            SceneArrived();
        }
    }

    /// <summary>The scene's networked objects wait, inactive, until the server activates them; then the client is ready.</summary>
    void SceneArrived()
    {
        sceneObjects.Clear();
        uint sceneId = 0;
        foreach (var identity in ServerSession.SceneIdentities(world))
        {
            // Ids count up from 1 in the order SceneIdentities yields, so the third identity gets
            // 3. The server names scene objects by these numbers, so both ends must enumerate in
            // the same order. Zero is left free: in a spawn message it means a template copy.
            identity.SceneId = ++sceneId;
            sceneObjects[identity.SceneId] = identity;
            identity.GameObject.SetActive(false);
        }
        if (connection != null)
        {
            WireMessage.Send(connection.Batch, new ReadyMessage(expectedScene));
        }
    }

    // ---------------------------------------------------------------- what the server sends

    internal void HandlePacket(byte[] data, int offset, int count)
    {
        manager.GameTraffic.CountIn(count);
        int pos = offset;
        int end = offset + count;
        // Checked before each message because a handler can run game code that stops the session;
        // the rest of the packet is then left unread.
        while (IsActive)
        {
            int start;
            int length;
            try
            {
                if (!MessageFrames.Next(data, ref pos, end, out start, out length))
                {
                    return;
                }
            }
            catch (NetFormatException e)
            {
                // With broken framing the start of the next message is unknown, so the rest of the
                // packet is dropped. An error inside a well-framed message costs only that
                // message, and the loop goes on.
                Ignored(e.Kind, e.Message);
                return;
            }
            reader.SetSource(data, start, length);
            // Reset for each message, because HandleRpc leaves the limits of the last called
            // method on the reader.
            reader.Limits = ArgLimits.Unbounded;
            reader.Resolver = this;
            try
            {
                HandleMessage((MessageId)reader.ReadByte());
            }
            catch (NetFormatException e)
            {
                Ignored(e.Kind, e.Message);
            }
            catch (Exception e)
            {
                Log.Exception(e, "A message from the server");
            }
        }
    }

    /// <summary>
    /// The key holds the kind but not the detail, so repeated violations of one kind do not flood
    /// the log.
    /// </summary>
    static void Ignored(NetViolation kind, string detail) =>
        Log.WarningOnce($"net-client-ignored:{kind}", $"Ignored a message from the server: {kind}: {detail}");

    void HandleMessage(MessageId id)
    {
        switch (id)
        {
            case MessageId.Hello:
                var (connectionId, helloScene, nonce) = HelloMessage.Read(reader);
                reader.ExpectEnd();
                if (connection != null)
                {
                    // answered at once, before the scene loads: the server holds no slot for a silent peer
                    WireMessage.Send(connection.Batch, new JoinMessage(nonce));
                    connection.Id = connectionId;
                    Log.Info($"Client: connected as connection {connectionId}");
                    manager.RaiseClientConnect(connection);
                    BeginScene(helloScene);
                }
                break;
            case MessageId.SceneChange:
                string scene = SceneChangeMessage.Read(reader).Scene;
                reader.ExpectEnd();
                // Must come before BeginScene, which for an empty scene name fills sceneObjects
                // straight away; forgetting afterwards would empty it again.
                ForgetObjects();
                BeginScene(scene);
                break;
            case MessageId.SceneReady:
                double readyTime = SceneReadyMessage.Read(reader).ServerTime;
                reader.ExpectEnd();
                // Time is synced and IsReady set before the event, so its handlers can read
                // ServerTime and send commands.
                SyncTime(readyTime);
                IsReady = true;
                if (connection != null)
                {
                    manager.RaiseClientSceneLoaded(connection);
                }
                break;
            case MessageId.Spawn:
                HandleSpawn();
                break;
            case MessageId.Destroy:
                HandleDestroy(DestroyMessage.Read(reader).NetId);
                break;
            case MessageId.State:
                HandleState(false);
                break;
            case MessageId.StateFrame:
                HandleState(true);
                break;
            case MessageId.Rpc:
                HandleRpc();
                break;
            case MessageId.Owner:
                HandleOwner();
                break;
            case MessageId.Time:
                double time = TimeMessage.Read(reader).ServerTime;
                reader.ExpectEnd();
                SyncTime(time);
                break;
            default:
                throw new NetFormatException(NetViolation.UnknownMessage, $"message id {(byte)id}");
        }
    }

    /// <summary>
    /// Spawns either a waiting scene object (scene id not 0) or a new copy of a template. Both
    /// paths read the header here and the field values in Adopt, from the same message, and then
    /// run the start callbacks.
    /// </summary>
    void HandleSpawn()
    {
        var (netId, sceneId, template, ownerId, flags, position, rotation) = SpawnMessage.Read(reader);
        bool localPlayer = (flags & 1) != 0;
        if (netId == 0 || spawned.ContainsKey(netId))
        {
            throw new NetFormatException(NetViolation.Malformed, $"spawn of object {netId}, which is here already or not valid");
        }
        if (sceneId != 0)
        {
            if (!sceneObjects.Remove(sceneId, out var sceneIdentity) || !sceneIdentity.IsAlive())
            {
                Log.Warning($"The server spawned scene object {sceneId}, which this scene does not have");
                return;
            }
            sceneIdentity.Transform.Position = position;
            sceneIdentity.Transform.Rotation = rotation;
            // The object takes its values while still inactive, so it is switched on already
            // holding the server's state.
            Adopt(sceneIdentity, netId, ownerId);
            sceneIdentity.GameObject.SetActive(true);
            StartClientCopy(sceneIdentity, localPlayer);
            return;
        }
        var original = world.GetTemplate(template);
        if (original?.GetComponent<NetworkIdentity>() == null)
        {
            Log.Warning($"Cannot spawn '{template}': no template of that name with a NetworkIdentity is registered here");
            return;
        }
        // Awake waits until the copy holds the server's values and knows it is a client's copy
        world.SuspendAwake();
        NetworkIdentity identity;
        try
        {
            identity = world.Instantiate(original, position, rotation).GetComponent<NetworkIdentity>()!;
            identity.TemplateName = template;
            Adopt(identity, netId, ownerId);
        }
        finally
        {
            world.ResumeAwake();
        }
        StartClientCopy(identity, localPlayer);
    }

    /// <summary>
    /// Makes an object networked and reads its initial values from the rest of the spawn message.
    /// Behaviours are collected first because ReadFullState matches them by position, and the
    /// object is registered first so that a reference to itself in that state resolves.
    /// </summary>
    void Adopt(NetworkIdentity identity, uint netId, int ownerId)
    {
        identity.CollectBehaviours();
        identity.NetId = netId;
        identity.IsClient = true;
        identity.Client = this;
        identity.OwnerId = ownerId;
        spawned[netId] = identity;
        ReadFullState(identity);
    }

    /// <summary>
    /// Runs after the object holds its values. OnStartClient comes before ApplyOwner, so in that
    /// callback OwnerId is already set but Owner and the client view have not yet been updated for
    /// this spawn.
    /// </summary>
    void StartClientCopy(NetworkIdentity identity, bool localPlayer)
    {
        identity.Run(static b => b.OnStartClient(), nameof(NetworkBehaviour.OnStartClient));
        ApplyOwner(identity, identity.OwnerId, localPlayer);
    }

    void ReadFullState(NetworkIdentity identity)
    {
        int count = reader.ReadByte();
        var behaviours = identity.Behaviours;
        for (int i = 0; i < count; i++)
        {
            int length = reader.ReadUShort();
            // Blocks are matched by position, so with differing counts none can be trusted to fit.
            // With 3 sent and 2 here, all 3 are skipped by their length, the message still ends
            // cleanly, and the object keeps its own values.
            if (count != behaviours.Length)
            {
                reader.Skip(length);
                continue;
            }
            int end = reader.Position + length;
            behaviours[i].ReadAll(reader);
            if (reader.Position != end)
            {
                throw new NetFormatException(NetViolation.Malformed, $"the state of {behaviours[i].GetType().Name} on '{identity.Name}' has the wrong length");
            }
        }
        reader.ExpectEnd();
        if (count != behaviours.Length)
        {
            Log.Warning($"'{identity.Name}' has {behaviours.Length} network behaviours here and {count} on the server; its state is not applied");
        }
    }

    /// <summary>
    /// Ownership is decided by comparing ids with the one Hello gave this connection. PlayerObject
    /// is set when the object is ours and flagged as the player, cleared if this object held that
    /// place and no longer qualifies, and otherwise left alone.
    /// </summary>
    void ApplyOwner(NetworkIdentity identity, int ownerId, bool localPlayer)
    {
        bool mine = connection != null && ownerId == connection.Id;
        identity.OwnerId = ownerId;
        identity.Owner = mine ? connection : null;
        identity.SetClientView(mine, mine && localPlayer);
        if (connection != null)
        {
            if (mine && localPlayer)
            {
                connection.PlayerObject = identity;
            }
            else if (connection.PlayerObject == identity)
            {
                connection.PlayerObject = null;
            }
        }
    }

    void HandleDestroy(uint netId)
    {
        reader.ExpectEnd();
        // Removed before the callbacks run, so OnStopClient can no longer resolve this id. An
        // unknown id is ignored.
        if (spawned.Remove(netId, out var identity))
        {
            identity.Run(static b => b.OnStopClient(), nameof(NetworkBehaviour.OnStopClient));
            identity.ResetNetworkState();
            world.Destroy(identity.GameObject);
        }
    }

    void HandleRpc()
    {
        var (netId, index, hash) = RpcMessage.Read(reader);
        if (!spawned.TryGetValue(netId, out var identity))
        {
            // A call for an object not here is dropped quietly, whereas a method hash the
            // behaviour does not know as an Rpc counts as a malformed message.
            return;
        }
        var b = identity.BehaviourAt(index);
        if (b.FindMethod(hash) is not { Kind: RemoteKind.Rpc } m)
        {
            throw new NetFormatException(NetViolation.UnknownMethod, $"{b.GetType().Name} on '{identity.Name}' has no remote call {hash:x8}");
        }
        reader.Limits = m.Limits;
        m.FromWire(b, reader, null);
    }

    void HandleOwner()
    {
        var (netId, ownerId, flags) = OwnerMessage.Read(reader);
        bool localPlayer = (flags & 1) != 0;
        reader.ExpectEnd();
        if (spawned.TryGetValue(netId, out var identity))
        {
            ApplyOwner(identity, ownerId, localPlayer);
        }
    }

    void SyncTime(double serverTime)
    {
        // The server's clock is taken to have moved on by half a round trip since sending. With
        // server time 100, round trip 0.1 and local time 40, the sample is 60.05 and, being the
        // first, is used whole. A later sample of 60.15 moves the offset a tenth of the way, to
        // 60.06, which smooths out jitter.
        double sample = serverTime + (connection?.RoundTripTime ?? 0) / 2 - manager.LocalTime;
        timeOffset = timeKnown ? timeOffset + (sample - timeOffset) * 0.1 : sample;
        timeKnown = true;
    }

    public NetworkIdentity? Resolve(uint netId) => spawned.GetValueOrDefault(netId);

    internal void OnIdentityRemoved(NetworkIdentity identity)
    {
        // The identity is compared as well as the id, so an object cannot remove another one
        // registered under the same number.
        if (identity.NetId != 0 && spawned.TryGetValue(identity.NetId, out var known) && known == identity)
        {
            spawned.Remove(identity.NetId);
        }
    }

    /// <summary>Copies of spawned objects go; scene objects stay as they are, no longer networked.</summary>
    void ForgetObjects()
    {
        IsReady = false;
        // Iterates over a copy, since callbacks and destruction can change spawned through
        // OnIdentityRemoved.
        foreach (var identity in spawned.Values.ToArray())
        {
            identity.Run(static b => b.OnStopClient(), nameof(NetworkBehaviour.OnStopClient));
            // Read before ResetNetworkState, so the decision to destroy does not depend on what
            // the reset clears.
            bool sceneObject = identity.IsSceneObject;
            identity.ResetNetworkState();
            if (!sceneObject)
            {
                world.Destroy(identity.GameObject);
            }
        }
        spawned.Clear();
        sceneObjects.Clear();
        if (connection != null)
        {
            connection.PlayerObject = null;
        }
    }

    // ---------------------------------------------------------------- transport events

    void ITransportEvents.OnPeerConnected(ITransportPeer peer) => connection = new PeerConnection(-1, peer);

    void ITransportEvents.OnPeerDisconnected(ITransportPeer peer, string reason)
    {
        if (!IsActive)
        {
            return;
        }
        // The peer can be lost before it ever connected; a connection with id -1 then stands in,
        // so the manager always gets one.
        var conn = connection ?? new PeerConnection(-1, peer);
        Log.Info($"Client: disconnected: {reason}");
        // Tested before Stop, which clears IsReady as well as the objects.
        if (manager.KeepHostWorld && IsReady && HostLoss.IsHostGone(reason))
        {
            // before the copies go: what the host last sent of its world
            manager.LastHostWorld = WorldSnapshot.Capture(expectedScene, spawned.Values);
        }
        // No goodbye, since the peer is already gone. The manager is told last, when the session
        // is fully shut down.
        Stop(null);
        manager.OnClientSessionEnded(conn, reason);
    }

    void ITransportEvents.OnReceive(ITransportPeer peer, byte[] data, int offset, int count) => HandlePacket(data, offset, count);

    /// <summary>
    /// A client accepts no incoming connections.
    /// </summary>
    void ITransportEvents.OnConnectionRequest(TransportRequest request) => request.Reject(null);

    void ITransportEvents.OnUnconnectedReceive(IPEndPoint remoteEndPoint, byte[] data, int offset, int count)
    {
    }

    void ITransportEvents.OnTransportError(IPEndPoint endPoint, SocketError socketError) =>
        Log.WarningOnce($"net-client-error:{socketError}", $"Client network error {socketError} with {endPoint}");
}
