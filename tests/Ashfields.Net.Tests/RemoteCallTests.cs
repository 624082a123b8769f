/*
 * Exercises calls in both directions between a host and two joined clients: commands from a client
 * to the server, and remote or target calls from the server to clients. xUnit builds the class
 * anew for each test, so logs and violation counts start fresh. A test spawns a crate, calls a
 * method inside the calling peer's Do, pumps the rig, then compares what each copy noted in Seen.
 * Where nothing should arrive, it uses Settle, since there is no condition to wait for.
 */
using System.Numerics;
using Ashfields.Net.Tests.Support;

namespace Ashfields.Net.Tests;

public sealed class RemoteCallTests : IDisposable
{
    readonly LoopbackRig rig = new() { Prepare = w => TestContent.Register(w) };
    readonly NetWorld host;
    readonly NetWorld a;
    readonly NetWorld b;

    public RemoteCallTests()
    {
        host = rig.StartHost();
        TestContent.RegisterSpawnables(host.Manager);
        a = rig.JoinClient(host);
        b = rig.JoinClient(host);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Finds the host's connection object for a client by the id both sides know. Violations are
    /// counted on this object, and owners and call targets must be given as this one, not as the
    /// client's own ClientConnection.
    /// </summary>
    NetworkConnection ConnOf(NetWorld client) => host.Connection(client.Manager.ClientConnection!.Id);

    /// <summary>A crate owned by <paramref name="owner"/> (the server when null), seen by both clients.</summary>
    Crate Spawn(NetWorld? owner)
    {
        var crate = host.Do(() =>
        {
            var go = host.World.Instantiate(TestContent.CrateTemplate)!;
            host.Manager.Spawn(go, owner == null ? null : ConnOf(owner));
            return go.GetComponent<Crate>()!;
        });
        // Tests look the copies up with a null-forgiving Find straight after this, so the method
        // must not return before both clients have the crate.
        rig.PumpUntil(() => a.Find<Crate>(crate.NetId) != null && b.Find<Crate>(crate.NetId) != null, "the crate on both clients");
        return crate;
    }

    [Fact]
    public void The_owner_s_command_runs_on_the_server()
    {
        var crate = Spawn(a);
        var mine = a.Find<Crate>(crate.NetId)!;
        Assert.True(mine.HasAuthority);

        a.Do(() => mine.Hit(30));

        rig.PumpUntil(() => crate.Health.Value == 70, "the hit on the server");
        // The first wait covers the command reaching the server, the second the new value coming
        // back out to a client that did not send it.
        rig.PumpUntil(() => b.Find<Crate>(crate.NetId)!.Health.Value == 70, "the hit replicated");
        Assert.Equal(0, ConnOf(a).Violations);
    }

    [Fact]
    public void A_client_does_not_send_a_command_for_an_object_it_does_not_own()
    {
        var crate = Spawn(a);

        // Client b has a copy of the crate but a owns it. The call is stopped on b's side and
        // logged there, so Health stays at 100.
        b.Do(() => b.Find<Crate>(crate.NetId)!.Hit(30));
        rig.Settle();

        Assert.Equal(100, crate.Health.Value);
        Assert.True(b.Logged("Command CmdHit on 'Crate' not sent: this client does not own the object"));
    }

    [Fact]
    public void The_server_refuses_and_counts_a_command_from_a_connection_that_does_not_own_the_object()
    {
        var crate = Spawn(a);

        // The message is written by hand because the generated call would stop at the client's own
        // ownership check and never test the server's.
        Wire.SendRaw(b, Wire.Command(crate.NetId, 0, "CmdHit", w => w.WriteByte(30)));
        rig.PumpUntil(() => ConnOf(b).Violations == 1, "the refusal");

        Assert.Equal(100, crate.Health.Value);
        Assert.Equal(1, ConnOf(b).ViolationsOf(NetViolation.Unauthorised));
        // Both the connection and the reason are logged on the host, so that a refused command can
        // be traced to its sender.
        Assert.True(host.Logged($"Dropped a message from connection {ConnOf(b).Id}"));
        Assert.True(host.Logged("Unauthorised: command CmdHit on 'Crate', which it does not own"));
    }

    [Fact]
    public void An_open_command_runs_for_any_client_and_its_handler_gets_the_sender()
    {
        var crate = Spawn(owner: null);

        b.Do(() => b.Find<Crate>(crate.NetId)!.Rename("from b"));
        // Each rename is awaited before the next is sent; otherwise the label could pass through
        // "from b" unseen and the order of the two would be left to chance.
        rig.PumpUntil(() => crate.Label.Value == "from b", "b's rename");
        a.Do(() => a.Find<Crate>(crate.NetId)!.Rename("from a"));
        rig.PumpUntil(() => crate.Label.Value == "from a", "a's rename");

        Assert.Contains($"renamed by {ConnOf(b).Id}", crate.Seen);
        Assert.Contains($"renamed by {ConnOf(a).Id}", crate.Seen);
    }

    [Fact]
    public void On_the_host_a_command_runs_at_once_with_the_local_connection_as_sender()
    {
        var crate = Spawn(owner: null);

        host.Do(() => crate.Rename("host"));

        // Nothing is pumped between the call and this check: on the host the command is a direct
        // call, and its sender is the local connection, whose id is 0.
        Assert.Equal("host", crate.Label.Value);
        Assert.Contains("renamed by 0", crate.Seen);
    }

    [Fact]
    public void A_remote_call_reaches_the_host_s_own_client_and_every_remote_client()
    {
        var crate = Spawn(owner: null);

        host.Do(() => crate.Say("hello"));
        host.Do(() => crate.Many(3, Quaternion.Identity, [1, 2]));

        rig.PumpUntil(() => a.Find<Crate>(crate.NetId)!.Seen.Count == 2 && b.Find<Crate>(crate.NetId)!.Seen.Count == 2, "the calls");
        string[] expected = ["heard hello", "many 3 1 2"];
        // On the host the server's object and its client's object are the same crate, so an exact
        // comparison also shows that each call ran there once and not twice.
        Assert.Equal(expected, crate.Seen);
        Assert.Equal(expected, a.Find<Crate>(crate.NetId)!.Seen);
        Assert.Equal(expected, b.Find<Crate>(crate.NetId)!.Seen);
    }

    [Fact]
    public void A_target_call_reaches_only_its_connection()
    {
        var crate = Spawn(owner: null);

        host.Do(() => crate.SayTo(ConnOf(b), "just b"));
        rig.PumpUntil(() => b.Find<Crate>(crate.NetId)!.Seen.Count == 1, "b's call");
        host.Do(() => crate.SayTo(host.Manager.ClientConnection!, "just the host"));
        // The host's call has no remote effect to wait for; settling gives a stray copy time to
        // reach a or b before the lists are compared.
        rig.Settle();

        Assert.Equal(["heard just b"], b.Find<Crate>(crate.NetId)!.Seen);
        Assert.Empty(a.Find<Crate>(crate.NetId)!.Seen);
        Assert.Equal(["heard just the host"], crate.Seen);
    }

    [Fact]
    public void A_remote_call_follows_the_field_changes_made_before_it()
    {
        var crate = Spawn(owner: null);
        var copy = a.Find<Crate>(crate.NetId)!;

        // The write and the call happen in one step, before any network tick. The call must not
        // overtake the pending field, so the copy sees Health 12 when it hears "after".
        host.Do(() =>
        {
            crate.Health.Value = 12;
            crate.Say("after");
        });
        rig.PumpUntil(() => copy.Seen.Count == 2, "the change and the call");

        Assert.Equal(["Health 100->12", "heard after"], copy.Seen);
    }

    [Fact]
    public void A_declared_target_call_reaches_only_its_connection_and_never_everyone_for_lack_of_one()
    {
        var crate = Spawn(owner: null);

        host.Do(() => crate.TellSecret(ConnOf(a), [1, 2, 3]));
        // A missing target must not widen the call to everybody: it is dropped and logged, and
        // neither the clients nor the host's own crate may note it.
        host.Do(() => crate.TellSecret(null!, [4]));
        rig.PumpUntil(() => a.Find<Crate>(crate.NetId)!.Seen.Count == 1, "a's call");
        // The wait above ends with the first call, so these extra rounds are needed to show that
        // the second one reaches nobody.
        rig.Settle();

        Assert.Equal(["secret 3"], a.Find<Crate>(crate.NetId)!.Seen);
        Assert.Empty(b.Find<Crate>(crate.NetId)!.Seen);
        Assert.Empty(crate.Seen);
        Assert.True(host.Logged("Remote call TargetSecret on 'Crate' not sent: no target connection"));
    }

    [Fact]
    public void A_derived_behaviour_on_a_child_takes_its_own_calls_and_its_base_class_s()
    {
        var walker = host.Do(() =>
        {
            var go = host.World.Instantiate(TestContent.WalkerTemplate)!;
            host.Manager.Spawn(go);
            return go.GetComponentInChildren<Walker>()!;
        });
        rig.PumpUntil(() => a.Find<NetworkIdentity>(walker.NetId) != null, "the walker on a");
        var copy = a.Find<NetworkIdentity>(walker.NetId)!.GetComponentInChildren<Walker>()!;
        // Cleared so that the exact comparison at the end covers only the two calls made from here
        // on.
        copy.Journal.Clear();

        // The walker was spawned without an owner, so this command has to be one that any client
        // may send; the zero violations at the end confirm that the server accepted it.
        a.Do(() => copy.Turn(90f));
        rig.PumpUntil(() => walker.Heading.Value == 90f, "the turn on the server");
        host.Do(() => walker.Roar(3));
        rig.PumpUntil(() => copy.Journal.Contains("roar 3"), "the roar on a");

        Assert.Contains($"turned by {ConnOf(a).Id}", walker.Journal);
        Assert.Equal(["Heading 90", "roar 3"], copy.Journal);
        Assert.Equal(0, ConnOf(a).Violations);
    }

    [Fact]
    public void An_argument_over_its_limit_is_not_sent_by_the_client()
    {
        var crate = Spawn(owner: null);

        // 33 characters is one over the limit of 32. The client checks before sending, so the
        // server never sees the command: the label keeps its default and no violation is counted
        // against a.
        a.Do(() => a.Find<Crate>(crate.NetId)!.Rename(new string('x', 33)));
        rig.Settle();

        Assert.Equal("crate", crate.Label.Value);
        Assert.Equal(0, ConnOf(a).Violations);
        Assert.True(a.Logged("Command CmdRename on 'Crate' not sent: a string of 33 characters is over the limit of 32"));
    }

    [Fact]
    public void An_object_argument_arrives_as_the_server_s_object()
    {
        var crate = Spawn(owner: null);
        var other = Spawn(owner: null);

        // The client passes its own copy of the other crate, and the server's handler receives the
        // server's object with the same NetId. Null is a valid argument too and arrives as null,
        // leaving the text after "points at " empty.
        a.Do(() => a.Find<Crate>(crate.NetId)!.Point(a.Find<NetworkIdentity>(other.NetId)));
        a.Do(() => a.Find<Crate>(crate.NetId)!.Point(null));

        rig.PumpUntil(() => crate.Seen.Count == 2, "both commands");
        Assert.Equal([$"points at {other.NetId}", "points at "], crate.Seen);
    }
}
