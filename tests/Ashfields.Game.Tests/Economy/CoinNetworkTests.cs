/*
 * Runs a host and two clients in one process and follows a coin from touch to payment. The
 * constructor prepares the worlds, starts the host, joins both clients and spawns a player owned
 * by the first client. Spawn creates an object on the host and waits until both clients have their
 * copy. The tests then drop a coin, pump the network until the host's answer has spread, and
 * compare each peer's gold, the host's count of coins taken and the log.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Economy;
using Ashfields.Net;
using Ashfields.Net.Tests.Support;

namespace Ashfields.Game.Tests.Economy;

/// <summary>Coins taken through the host, with a host and two clients on the in-memory network.</summary>
public sealed class CoinNetworkTests : IDisposable
{
    const string PlayerTemplate = "Survivor";

    readonly LoopbackRig rig = new();
    readonly NetWorld host;
    readonly NetWorld first;
    readonly NetWorld second;
    /// <summary>
    /// Copies of the one player: 0 on the host, 1 on the first client, which owns it, and 2 on the
    /// second client.
    /// </summary>
    readonly CoinPickup[] player;

    public CoinNetworkTests()
    {
        // Set before any peer starts, so that each world gets the templates, the scene and a
        // preference store of its own. With a shared store the three gold balances could not be
        // told apart.
        rig.Prepare = world =>
        {
            world.SetService<IPreferenceStore>(new MemoryPreferenceStore());
            var template = GameObject.CreateTemplate(PlayerTemplate);
            template.AddComponent<NetworkIdentity>();
            template.AddComponent<CoinPickup>();
            world.RegisterTemplate(PlayerTemplate, template);
            CoinTemplate.Register(world, null);
            world.Scenes.Register("level", _ => { });
        };
        host = rig.StartHost(m => m.OnlineScene = "level");
        // The host registers the spawnable names once it is running, the clients through the
        // callback of JoinClient; both happen before the first Spawn.
        host.Do(() => Register(host.Manager));
        first = rig.JoinClient(host, Register);
        second = rig.JoinClient(host, Register);
        player = [.. Spawn(PlayerTemplate, first, Vector3.Zero).Select(go => go.GetComponent<CoinPickup>()!)];
    }

    public void Dispose() => rig.Dispose();

    static void Register(NetworkManager manager)
    {
        manager.RegisterSpawnable(PlayerTemplate);
        manager.RegisterSpawnable(CoinTemplate.Name);
    }

    /// <summary>An object made on the host and its copies on the host, the first and the second client.</summary>
    GameObject[] Spawn(string template, NetWorld? owner, Vector3 at)
    {
        var onHost = host.Do(() =>
        {
            var go = host.World.Instantiate(template, at)!;
            // Finds the host's end of the owner's connection by its id, skipping the host's local
            // one. Without an owner, as for coins, it stays null.
            var conn = owner == null ? null : host.Manager.Connections.First(c => !c.IsLocal && c.Id == owner.Manager.ClientConnection!.Id);
            host.Manager.Spawn(go, conn);
            return go.GetComponent<NetworkIdentity>()!;
        });
        // Read after Manager.Spawn, because this id is what finds the same object on the clients.
        uint id = host.Do(() => onHost.NetId);
        rig.PumpUntil(() => first.Find<NetworkIdentity>(id) != null && second.Find<NetworkIdentity>(id) != null, "the object on the clients");
        return [onHost.GameObject, first.Find<NetworkIdentity>(id)!.GameObject, second.Find<NetworkIdentity>(id)!.GameObject];
    }

    GameObject[] DropCoin(Vector3 at) => Spawn(CoinTemplate.Name, null, at);

    /// <summary>
    /// Do runs this inside the peer's own world, so GoldWallet reads that peer's store.
    /// </summary>
    static int Gold(NetWorld peer) => peer.Do(() => GoldWallet.Balance);

    /// <summary>
    /// A coin counts as gone whether a peer destroyed it or only switched it off.
    /// </summary>
    static bool Gone(GameObject coin) => !coin.IsAlive() || !coin.ActiveInHierarchy;

    [Fact]
    public void Walking_onto_a_coin_removes_it_for_everyone_and_pays_its_owner_once()
    {
        // About 0.7 from the player at the origin, so the pickup happens by contact, without a
        // call to Touch.
        var coin = DropCoin(new Vector3(0.5f, 0, 0.5f));
        rig.PumpUntil(() => coin.All(Gone), "the coin gone on every peer");
        // The coin can vanish before the payment arrives; settling lets that message, or a wrong
        // second one, come in before the balances are read.
        rig.Settle();

        // with less than a hundred seconds survived a coin is worth its multiplier: 1 or 2
        Assert.InRange(Gold(first), 1, 2);
        Assert.Equal(0, Gold(host));
        Assert.Equal(0, Gold(second));
        Assert.Equal(1, host.Do(() => player[0].CoinsTaken));
        Assert.Equal(1, first.World.LogCapture.Count("Coin paid"));
    }

    [Fact]
    public void A_coin_out_of_reach_or_asked_for_twice_pays_nothing_more()
    {
        var far = DropCoin(new Vector3(12, 0, 0));
        // Calls Touch on the client's copy directly, so the request goes out although the coin is
        // 12 units away, and the host has to judge the distance itself.
        first.Do(() => player[1].Touch(far[1]));
        rig.PumpUntil(() => host.Logged("Coin refused"), "the refusal");
        rig.Settle();
        Assert.All(far, c => Assert.False(Gone(c)));
        Assert.Equal(0, Gold(first));

        // the host moves the player next to the coin; the client's copy asks twice before any answer
        host.Do(() => player[0].Transform.Position = new Vector3(11, 0, 0));
        first.Do(() =>
        {
            player[1].Touch(far[1]);
            player[1].Touch(far[1]);
        });
        rig.PumpUntil(() => far.All(Gone), "the coin gone on every peer");
        rig.Settle();
        Assert.Equal(1, host.Do(() => player[0].CoinsTaken));
        Assert.Equal(1, first.World.LogCapture.Count("Coin paid"));
        Assert.InRange(Gold(first), 1, 2);
    }

    /// <summary>
    /// Below a hundred seconds the time factor is 1, so 40 s at 2 gives 2. Above that, 250 s at 1
    /// makes 2.5 and pays 2, while 399.6 s at 2 makes 7.992 and pays 8, so the result is not simply
    /// cut off.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1)]
    [InlineData(40f, 2, 2)]
    [InlineData(250f, 1, 2)]
    [InlineData(250f, 2, 5)]
    [InlineData(399.6f, 2, 8)]
    [InlineData(400.5f, 1, 4)]
    public void A_coin_is_worth_the_multiplier_times_the_survival_time_over_a_hundred(float survived, int multiplier, int gain) =>
        Assert.Equal(gain, CoinPickup.Gain(survived, multiplier));
}
