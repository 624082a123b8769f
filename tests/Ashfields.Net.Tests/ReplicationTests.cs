/*
 * Checks how spawned objects, their fields and scene objects travel from a host to its clients.
 * Changes are written on the host inside Do and go out as deltas when the rig is pumped; each
 * applied change runs a hook, which the test behaviours note in Seen or Journal. A late joiner
 * instead gets the current state with the spawn, without hooks. Tests therefore pump until a copy
 * exists before using it, and compare the notes to learn what arrived and in which order.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Net.Tests.Support;

namespace Ashfields.Net.Tests;

public sealed class ReplicationTests : IDisposable
{
    readonly LoopbackRig rig = new() { Prepare = w => TestContent.Register(w) };

    public void Dispose() => rig.Dispose();

    NetWorld StartHost()
    {
        var host = rig.StartHost();
        TestContent.RegisterSpawnables(host.Manager);
        return host;
    }

    /// <summary>
    /// Returns as soon as the host has spawned the crate; no client has it yet, so callers must
    /// pump before looking for a copy. A refused spawn fails here and not later as a wait that runs
    /// out.
    /// </summary>
    static Crate SpawnCrate(NetWorld host, Vector3 at, NetworkConnection? owner = null) => host.Do(() =>
    {
        var go = host.World.Instantiate(TestContent.CrateTemplate, at)!;
        Assert.NotNull(host.Manager.Spawn(go, owner));
        return go.GetComponent<Crate>()!;
    });

    [Fact]
    public void Spawned_object_reaches_both_clients_with_its_template_transform_and_state()
    {
        var host = StartHost();
        var a = rig.JoinClient(host);
        var b = rig.JoinClient(host);
        var crate = SpawnCrate(host, new Vector3(1, 2, 3));
        host.Do(() => crate.Label.Value = "loot");

        // the change made after the spawn follows at the next network tick
        rig.PumpUntil(() => a.Find<Crate>(crate.NetId)?.Label.Value == "loot" && b.Find<Crate>(crate.NetId)?.Label.Value == "loot", "both clients to see the crate");

        foreach (var client in new[] { a, b })
        {
            var copy = client.Find<Crate>(crate.NetId)!;
            Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
            Assert.Equal("loot", copy.Label.Value);
            Assert.True(copy.IsClient);
            Assert.False(copy.IsServer);
            // The crate was spawned without an owner, so no client has authority over it.
            Assert.False(copy.HasAuthority);
            Assert.Equal(TestContent.CrateTemplate, copy.Identity!.TemplateName);
        }
    }

    [Fact]
    public void Changed_fields_arrive_in_declared_order_with_their_hooks_on_every_client_and_the_host()
    {
        var host = StartHost();
        var a = rig.JoinClient(host);
        var b = rig.JoinClient(host);
        var crate = SpawnCrate(host, Vector3.Zero);
        rig.PumpUntil(() => a.Find<Crate>(crate.NetId) != null && b.Find<Crate>(crate.NetId) != null, "the spawn");

        // written last field first: the delta still carries (and applies) them in declared order
        host.Do(() =>
        {
            crate.Spot.Value = new Vector3(7, 0, 0);
            crate.Label.Value = "door";
            crate.Health.Value = 40;
        });
        // Waiting on the number of hooks, and not on one value, makes sure that the whole delta
        // has been applied before the order is compared.
        rig.PumpUntil(() => a.Find<Crate>(crate.NetId)!.Seen.Count == 3 && b.Find<Crate>(crate.NetId)!.Seen.Count == 3, "the delta");

        string[] expected = ["Health 100->40", "Label crate->door", "Spot 7"];
        Assert.Equal(expected, a.Find<Crate>(crate.NetId)!.Seen);
        Assert.Equal(expected, b.Find<Crate>(crate.NetId)!.Seen);
        // the host is a client too: its hooks ran as the server wrote
        Assert.Equal(["Spot 7", "Label crate->door", "Health 100->40"], crate.Seen);
    }

    [Fact]
    public void Fields_of_a_base_class_replicate_before_the_derived_ones_and_child_behaviours_belong_to_the_object()
    {
        var host = StartHost();
        var a = rig.JoinClient(host);
        var walker = host.Do(() =>
        {
            var go = host.World.Instantiate(TestContent.WalkerTemplate)!;
            host.Manager.Spawn(go);
            return go.GetComponentInChildren<Walker>()!;
        });
        rig.PumpUntil(() => a.Find<NetworkIdentity>(walker.NetId) != null, "the walker");
        var copy = a.Find<NetworkIdentity>(walker.NetId)!.GetComponentInChildren<Walker>()!;

        host.Do(() =>
        {
            // The fields are written in exactly the reverse of the expected order, so the journal
            // can only match if the delta follows the declaration, base class first.
            walker.Key.Value = "k";
            walker.Heading.Value = 90f;
            walker.Team.Value = 2;
            walker.Hp.Value = 5;
        });
        rig.PumpUntil(() => copy.Journal.Count == 4, "the walker's delta");

        Assert.Equal(["Hp 5", "Team 2", "Heading 90", "Key k"], copy.Journal);
        // The walker sits on a child object, yet it answers with the NetId of the identity that
        // the object was found by.
        Assert.Equal(walker.NetId, copy.NetId);
    }

    [Fact]
    public void A_late_joiner_gets_every_live_object_with_its_current_state_and_without_hooks()
    {
        var host = StartHost();
        var early = rig.JoinClient(host);
        var kept = SpawnCrate(host, new Vector3(4, 0, 0));
        var gone = SpawnCrate(host, Vector3.Zero);
        // The id is read while the crate is alive, because it is needed after the crate has been
        // destroyed.
        uint goneId = gone.NetId;
        // The early client must really have had the doomed crate; otherwise its absence at the end
        // would not show that the destruction was replicated.
        rig.PumpUntil(() => early.Find<Crate>(goneId) != null, "the early client to see both");
        host.Do(() =>
        {
            kept.Health.Value = 7;
            host.Manager.DestroyNetworked(gone.GameObject);
        });
        rig.PumpUntil(() => early.Find<Crate>(kept.NetId)?.Health.Value == 7, "the early client to see the change");

        var late = rig.JoinClient(host);

        var copy = late.Find<Crate>(kept.NetId);
        Assert.NotNull(copy);
        Assert.Equal(7, copy.Health.Value);
        Assert.Equal(new Vector3(4, 0, 0), copy.Transform.Position);
        // The value 7 came as part of the spawn and not as a change from 100, so no hook may have
        // run on the late copy.
        Assert.Empty(copy.Seen);
        Assert.Null(late.Find<Crate>(goneId));
        Assert.Null(early.Find<Crate>(goneId));
    }

    [Fact]
    public void A_client_cannot_write_a_replicated_field()
    {
        var host = StartHost();
        var a = rig.JoinClient(host);
        var crate = SpawnCrate(host, Vector3.Zero);
        rig.PumpUntil(() => a.Find<Crate>(crate.NetId) != null, "the spawn");
        var copy = a.Find<Crate>(crate.NetId)!;

        a.Do(() => copy.Health.Value = 1);

        Assert.Equal(100, copy.Health.Value);
        // Field 0 is Health, the first in declared order. The write is ignored and logged, not
        // thrown, and the copy keeps the server's value of 100.
        Assert.True(a.Logged("a client cannot write replicated field 0"));
    }

    [Fact]
    public void A_spawn_whose_template_the_client_lacks_is_logged_and_skipped()
    {
        var host = StartHost();
        // Prepare is swapped after the host has started, so the host knows the walker's template
        // and only the client that joins next lacks it.
        rig.Prepare = w => TestContent.Register(w, withWalker: false);
        var a = rig.JoinClient(host);
        host.Do(() => host.Manager.Spawn(host.World.Instantiate(TestContent.WalkerTemplate)!));
        // The crate is spawned after the walker, so its arrival shows that the client went on past
        // the spawn it could not carry out.
        var crate = SpawnCrate(host, Vector3.Zero);

        rig.PumpUntil(() => a.Find<Crate>(crate.NetId) != null, "the crate after the walker");

        Assert.True(a.Logged("Cannot spawn 'Walker': no template of that name"));
    }

    [Fact]
    public void Changes_of_a_behaviour_with_a_sync_interval_go_out_at_most_once_per_interval()
    {
        var host = StartHost();
        var a = rig.JoinClient(host);
        var crate = SpawnCrate(host, Vector3.Zero);
        host.Do(() => crate.SyncInterval = 0.5f);
        rig.PumpUntil(() => a.Find<Crate>(crate.NetId) != null, "the spawn");
        var copy = a.Find<Crate>(crate.NetId)!;

        // one simulated second of a field changing every frame
        for (int frame = 1; frame <= 60; frame++)
        {
            host.Do(() => crate.Spot.Value = new Vector3(frame, 0, 0));
            rig.Pump(1);
        }
        // The final value may be written in the middle of an interval; it has to be held and sent
        // later, not lost.
        rig.PumpUntil(() => copy.Spot.Value.X == 60, "the last value");

        // Each delta carries only the newest value and runs one hook. One second at an interval of
        // 0.5 s gives sends near 0, 0.5 and 1.0 s, about 3; the range allows one either way for
        // where the first falls. Without the interval there would be many more.
        Assert.InRange(copy.Seen.Count, 2, 4);
    }

    [Fact]
    public void The_online_scene_loads_on_every_peer_and_its_objects_are_matched_and_activated_by_the_server()
    {
        var host = rig.StartHost(m =>
        {
            m.OnlineScene = TestContent.Arena;
            m.OfflineScene = TestContent.Menu;
        });
        var door = host.Do(() => host.World.Find("Door")!.GetComponent<Crate>()!);
        // The door is changed before the client joins, so the client must receive 55 along with
        // the scene object's state and not keep the value from the scene.
        host.Do(() => door.Health.Value = 55);

        // The client is given only its offline scene, so it has to learn from the server that the
        // arena is the online one.
        var a = rig.JoinClient(host, m => m.OfflineScene = TestContent.Menu);

        Assert.Equal(TestContent.Arena, a.World.Scenes.ActiveSceneName);
        var doorCopy = a.Find<Crate>(door.NetId)!;
        Assert.Equal("Door", doorCopy.Name);
        Assert.True(doorCopy.GameObject.ActiveInHierarchy);
        Assert.Equal(55, doorCopy.Health.Value);
        Assert.True(doorCopy.Identity!.IsSceneObject);
        var gate = host.Do(() => host.World.Find("Gate")!.GetComponent<Crate>()!);
        // The gate was never changed, which covers a scene object that keeps the values it was
        // loaded with.
        Assert.Equal("gate", a.Find<Crate>(gate.NetId)!.Label.Value);
        Assert.Contains("ServerSceneLoaded arena", host.Manager.Moments);
        Assert.Contains($"ClientSceneLoaded {a.Manager.ClientConnection!.Id}", a.Manager.Moments);
    }

    [Fact]
    public void A_scene_object_the_server_destroyed_stays_inactive_on_a_late_joiner()
    {
        var host = rig.StartHost(m => m.OnlineScene = TestContent.Arena);
        host.Do(() => host.Manager.DestroyNetworked(host.World.Find("Door")!));
        rig.Pump(1);

        var a = rig.JoinClient(host);

        Assert.Null(a.World.Find("Door"));
        // Finding the gate shows that the arena did load and that its objects were activated, so
        // the missing door is down to the server having destroyed it.
        Assert.NotNull(a.World.Find("Gate"));
    }

    [Fact]
    public void A_hook_given_in_the_constructor_runs_on_each_copy_and_not_on_the_template()
    {
        Lamp? template = null;
        rig.Prepare = w =>
        {
            TestContent.Register(w);
            var go = GameObject.CreateTemplate("Lamp");
            go.AddComponent<NetworkIdentity>();
            var lamp = go.AddComponent<Lamp>();
            // Prepare runs once for each peer's world. The null check keeps the first template,
            // which is the host's, since the host starts before the client.
            template ??= lamp;
            w.RegisterTemplate("Lamp", go);
        };
        var host = StartHost();
        host.Manager.RegisterSpawnable("Lamp");
        var a = rig.JoinClient(host);
        var lamp = host.Do(() =>
        {
            var go = host.World.Instantiate("Lamp")!;
            host.Manager.Spawn(go);
            return go.GetComponent<Lamp>()!;
        });
        rig.PumpUntil(() => a.Find<Lamp>(lamp.NetId) != null, "the lamp");

        host.Do(() => lamp.On.Value = true);
        rig.PumpUntil(() => a.Find<Lamp>(lamp.NetId)!.Flips == 1, "the flip on the client");

        Assert.Equal(1, lamp.Flips);
        // A hook bound in the constructor belongs to the instance it was made on. Had the copies
        // taken over the template's hook, the flip would have been counted here and not on the
        // lamp.
        Assert.Equal(0, template!.Flips);
    }
}
