/*
 * Runs the player manager on a host that plays too, with one client beside it where a test needs
 * it, in the small level of PlayerLevel. StartHost has to come before JoinClient, and both return
 * only when the peer's manager follows its character. Tests then change health or call the
 * manager, step frames and look at the outcome, using StepUntil where the exact game time matters.
 * Saves, preferences, time and the pointer are read inside a peer's Do, so that the answer is that
 * peer's.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Timing;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Player;
using Ashfields.Game.Save;
using Ashfields.Game.Shell;
using Ashfields.Game.Shell.InGame;
using Ashfields.Game.Tests.Net;

namespace Ashfields.Game.Tests.Player;

/// <summary>The player manager in a real network game: the host's own player, and a client beside it.</summary>
public sealed class PlayerManagerTests : IDisposable
{
    readonly GameNetRig rig = new() { BuildLevel = PlayerLevel.Build };

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Read inside Do so that the static gives this peer's manager, not that of another peer in the
    /// same process.
    /// </summary>
    static PlayerManager Manager(GamePeer peer) => peer.Do(() => Drova.playerManager!);

    static PanelsManager Hud(GamePeer peer) => peer.Do(() => peer.World.FindObjectOfType<PanelsManager>()!);

    /// <summary>Starts the host as user "U1" playing character "C1", and waits until its manager follows the character.</summary>
    GamePeer StartHost(Action? beforeSpawn = null)
    {
        var host = rig.StartHost();
        host.Do(() =>
        {
            // The user and character key are part of the key a save is stored under, so they are
            // set before frames are pumped and the character is followed.
            host.Manager.UserID = "U1";
            host.Manager.CharacterKey = "C1";
            // Runs with the host's world current and the user already set: a save written here is
            // in place when the manager looks for one.
            beforeSpawn?.Invoke();
        });
        rig.PumpUntil(() => Manager(host).PlayingCharacter != null, "the host's manager to find its character");
        return host;
    }

    /// <summary>
    /// Needs a started host. It waits for exactly two characters on the host, the host's and this
    /// one, so it serves for one client only.
    /// </summary>
    GamePeer JoinClient(string characterKey)
    {
        var client = rig.JoinClient();
        client.Do(() => client.Manager.CharacterKey = characterKey);
        rig.PumpUntil(() => Manager(client).PlayingCharacter != null && Manager(rig.Host).World!.FindObjectsOfType<CharacterSystem>().Count == 2, "the client's character");
        rig.Settle();
        return client;
    }

    /// <summary>Steps every peer one frame at a time until <paramref name="condition"/> holds on the host, and returns the host's time then.</summary>
    float StepUntil(GamePeer host, Func<bool> condition, string what, int maxFrames = 12 * 60)
    {
        // The default of 720 frames is 12 seconds at 60 frames a second, enough for both the
        // 5-second save and the 7-second wait after death.
        for (int i = 0; i < maxFrames; i++)
        {
            // One frame at a time, so that the time returned is that of the first frame on which
            // the condition held.
            rig.Settle(1);
            if (host.Do(condition))
            {
                return host.Do(() => Time.Now);
            }
        }
        Assert.Fail("Gave up waiting for " + what);
        // Never reached, as Assert.Fail throws; the compiler still asks for a value.
        return 0;
    }

    [Fact]
    public void The_host_finds_its_own_character_loads_its_saved_state_and_saves_it_every_five_seconds()
    {
        // The level, user and character key match those the host starts with, or the save would
        // not be found. Health and position differ from a fresh start, so the checks below can
        // tell a loaded state from a new one.
        var saved = new PlayerSaveData { UID = "U1", PlayerName = "Ann", CharacterKey = "C1", LevelName = GameNetRig.Level, Health = 40, Position = "3,0,4" };
        var host = StartHost(() => Drova.playerSave!.WriteData(saved));
        var manager = Manager(host);
        var character = manager.PlayingCharacter!;
        rig.Settle();

        Assert.True(character.IsLocalPlayer);
        Assert.Equal("C1", character.CharacterKey);
        Assert.Equal(40, character.HP);
        Assert.Equal(new Vector3(3, 0, 4), character.Transform.Position);

        string key = PlayerSave.SaveKeyOf("U1", GameNetRig.Level, "C1", "Ann");
        byte StoredHealth() => host.Do(() => Drova.playerSave!.ReadData(key).Health);
        var saveTimes = new List<float>();
        // Each value is set only after the one before was seen in the store, so each wait ends
        // with a new save. Three saves give two intervals; the first only marks the start.
        for (byte hp = 90; hp < 93; hp++)
        {
            host.Do(() => character.HP = hp);
            saveTimes.Add(StepUntil(host, () => StoredHealth() == hp, $"health {hp} to be saved"));
        }
        // one save every 5 seconds of game time, within a frame
        for (int i = 1; i < saveTimes.Count; i++)
        {
            // The lower bound allows for float rounding and the upper one for two frames, about
            // 5.033 seconds.
            Assert.InRange(saveTimes[i] - saveTimes[i - 1], 5f - 0.001f, 5f + 2f / 60f);
        }
    }

    [Fact]
    public void A_character_with_nothing_saved_starts_at_full_health_on_every_peer_without_a_refusal()
    {
        var host = StartHost();
        var client = JoinClient("C2");
        rig.Settle();

        foreach (var peer in new[] { host, client })
        {
            var characters = peer.All<CharacterSystem>();
            Assert.Equal(2, characters.Count);
            Assert.All(characters, c => Assert.Equal(c.HPmax, c.HP));
            // Having nothing saved is an ordinary start and must not be reported as a save that
            // could not be read.
            Assert.False(peer.Logged("Player state text refused"));
        }
    }

    [Fact]
    public void A_client_follows_its_own_character_but_never_saves_it_on_its_device()
    {
        var host = StartHost();
        var client = JoinClient("C2");
        var mine = Manager(client).PlayingCharacter!;
        Assert.True(mine.IsLocalPlayer);
        Assert.Equal("C2", mine.CharacterKey);
        // On the host the character that is not its own is the client's, and the host's manager
        // must not have switched to it.
        Assert.NotSame(Manager(host).PlayingCharacter, host.Do(() => host.World.FindObjectsOfType<CharacterSystem>().Single(c => !c.IsMine)));

        // 390 frames are six and a half seconds, past the five at which a host would save.
        rig.Settle(6 * 60 + 30);
        // Without this the missing keys below would prove nothing: the moment to save might simply
        // not have come yet.
        Assert.True(Manager(client).timeTemp > 5f, "the client's save moment came");
        Assert.False(client.Do(() => Prefs.HasKey("HEALTH" + mine.SaveKey)));
        Assert.False(client.Do(() => Prefs.HasKey(PlayerManager.LastCharacterKey)));
    }

    [Fact]
    public void Only_the_hosts_own_player_becomes_the_last_played_character_and_takes_the_pointer()
    {
        var host = StartHost();
        Assert.Equal("C1", host.Do(() => Prefs.GetString(PlayerManager.LastCharacterKey)));
        Assert.True(host.Do(() => MouseLock.MouseLocked));
        // Letting go of the pointer first makes a wrong second capture visible when the client's
        // character arrives.
        host.Do(() => MouseLock.MouseLocked = false); // the host opens a page

        JoinClient("C2");
        Assert.Equal("C1", host.Do(() => Prefs.GetString(PlayerManager.LastCharacterKey)));
        Assert.False(host.Do(() => MouseLock.MouseLocked));
        Assert.Equal(2, host.World.LogCapture.Count("AQUI"));
    }

    /// <summary>
    /// Alone, the host's game stops when the panel shows, with a time scale of 0; with another
    /// player in it, time must run on at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void Death_opens_the_after_death_page_at_once_and_the_game_over_panel_seven_seconds_after_the_last_alive_frame(bool withOtherPlayer, float scaleAfter)
    {
        var host = StartHost();
        if (withOtherPlayer)
        {
            JoinClient("C2");
        }
        var manager = Manager(host);
        var hud = Hud(host);
        var character = manager.PlayingCharacter!;
        rig.Settle();
        Assert.False(host.Do(() => host.World.FindObjectOfType<DeathCamera>()!.IsOn));

        host.Do(() => character.ApplyDamage(byte.MaxValue, Vector3.UnitX, 3, 0));
        // Far fewer frames than the seven seconds, so only the after-death page may be open by
        // now.
        rig.Settle(2);
        Assert.True(hud.IsPanelOpened(PlayerManager.AfterDeadPage));
        Assert.False(hud.IsPanelOpened(PlayerManager.GameOverPage));
        Assert.False(host.Do(() => MouseLock.MouseLocked));
        var spectre = host.Do(() => host.World.FindObjectOfType<DeathCamera>()!);
        Assert.True(spectre.IsOn);
        Assert.Equal(character.Transform.Position + spectre.Offset, spectre.Transform.Position);

        // Game time of the last frame on which the manager saw the character alive; the delay
        // counts from here, not from the hit.
        float lastAlive = manager.timeAlivetmp;
        float before = 0;
        float shownAt = StepUntil(host, () =>
        {
            bool open = hud.IsPanelOpened(PlayerManager.GameOverPage);
            // Keeps the time of the last frame on which the panel was still closed, so the opening
            // is caught between two neighbouring frames.
            before = open ? before : Time.Now;
            return open;
        }, "the game-over panel");
        Assert.True(before <= lastAlive + manager.AutoRespawnDelay, $"shown early: {before} <= {lastAlive} + 7 was still waiting");
        // With a last alive frame at 2 seconds and a delay of 7, the panel is still closed at 9,
        // opens on the first frame after it and is there before about 9.033.
        Assert.True(shownAt > lastAlive + manager.AutoRespawnDelay);
        Assert.True(shownAt - lastAlive < manager.AutoRespawnDelay + 2f / 60f);

        rig.Settle(60);
        Assert.Equal(scaleAfter, host.Do(() => Time.Scale));
        // Sixty more frames have passed with the character still dead, so a panel shown again on
        // each frame would have counted higher.
        Assert.Equal(1, host.Do(() => host.World.FindObjectOfType<CountingGameOverPanel>()!.Shown));
        Assert.Equal(1, host.World.LogCapture.Count("111"));
    }

    [Fact]
    public void Respawn_brings_a_dead_character_back_at_its_spawn_point_and_the_next_alive_frame_closes_the_after_death_page()
    {
        var host = StartHost();
        var manager = Manager(host);
        var character = manager.PlayingCharacter!;
        rig.Settle();
        var at = host.Do(() => character.Transform.Position);

        // The request is ignored as a whole: the character stays where it is and no respawn call
        // is logged.
        host.Do(() => manager.Respawn(2)); // alive: nothing happens
        rig.Settle();
        Assert.Equal(at, host.Do(() => character.Transform.Position));
        Assert.False(host.Logged("RPC respawn"));

        host.Do(() => character.ApplyDamage(byte.MaxValue, Vector3.UnitX, 3, 0));
        rig.Settle();
        Assert.True(Hud(host).IsPanelOpened(PlayerManager.AfterDeadPage));
        host.Do(() => manager.Respawn(2));
        rig.Settle();

        Assert.True(character.IsAlive);
        Assert.Equal(character.HPmax, character.HP);
        // The spawn area with index 2 stands at x = 10 * (2 + 1) = 30.
        Assert.Equal(new Vector3(30, 0, 0), host.Do(() => character.Transform.Position));
        Assert.False(Hud(host).IsPanelOpened(PlayerManager.AfterDeadPage));
        Assert.False(host.Do(() => host.World.FindObjectOfType<DeathCamera>()!.IsOn));
    }

    [Fact]
    public void A_game_that_is_over_forgets_the_dead_character_and_does_not_load_it_again()
    {
        var host = StartHost();
        var manager = Manager(host);
        var character = manager.PlayingCharacter!;
        rig.Settle();
        host.Do(() => character.ApplyDamage(byte.MaxValue, Vector3.UnitX, 3, 0));
        rig.Settle();

        host.Do(manager.OverGame);
        // Leaves the manager a second's worth of frames in which it could wrongly pick the dead
        // character up again.
        rig.Settle(60);
        Assert.Null(manager.PlayingCharacter);
        // Still zero, so neither a respawn nor a loaded save has given it health.
        Assert.Equal(0, character.HP);
    }

    [Fact]
    public void A_finished_character_that_is_brought_back_is_followed_and_saved_again()
    {
        var host = StartHost();
        var manager = Manager(host);
        var character = manager.PlayingCharacter!;
        rig.Settle();
        host.Do(() => character.ApplyDamage(byte.MaxValue, Vector3.UnitX, 3, 0));
        rig.Settle();
        host.Do(manager.OverGame);
        rig.Settle(30);
        Assert.Null(manager.PlayingCharacter);

        host.Do(() => character.ReSpawn(0)); // the game-over panel's retry
        // Following has to be waited for: the manager dropped the character when the game was over
        // and finds it again only as frames run.
        rig.PumpUntil(() => manager.PlayingCharacter == character, "the manager to follow the character again");
        Assert.True(character.IsAlive);

        string key = PlayerSave.SaveKeyOf("U1", GameNetRig.Level, "C1", "Ann");
        // A health not used before in this test, so finding 77 in the store proves a save made
        // after the return.
        host.Do(() => character.HP = 77);
        StepUntil(host, () => Drova.playerSave!.ReadData(key).Health == 77, "the brought-back character to be saved");
    }
}
