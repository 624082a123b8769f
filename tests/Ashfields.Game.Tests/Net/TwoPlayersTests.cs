/*
 * Runs a host and up to two clients in one process and compares their copies of the same
 * characters. Tests join clients, let the host place or hurt a character, and pump frames until
 * the peers agree, because a change on one peer reaches the others only as frames run. Copies are
 * matched by network number, and the owner's copy is the one the others are measured against. Work
 * that belongs to one peer's world goes through that peer's Do.
 */
using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Net;
using Ashfields.Game.Player;
using Ashfields.Game.Scenes.Level;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Tests.Net;

/// <summary>
/// A host without a player of its own and two clients, each in the real level with the real character, the way
/// players meet: each drives and looks through its own character and sees the other where its owner has it.
/// </summary>
public sealed class TwoPlayersTests : IDisposable
{
    readonly Combat.LevelGame game = new("players");
    readonly GameNetRig rig;
    readonly GamePeer host;

    public TwoPlayersTests()
    {
        (rig, host) = (game.Rig, game.Host);
    }

    public void Dispose() => game.Dispose();

    /// <summary>A client of the level, with a preference store of its own where one is given.</summary>
    GamePeer Join(string userName, IPreferenceStore? store = null) =>
        game.Join(game.Peer(userName, userName, store == null ? null : peer => peer.World.SetService(store)));

    /// <summary>The character this peer's player plays, once its player manager follows it.</summary>
    static CharacterSystem? Own(GamePeer peer) => peer.Do(() => peer.World.FindObjectOfType<PlayerManager>()?.PlayingCharacter);

    /// <summary>This peer's copy of a character, by its network number.</summary>
    static CharacterSystem? CopyOf(GamePeer peer, CharacterSystem character) =>
        peer.All<CharacterSystem>().FirstOrDefault(c => c.NetId == character.NetId);

    /// <summary>
    /// Heights come from the host's terrain for every caller, so all peers' characters are judged
    /// against the same ground.
    /// </summary>
    float Ground(Vector3 at) => host.Do(() => host.World.FindObjectOfType<TerrainComponent>()!.SampleWorldHeight(at));

    /// <summary>Whether every peer's copy of the character stands within <paramref name="tolerance"/> of its owner's.</summary>
    static bool AllAgree(CharacterSystem owned, IEnumerable<GamePeer> peers, float tolerance = 0.3f) =>
        peers.All(p => CopyOf(p, owned) is { } copy && Vector3.Distance(copy.Transform.Position, owned.Transform.Position) < tolerance);

    /// <summary>Holds a key on one peer until its character has moved <paramref name="distance"/> from where it stood.</summary>
    void Walk(GamePeer peer, KeyCode key, float distance)
    {
        var character = Own(peer)!;
        // The position is a value, so this keeps the starting place while the character moves on.
        var from = character.Transform.Position;
        // Key state belongs to a world, so only this peer's character walks although all peers
        // share the process.
        Input.StateOf(peer.World).SetKey(key, true);
        rig.PumpUntil(() => Vector3.Distance(character.Transform.Position, from) > distance, $"{peer.World.Label} to walk");
        // Without the release the character would keep walking, and the position a test reads next
        // would already be out of date.
        Input.StateOf(peer.World).SetKey(key, false);
    }

    /// <summary>
    /// Takes the host's own copy, since a client's PlaceAt is turned down. The character is set
    /// half a unit above the ground at that X and Z, so that it does not start inside the terrain.
    /// </summary>
    void Place(CharacterSystem onHost, float x, float z) => host.Do(() => onHost.PlaceAt(new Vector3(x, Ground(new Vector3(x, 0, z)) + 0.5f, z)));

    [Fact]
    public void Each_client_drives_and_looks_through_its_own_character_and_everyone_sees_both_where_their_owners_have_them()
    {
        var ann = Join("Ann");
        var bob = Join("Bob");
        var annsOwn = Own(ann)!;
        var bobsOwn = Own(bob)!;
        rig.PumpUntil(() => ann.All<CharacterSystem>().Count == 2 && bob.All<CharacterSystem>().Count == 2, "both characters on both clients");
        // the host puts them far apart: each character keeps its own check of its owner's reports
        Place(CopyOf(host, annsOwn)!, 20, -30);
        Place(CopyOf(host, bobsOwn)!, -25, 20);
        // Each limit is one unit short of the place asked for, 20 and -25, and is read on the
        // owner's copy. Walk must not start earlier: it would count the jump to the new place as
        // walking.
        rig.PumpUntil(() => annsOwn.Transform.Position.X > 19 && bobsOwn.Transform.Position.X < -24, "the owners to be placed");

        Walk(ann, KeyCode.W, 3f);
        Walk(bob, KeyCode.D, 3f);
        // Each character is looked for on the two peers that do not own it; the owner's copy is
        // the measure itself.
        rig.PumpUntil(() => AllAgree(annsOwn, [host, bob]) && AllAgree(bobsOwn, [host, ann]), "every peer to see both characters where their owners have them");

        Assert.False(host.Logged("refused"), "the host refused a report");
        foreach (var (peer, own) in new[] { (ann, annsOwn), (bob, bobsOwn) })
        {
            var mine = peer.All<CharacterSystem>().Where(c => c.IsMine).ToList();
            // The whole list is compared, so a second character marked as this peer's own would
            // fail too.
            Assert.Equal([own], mine);
            // Both clients have a camera on each character, so the test asks for the very instance
            // on the player's own one. The listener below is checked the same way.
            Assert.Same(own.GetComponentInChildren<Camera>(true), peer.Do(() => Camera.MainOf(peer.World)));
            Assert.Same(own.GetComponentInChildren<AudioListener>(true), peer.Do(() => peer.World.EnsureSystem<AudioSystem>().Listener));
            var other = peer.All<CharacterSystem>().Single(c => c != own);
            // The other player's copy must not answer to this peer's keys or take over its view;
            // its place comes from its owner.
            Assert.False(other.Motor!.Enabled);
            Assert.False(other.GetComponentInChildren<Camera>(true)!.Enabled);
            Assert.Equal(own.Owner, peer.Network.ClientConnection);
        }
        // Taking Ann's own height for the target leaves only the level distance, so dropping to
        // the ground does not count as walking. The limit of 2.5 leaves half a unit of slack under
        // the 3 she walked.
        Assert.True(Vector3.Distance(annsOwn.Transform.Position, new Vector3(20, 0, -30) with { Y = annsOwn.Transform.Position.Y }) > 2.5f, "Ann did not walk");
        foreach (var character in host.All<CharacterSystem>())
        {
            var p = character.Transform.Position;
            Assert.True(p.Y > Ground(p) - 0.1f, $"{character.UserName} is under the ground at {p}");
        }
    }

    [Fact]
    public void A_respawned_player_is_placed_by_the_host_and_every_peer_sees_it_at_the_spawn_point()
    {
        var ann = Join("Ann");
        var bob = Join("Bob");
        var annsOwn = Own(ann)!;
        var onHost = CopyOf(host, annsOwn)!;
        Place(onHost, 30, 30);
        rig.PumpUntil(() => annsOwn.Transform.Position.X > 29 && AllAgree(annsOwn, [host, bob]), "Ann to be placed");

        host.Do(() => onHost.ApplyDamage(byte.MaxValue, Vector3.UnitX, -1, 0));
        // Respawn does nothing for a living character, so Ann's own copy has to know of the death
        // before she asks.
        rig.PumpUntil(() => !annsOwn.IsAlive, "Ann to die");

        ann.Do(() => ann.World.FindObjectOfType<PlayerManager>()!.Respawn(1));
        var spot = host.Do(() => host.World.FindObjectOfType<PlayerManager>()!.FindASpawnPoint(1));
        // at the spawn point, or beside it when Bob started there
        rig.PumpUntil(() => annsOwn.IsAlive && Vector2.Distance(new(annsOwn.Transform.Position.X, annsOwn.Transform.Position.Z), new(spot.X, spot.Z)) < SpawnRoom.Spacing + 0.3f, "Ann back at spawn point 1");
        // The wait before this looks at Ann's copy alone; this one makes sure the host and Bob
        // have followed.
        rig.PumpUntil(() => AllAgree(annsOwn, [host, bob]), "every peer to see Ann at the spawn point");

        Assert.False(host.Logged("refused"), "the host refused a report");
    }

    [Fact]
    public void A_player_who_walks_off_the_edge_of_the_level_is_put_back_at_a_spawn_point_for_every_peer()
    {
        var ann = Join("Ann");
        var bob = Join("Bob");
        var annsOwn = Own(ann)!;
        // past the edge of the ground: nothing below
        host.Do(() => CopyOf(host, annsOwn)!.PlaceAt(new Vector3(LevelGround.Size / 2 + 50, 5, LevelGround.Size / 2 + 50)));
        // The log is waited for first because Ann's own copy may still be near her start when the
        // host moves her: the position check alone could then pass before she ever fell.
        rig.PumpUntil(() => host.Logged("fell out of the level"), "the host's fall guard");
        rig.PumpUntil(() => MathF.Abs(annsOwn.Transform.Position.X) < 20 && AllAgree(annsOwn, [host, bob]), "every peer to see Ann back in the level");

        var p = annsOwn.Transform.Position;
        Assert.True(p.Y > Ground(p) - 0.1f, $"Ann is under the ground at {p}");
        Assert.False(host.Logged("refused"), "the host refused a report");
    }

    [Fact]
    public void A_client_cannot_place_a_character_and_cannot_teleport_by_asking_the_host()
    {
        var ann = Join("Ann");
        var annsOwn = Own(ann)!;
        rig.PumpUntil(() => AllAgree(annsOwn, [host]), "the host to see Ann");
        // Read on the host, whose word counts, and used below as the base for a small, believable
        // first request.
        var placed = host.Do(() => CopyOf(host, annsOwn)!.Transform.Position);

        ann.Do(() => annsOwn.PlaceAt(new Vector3(50, 10, 50)));
        Assert.True(ann.Logged("only the host places characters"));
        // the one request the host takes is the saved place; asking again is refused
        ann.Do(() => annsOwn.SpawnedAt(placed + new Vector3(1, 0, 0)));
        // The request one unit away has used up the single one allowed, so this distant place must
        // be turned down.
        ann.Do(() => annsOwn.SpawnedAt(new Vector3(60, 10, 60)));
        rig.PumpUntil(() => host.Logged("only its saved place is taken, once"), "the host to refuse the second request");
        // A tolerance of 0.05 in place of the usual 0.3 asks for the host's place almost exactly.
        rig.PumpUntil(() => AllAgree(annsOwn, [host], 0.05f), "Ann to be kept where the host has her");
        // Agreement alone would also hold if both copies had moved to the requested place, so the
        // distance from it is checked as well.
        Assert.True(Vector3.Distance(annsOwn.Transform.Position, new Vector3(60, 10, 60)) > 20f);
    }

    /// <summary>
    /// Both ways of leaving must keep the place: one calls QuitGame, the other disposes the
    /// client's world without that call.
    /// </summary>
    [Theory]
    [InlineData(false)] // through the in-game menu
    [InlineData(true)] // by closing the game
    public void A_player_who_leaves_and_comes_back_starts_where_it_left_off_on_every_peer(bool closes)
    {
        var bob = Join("Bob");
        // One store serves both of Ann's sessions, so what the first leaves in it is there for the
        // second, as on a player's own device.
        var store = new MemoryPreferenceStore();
        store.SetString(GameManager.UserNameKey, "Ann");
        var ann = Join("Ann", store);
        var annsOwn = Own(ann)!;
        Place(CopyOf(host, annsOwn)!, 15, 25);
        rig.PumpUntil(() => annsOwn.Transform.Position.Z > 24, "Ann to be placed");
        Walk(ann, KeyCode.W, 3f);
        // The host and Bob must have caught up before the place is noted, or Ann could leave while
        // the host still has her a few steps back.
        rig.PumpUntil(() => AllAgree(annsOwn, [host, bob]), "everyone to see where Ann stopped");
        var leftAt = annsOwn.Transform.Position;

        if (closes)
        {
            ann.World.Dispose();
        }
        else
        {
            ann.Do(ann.Manager.QuitGame);
        }
        // Only Bob's character is left on the host then. Joining sooner could mix Ann's old
        // character with her new one.
        rig.PumpUntil(() => host.All<CharacterSystem>().Count == 1, "Ann to leave");
        var again = Join("Ann", store);
        var back = Own(again)!;
        rig.PumpUntil(() => Vector3.Distance(back.Transform.Position, leftAt) < 0.3f && AllAgree(back, [host, bob]), "Ann back where she left off on every peer");

        var spawnPoints = host.All<PlayerSpawner>().Select(s => s.Transform.Position);
        // Shows the return was no ordinary spawn: the place she left is more than 5 units from
        // every spawn point, so standing there means it was remembered.
        Assert.All(spawnPoints, s => Assert.True(Vector2.Distance(new(s.X, s.Z), new(leftAt.X, leftAt.Z)) > 5f));
        Assert.Equal(annsOwn.UserID, back.UserID);
    }

    [Fact]
    public void Each_client_shows_a_health_bar_over_the_other_player_none_over_its_own_and_the_headless_host_none()
    {
        var ash = Join("Ash");
        var birch = Join("Birch");
        // A function and not a value, so that every call looks for the bars again while the wait
        // below runs.
        var bars = () => (ash: BarOver(ash, Own(birch)!), birch: BarOver(birch, Own(ash)!));
        rig.PumpUntil(() => bars() is ({ }, { }), "a bar over the other player on each client");

        Assert.Null(BarOver(ash, Own(ash)!));
        Assert.Null(BarOver(birch, Own(birch)!));
        Assert.Empty(host.All<Vida_EnemyBar>());
        Assert.Equal(1f, bars().ash!.Fraction);
    }

    /// <summary>
    /// Gives null both while the peer has no copy of the character and when that copy has no bar,
    /// so it can be asked from the first frame on.
    /// </summary>
    static Vida_EnemyBar? BarOver(GamePeer peer, CharacterSystem character) =>
        peer.Do(() => CopyOf(peer, character)?.GetComponentInChildren<Vida_EnemyBar>());
}
