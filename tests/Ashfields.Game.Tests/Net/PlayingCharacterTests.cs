using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Net;
using Ashfields.Game.Tests.Player;
using Ashfields.Net;

namespace Ashfields.Game.Tests.Net;

/// <summary>The connector's playing character: named by the owner, checked and set by the host, seen by every peer.</summary>
public sealed class PlayingCharacterTests : IDisposable
{
    // connectors wait, so the test decides when a character comes
    readonly GameNetRig rig = new() { BuildLevel = PlayerLevel.Build, AutoSpawn = false };

    public void Dispose() => rig.Dispose();

    static PlayerConnector Connector(GamePeer peer, uint netId) => peer.All<PlayerConnector>().Single(c => c.NetId == netId);

    /// <summary>A player's character made on the host for <paramref name="conn"/> while its connector stays.</summary>
    static CharacterSystem SpawnFor(GamePeer host, NetworkConnection conn) => host.Do(() =>
    {
        var go = host.World.Instantiate(PlayerSpawnRequests.CharacterTemplate, Vector3.Zero)!;
        var character = go.GetComponent<CharacterSystem>()!;
        character.NetID = conn.Id;
        host.Network.Spawn(go, conn);
        return character;
    });

    /// <summary>A host and a client whose connector has its number from the host; the connector's network identifier.</summary>
    (GamePeer Host, GamePeer Client, NetworkConnection Conn, uint ConnectorId) HostAndClient()
    {
        var host = rig.StartHost();
        var client = rig.JoinClient();
        var conn = host.Network.Connections.Single(c => !c.IsLocal);
        rig.PumpUntil(() => conn.PlayerObject != null && client.All<PlayerConnector>().Any(c => c.IsLocalPlayer && c.ConnectID != -1), "the client's connector");
        return (host, client, conn, conn.PlayerObject!.GetComponent<PlayerConnector>()!.NetId);
    }

    [Fact]
    public void The_host_records_the_character_it_made_for_the_connection_and_the_connector_asks_for_no_other()
    {
        var (host, client, conn, connectorId) = HostAndClient();

        var character = SpawnFor(host, conn);
        rig.PumpUntil(() => Connector(client, connectorId).PlayingCharacter != null, "the playing character on the client");

        Assert.Same(character.GameObject, Connector(host, connectorId).PlayingCharacter);
        Assert.Equal(character.NetId, Connector(client, connectorId).PlayingCharacter!.GetComponent<NetworkIdentity>()!.NetId);

        // with a character in play the connector never asks for another, even when it may ask by itself
        client.Do(() => Connector(client, connectorId).AutoSpawn = true);
        rig.Settle(120);
        Assert.False(host.Logged("Spawn player"));
        Assert.Single(host.All<CharacterSystem>());
    }

    [Fact]
    public void A_character_of_another_connection_is_refused()
    {
        var (host, client, conn, connectorId) = HostAndClient();

        var hostsOwn = SpawnFor(host, host.Network.ClientConnection!);
        rig.PumpUntil(() => client.All<CharacterSystem>().Count == 1, "the host's character on the client");
        client.Do(() => Drova.playerManager!.PlayingCharacter = client.All<CharacterSystem>().Single()); // a forged claim

        rig.PumpUntil(() => host.Logged("Playing character of player"), "the host to refuse the claim");
        rig.Settle();
        Assert.Null(Connector(host, connectorId).PlayingCharacter);
        Assert.Null(Connector(client, connectorId).PlayingCharacter);
        Assert.True(hostsOwn.GameObject.IsAlive());
    }
}
