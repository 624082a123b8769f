/*
 * Checks that a game outlives its host. While the host runs, each client receives a plan with the
 * candidates in order, along with the players' records; when the host is gone, the first candidate
 * still present hosts and the rest join it. The tests join clients, pump until they hold what the
 * test needs, cut a connection and pump until the outcome shows. The waits before the cut matter,
 * because a client can restore only what has reached it. Code that needs a certain world to be
 * current runs through that peer's Do or All.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Creatures;
using Ashfields.Game.Environment;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Net.Migration;
using Ashfields.Game.Player;
using Ashfields.Game.Scenes.Templates.Creatures;
using Ashfields.Game.Spawning;
using Ashfields.Game.Vehicles;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Tests.Net;

/// <summary>
/// A host and three clients in the real level; the host goes without a word and the clients carry the game on:
/// one of them hosts it, the others join it, each with the character the old host last had for it, and the
/// world as the old host last sent it: a dropped item, a creature, the time of day.
/// </summary>
public sealed class HostMigrationTests : IDisposable
{
    /// <summary>
    /// Item ID of the dropped stack, used to find its template and later to recognise it among the
    /// level's other items.
    /// </summary>
    const string Shells = "KT14";

    readonly Combat.LevelGame game = new("migrate");
    readonly GameNetRig rig;
    readonly GamePeer host;

    /// <summary>
    /// Both are shortcuts into the level game, which owns them, so Dispose ends the game alone.
    /// </summary>
    public HostMigrationTests() => (rig, host) = (game.Rig, game.Host);

    public void Dispose() => game.Dispose();

    GamePeer Join(string userName) => game.Join(userName);

    /// <summary>
    /// Null while the peer has no PlayerManager or plays no character, as can happen between two
    /// hosts; the waits below test for that.
    /// </summary>
    static CharacterSystem? Own(GamePeer peer) => peer.Do(() => peer.World.FindObjectOfType<PlayerManager>()?.PlayingCharacter);

    static HostSuccession Succession(GamePeer peer) => peer.Do(() => HostSuccession.For(peer.Network));

    /// <summary>
    /// Drova.gameManager depends on the current world, so the read has to run inside the peer's
    /// own.
    /// </summary>
    static string UserOf(GamePeer peer) => peer.Do(() => Drova.gameManager!.UserID);

    /// <summary>The character of <paramref name="user"/> as <paramref name="peer"/> holds it (the server's copy on a host).</summary>
    static CharacterSystem? CharacterOf(GamePeer peer, GamePeer user) =>
        peer.All<CharacterSystem>().FirstOrDefault(c => c.IsAlive() && c.Owner?.Id == OwnerIdAt(peer, user));

    /// <summary>
    /// Finds the connection id under which a peer knows a user. The user's own peer takes it from
    /// its client connection; a host looks for the connection whose character bears the user's
    /// name, as ids need not be the same on another host. The result is -1 when there is no match.
    /// </summary>
    static int OwnerIdAt(GamePeer peer, GamePeer user) => peer == user
        ? user.Network.ClientConnection?.Id ?? -1
        : peer.Network.Connections.FirstOrDefault(c => c.PlayerObject?.GetComponent<CharacterSystem>()?.UserName == user.Manager.UserName)?.Id ?? -1;

    /// <summary>
    /// The pack as one text, so that two copies can be compared whole.
    /// </summary>
    static string Items(CharacterSystem character) => character.GetComponent<CharacterInventory>()!.GetItemDataText();

    /// <summary>How far apart two places are across the ground: a character placed above it settles onto it.</summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>
    /// Terrain height at a point, so that things are placed just above the ground and not inside
    /// it.
    /// </summary>
    float Ground(GamePeer peer, float x, float z) => peer.Do(() => peer.World.FindObjectOfType<TerrainComponent>()!.SampleWorldHeight(new Vector3(x, 0, z)));

    /// <summary>
    /// True cuts the host off with no message to its clients, false lets it stop properly; both
    /// must end in the same game.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_the_host_goes_the_lowest_candidate_hosts_and_the_others_rejoin_it_with_the_characters_the_old_host_had(bool withoutAWord)
    {
        GamePeer[] clients = [Join("Ann"), Join("Bob"), Join("Cid")];
        // the host's own copy of each character is the one that counts: it moves each and fills its pack
        var placed = new Dictionary<string, Vector3>();
        var items = new Dictionary<string, string>();
        // Place and items differ for each client: the characters stand at x = 10, 16 and 22, so a
        // character given back to the wrong user would fail the comparisons.
        for (int i = 0; i < clients.Length; i++)
        {
            var client = clients[i];
            var onHost = CharacterOf(host, client)!;
            float x = 10 + 6 * i, z = -12;
            var at = new Vector3(x, Ground(host, x, z) + 0.5f, z);
            host.Do(() =>
            {
                onHost.PlaceAt(at);
                onHost.GetComponent<CharacterInventory>()!.AddItemByIndex(i + 1, 3 + i, 0);
            });
            placed[client.Manager.UserName] = at;
            // Read on the host after the addition, this text is what the pack must be after the
            // takeover.
            items[client.Manager.UserName] = host.Do(() => Items(onHost));
        }
        // Bob's own copy gains an item the host never confirmed: it must not come back
        var bobsOwn = Own(clients[1])!;
        clients[1].Do(() => bobsOwn.GetComponent<CharacterInventory>()!.AddItemByIndex(7, 9, 0));
        // the world beyond the characters: shells on the ground, a hurt walker, the evening
        var shellsAt = new Vector3(30, Ground(host, 30, -20) + 0.1f, -20);
        var shells = host.Do(() =>
        {
            var template = Drova.itemManager!.GetWorldTemplate(Drova.itemManager.GetItemDataByID(Shells)!)!;
            return WorldItemSpawner.SpawnItem(host.Network, template, -1, 7, shellsAt, Quaternion.Identity)!;
        });
        var walker = host.Do(() => SpawnArea.Spawn(host.World, host.World.GetTemplate(CreatureTemplates.Walker)!,
            new Vector3(-60, Ground(host, -60, -60) + 0.1f, -60))!.GetComponent<CreatureCharacter>()!);
        // The walker is hurt only once every client has it, so the lower HP must reach them as a
        // change to a creature they already hold.
        rig.PumpUntil(() => clients.All(c => c.All<CreatureCharacter>().Any(w => w.NetId == walker.NetId)), "every client to see the walker");
        host.Do(() =>
        {
            walker.HP = 40;
            var day = host.World.FindObjectOfType<DayNightCycle>()!;
            day.Timer = day.fade = 0.7f;
        });
        rig.PumpUntil(() => clients.All(c => Succession(c).Plan is { Candidates.Count: 3 }), "every client to hold the host's plan");
        // HeldPlayers may be null until records arrive. The wait ends when each client holds three
        // records whose item text equals the host's, since any of them may have to restore all
        // three packs.
        rig.PumpUntil(() => clients.All(c => Succession(c).HeldPlayers() is { Count: 3 } held && held.All(p => items[p.Record.PlayerName] == p.Record.ItemData)),
            "every client to hold the packs as the host has them");
        rig.PumpUntil(() => clients.All(o => Flat(Own(o)!.Transform.Position, placed[o.Manager.UserName]) < 0.5f), "every character where the host put it");
        rig.PumpUntil(() => clients.All(c => c.All<CreatureCharacter>().Any(w => w.NetId == walker.NetId && w.HP == 40)), "every client to see the hurt walker");
        rig.PumpUntil(() => clients.All(c => c.All<WorldItem>().Any(i => i.NetId == shells.NetId)), "every client to see the shells");
        // The clock is compared within 0.01, since it can move on while frames are pumped.
        rig.PumpUntil(() => clients.All(c => MathF.Abs(c.Do(() => c.World.FindObjectOfType<DayNightCycle>()!.Timer) - 0.7f) < 0.01f), "every client in the evening");
        var plan = Succession(clients[0]).Plan!;
        // Candidates are ranked by ascending connection id, so the lowest id hosts first.
        Assert.Equal(clients.Select(c => c.Network.ClientConnection!.Id).Order(), plan.Candidates.Select(c => c.ConnectionId));

        // the new host knows each user by the proof the old host held, so nobody else can claim that user there
        var proofs = clients.ToDictionary(c => UserOf(c), c => host.Do(() => host.Network.Identities.DigestOf(UserOf(c))));
        // A missing proof would equal another missing one, and the comparison after the takeover
        // would then show nothing.
        Assert.All(proofs.Values, Assert.NotNull);

        var walkerWas = host.Do(() => walker.Transform.Position);
        // Counts the live networked items, the level's own loot and the shells together; each
        // client must end with the same number.
        int itemsOnTheGround = host.All<WorldItem>().Count(i => i.IsAlive() && i.NetId != 0);
        if (withoutAWord)
        {
            rig.Net.Vanish(host.Network);
        }
        else
        {
            // the host leaves by choice: its clients are told, and carry on all the same
            host.Do(host.Network.StopServer);
            rig.Net.Remove(host.World);
        }

        // Matched before any more frames run, while the clients still have the connections whose
        // ids the plan names.
        var next = clients.Single(c => c.Network.ClientConnection!.Id == plan.Candidates[0].ConnectionId);
        var others = clients.Where(c => c != next).ToArray();
        // Comparing ports shows that the others play in the new host's game, at the port it
        // offered.
        rig.PumpUntil(() => next.Network.IsHost && others.All(o => Own(o) is { } own && CharacterOf(next, o) != null &&
            o.Network.NetworkPort == Succession(next).OfferedPort), "one client to host and the others to play in its game", maxFrames: 6000);
        // A character can exist before its place and pack are back, so a second wait compares both
        // with what the old host had.
        rig.PumpUntil(() => Own(next) != null && clients.All(c => CharacterOf(next, c) is { } held &&
            Flat(held.Transform.Position, placed[c.Manager.UserName]) < 0.5f && Items(held) == items[c.Manager.UserName]),
            "every character back as the old host had it, on the new host\n" + string.Join("\n", clients.Select(c => $"{c.Manager.UserName}: want {placed[c.Manager.UserName]} {items[c.Manager.UserName]}; new host has {CharacterOf(next, c)?.Transform.Position} {(CharacterOf(next, c) is { } h ? Items(h) : "none")}; own {Own(c)?.Transform.Position} {(Own(c) is { } o ? Items(o) : "none")}")), maxFrames: 6000);

        // The same comparison on each client's own copy. Equal text also shows that Bob's
        // unconfirmed item is gone, and no lost connection may be left to tell, as the game went
        // on.
        foreach (var client in clients)
        {
            var own = Own(client)!;
            string name = client.Manager.UserName;
            Assert.True(Flat(own.Transform.Position, placed[name]) < 0.5f, $"{name} is at {own.Transform.Position}, not {placed[name]}");
            Assert.Equal(items[name], Items(own));
            Assert.Null(client.Do(client.Network.TakeLostConnection));
        }
        Assert.All(proofs, p => Assert.Equal(p.Value, next.Do(() => next.Network.Identities.DigestOf(p.Key))));

        // the world as the old host last sent it, on the new host and in the others' games, once and not twice
        foreach (var peer in clients)
        {
            // Leaves out human characters whose Inimigo is false, so that the walker alone
            // remains; a second copy of it would fail Assert.Single.
            var walkers = peer.All<CreatureCharacter>().Where(c => c.IsAlive() && c.NetId != 0 && c is not HumanCharacter { Inimigo: false }).ToArray();
            var hurt = Assert.Single(walkers);
            Assert.Equal(40, hurt.HP);
            // The 3 units leave room for the walker to move between the last look at it and this
            // one.
            Assert.True(Flat(peer.Do(() => hurt.Transform.Position), walkerWas) < 3f, $"the walker is at {hurt.Transform.Position} on {peer.World.Label}, it was at {walkerWas}");
            // the level's own loot is not laid a second time beside the old host's
            var lying = peer.All<WorldItem>().Where(i => i.IsAlive() && i.NetId != 0).ToArray();
            Assert.Equal(itemsOnTheGround, lying.Length);
            // Found by item ID and place, so the check does not depend on the network id staying
            // the same under the new host.
            var item = Assert.Single(lying, i => i.ItemID == Shells && Flat(peer.Do(() => i.Transform.Position), shellsAt) < 0.5f);
            Assert.Equal(7, item.Quantity);
            Assert.True(MathF.Abs(peer.Do(() => peer.World.FindObjectOfType<DayNightCycle>()!.Timer) - 0.7f) < 0.02f, $"{peer.World.Label} is at another time of day");
        }
        Assert.True(next.Logged("objects of the last host's world"), "the new host did not put the world back");
        Assert.True(next.Logged($"Took over as host of '{GameNetRig.Level}'"), "the new host did not say so");
        Assert.All(others, o => Assert.True(o.Logged("Joined the host that took over at"), $"{o.World.Label} did not say whom it joined"));
    }

    [Fact]
    public void A_client_that_loses_a_host_which_still_answers_goes_back_to_it_and_nobody_takes_over()
    {
        var ann = Join("Ann");
        var bob = Join("Bob");
        rig.PumpUntil(() => Succession(ann).Plan is { Candidates.Count: 2 } && Succession(bob).Plan is { Candidates.Count: 2 }, "both clients to hold the plan");
        // Ann is first in line, and only her link breaks
        var annAtHost = host.Network.Connections.Single(c => c.Id == ann.Network.ClientConnection!.Id);
        // The in-memory network cuts a single link, named by the host's port and the client's
        // address as the host sees it, so Bob's stays whole.
        rig.Net.Memory!.Sever(host.Network.ListenPort, annAtHost.Address);

        rig.PumpUntil(() => ann.Logged("The host still answers at"), "Ann to find the old host again");
        rig.PumpUntil(() => Own(ann) != null && ann.Network.IsClientReady, "Ann back in the old host's game");
        // Gives a mistaken takeover by either client time to show before it is ruled out.
        rig.Settle();
        Assert.False(ann.Network.IsServer, "Ann took over a game whose host still answers");
        Assert.False(bob.Network.IsServer);
        Assert.True(bob.Network.IsClientReady, "Bob lost the host");
        Assert.Equal(host.Network.ListenPort, ann.Network.NetworkPort);
    }

    [Fact]
    public void When_the_first_in_line_went_with_the_host_the_next_one_takes_over_once_its_turn_is_over()
    {
        GamePeer[] clients = [Join("Ann"), Join("Bob"), Join("Cid")];
        rig.PumpUntil(() => clients.All(c => Succession(c).Plan is { Candidates.Count: 3 }), "every client to hold the plan");
        var plan = Succession(clients[0]).Plan!;
        // Puts the peers in the plan's order while their connection ids still match it; byRank[0]
        // is the one that goes with the host.
        var byRank = plan.Candidates.Select(c => clients.Single(p => p.Network.ClientConnection!.Id == c.ConnectionId)).ToArray();

        rig.Net.Vanish(host.Network);
        // With the first candidate gone too, the third client finds nobody at the first address
        // and must go on to the second.
        rig.Net.Remove(byRank[0].World);

        rig.PumpUntil(() => byRank[1].Network.IsHost && CharacterOf(byRank[1], byRank[2]) != null && Own(byRank[2]) != null,
            "the second in line to host and the third to play in its game", maxFrames: 6000);
        // The log must name the second candidate's address and port from the plan, so the third
        // client followed the order it was given.
        Assert.True(byRank[2].Logged($"Joined the host that took over at {plan.Candidates[1].Address}:{plan.Candidates[1].Port}"));
        Assert.False(byRank[2].Network.IsServer);
    }

    [Fact]
    public void A_car_comes_back_empty_its_seats_named_characters_of_the_last_host()
    {
        GamePeer[] clients = [Join("Ann"), Join("Bob")];
        rig.PumpUntil(() => clients.All(c => Succession(c).Plan is { Candidates.Count: 2 }), "both clients to hold the plan");
        var car = host.All<CarController>().First();
        var bobOnHost = CharacterOf(host, clients[1])!;
        // GetIn returns the seat taken, and a negative number when there is none.
        Assert.True(host.Do(() => car.GetIn(bobOnHost)) >= 0, "Bob did not get in");
        // Occupant gives the id of the character in a seat, 0 for an empty one. Both clients must
        // have seen Bob seated, or an empty car later would prove nothing.
        rig.PumpUntil(() => clients.All(c => c.All<CarController>().Any(k => k.NetId == car.NetId && k.Occupant(0) != 0)), "both clients to see Bob at the wheel");
        var plan = Succession(clients[0]).Plan!;
        var next = clients.Single(c => c.Network.ClientConnection!.Id == plan.Candidates[0].ConnectionId);

        rig.Net.Vanish(host.Network);
        // Waits for the log line as well, since the car is back only once the new host has
        // restored the world.
        rig.PumpUntil(() => next.Network.IsHost && next.Logged("objects of the last host's world") && clients.All(c => Own(c) != null && CharacterOf(next, c) != null),
            "one client to host and both to play in its game", maxFrames: 6000);
        rig.Settle();

        foreach (var peer in clients)
        {
            // Seat 0 was Bob's, and the id it held belonged to a character of the old host's game.
            Assert.All(peer.All<CarController>().Where(k => k.IsAlive()), k => Assert.Equal(0u, k.Occupant(0)));
        }
    }

    [Fact]
    public void A_client_without_a_plan_is_told_its_host_went()
    {
        // Joins by hand, so that the host can vanish as soon as Ann is ready.
        var ann = game.Peer("Ann", "Ann");
        ann.Network.NetworkPort = host.Network.ListenPort;
        Assert.True(ann.Do(ann.Network.StartClient));
        rig.PumpUntil(() => ann.Network.IsClientReady, "Ann to join");
        // the host goes before it ever sent a plan
        rig.Net.Vanish(host.Network);
        rig.PumpUntil(() => !ann.Network.IsClient, "Ann to hear the host go");
        rig.Settle();
        // With no plan there is no one to follow: the client ends with the timeout as its reason
        // and does not start hosting.
        Assert.Equal(Ashfields.Net.NetProtocol.Reasons.TimedOut, ann.Do(ann.Network.TakeLostConnection));
        Assert.False(ann.Network.IsServer);
    }
}
