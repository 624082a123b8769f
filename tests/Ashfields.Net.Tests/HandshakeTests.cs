using System.Net;
using System.Net.Sockets;
using Ashfields.Net.Tests.Support;
using Ashfields.Testing;

namespace Ashfields.Net.Tests;

/// <summary>
/// A connection is a player only once it has answered the server's hello. Peers that never answer hold no
/// slot, go after the handshake time-out, and one address cannot fill the queue of newcomers.
/// </summary>
public sealed class HandshakeTests : IDisposable
{
    readonly List<RawClient> raws = [];
    LoopbackRig rig = NewRig(NetRigTransport.Memory);

    static LoopbackRig NewRig(NetRigTransport transport) => new(transport) { Prepare = w => TestContent.Register(w, withWalker: false) };

    public void Dispose()
    {
        foreach (var raw in raws)
        {
            raw.Dispose();
        }
        rig.Dispose();
    }

    /// <summary>A peer that connects at the transport and then says nothing, as a replayed request does.</summary>
    RawClient Silent(NetWorld host)
    {
        var raw = new RawClient(rig);
        raws.Add(raw);
        raw.Connect(host.Manager.ListenPort);
        rig.PumpUntil(() => { PollRaws(); return raw.Peer != null || raw.Closed; }, "the silent peer's answer");
        return raw;
    }

    void PollRaws()
    {
        foreach (var raw in raws)
        {
            raw.Poll();
        }
    }

    [Fact]
    public void A_peer_that_never_answers_the_hello_holds_no_slot_and_goes_after_the_time_out()
    {
        var host = rig.StartHost(m =>
        {
            m.MaxConnections = 2;
            m.HandshakeTimeout = 1f;
        });
        var silent = Silent(host);
        Assert.NotNull(silent.Peer);

        // before, the silent peer took the one free slot and the real client was told "server full"
        var real = rig.JoinClient(host);

        Assert.Equal(2, host.Manager.Connections.Count);
        Assert.Equal(2, host.Manager.Moments.Count(m => m.StartsWith("ServerConnect", StringComparison.Ordinal)));
        rig.PumpUntil(() => { PollRaws(); return silent.Closed; }, "the silent peer to be dropped");
        Assert.Equal(NetProtocol.Reasons.HandshakeTimedOut, silent.Reason);
        Assert.True(host.Logged("dropped 1 connection(s) that did not finish the handshake"));
        Assert.True(real.Manager.IsClientReady);
        Assert.Equal(0, host.Manager.PendingConnections);
    }

    public static TheoryData<string, byte[]> FirstWords => new()
    {
        { "a ready before the answer", Wire.Message(MessageId.Ready, w => w.WriteString("")) },
        { "a command before the answer", Wire.Command(1, 0, "CmdAnything", _ => { }) },
        { "an answer with the wrong number", Wire.Message(MessageId.Join, w => w.WriteUInt(12345)) },
    };

    [Theory]
    [MemberData(nameof(FirstWords))]
    public void A_peer_whose_first_word_is_not_the_answer_to_the_hello_is_dropped_at_once(string what, byte[] message)
    {
        var host = rig.StartHost();
        var raw = Silent(host);

        raw.Send(message);
        rig.PumpUntil(() => { PollRaws(); return raw.Closed; }, $"the peer that sent {what} to be dropped", maxFrames: 10);

        Assert.Equal(NetProtocol.Reasons.HandshakeFailed, raw.Reason);
        Assert.Single(host.Manager.Connections);
    }

    [Fact]
    public void A_connect_request_that_arrives_twice_leaves_the_client_in_its_first_handshake_and_it_gets_in()
    {
        var host = rig.StartHost();
        rig.Net.Memory!.RepeatRequests = true;

        // before, the repeat made a second connection for the same peer, and the answer to the first hello
        // was checked against the second's number: the client was dropped as failing the handshake
        var client = rig.JoinClient(host);
        rig.Pump((int)(host.Manager.HandshakeTimeout / LoopbackRig.FrameTime) + 10);

        Assert.True(client.Manager.IsClientReady);
        Assert.Single(host.Manager.Connections, c => c.Id == client.Manager.ClientConnection!.Id);
        Assert.False(host.Logged("failed the handshake"));
        Assert.False(host.Logged("did not finish the handshake"));
        Assert.Equal(0, host.Manager.PendingConnections);
    }

    [Fact]
    public void A_full_queue_of_newcomers_lets_the_oldest_go_and_a_real_client_still_gets_in()
    {
        var host = rig.StartHost(m => m.MaxPendingConnections = 2);
        var first = Silent(host);
        Silent(host);
        var third = Silent(host);

        rig.PumpUntil(() => { PollRaws(); return first.Closed; }, "the oldest newcomer to go");
        Assert.Equal(NetProtocol.Reasons.ServerBusy, first.Reason);
        Assert.False(third.Closed);

        var real = rig.JoinClient(host);
        Assert.True(real.Manager.IsClientReady);
    }

    [Fact]
    public void Connect_requests_past_the_limit_of_an_address_go_unanswered_until_its_window_has_passed()
    {
        var host = rig.StartHost(m =>
        {
            m.ConnectAttemptsPerAddress = 2;
            m.ConnectAttemptWindow = 10f;
        });
        Silent(host);
        Silent(host);

        var refused = rig.StartClient(host);
        rig.PumpUntil(() => refused.Manager.LastDisconnectReason != null, "the refusal");
        // no answer at all: the client only hears that its connection failed
        Assert.Equal(NetProtocol.Reasons.ConnectionFailed, refused.Manager.LastDisconnectReason);
        Assert.True(host.Logged("Refusing connect requests from 127.0.0.1: more than 2 in 10 s"));

        rig.Pump((int)(10 / LoopbackRig.FrameTime) + 1);
        var later = rig.JoinClient(host);
        Assert.True(later.Manager.IsClientReady);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.0.0.2")]
    public void A_real_client_gets_in_while_one_connect_request_is_replayed_from_400_ports(string floodAddress)
    {
        rig.Dispose();
        rig = NewRig(NetRigTransport.Sockets);
        const int ports = 400;
        bool sharedAddress = floodAddress == "127.0.0.1";
        var host = rig.StartHost(m =>
        {
            m.MaxConnections = 2;
            // a long time-out, so a busy machine cannot make the real client miss it
            m.HandshakeTimeout = 30f;
            if (sharedAddress)
            {
                // the flood comes from the real client's own address: the limit per address is lifted, and
                // as each replaying port holds one connection at most, the queue of newcomers takes them all
                m.ConnectAttemptsPerAddress = 0;
                m.MaxPendingConnections = ports + 8;
            }
        });
        byte[] request = ReplayFlood.CaptureConnectRequest();
        using (new ReplayFlood(request, IPAddress.Parse(floodAddress), ports, new IPEndPoint(IPAddress.Loopback, host.Manager.ListenPort)))
        {
            if (sharedAddress)
            {
                rig.PumpUntil(() => host.Manager.PendingConnections >= ports / 2, "the flood to reach the server");
            }
            else
            {
                rig.PumpUntil(() => host.Logged($"Refusing connect requests from {floodAddress}"), "the flood to be cut at its address");
            }

            var real = rig.JoinClient(host);

            Assert.True(real.Manager.IsClientReady);
            Assert.Equal(2, host.Manager.Connections.Count);
            if (!sharedAddress)
            {
                // each 10 s window lets 8 of the 400 through, and they last the 30 s of the time-out
                Assert.InRange(host.Manager.PendingConnections, 0, 4 * 8);
            }
        }
    }
}
