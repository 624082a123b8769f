/*
 * Covers how a connection starts, is refused, carries owned objects and ends, with a host and its
 * clients in one process. Each test takes its rig, starts a host through StartHost, adds clients,
 * and then pumps frames until a condition holds, because a change on one peer reaches the others
 * only as frames run. Assertions then compare both ends: the host's connections, moments and log
 * against the client's state and disconnect reason. Tests run on the in-memory transport unless
 * they call UseSockets, which has to come before any peer is started.
 */
using Ashfields.Engine.Core;
using Ashfields.Net.Tests.Support;
using Ashfields.Testing;

namespace Ashfields.Net.Tests;

public sealed class ConnectionTests : IDisposable
{
    /// <summary>
    /// Not readonly, since UseSockets swaps it. xUnit builds a new instance of the class for each
    /// test, so no peers carry over from one test to the next.
    /// </summary>
    LoopbackRig rig = NewRig(NetRigTransport.Memory);

    /// <summary>
    /// Both transports get their rig here, so the same content is registered in a world whichever
    /// one a test runs on.
    /// </summary>
    static LoopbackRig NewRig(NetRigTransport transport) => new(transport) { Prepare = w => TestContent.Register(w, withWalker: false) };

    /// <summary>Puts the test on real loopback sockets: for the transport's own time-outs, pings and counts.</summary>
    void UseSockets()
    {
        // Disposing the old rig takes its peers with it, so a host started before this call would
        // be lost to the test.
        rig.Dispose();
        rig = NewRig(NetRigTransport.Sockets);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Creates a crate in the host's world and gives it to the connection, either as its player
    /// object or as a plain owned object. The result is the host's copy; a client's copy has to be
    /// looked up by NetId once frames have carried the spawn over.
    /// </summary>
    static Crate SpawnOwned(NetWorld host, NetworkConnection owner, bool asPlayer, bool destroyWithOwner = true) => host.Do(() =>
    {
        var go = host.World.Instantiate(TestContent.CrateTemplate)!;
        // Set before the object is spawned, so the rule for the owner's departure is in place from
        // the moment there is an owner.
        go.GetComponent<NetworkIdentity>()!.DestroyWithOwner = destroyWithOwner;
        if (asPlayer)
        {
            Assert.True(host.Manager.AddPlayerForConnection(owner, go));
        }
        else
        {
            host.Manager.Spawn(go, owner);
        }
        return go.GetComponent<Crate>()!;
    });

    NetWorld StartHost(Action<NetworkManager>? configure = null)
    {
        var host = rig.StartHost(configure);
        // Done before the host is handed to the test, so crates can be spawned straight away.
        TestContent.RegisterSpawnables(host.Manager);
        return host;
    }

    [Fact]
    public void Host_and_client_moments_run_in_order()
    {
        var host = StartHost();
        var a = rig.JoinClient(host);
        int id = a.Manager.ClientConnection!.Id;

        // The host's own client is connection 0 and goes through the same steps as a remote one.
        // The remote client adds only its ServerConnect and ServerReady here; its client-side
        // moments are recorded on its own manager, as the next assertion checks.
        Assert.Equal(["StartServer", "StartClient", "ServerConnect 0", "ClientConnect 0", "ServerReady 0", "ClientSceneLoaded 0", $"ServerConnect {id}", $"ServerReady {id}"], host.Manager.Moments);
        Assert.Equal(["StartClient", $"ClientConnect {id}", $"ClientSceneLoaded {id}"], a.Manager.Moments);
        Assert.True(host.Manager.IsHost && host.Manager.IsServer && host.Manager.IsClient);
        Assert.True(a.Manager.IsClient && !a.Manager.IsServer);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_full_server_refuses_with_its_reason(int maxConnections)
    {
        // the host's own client is one of the connections: a single-player host takes nobody
        var host = StartHost(m => m.MaxConnections = maxConnections);
        // Starts at 1 because the host's own client already holds a slot. With a limit of 1 nobody
        // joins and the first client is refused; with 2 one client joins and the second is
        // refused.
        for (int i = 1; i < maxConnections; i++)
        {
            rig.JoinClient(host);
        }

        // StartClient returns without waiting for a join, which this client will never complete.
        var refused = rig.StartClient(host);
        rig.PumpUntil(() => refused.Manager.LastDisconnectReason != null, "the refusal");

        Assert.Equal(NetProtocol.Reasons.ServerFull, refused.Manager.LastDisconnectReason);
        Assert.False(refused.Manager.IsClient);
        Assert.Equal(maxConnections, host.Manager.Connections.Count);
    }

    [Theory]
    [InlineData(NetRigTransport.Memory)]
    [InlineData(NetRigTransport.Sockets)]
    public void A_client_of_another_protocol_version_is_refused_with_protocol_mismatch(NetRigTransport transport)
    {
        if (transport == NetRigTransport.Sockets)
        {
            UseSockets();
        }
        var host = StartHost();
        // A bare client is used because it can announce a version of the test's choosing.
        using var raw = new RawClient(rig);

        raw.Connect(host.Manager.ListenPort, version: NetProtocol.Version + 1);
        // The raw client is polled by hand inside the condition, otherwise it would never notice
        // that it was closed.
        rig.PumpUntil(() => { raw.Poll(); return raw.Closed; }, "the refusal");

        Assert.Equal(NetProtocol.Reasons.ProtocolMismatch, raw.Reason);
        Assert.True(host.Logged("Refused a connection from 127.0.0.1"));
    }

    [Fact]
    public void The_approver_sees_the_connect_data_and_its_refusal_reaches_the_client()
    {
        var seen = new List<string>();
        // Returning null admits the client; any other string refuses it and travels to the client
        // as its disconnect reason.
        var host = StartHost(m => m.ConnectionApprover = request =>
        {
            seen.Add(request.ConnectData);
            return request.ConnectData == "ticket-7" ? null : "bad ticket";
        });

        var refused = rig.StartClient(host, m => m.ConnectData = "forged");
        rig.PumpUntil(() => refused.Manager.LastDisconnectReason != null, "the refusal");
        var admitted = rig.JoinClient(host, m => m.ConnectData = "ticket-7");

        Assert.Equal("bad ticket", refused.Manager.LastDisconnectReason);
        Assert.True(admitted.Manager.IsClientReady);
        // Two entries in this order also prove that each connect request was put to the approver
        // once.
        Assert.Equal(["forged", "ticket-7"], seen);
    }

    [Fact]
    public void A_slow_approval_keeps_the_request_waiting_without_holding_the_frame()
    {
        // The test holds the answers: each request waits on the task filed under its connect data,
        // and "silent" is never completed.
        var verdicts = new Dictionary<string, TaskCompletionSource<string?>>
        {
            ["good"] = new(),
            ["bad"] = new(),
            ["silent"] = new(),
        };
        var host = StartHost(m =>
        {
            // The settling below has to end within this second, or the undecided requests would
            // time out before their verdicts are given.
            m.ApprovalTimeout = 1f;
            m.ConnectionApproverAsync = request => verdicts[request.ConnectData].Task;
        });
        var good = rig.StartClient(host, m => m.ConnectData = "good");
        var bad = rig.StartClient(host, m => m.ConnectData = "bad");
        var silent = rig.StartClient(host, m => m.ConnectData = "silent");
        rig.Settle(15);
        Assert.False(good.Manager.IsClientReady);
        // The single connection is the host's own client; requests awaiting approval are not
        // counted as connections.
        Assert.Single(host.Manager.Connections);

        verdicts["good"].SetResult(null);
        verdicts["bad"].SetResult("ticket already used");
        rig.PumpUntil(() => LoopbackRig.Joined(good) && bad.Manager.LastDisconnectReason != null, "the verdicts");
        rig.PumpUntil(() => silent.Manager.LastDisconnectReason != null, "the silent check to time out");

        Assert.Equal("ticket already used", bad.Manager.LastDisconnectReason);
        Assert.Equal(NetProtocol.Reasons.ApprovalFailed, silent.Manager.LastDisconnectReason);
        // The host's own client and "good"; neither the refused nor the timed-out request left a
        // connection behind.
        Assert.Equal(2, host.Manager.Connections.Count);
    }

    [Fact]
    public void A_client_that_leaves_loses_its_player_object_everywhere()
    {
        var host = StartHost();
        var a = rig.JoinClient(host);
        var b = rig.JoinClient(host);
        // Both ends use the same id, so the client's id finds the server's object for that
        // connection.
        var conn = host.Connection(a.Manager.ClientConnection!.Id);
        var player = SpawnOwned(host, conn, asPlayer: true);
        // Read while the object is alive, because the lookups below still need the id after it has
        // been destroyed.
        uint playerId = player.NetId;
        rig.PumpUntil(() => b.Find<Crate>(playerId) != null && a.Find<Crate>(playerId) != null, "the player on both clients");
        Assert.True(a.Find<Crate>(playerId)!.IsLocalPlayer);
        Assert.False(b.Find<Crate>(playerId)!.IsLocalPlayer);

        a.Do(a.Manager.StopClient);
        // Waits for the host's object and the other client's copy, which go separately.
        rig.PumpUntil(() => !player.IsAlive() && b.Find<Crate>(playerId) == null, "the player to go");

        Assert.Contains($"ServerDisconnect {conn.Id}", host.Manager.Moments);
        Assert.True(host.Logged($"Server: {conn} left: {NetProtocol.Reasons.ClientStopped}"));
        Assert.Equal(NetProtocol.Reasons.ClientStopped, a.Manager.LastDisconnectReason);
        Assert.Null(a.Find<Crate>(playerId));
    }

    [Fact]
    public void A_host_that_stops_ends_its_clients_games_with_the_reason_and_the_offline_scene()
    {
        var host = StartHost(m =>
        {
            m.OnlineScene = TestContent.Arena;
            m.OfflineScene = TestContent.Menu;
        });
        var a = rig.JoinClient(host, m => m.OfflineScene = TestContent.Menu);
        var b = rig.JoinClient(host, m => m.OfflineScene = TestContent.Menu);
        // The client was given only an offline scene, so Arena can only have come from the host.
        Assert.Equal(TestContent.Arena, a.World.Scenes.ActiveSceneName);

        host.Do(host.Manager.StopHost);
        rig.PumpUntil(() => a.Manager.LastDisconnectReason != null && b.Manager.LastDisconnectReason != null, "both clients to hear");
        // The reason can be known before the offline scene is active, so one more frame is run
        // before the scenes are checked.
        rig.Pump(1);

        // The host is held to the same outcome as its clients: offline scene, reason and no
        // running client.
        foreach (var peer in new[] { a, b, host })
        {
            Assert.Equal(TestContent.Menu, peer.World.Scenes.ActiveSceneName);
            Assert.Equal(NetProtocol.Reasons.HostStopped, peer.Manager.LastDisconnectReason);
            Assert.False(peer.Manager.IsClient);
        }
    }

    [Fact]
    public void A_client_that_vanishes_is_dropped_after_the_time_out()
    {
        // the transport's own clock: long enough that a loaded machine does not drop a live client
        UseSockets();
        var host = StartHost(m => m.DisconnectTimeout = 1.5f);
        var a = rig.JoinClient(host);
        var conn = host.Connection(a.Manager.ClientConnection!.Id);
        var player = SpawnOwned(host, conn, asPlayer: true);

        // the client's socket closes without a goodbye, as when its process dies
        a.Manager.Client!.Transport.Stop(false);
        rig.PumpUntil(() => !host.Manager.Connections.Contains(conn), "the time-out");
        // A separate wait, so the test does not demand that the player is destroyed in the same
        // frame as its connection is dropped.
        rig.PumpUntil(() => !player.IsAlive(), "the player to go");

        Assert.True(host.Logged($"Server: {conn} left: timed out"));
    }

    [Fact]
    public void A_client_that_vanishes_takes_its_objects_everywhere_but_those_that_outlive_it()
    {
        var host = StartHost();
        var a = rig.JoinClient(host);
        var b = rig.JoinClient(host);
        var conn = host.Connection(a.Manager.ClientConnection!.Id);
        // Three kinds of ownership meet the same loss: the player and the plain owned object go
        // with the connection, while the one with DestroyWithOwner off stays.
        var player = SpawnOwned(host, conn, asPlayer: true);
        var owned = SpawnOwned(host, conn, asPlayer: false);
        var stays = SpawnOwned(host, conn, asPlayer: false, destroyWithOwner: false);
        uint playerId = player.NetId;
        // The object spawned last serves as the sign that the spawns have reached b.
        rig.PumpUntil(() => b.Find<Crate>(stays.NetId) != null, "the objects on b");

        a.Manager.Client!.Transport.Stop(false);
        rig.PumpUntil(() => b.Find<Crate>(playerId) == null, "the player to leave b");

        Assert.True(host.Logged($"Server: {conn} left: timed out"));
        Assert.False(player.IsAlive());
        Assert.False(owned.IsAlive());
        Assert.True(stays.IsAlive());
        Assert.Null(stays.Owner);
        // An object without an owner has a null Owner on the host and an OwnerId of -1 on a
        // client.
        Assert.Equal(-1, b.Find<NetworkIdentity>(stays.NetId)!.OwnerId);
    }

    [Fact]
    public void Replacing_the_player_object_moves_local_player_status()
    {
        var host = StartHost();
        var a = rig.JoinClient(host);
        var conn = host.Connection(a.Manager.ClientConnection!.Id);
        var first = SpawnOwned(host, conn, asPlayer: true);
        var second = host.Do(() => host.World.Instantiate(TestContent.CrateTemplate)!);

        host.Do(() => Assert.True(host.Manager.ReplacePlayerForConnection(conn, second)));
        // Read only after the replacement: the object was merely instantiated before, and the
        // replacement is what spawns it.
        uint secondId = second.GetComponent<NetworkIdentity>()!.NetId;
        // The lookup gives null until the spawn arrives, and comparing with true counts that as
        // not yet.
        rig.PumpUntil(() => a.Find<Crate>(secondId)?.IsLocalPlayer == true, "the new player");

        Assert.False(a.Find<Crate>(first.NetId)!.IsLocalPlayer);
        Assert.False(a.Find<Crate>(first.NetId)!.HasAuthority);
        Assert.Same(second.GetComponent<NetworkIdentity>(), conn.PlayerObject);
        // The former player object stays spawned, and the client still finds it, but it belongs to
        // nobody.
        Assert.Null(first.Owner);
    }

    [Fact]
    public void Traffic_counters_count_transport_and_game_bytes_and_the_clock_follows_the_server()
    {
        UseSockets();
        var host = StartHost();
        var a = rig.JoinClient(host);
        // Both counters are fetched once and read again on every frame of the wait, so they have
        // to be live objects and not snapshots.
        var game = a.Manager.GameTraffic;
        var all = a.Manager.Traffic;
        // a rate needs a whole second of frames, the clock a time message or two
        rig.PumpUntil(() => all.BytesInPerSecond > 0 && host.Manager.GameTraffic.BytesOut >= game.BytesIn && a.Manager.World!.Clock.RealtimeSinceStartup > 2.5, "a second of traffic");

        Assert.True(game.BytesIn > 0 && game.PacketsIn > 0 && game.BytesOut > 0);
        // Bytes must be strictly more, as the total includes the transport's own traffic; packet
        // counts may be equal.
        Assert.True(all.BytesIn > game.BytesIn && all.PacketsIn >= game.PacketsIn);
        Assert.True(all.BytesInPerSecond > 0);
        Assert.True(host.Manager.GameTraffic.BytesOut >= game.BytesIn);
        // on a loaded machine one time message can arrive late; the estimate must still settle on the server's
        rig.PumpUntil(() => Math.Abs(a.Manager.NetworkTime - host.Manager.NetworkTime) <= 0.25, "the client's clock within 0.25 s of the server's");
        Assert.InRange(host.Connection(a.Manager.ClientConnection!.Id).RoundTripTime, 0f, 1f);
    }
}
