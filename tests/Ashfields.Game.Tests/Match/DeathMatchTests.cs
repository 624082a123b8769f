/*
 * Runs the team deathmatch level on a network rig with a host that has no character of its own and
 * one client, Bob. The constructor starts the host, joins Bob to its port and waits for his
 * connector, so each test begins with a joined player who has not picked a team. The tests then
 * act through Bob's mod, or through the host's copy of his character, and pump the rig until the
 * result shows on the peers. Dispose closes the rig and removes the log folder.
 */
using System.Numerics;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Match;
using Ashfields.Game.Net;
using Ashfields.Game.Player;
using Ashfields.Game.Tests.Net;

namespace Ashfields.Game.Tests.Match;

/// <summary>The team deathmatch add-on in the real level: team buttons spawn, a second click never makes a second character.</summary>
public sealed class DeathMatchTests : IDisposable
{
    readonly string logs = Directory.CreateTempSubdirectory("ashfields-deathmatch-").FullName;
    readonly GameNetRig rig;
    readonly GamePeer host;
    readonly GamePeer bob;

    public DeathMatchTests()
    {
        rig = new GameNetRig { StandIn = false, Scene = DeathMatchLevel.Build };
        host = rig.NewPeer("host", "", "");
        LevelPeers.Prepare(host, logs);
        Assert.True(host.Do(host.Network.StartServer), "the host did not start");
        bob = rig.NewPeer("bob", "Bob", "");
        LevelPeers.Prepare(bob, logs);
        // The port is read from the running host, so StartServer has to come before this line.
        bob.Network.NetworkPort = host.Network.ListenPort;
        rig.Net.Join(bob.Network);
        // Joining finishes over several pumps. Without this wait a test could click a team before
        // the mod has its connector.
        rig.PumpUntil(() => Mod(bob) is { playerConnector: not null }, "Bob's connector");
    }

    public void Dispose()
    {
        // The peers were prepared with the log folder, so the rig is closed before the folder is
        // deleted.
        rig.Dispose();
        Directory.Delete(logs, recursive: true);
    }

    static DeathMatchMod Mod(GamePeer peer) => peer.Do(() => peer.World.FindObjectOfType<DeathMatchMod>()!);

    static CharacterSystem? Own(GamePeer peer) => peer.Do(() => peer.World.FindObjectOfType<PlayerManager>()?.PlayingCharacter);

    /// <summary>
    /// NetworkObject() takes no peer, so it is called inside Do to get the answer for this one.
    /// </summary>
    static PlayersManager Players(GamePeer peer) => peer.Do(() => Drova.NetworkObject()!.playersManager!);

    [Fact]
    public void The_mod_saves_nothing_and_nobody_comes_back_or_spawns_by_themselves()
    {
        rig.Settle(120);
        var manager = bob.Do(() => bob.World.FindObjectOfType<PlayerManager>()!);
        Assert.False(manager.SavePlayer || manager.AutoRespawn || manager.AskForRespawn);
        Assert.Null(Own(bob));
        Assert.Empty(host.All<CharacterSystem>());
    }

    [Fact]
    public void A_team_click_spawns_in_that_team_and_a_second_click_brings_back_the_same_character()
    {
        var mod = Mod(bob);
        // Both clicks run with no pump between them, so the second falls while the first request
        // is still open. Team 2 has to win.
        bob.Do(() =>
        {
            mod.ChooseTeam(2, 1);
            mod.ChooseTeam(1, 0); // before the character has come: no second request
        });
        rig.PumpUntil(() => Own(bob) is { IsAlive: true }, "Bob's character");
        var character = Own(bob)!;
        Assert.Equal(2, character.Team);
        rig.PumpUntil(() => new[] { host, bob }.All(p => Players(p).GetPlayerData(character.NetID).Team == "Team B"), "Bob in team B on every list");

        var onHost = host.All<CharacterSystem>().Single();
        host.Do(() => onHost.ApplyDamage(byte.MaxValue, Vector3.UnitX, -1, 0));
        rig.PumpUntil(() => !character.IsAlive, "Bob's death");
        bob.Do(() => mod.ChooseTeam(1, 0));
        // Two sides are watched at once: life on Bob's copy and the team on the host's, as they
        // need not change in the same pump.
        rig.PumpUntil(() => character.IsAlive && onHost.Team == 1, "Bob back in team A");
        rig.Settle();
        // the one character came back on both sides, its body shown again: none is left lying dead
        foreach (var peer in new[] { host, bob })
        {
            var only = Assert.Single(peer.All<CharacterSystem>());
            Assert.True(only.IsAlive);
            Assert.All(peer.Do(() => only.Transform.Children.ToList()), part => Assert.True(part.GameObject.ActiveSelf));
        }
        // Same compares references, so a respawn that replaced the object with a new one would
        // fail here.
        Assert.Same(character, Own(bob));
        Assert.Equal("Team A", Players(host).GetPlayerData(character.NetID).Team);
        // A team number is not a position in this list: team 1 is "Team A", yet it stands second.
        Assert.Equal(["Team B", "Team A"], Players(bob).TeamsList);
    }
}
