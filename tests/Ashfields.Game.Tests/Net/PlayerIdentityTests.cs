/*
 * Checks how the host ties a connection to a user: the client's preference store supplies a user
 * id and a secret, the host binds or refuses them, and a character is only made for a proven user.
 * Most tests start from AnnAndBob, then join a further peer with a bare or a copied profile and
 * look at the host's characters and log. The last test drives PlayerIdentities.Bind directly,
 * where null means accepted and a text gives the reason for refusal.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Net;
using Ashfields.Game.Save;
using Ashfields.Game.Tests.Player;

namespace Ashfields.Game.Tests.Net;

/// <summary>
/// The host believes no user id a client names: a connection plays as the user its profile's secret
/// proves, one live character per user, and other peers are never told a player's user id.
/// </summary>
public sealed class PlayerIdentityTests : IDisposable
{
    /// <summary>
    /// The two ids occur in none of the names or teams used here, so searching the players' list
    /// for one of them gives no false match.
    /// </summary>
    const string Ann = "UA";
    const string Bob = "UB";
    readonly GameNetRig rig = new() { BuildLevel = PlayerLevel.Build };

    public void Dispose() => rig.Dispose();

    /// <summary>A profile as the game keeps it: a user id, and the secret once the profile has been played.</summary>
    static MemoryPreferenceStore Profile(string userName, string userId)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(GameManager.UserNameKey, userName);
        store.SetString("UID", userId);
        return store;
    }

    /// <summary>
    /// Copies the secret along with the id, so the copy can prove the user, unlike a fresh Profile
    /// with the same id. The source must have been played already, or there is no secret to copy.
    /// </summary>
    static MemoryPreferenceStore CopyOf(MemoryPreferenceStore profile, string userName)
    {
        var copy = Profile(userName, profile.GetString("UID"));
        copy.SetString(PlayerProof.SecretKey, profile.GetString(PlayerProof.SecretKey));
        return copy;
    }

    /// <summary>
    /// Puts the profile in place before the client starts, so the connection is made with it.
    /// Returns once the client is ready, not once it has a character, because some callers expect
    /// the character to be refused. The host must be running, as its port is read here.
    /// </summary>
    GamePeer Join(string userName, MemoryPreferenceStore profile)
    {
        var peer = rig.NewPeer(userName, userName, "");
        peer.World.SetService<IPreferenceStore>(profile);
        peer.Network.NetworkPort = rig.Host.Network.ListenPort;
        Assert.True(peer.Do(peer.Network.StartClient), "the client did not start");
        rig.PumpUntil(() => peer.Network.IsClientReady, $"{userName} to join");
        return peer;
    }

    GamePeer StartHost(MemoryPreferenceStore profile)
    {
        var host = rig.StartHost("Ann");
        host.World.SetService<IPreferenceStore>(profile);
        // Ann's own character is counted in later checks, so it has to exist before anybody joins.
        rig.PumpUntil(() => Characters(host).Count == 1, "the host's character");
        return host;
    }

    /// <summary>Ann hosts, Bob has joined and plays; Bob's profile holds his secret by then.</summary>
    (GamePeer Host, GamePeer Bob, MemoryPreferenceStore BobProfile) AnnAndBob()
    {
        var host = StartHost(Profile("Ann", Ann));
        var bobProfile = Profile("Bob", Bob);
        var bob = Join("Bob", bobProfile);
        rig.PumpUntil(() => PlayedBy(host, bob) != null, "Bob's character");
        return (host, bob, bobProfile);
    }

    static List<CharacterSystem> Characters(GamePeer peer) => peer.All<CharacterSystem>();

    /// <summary>
    /// Finds the character on the host by the connection that owns it, not by user id, so a false
    /// claim cannot hide behind a matching id. Gives null when the client has no character and
    /// throws if it has two. The host's own character is left out by IsLocal.
    /// </summary>
    static CharacterSystem? PlayedBy(GamePeer host, GamePeer client) =>
        Characters(host).SingleOrDefault(c => c.Identity!.Owner is { IsLocal: false } owner && owner.Id == client.Network.ClientConnection!.Id);

    [Fact]
    public void A_client_claiming_a_connected_players_user_id_gets_no_character_and_no_way_to_that_players_save()
    {
        var (host, bob, _) = AnnAndBob();
        string bobKey = PlayerSave.SaveKeyOf(Bob, GameNetRig.Level, "", "Bob");
        // Health 77 and position 1,0,1 are marks: if Eve's join touched Bob's record, the values
        // read back at the end would differ.
        host.Do(() => Drova.playerSave!.WriteData(new PlayerSaveData { UID = Bob, PlayerName = "Bob", LevelName = GameNetRig.Level, Health = 77, Position = "1,0,1" }));

        // Eve copies Bob's user id into her profile, but not his secret
        var eve = Join("Eve", Profile("Eve", Bob));
        rig.PumpUntil(() => host.Logged($"it could not prove it is user {Bob}"), "the host to refuse Eve's proof");
        // The refused proof comes first; settling leaves time for a spawn request to arrive and be
        // refused too.
        rig.Settle(120);

        Assert.True(host.Logged("Spawn request of") && host.Logged("the player has not proved its user"));
        // Ann and Bob only.
        Assert.Equal(2, Characters(host).Count);
        Assert.Null(PlayedBy(host, eve));
        // Eve's peer may well show the other players' characters, so only a local one counts
        // against her.
        Assert.DoesNotContain(Characters(eve), c => c.IsLocalPlayer);
        Assert.Single(Characters(host), c => c.UserID == Bob);
        host.Do(() =>
        {
            var record = Drova.playerSave!.ReadData(bobKey);
            Assert.Equal(77, record.Health);
            Assert.Equal("1,0,1", record.Position);
        });
        Assert.True(PlayedBy(host, bob)!.GameObject.IsAlive());
    }

    [Fact]
    public void One_user_plays_one_character_a_copy_of_the_profile_waits_until_the_first_has_left()
    {
        var (host, bob, bobProfile) = AnnAndBob();

        // The twin holds the right secret, so it is turned away only because the user is already
        // playing.
        var twin = Join("Bob", CopyOf(bobProfile, "Bob"));
        rig.PumpUntil(() => host.Logged($"user {Bob} is already playing through"), "the host to refuse the second Bob");
        rig.Settle(120);
        Assert.Null(PlayedBy(host, twin));
        Assert.Single(Characters(host), c => c.UserID == Bob);

        bob.Do(bob.Network.StopClient);
        twin.Do(twin.Network.StopClient);
        // The twin is still connected despite its refusal, so both must stop before only the
        // host's own connection remains.
        rig.PumpUntil(() => host.Network.Connections.Count == 1, "both Bobs to leave");
        var back = Join("Bob", CopyOf(bobProfile, "Bob"));
        rig.PumpUntil(() => PlayedBy(host, back) != null, "Bob's character once he is back");
        Assert.Equal(Bob, PlayedBy(host, back)!.UserID);
    }

    [Fact]
    public void Other_peers_never_learn_a_players_user_id_and_the_host_keeps_only_a_digest_of_the_secret()
    {
        var (host, bob, bobProfile) = AnnAndBob();
        rig.PumpUntil(() => Characters(bob).Count == 2, "both characters on Bob's peer");
        rig.Settle();

        var annOnBob = Characters(bob).Single(c => !c.IsLocalPlayer);
        var bobOnBob = Characters(bob).Single(c => c.IsLocalPlayer);
        // Bob's peer sees an empty id for Ann but the real one for himself, while the host below
        // knows Bob's.
        Assert.Equal("", annOnBob.UserID);
        Assert.Equal(Bob, bobOnBob.UserID);
        Assert.Equal(Bob, PlayedBy(host, bob)!.UserID);
        Assert.DoesNotContain(Bob, host.Do(() => Drova.NetworkObject()!.playersManager!.PlayersData));

        string secret = bobProfile.GetString(PlayerProof.SecretKey);
        Assert.Equal(PlayerProof.SecretLength, secret.Length);
        string digest = host.Do(() => Prefs.GetString("PLAYERPROOF_" + Bob));
        // Without this check an absent entry would pass the next line, since an empty text does
        // not contain the secret either.
        Assert.NotEqual("", digest);
        Assert.DoesNotContain(secret, digest);
        Assert.False(host.Logged(secret));
        Assert.False(bob.Logged(secret));
    }

    [Fact]
    public void A_user_id_bound_here_stays_bound_after_the_host_restarts()
    {
        var host = StartHost(Profile("Ann", Ann));
        var local = host.Network.ClientConnection!;
        string secret = new string('A', PlayerProof.SecretLength);
        // This PlayerIdentities is dropped at once, so what the next one knows can only come from
        // what was stored on the host.
        Assert.Null(host.Do(() => new PlayerIdentities().Bind(local, "UC", secret, [])));

        // a new game on the same host reads what the first one bound
        var restarted = new PlayerIdentities();
        // The wrong secret has the proper length, so it fails for its content and not its form.
        Assert.Contains("could not prove", host.Do(() => restarted.Bind(local, "UC", new string('B', PlayerProof.SecretLength), [])));
        Assert.Contains("no proof", host.Do(() => restarted.Bind(local, "UC", "", [])));
        // The right secret still works after two refusals: failed tries neither replace the
        // binding nor lock it.
        Assert.Null(host.Do(() => restarted.Bind(local, "UC", secret, [])));
        Assert.Equal("UC", restarted.UserOf(local));
    }
}
