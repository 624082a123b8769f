/*
 * Runs a host and clients through GameNetRig and checks the path from joining to playing: a
 * connector is made for the connection, its spawn request reaches the host, and the host answers
 * with one StandInCharacter or a logged refusal. The tests pump the rig until a state is reached
 * on the peers, then compare the host's records, its log and what the client received. Code that
 * touches a peer's game objects or statics such as Drova is mostly run through peer.Do. Tests that
 * send their own requests turn AutoSpawn off.
 */
using System.Numerics;
using Ashfields.Game.Core;
using Ashfields.Game.Net;
using Ashfields.Net;

namespace Ashfields.Game.Tests.Net;

public sealed class NetworkGameTests : IDisposable
{
    readonly GameNetRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The count must match exactly, so a surplus character fails the wait just as a missing one
    /// does.
    /// </summary>
    static bool HasCharacter(GamePeer peer, int count) => peer.All<StandInCharacter>().Count == count;

    [Fact]
    public void One_gameplay_object_on_every_peer_the_players_announced_and_each_given_one_character()
    {
        var host = rig.StartHost("Ann", "A");
        // Name and team carry markup and both list separators, so the expected text below also
        // proves the cleaning: the name becomes "Bobtheone" and the team becomes "B".
        var client = rig.JoinClient("<b>Bob|the,one</b>", "B,|");
        rig.PumpUntil(() => HasCharacter(host, 2) && HasCharacter(client, 2), "both characters on both peers");
        rig.Settle();

        foreach (var peer in new[] { host, client })
        {
            Assert.Single(peer.All<NetworkSyncObject>());
            var sync = peer.Do(Drova.NetworkObject);
            Assert.NotNull(sync);
            Assert.Same(peer.All<PlayersManager>().Single(), sync.playersManager);
            // By now the connectors are gone on both peers; only the characters remain.
            Assert.Empty(peer.All<PlayerConnector>());
        }
        int hostId = host.Manager.PlayerNetID, clientId = client.Manager.PlayerNetID;
        // -1 is the number of a player that has none yet, so two peers left at -1 must not pass.
        Assert.NotEqual(-1, hostId);
        Assert.NotEqual(-1, clientId);
        Assert.NotEqual(hostId, clientId);
        // the client's markup and separators never reach the joined list
        string expected = $"{hostId},{clientId},|A,B,|0,0,|0,0,|Ann,Bobtheone,|A,B,";
        // Six sections stand between bars: numbers, teams, scores, deaths, names and the list of
        // teams. Entries end in a comma and keep the same player order, host first.
        Assert.Equal(expected, host.Do(() => Drova.NetworkObject()!.playersManager!.PlayersData));
        var onClient = client.Do(() => Drova.NetworkObject()!.playersManager!);
        Assert.Equal(expected, onClient.PlayersData);
        Assert.Equal(["Ann", "Bobtheone"], onClient.PlayerList.Select(p => p.Name));
        Assert.True(host.Logged($"{clientId} has connect to the server"));
        Assert.True(host.Logged($"Spawn player {clientId}"));
        Assert.Equal(2, host.World.LogCapture.Count("Server is Initialized!")); // the host's own client and the client became ready
        // each character is its connection's player and carries the host's number for it
        var clientConn = host.Network.Connections.Single(c => !c.IsLocal);
        var clientCharacter = clientConn.PlayerObject!.GetComponent<StandInCharacter>()!;
        Assert.Equal(clientId, clientCharacter.NetID);
        Assert.Equal("Bobtheone", clientCharacter.UserName);
    }

    [Fact]
    public void A_player_who_leaves_is_taken_off_the_list()
    {
        var host = rig.StartHost();
        var client = rig.JoinClient();
        rig.PumpUntil(() => HasCharacter(host, 2), "both characters");
        // The number is read while the client is still connected, because it is needed after
        // StopClient to look for the player on the host.
        int clientId = client.Do(() => client.Manager.PlayerNetID);
        client.Do(client.Network.StopClient);
        // The one connection left is the host's own.
        rig.PumpUntil(() => host.Network.Connections.Count == 1, "the client to leave");
        rig.Settle();
        var players = host.Do(() => Drova.NetworkObject()!.playersManager!);
        Assert.DoesNotContain(players.PlayerList, p => p.ID == clientId);
        Assert.True(host.Logged($"{clientId} Removed"));
    }

    public static TheoryData<string, int, byte, int, int> Refused => new()
    {
        // reason in the log, claimed number offset, team, spawn point, character index
        { "claims player", 1, 1, 0, 0 },
        { "team 3 does not exist", 0, 3, 0, 0 },
        { "spawn point -2 is out of range", 0, 0, -2, 0 },
        { "spawn point 256 is out of range", 0, 0, 256, 0 },
        { "character -1 is out of range", 0, 0, 0, -1 },
    };

    /// <summary>
    /// The claimed number is the real one plus claimOffset, so offset 0 is an honest claim. Each
    /// row spoils a single value, which ties the logged reason to that value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void The_host_refuses_a_forged_number_and_values_out_of_range(string reason, int claimOffset, byte team, int spawnpoint, int characterindex)
    {
        // connectors wait for a request of their own
        using var quiet = new GameNetRig { AutoSpawn = false };
        var host = quiet.StartHost();
        quiet.JoinClient();
        var conn = host.Network.Connections.Single(c => !c.IsLocal);
        // The host-side connector must exist first, since the connection's real number is read
        // from it.
        quiet.PumpUntil(() => conn.PlayerObject != null, "the client's connector");
        int id = conn.PlayerObject!.GetComponent<PlayerConnector>()!.ConnectID;
        // Calling the host's method directly hands it the bad values unchanged, with no client
        // code in between. A refusal comes back as null.
        var made = host.Do(() => host.Network.RequestSpawnPlayer(Vector3.Zero, id + claimOffset, "u", "Bob", characterindex, "k", team, spawnpoint, conn));
        Assert.Null(made);
        Assert.True(host.Logged(reason), reason);
        Assert.Empty(host.All<StandInCharacter>());
    }

    [Fact]
    public void Two_spawn_requests_sent_at_once_make_one_character()
    {
        using var quiet = new GameNetRig { AutoSpawn = false };
        var host = quiet.StartHost();
        var client = quiet.JoinClient();
        // A local connector alone is not enough: it must also have received its number from the
        // host, which ends the -1 state.
        quiet.PumpUntil(() => client.All<PlayerConnector>().Any(c => c.IsLocalPlayer && c.ConnectID != -1), "the client's connector");
        client.Do(() =>
        {
            // Both requests go out within one Do, with no pump between them, so the second is sent
            // before the client can have seen a character from the first.
            var connector = client.All<PlayerConnector>().Single(c => c.IsLocalPlayer);
            connector.RequestSpawnWithTeam(2, 1);
            connector.RequestSpawnWithTeam(2, 1);
        });
        quiet.PumpUntil(() => client.All<StandInCharacter>().Count == 1, "the client's character");
        // The wait above can end before the second request is handled; settling gives a wrongly
        // made second character time to appear.
        quiet.Settle();
        var conn = host.Network.Connections.Single(c => !c.IsLocal);
        Assert.Single(host.All<StandInCharacter>());
        Assert.Equal(2, conn.PlayerObject!.GetComponent<StandInCharacter>()!.Team);
        // asked again for a connection that plays already, the host makes nothing
        Assert.Null(host.Do(() => host.Network.RequestSpawnPlayer(Vector3.Zero, conn.PlayerObject!.GetComponent<StandInCharacter>()!.NetID, "u", "Bob", 0, "k", 1, 0, conn)));
        Assert.True(host.Logged("the connection already has a character"));
        Assert.DoesNotContain(client.All<PlayerConnector>(), c => c.IsLocalPlayer);
    }
}
