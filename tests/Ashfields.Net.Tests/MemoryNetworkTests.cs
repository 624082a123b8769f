/*
 * Plays short games through LoopbackRig, whose peers advance in rounds that the test pumps, and
 * checks the properties other network tests lean on. The same play must repeat to the byte, a port
 * must have one listener at a time, and a connection to an empty port must end quickly. Errors
 * that the network layer catches must still fail the test. Work on a peer goes through its Do; its
 * effect on other peers shows only after pumping.
 */
using Ashfields.Engine.Core;
using Ashfields.Net.Tests.Support;
using Ashfields.Testing;

namespace Ashfields.Net.Tests;

/// <summary>The kit's in-memory network: what the game's network tests stand on must itself hold.</summary>
public sealed class MemoryNetworkTests
{
    /// <summary>A host and two clients: join, spawn, a command, a field change and a remote call; what happened at which round.</summary>
    static List<string> PlayOnce()
    {
        using var rig = new LoopbackRig { Prepare = w => TestContent.Register(w, withWalker: false) };
        var trace = new List<string>();
        int round = 0;
        // The condition is tested before each pump, so one that already holds costs no round. The
        // round counter is shared by all the waits and never reset, which makes 600 the limit for
        // the whole play and lets each trace line record an absolute round.
        void Until(Func<bool> condition, string what)
        {
            while (!condition())
            {
                Assert.True(++round < 600, $"no {what}");
                rig.Pump(1);
            }
            trace.Add($"{what} at round {round}");
        }
        var host = rig.StartHost();
        TestContent.RegisterSpawnables(host.Manager);
        var a = rig.StartClient(host);
        var b = rig.StartClient(host);
        Until(() => LoopbackRig.Joined(a) && LoopbackRig.Joined(b), "both joined");
        // This is the host's own connection object for client a. Making it the owner is what
        // allows a to send the Hit command below, which takes Health from 100 to 70.
        var conn = host.Connection(a.Manager.ClientConnection!.Id);
        var crate = host.Do(() =>
        {
            var go = host.World.Instantiate(TestContent.CrateTemplate)!;
            host.Manager.Spawn(go, conn);
            return go.GetComponent<Crate>()!;
        });
        Until(() => a.Find<Crate>(crate.NetId) != null && b.Find<Crate>(crate.NetId) != null, "the crate");
        a.Do(() => a.Find<Crate>(crate.NetId)!.Hit(30));
        Until(() => crate.Health.Value == 70, "the hit on the host");
        Until(() => b.Find<Crate>(crate.NetId)!.Health.Value == 70, "the hit on b");
        host.Do(() => crate.Say("over"));
        Until(() => a.Find<Crate>(crate.NetId)!.Seen.Contains("heard over"), "the call on a");
        // The byte and packet totals catch differences that leave the rounds unchanged, such as an
        // extra message or a longer encoding.
        trace.Add($"host sent {host.Manager.GameTraffic.BytesOut} B in {host.Manager.GameTraffic.PacketsOut} packets");
        trace.Add($"a got {a.Manager.Traffic.BytesIn} B");
        return trace;
    }

    [Fact]
    public void The_same_play_gives_the_same_rounds_and_bytes_every_time()
    {
        var first = PlayOnce();
        var second = PlayOnce();

        Assert.Equal(first, second);
    }

    [Fact]
    public void A_client_towards_a_port_nobody_listens_on_ends_its_game_with_connection_failed()
    {
        using var rig = new LoopbackRig();
        var lost = rig.NewPeer("lost", m => m.NetworkPort = MemoryNetwork.FirstPort + 500);
        // Starting succeeds even though nobody listens there; the failure only comes to light
        // while the rig is pumped, and must do so within 5 frames.
        Assert.True(lost.Do(lost.Manager.StartClient));

        rig.PumpUntil(() => !lost.Manager.IsClient, "the client to give up", maxFrames: 5);

        Assert.Equal(NetProtocol.Reasons.ConnectionFailed, lost.Manager.LastDisconnectReason);
    }

    [Fact]
    public void A_port_taken_on_the_network_cannot_be_listened_on_twice_and_frees_when_its_server_stops()
    {
        using var rig = new LoopbackRig();
        var first = rig.StartHost(m => m.NetworkPort = 9000);
        var second = rig.NewPeer("second", m => m.NetworkPort = 9000);

        // A taken port is reported by a false return and not by an exception, and the failed
        // attempt must leave the peer able to start later, as it does once the first host has
        // stopped.
        Assert.False(second.Do(second.Manager.StartHost));
        first.Do(first.Manager.StopHost);
        Assert.True(second.Do(second.Manager.StartHost));
        Assert.Equal(9000, second.Manager.ListenPort);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_error_the_network_layer_swallows_fails_the_pump_unless_the_test_expects_it(bool expected)
    {
        using var rig = new LoopbackRig();
        // The throwing approver stands for any fault that the engine catches and survives. The
        // client is refused either way; what differs is whether the host was told to expect the
        // error.
        var host = rig.StartHost(m => m.ConnectionApprover = _ => throw new InvalidOperationException("the approver broke"));
        if (expected)
        {
            host.ExpectError("the approver broke");
        }
        var client = rig.StartClient(host);

        // The approver runs during this pump, so an unexpected error surfaces here, out of
        // PumpUntil itself, and the wait has to be wrapped for Assert.Throws.
        void Refusal() => rig.PumpUntil(() => client.Manager.LastDisconnectReason != null, "the refusal");

        if (expected)
        {
            Refusal();
            Assert.Equal(NetProtocol.Reasons.ApprovalFailed, client.Manager.LastDisconnectReason);
        }
        else
        {
            var failure = Assert.Throws<Xunit.Sdk.FailException>(Refusal);
            Assert.Contains("[host] the engine caught 1 error(s)", failure.Message);
            Assert.Contains("Connection approval: System.InvalidOperationException: the approver broke", failure.Message);
        }
    }
}
