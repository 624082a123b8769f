using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Net.Tests.Support;
using Ashfields.Testing;

namespace Ashfields.Net.Tests;

/// <summary>
/// A client keeps the server's objects as they last arrived when its host goes, and puts them back as the
/// server of a new game of the same scene: the scene's objects take their fields again, the objects spawned
/// in play are made again, and a player's objects or those that do not carry over stay behind.
/// </summary>
public sealed class WorldSnapshotTests : IDisposable
{
    /// <summary>A template of what each host makes for itself: it does not carry over.</summary>
    const string HostsOwn = "HostsOwn";

    readonly LoopbackRig rig = new()
    {
        Prepare = w =>
        {
            TestContent.Register(w);
            var own = GameObject.CreateTemplate(HostsOwn);
            own.AddComponent<NetworkIdentity>().CarriesOver = false;
            own.AddComponent<Crate>();
            w.RegisterTemplate(HostsOwn, own);
        },
    };

    public void Dispose() => rig.Dispose();

    static void InTheArena(NetworkManager m)
    {
        m.OnlineScene = TestContent.Arena;
        m.KeepHostWorld = true;
    }

    NetWorld StartHost()
    {
        var host = rig.StartHost(InTheArena);
        Spawnables(host);
        return host;
    }

    static void Spawnables(NetWorld server)
    {
        TestContent.RegisterSpawnables(server.Manager);
        server.Manager.RegisterSpawnable(HostsOwn);
    }

    static Crate Spawn(NetWorld server, Vector3 at, string label, NetworkConnection? owner = null, string template = TestContent.CrateTemplate) => server.Do(() =>
    {
        var go = server.World.Instantiate(template, at)!;
        var crate = go.GetComponent<Crate>()!;
        crate.Label.Value = label;
        Assert.NotNull(server.Manager.Spawn(go, owner));
        return crate;
    });

    static Crate[] Crates(NetWorld peer, string label) =>
        [.. peer.World.FindObjectsOfType<Crate>().Where(c => c.IsAlive() && c.NetId != 0 && c.Label.Value == label)];

    [Fact]
    public void A_client_whose_host_went_hosts_the_same_world_and_a_newcomer_sees_it()
    {
        var host = StartHost();
        var ann = rig.JoinClient(host, InTheArena);
        var annAtHost = host.Manager.Connections.Single(c => !c.IsLocal);
        var loot = Spawn(host, new Vector3(3, 0, 4), "loot");
        Spawn(host, new Vector3(5, 0, 5), "anns", owner: annAtHost);
        Spawn(host, new Vector3(6, 0, 6), "own", template: HostsOwn);
        host.Do(() =>
        {
            loot.Health.Value = 40;
            host.World.Find("Door")!.GetComponent<Crate>()!.Label.Value = "open";
        });
        rig.PumpUntil(() => Crates(ann, "loot") is [{ Health.Value: 40 }] && Crates(ann, "open").Length == 1 && Crates(ann, "anns").Length == 1 && Crates(ann, "own").Length == 1,
            "Ann to see the crates and the open door");

        rig.Net.Vanish(host.Manager);
        rig.PumpUntil(() => !ann.Manager.IsClient, "Ann to hear the host go");
        var world = ann.Do(ann.Manager.TakeLastHostWorld);
        Assert.NotNull(world);
        Assert.Null(ann.Manager.LastHostWorld);
        Assert.Equal(TestContent.Arena, world.Scene);
        // the door and the gate of the scene, and the loot: not Ann's own crate, not the one each host makes anew
        Assert.Equal(3, world.Objects.Count);

        // Ann hosts the arena; her level lays a crate of its own, which gives way to the old host's world
        NetRig.StartHost(ann.Manager);
        Spawnables(ann);
        rig.Pump(1);
        Spawn(ann, new Vector3(9, 0, 9), "fresh");
        Assert.Equal(3, ann.Do(() => world.RestoreInto(ann.Manager)));
        rig.Pump(1);

        var back = Assert.Single(Crates(ann, "loot"));
        Assert.True(back.IsServer);
        Assert.Equal(40, back.Health.Value);
        Assert.Equal(new Vector3(3, 0, 4), back.Transform.Position);
        Assert.Equal("open", ann.World.Find("Door")!.GetComponent<Crate>()!.Label.Value);
        Assert.Empty(Crates(ann, "fresh"));
        Assert.Empty(Crates(ann, "anns"));

        var bob = rig.JoinClient(ann);
        rig.PumpUntil(() => Crates(bob, "loot") is [{ Health.Value: 40 }] && Crates(bob, "open").Length == 1, "Bob to see the world Ann took over");
        Assert.Equal(new Vector3(3, 0, 4), Crates(bob, "loot")[0].Transform.Position);
    }

    [Fact]
    public void A_client_left_by_its_own_wish_or_without_the_setting_keeps_nothing()
    {
        var host = StartHost();
        var ann = rig.JoinClient(host, InTheArena);
        var bob = rig.JoinClient(host, m => m.OnlineScene = TestContent.Arena);
        Spawn(host, Vector3.One, "loot");
        rig.PumpUntil(() => Crates(ann, "loot").Length == 1 && Crates(bob, "loot").Length == 1, "both to see the loot");

        ann.Do(ann.Manager.StopClient);
        rig.Net.Vanish(host.Manager);
        rig.PumpUntil(() => !bob.Manager.IsClient, "Bob to hear the host go");

        Assert.Null(ann.Manager.LastHostWorld);
        Assert.Null(bob.Manager.LastHostWorld);
    }
}
