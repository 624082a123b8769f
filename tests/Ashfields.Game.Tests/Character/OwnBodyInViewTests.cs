/*
 * Starts a host and a joined client in one rig, waits until both have characters, and asks each
 * peer's own camera which mesh renderers it skips. Renderers under the character's view transform
 * are treated as first-person hands and item, and the rest of the same character as body and worn
 * things. The check runs for both peers, because each must hide a different character.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Character;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Tests.Net;
using Ashfields.Game.Weapons;

using static Ashfields.Game.Tests.Combat.LevelPlay;

namespace Ashfields.Game.Tests.Character;

/// <summary>
/// A host playing with one client in the real level: each player's own camera leaves out its own body and
/// what it wears, keeps its first-person hands and item, and still draws the other player whole.
/// </summary>
public sealed class OwnBodyInViewTests : IDisposable
{
    readonly string logs = Directory.CreateTempSubdirectory("ashfields-own-body-").FullName;
    readonly GameNetRig rig = new() { StandIn = false, Scene = AshfieldsLevel.Build };

    public void Dispose()
    {
        // The rig is shut down before the directory is deleted, since its peers were prepared with
        // that directory for their logs.
        rig.Dispose();
        Directory.Delete(logs, recursive: true);
    }

    GamePeer Peer(string name)
    {
        var peer = rig.NewPeer(name, name, "");
        LevelPeers.Prepare(peer, logs);
        return peer;
    }

    [Fact]
    public void Each_players_camera_skips_its_own_body_and_worn_items_but_draws_the_other_player_and_its_own_hands()
    {
        var host = Peer("Ann");
        Assert.True(host.Do(host.Network.StartHost), "the host did not start");
        // Starting the host does not yet give a playing character, so frames are pumped until the
        // player manager has one.
        rig.PumpUntil(() => host.Do(() => host.World.FindObjectOfType<Ashfields.Game.Player.PlayerManager>()?.PlayingCharacter) != null, "Ann's character");
        var bob = Join(rig, host, Peer("Bob"));
        rig.Settle(10);

        foreach (var peer in new[] { host, bob })
        {
            var own = Own(peer);
            // Single also requires that exactly one other character exists on this peer.
            var other = peer.All<CharacterSystem>().Single(c => c != own);
            peer.Do(() =>
            {
                var view = own.GetComponent<FPSController>()!.View!;
                var camera = view.GameObject.GetComponent<Camera>()!;
                Assert.True(camera.IsVisible, $"{peer.Manager.UserName}'s own camera is off");

                var ownParts = own.GameObject.GetComponentsInChildren<MeshRenderer>();
                // Being below the view transform is the only thing that tells hands from body
                // here, so moving a part in the hierarchy changes which rule it must meet.
                var hands = ownParts.Where(r => r.Transform.IsChildOf(view)).ToList();
                var body = ownParts.Where(r => !r.Transform.IsChildOf(view)).ToList();
                Assert.NotEmpty(hands);
                // Assert.All passes on an empty list, so the counts are checked first; a body that
                // was never built would otherwise look correctly hidden.
                Assert.True(body.Count > 10, $"only {body.Count} body parts");
                Assert.All(body, r => Assert.True(camera.Skips(r), $"{peer.Manager.UserName} sees its own {r.GameObject.Name}"));
                Assert.All(hands, r => Assert.False(camera.Skips(r), $"{peer.Manager.UserName}'s first-person {r.GameObject.Name} is hidden"));

                var others = other.GameObject.GetComponentsInChildren<MeshRenderer>();
                Assert.NotEmpty(others);
                // Hiding must depend on whose camera is looking: the other character's renderers
                // all have to be drawn, including those its own player's camera skips.
                Assert.All(others, r => Assert.False(camera.Skips(r), $"{peer.Manager.UserName} does not see the other player's {r.GameObject.Name}"));
            });
        }
    }
}
