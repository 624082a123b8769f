/*
 * Sends the server's remote calls and reads the packets clients send back. SendRpc picks the
 * recipients: remote peers get bytes that WriteRpc encodes in the shared scratch batch, while the
 * local client runs the call directly. Incoming packets enter at HandlePacket, which cuts them
 * into frames and points the shared reader at one frame at a time for HandleMessage. Format errors
 * thrown anywhere below that point come back to HandlePacket and are counted by Violation, which
 * ends in Kick once a client reaches the limit.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Net;

/// <summary>The server's remote calls out, and what it reads from clients: bounded, checked and counted.</summary>
sealed partial class ServerSession
{
    // ---------------------------------------------------------------- remote calls

    public void SendRpc<TCall>(NetworkIdentity identity, NetworkBehaviour b, RemoteMethod m, NetworkConnection? target, TCall call)
        where TCall : struct, IRemoteCall<TCall>
    {
        // A matching id is not enough: the entry under it must be the very connection passed in.
        if (target != null && (!connections.TryGetValue(target.Id, out var known) || known != target))
        {
            Log.Warning($"Remote call {m.Name} on '{identity.Name}' not sent: {target} is not connected");
            return;
        }
        // A null target means everyone who is ready. With one ready peer and a ready local client
        // both flags are true; a named target that is not ready leaves both false, and the call is
        // dropped without a log line.
        bool toRemote = target == null ? HasReadyRemote() : target is PeerConnection { IsReady: true };
        bool toLocal = target == null ? LocalConnection is { IsReady: true } : target is LocalConnection { IsReady: true };
        // Encoding comes first, so a broadcast whose arguments cannot be written does not run on
        // the local client either.
        if (toRemote && !WriteRpc(identity, b, m, target, call))
        {
            return;
        }
        if (toLocal)
        {
            // Game code runs here, so its exception is logged instead of reaching the caller of
            // the remote call.
            try
            {
                call.Run(b, null);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Remote call {m.Name} on '{identity.Name}'");
            }
        }
    }

    bool WriteRpc<TCall>(NetworkIdentity identity, NetworkBehaviour b, RemoteMethod m, NetworkConnection? target, TCall call)
        where TCall : struct, IRemoteCall<TCall>
    {
        // the object's pending field changes go first, so a call never overtakes the state it follows
        CatchUpBeforeCall(identity, target);
        scratch.Clear();
        var w = WireMessage.Begin(scratch, new RpcMessage(identity.NetId, (byte)b.ComponentIndex, m.Hash));
        // The method's limits cover its arguments alone; the finally block lifts them whether or
        // not the write succeeds.
        w.Limits = m.Limits;
        try
        {
            call.Write(w);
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
        // Counted before the size check, so rejected packets show in the traffic figures too.
        manager.GameTraffic.CountIn(count);
        if (count > NetProtocol.MaxClientPacketBytes)
        {
            Violation(conn, NetViolation.Oversized, $"a packet of {count} bytes");
            return;
        }
        int pos = offset;
        int end = offset + count;
        // Handling a message can disconnect its sender, so this is checked before each frame and
        // the rest of the packet is then left unread.
        while (!conn.IsClosing)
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
                // After a framing error the start of the next message is unknown, so the whole
                // packet is given up. A bad message inside a good frame loses only itself, because
                // pos has already moved past it.
                Violation(conn, e.Kind, e.Message);
                return;
            }
            reader.SetSource(data, start, length);
            // Set again for each message, because HandleCommand replaces the limits with those of
            // the command it runs.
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
                // Other exceptions, such as one from a command's own code, are logged without
                // counting against the client.
                Log.Exception(e, $"A message from {conn}");
            }
        }
    }

    void HandleMessage(NetworkConnection conn, MessageId id)
    {
        if (conn is PeerConnection { HandshakeDone: false } newcomer)
        {
            // the first thing a client says is its answer to the hello, before it loads anything
            if (id != MessageId.Join)
            {
                Log.Info($"Server: {conn} sent message {(byte)id} before the handshake");
                AbandonHandshake(newcomer, NetProtocol.Reasons.HandshakeFailed);
                return;
            }
            uint nonce = JoinMessage.Read(reader).Nonce;
            // Trailing bytes throw here, before the handshake can complete.
            reader.ExpectEnd();
            CompleteHandshake(newcomer, nonce);
            return;
        }
        switch (id)
        {
            case MessageId.Ready:
                string scene = ReadyMessage.Read(reader).Scene;
                reader.ExpectEnd();
                conn.LoadedScene = scene;
                // The client must have been told the current scene and have loaded it. The name is
                // stored even when this fails, so OnSceneLoaded can use an answer that came while
                // the server was still loading.
                if (!conn.IsReady && !sceneLoading && scene == sceneName && conn.ToldScene == sceneName)
                {
                    SetReady(conn);
                }
                break;
            case MessageId.Command:
                HandleCommand(conn);
                break;
            case MessageId.StateAck:
                HandleStateAck(conn);
                break;
            default:
                throw new NetFormatException(NetViolation.UnknownMessage, $"message id {(byte)id}");
        }
    }

    void HandleCommand(NetworkConnection conn)
    {
        var (netId, index, hash) = CommandMessage.Read(reader);
        var identity = Resolve(netId);
        if (identity == null || !conn.IsReady)
        {
            // the object went, or the client is between scenes: a late command, not a hostile one
            return;
        }
        var b = identity.BehaviourAt(index);
        var m = b.FindMethod(hash);
        // A hash that names a method of another kind is refused just like an unknown one.
        if (m is not { Kind: RemoteKind.Command })
        {
            throw new NetFormatException(NetViolation.UnknownMethod, $"{b.GetType().Name} on '{identity.Name}' has no command {hash:x8}");
        }
        if (m.RequiresAuthority && identity.Owner != conn)
        {
            throw new NetFormatException(NetViolation.Unauthorised, $"command {m.Name} on '{identity.Name}', which it does not own");
        }
        // From here the arguments are read under this command's own limits.
        reader.Limits = m.Limits;
        m.FromWire(b, reader, conn);
    }

    /// <summary>
    /// Separates an object that has gone from an id that was never given out. With nextNetId at 12,
    /// a missing 5 returns null, while 0 or 12 throws and counts as a violation.
    /// </summary>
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
        // The result decides whether this drop is logged; the limit below is checked either way.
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
        if (conn is PeerConnection { HandshakeDone: false } newcomer && handshaking.Contains(newcomer))
        {
            AbandonHandshake(newcomer, reason);
            return;
        }
        if (conn is PeerConnection peer && !conn.IsClosing)
        {
            // Messages still waiting in the batch are discarded before the disconnect. The local
            // connection matches neither branch, so kicking it does nothing.
            peer.Batch.Clear();
            net.Disconnect(peer.Peer, reason);
            Drop(peer, reason);
        }
    }
}
