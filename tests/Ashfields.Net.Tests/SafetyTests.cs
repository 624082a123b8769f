/*
 * Feeds malformed, unauthorised and random packets to a live host, and broken server messages to a
 * client, then checks that both keep running and that the host counts violations until it drops
 * the sender. The constructor gives every test one host, one joined client and two crates: one
 * spawned for the client's connection, one without an owner. Build turns a case name into packet
 * bytes that use those crates' net ids. Tests that go through Wire.Deliver can assert straight
 * after the call, while those that send through a client or RawClient must pump frames first.
 */
using Ashfields.Engine.Core;
using Ashfields.Net.Tests.Support;

namespace Ashfields.Net.Tests;

public sealed class SafetyTests : IDisposable
{
    readonly LoopbackRig rig = new() { Prepare = w => TestContent.Register(w, withWalker: false) };
    readonly NetWorld host;
    readonly NetWorld client;
    readonly NetworkConnection conn;
    readonly Crate mine;
    readonly Crate others;

    /// <summary>
    /// The order matters: spawnables are registered before a client joins, and the client must have
    /// joined before its server-side connection can be looked up and given a crate. The last wait
    /// names the crate spawned second, so tests start with its copy already on the client.
    /// </summary>
    public SafetyTests()
    {
        host = rig.StartHost();
        TestContent.RegisterSpawnables(host.Manager);
        client = rig.JoinClient(host);
        // The client's own id for its connection also names it on the server. This is the server's
        // object, the one on which violations are counted.
        conn = host.Connection(client.Manager.ClientConnection!.Id);
        (mine, others) = host.Do(() =>
        {
            var a = host.World.Instantiate(TestContent.CrateTemplate)!;
            var b = host.World.Instantiate(TestContent.CrateTemplate)!;
            // Spawning with the connection gives the client authority over this crate, which
            // CmdHit and CmdMove need. The next crate gets no owner, so the same commands on it
            // are unauthorised.
            host.Manager.Spawn(a, conn);
            host.Manager.Spawn(b);
            return (a.GetComponent<Crate>()!, b.GetComponent<Crate>()!);
        });
        rig.PumpUntil(() => client.Find<Crate>(others.NetId) != null, "the crates");
    }

    public void Dispose() => rig.Dispose();

    /// <summary>Hostile or broken messages, each with the violation the server must count for it.</summary>
    public static TheoryData<string, NetViolation> BadMessages => new()
    {
        { "unknown message id", NetViolation.UnknownMessage },
        { "server-only message id", NetViolation.UnknownMessage },
        { "command cut short", NetViolation.Malformed },
        { "command with bytes left over", NetViolation.Malformed },
        { "command to an object never spawned", NetViolation.UnknownObject },
        { "command to net id 0", NetViolation.UnknownObject },
        { "component index out of range", NetViolation.Malformed },
        { "unknown command", NetViolation.UnknownMethod },
        { "remote call sent as a command", NetViolation.UnknownMethod },
        { "command on an object owned by another", NetViolation.Unauthorised },
        { "string over the command's limit", NetViolation.Oversized },
        { "string that is not UTF-8", NetViolation.Malformed },
        { "float that is not finite", NetViolation.InvalidArgument },
        { "reference to an object never spawned", NetViolation.UnknownObject },
        { "length past the end of the packet", NetViolation.Malformed },
        { "packet over the size limit", NetViolation.Oversized },
        { "state acknowledgement cut short", NetViolation.Malformed },
        { "state acknowledgement with bytes left over", NetViolation.Malformed },
    };

    /// <summary>
    /// BadMessages is static and cannot know net ids, so its rows carry names and this instance
    /// method makes the bytes after spawning. A row without a matching arm throws. Cases about
    /// arguments can aim at the unowned crate when they use CmdRename or CmdPoint, since neither
    /// asks for authority and the argument is then the only thing wrong. The 33-character name is
    /// one over CmdRename's limit of 32.
    /// </summary>
    byte[] Build(string name) => name switch
    {
        "unknown message id" => Wire.Message((MessageId)200, _ => { }),
        "server-only message id" => Wire.Message(MessageId.Spawn, w => w.WriteUInt(1)),
        "command cut short" => Wire.Message(MessageId.Command, w => w.WriteUShort(1)),
        "command with bytes left over" => Wire.Command(mine.NetId, 0, "CmdHit", w =>
        {
            // CmdHit takes a single byte, so this one completes the command and the next is left
            // over.
            w.WriteByte(1);
            w.WriteByte(2);
        }),
        "command to an object never spawned" => Wire.Command(9999, 0, "CmdHit", w => w.WriteByte(1)),
        "command to net id 0" => Wire.Command(0, 0, "CmdHit", w => w.WriteByte(1)),
        "component index out of range" => Wire.Command(mine.NetId, 3, "CmdHit", w => w.WriteByte(1)),
        "unknown command" => Wire.Command(mine.NetId, 0, "CmdNothing", _ => { }),
        "remote call sent as a command" => Wire.Command(mine.NetId, 0, "RpcSay", w => w.WriteString("x")),
        "command on an object owned by another" => Wire.Command(others.NetId, 0, "CmdHit", w => w.WriteByte(1)),
        "string over the command's limit" => Wire.Command(others.NetId, 0, "CmdRename", w => w.WriteString(new string('x', 33))),
        "string that is not UTF-8" => Wire.Command(others.NetId, 0, "CmdRename", w =>
        {
            // The length of 2 is honest, but 0xC3 opens a two-byte UTF-8 sequence and 0x28 is not
            // a continuation byte (0x80 to 0xBF), so only the decoding can fail.
            w.WriteUShort(2);
            w.WriteByte(0xC3);
            w.WriteByte(0x28);
        }),
        "float that is not finite" => Wire.Command(mine.NetId, 0, "CmdMove", w =>
        {
            // One NaN component is enough to spoil the vector. The speed after it is valid, so the
            // packet has the right length and shape.
            w.WriteVector3(new(1, float.NaN, 0));
            w.WriteFloat(0);
        }),
        "reference to an object never spawned" => Wire.Command(others.NetId, 0, "CmdPoint", w => w.WriteUInt(4242)),
        "length past the end of the packet" => [200, 0, (byte)MessageId.Ready],
        "packet over the size limit" => new byte[NetProtocol.MaxClientPacketBytes + 1],
        "state acknowledgement cut short" => Wire.Message(MessageId.StateAck, w => w.WriteUShort(1)),
        "state acknowledgement with bytes left over" => Wire.Message(MessageId.StateAck, w =>
        {
            // The case above stops after this value. Here the uint completes the acknowledgement
            // and the last byte is the surplus.
            w.WriteUShort(1);
            w.WriteUInt(0);
            w.WriteByte(0);
        }),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void A_bad_message_is_dropped_counted_by_kind_and_logged(string message, NetViolation kind)
    {
        // The same packet goes in twice to separate counting from logging: both deliveries must
        // count, but only one log line may appear.
        Wire.Deliver(host, conn, Build(message));
        Wire.Deliver(host, conn, Build(message));

        Assert.Equal(2, conn.ViolationsOf(kind));
        // The total equals the count for the expected kind, so neither delivery was also counted
        // as something else.
        Assert.Equal(2, conn.Violations);
        Assert.Equal(1, host.World.LogCapture.Count($"Dropped a message from {conn}: {kind}"));
        // 100 and "crate" are the values a Crate starts with, so no rejected command changed a
        // field.
        Assert.Equal((100, "crate"), (mine.Health.Value, others.Label.Value));
    }

    [Fact]
    public void A_command_to_an_object_that_just_went_is_dropped_without_counting()
    {
        // Read before the destroy, so the command names an id the host really did spawn. An id
        // that never existed, such as 9999 above, counts as UnknownObject; a late command to a
        // destroyed object must not.
        uint gone = others.NetId;
        host.Do(() => host.Manager.DestroyNetworked(others.GameObject));
        rig.Pump(1);

        Wire.Deliver(host, conn, Wire.Command(gone, 0, "CmdRename", w => w.WriteString("late")));

        Assert.Equal(0, conn.Violations);
    }

    [Fact]
    public void Repeated_violations_disconnect_the_sender_with_a_reason()
    {
        // Sends exactly MaxViolations bad messages, so reaching the limit must be enough to
        // disconnect, without going past it.
        for (int i = 0; i < host.Manager.MaxViolations; i++)
        {
            Wire.SendRaw(client, Build("unknown command"));
        }

        rig.PumpUntil(() => client.Manager.LastDisconnectReason != null, "the kick");

        // The kick is checked from three sides: the reason the client was told, the host's log,
        // and the connection's absence from the host's list.
        Assert.Equal(NetProtocol.Reasons.TooManyViolations, client.Manager.LastDisconnectReason);
        Assert.True(host.Logged($"Disconnecting {conn}: {NetProtocol.Reasons.TooManyViolations}"));
        Assert.DoesNotContain(conn, host.Manager.Connections);
    }

    [Fact]
    public void Random_and_mutated_packets_never_throw_and_get_the_sender_dropped()
    {
        // The fixed seed repeats the same packets on each run, so a failure can be reproduced.
        var random = new Random(1234);
        // Well-formed starting points. Changing a few bytes of these reaches deeper into the
        // parsing than pure noise usually does.
        byte[][] valid =
        [
            Wire.Command(mine.NetId, 0, "CmdHit", w => w.WriteByte(1)),
            Wire.Command(mine.NetId, 0, "CmdMove", w =>
            {
                w.WriteVector3(new(1, 2, 3));
                w.WriteFloat(4);
            }),
            Wire.Command(others.NetId, 0, "CmdRename", w => w.WriteString("name")),
            Wire.Message(MessageId.Ready, w => w.WriteString("")),
        ];

        // Stops once the host starts closing the connection. If 3000 packets do not bring that
        // about, the IsClosing assertion below fails.
        for (int i = 0; i < 3000 && !conn.IsClosing; i++)
        {
            byte[] packet;
            if (i % 2 == 0)
            {
                // The upper bound is exclusive, so lengths run from 0 to 63 and empty packets are
                // included.
                packet = new byte[random.Next(0, 64)];
                random.NextBytes(packet);
            }
            else
            {
                // Changes a copy; otherwise the damage would build up in the valid packets from
                // one round to the next.
                packet = (byte[])valid[random.Next(valid.Length)].Clone();
                // One to three bytes are overwritten. A write may put back the value already
                // there, so some packets stay valid and count nothing.
                for (int flips = random.Next(1, 4); flips > 0; flips--)
                {
                    packet[random.Next(packet.Length)] = (byte)random.Next(256);
                }
            }
            Wire.Deliver(host, conn, packet);
        }

        Assert.True(conn.IsClosing);
        Assert.True(conn.Violations >= host.Manager.MaxViolations);
        rig.PumpUntil(() => client.Manager.LastDisconnectReason != null, "the client to hear");
        Assert.Equal(NetProtocol.Reasons.TooManyViolations, client.Manager.LastDisconnectReason);
        // The host is still serving after dropping the sender.
        Assert.True(host.Manager.IsServer);
    }

    [Fact]
    public void Garbage_from_a_raw_transport_client_gets_it_dropped()
    {
        using var raw = new RawClient(rig);
        raw.Connect(host.Manager.ListenPort);
        // The rig steps only its own worlds, so each wait has to poll the raw client as well, or
        // its events would never set Peer or Closed.
        rig.PumpUntil(() => { raw.Poll(); return raw.Peer != null; }, "the raw client to connect");

        var random = new Random(99);
        for (int i = 0; i < 200 && !raw.Closed; i++)
        {
            var packet = new byte[random.Next(1, 200)];
            random.NextBytes(packet);
            raw.Send(packet);
            // The host runs a frame on what was sent before the client polls, so a disconnect can
            // end the loop early.
            rig.Pump(1);
            raw.Poll();
        }
        rig.PumpUntil(() => { raw.Poll(); return raw.Closed; }, "the raw client to be dropped");

        Assert.Equal(NetProtocol.Reasons.TooManyViolations, raw.Reason);
        Assert.True(host.Manager.IsServer);
    }

    /// <summary>
    /// None of these is a whole request. The second row holds, low byte first, the number that
    /// RawClient.Connect writes at the start, with no version or string after it; the third is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[] { 0x41, 0x53, 0x48, 0x46 })]
    [InlineData(new byte[] { })]
    public void A_connect_request_that_does_not_parse_is_refused(byte[] request)
    {
        using var raw = new RawClient(rig);

        raw.Connect(host.Manager.ListenPort, rawRequest: request);
        // A refused client never gets a Peer, so the wait is on Closed, which is set together with
        // Reason.
        rig.PumpUntil(() => { raw.Poll(); return raw.Closed; }, "the refusal");

        Assert.Equal(NetProtocol.Reasons.MalformedRequest, raw.Reason);
    }

    [Fact]
    public void A_client_ignores_broken_messages_from_the_server()
    {
        var random = new Random(7);
        var session = client.Manager.Client!;
        // The packets name an object the client holds, so an undamaged id leads on to the field
        // and method parsing.
        uint known = others.NetId;
        byte[][] valid =
        [
            Wire.Message(MessageId.StateFrame, w =>
            {
                w.WriteUShort(1);
                w.WriteVarUInt(known);
                w.WriteVarULong(1); // a whole state naming the first field
                w.WriteByte(9);
            }),
            Wire.Message(MessageId.Rpc, w =>
            {
                w.WriteUInt(known);
                w.WriteByte(0);
                w.WriteUInt(RemoteMethod.HashName("RpcSay"));
                w.WriteString("hi");
            }),
        ];

        // HandlePacket is called directly, with no frame running, so the client's world has to be
        // made current first.
        client.Do(() =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var packet = (byte[])valid[i % 2].Clone();
                // Changes at most one byte: the random value can equal the old one, which leaves
                // the message valid.
                packet[random.Next(packet.Length)] = (byte)random.Next(256);
                session.HandlePacket(packet, 0, packet.Length);
                var noise = new byte[random.Next(0, 40)];
                random.NextBytes(noise);
                session.HandlePacket(noise, 0, noise.Length);
            }
        });

        // The log line proves that some packets were really rejected. The checks after it show
        // that the client stayed ready and kept its crate.
        Assert.True(client.Logged("Ignored a message from the server"));
        Assert.True(client.Manager.IsClientReady);
        Assert.True(client.Find<Crate>(known).IsAlive());
    }
}
