/*
 * Plays through death and revival with a real host and, in some cases, a joined client, each with
 * its own world, wallet and fake host application. Started brings up the peer, Die has the host
 * strike its character, and the test then presses the page's buttons and reports advert outcomes
 * through RewardNode. The host decides whether a character returns, so results are read after
 * pumping frames in which messages can travel. Gold, survival records and the revive mark are read
 * from the peer's own side.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.Host;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Shell.Localization;
using Ashfields.Game.Tests.Host;
using Ashfields.Game.Tests.Net;
using Ashfields.Game.Tests.Player;

namespace Ashfields.Game.Tests.Hud;

/// <summary>The after-death page of the level's HUD in a network game: reviving for gold or an advert, and the survival record.</summary>
public sealed class AfterDeadTests : IDisposable
{
    /// <summary>
    /// Filled by Level, one entry per peer world, so that a test can set up and inspect the host
    /// application of the very peer it plays.
    /// </summary>
    readonly Dictionary<World, FakeHost> hosts = [];
    readonly GameNetRig rig;

    /// <summary>
    /// BuildLevel refers to an instance method, which a field initialiser can't do, so the rig is
    /// made in the constructor.
    /// </summary>
    public AfterDeadTests() => rig = new() { BuildLevel = Level };

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Runs for each peer's world. The host service and the bridge come before the level and its
    /// HUD, so the page finds them when it is built, and Awake is held back until isTest is false.
    /// </summary>
    void Level(World world)
    {
        var host = new FakeHost();
        hosts[world] = host;
        world.SetService<IHostApplication>(host);
        world.SuspendAwake();
        new GameObject("bridge").AddComponent<Constant>().isTest = false;
        world.ResumeAwake();
        new GameObject(RewardNode.ObjectName).AddComponent<RewardNode>();
        PlayerLevel.Build(world, () => HudBuilder.Build());
    }

    /// <summary>A peer whose player manager follows its own character, with the HUD's wallet on it.</summary>
    (GamePeer Peer, CharacterSystem Own) Started(bool client)
    {
        // The host is always started, even when the client is the one under test. The wait ends
        // when the peer's player manager follows a character that carries the wallet, since the
        // character needs some frames to arrive after joining.
        var host = rig.StartHost();
        host.Do(() => host.Manager.CharacterKey = "C1");
        var peer = host;
        if (client)
        {
            peer = rig.JoinClient();
            peer.Do(() => peer.Manager.CharacterKey = "C2");
        }
        rig.PumpUntil(() => peer.Do(() => Drova.playerManager?.PlayingCharacter?.GetComponent<GoldSystem>()) != null, "the player's own character");
        rig.Settle();
        return (peer, peer.Do(() => Drova.playerManager!.PlayingCharacter!));
    }

    static AfterDeadHUD Page(GamePeer peer) => peer.Do(() => Drova.Hud!.FindPage(PlayerHUDCanvas.AfterDeadPage)!.GetComponent<AfterDeadHUD>()!);

    static bool PageOpen(GamePeer peer) => peer.Do(() => Drova.Hud!.IsPanelOpened(PlayerHUDCanvas.AfterDeadPage));

    static int Gold(GamePeer peer) => peer.Do(() => GoldWallet.Balance);

    /// <summary>The host strikes the peer's character down; the peer shows the after-death page.</summary>
    void Die(GamePeer peer, CharacterSystem own)
    {
        // The peer's character and the host's copy are different objects that share a NetId. The
        // blow has to land on the host's copy, which then passes the death on.
        var onHost = rig.Host.Do(() => rig.Host.World.FindObjectsOfType<CharacterSystem>().First(c => c.NetId == own.NetId));
        rig.Host.Do(() => onHost.ApplyDamage(byte.MaxValue, Vector3.UnitX, 3, 0));
        rig.PumpUntil(() => PageOpen(peer), "the after-death page");
    }

    /// <summary>
    /// How the revive is meant to be paid. VideoNotWatched opens the advert but never reports a
    /// success, and Nothing has neither enough gold nor an advert.
    /// </summary>
    public enum Paid { Gold, Video, VideoNotWatched, Nothing }

    /// <summary>
    /// A revive costs 50: from 60 gold 10 remain, and exactly 50 is still enough and leaves 0. With
    /// 49 the page turns to an advert, which costs no gold, or to a tip if none is available.
    /// </summary>
    [Theory]
    [InlineData(false, 60, false, Paid.Gold, 10)]
    [InlineData(true, 50, true, Paid.Gold, 0)]
    [InlineData(true, 49, true, Paid.Video, 49)]
    [InlineData(false, 49, true, Paid.VideoNotWatched, 49)]
    [InlineData(true, 49, false, Paid.Nothing, 49)]
    public void The_immediate_revive_costs_fifty_gold_or_a_watched_video_and_without_either_only_a_tip(bool client, int gold, bool videos, Paid paid, int left)
    {
        var (peer, own) = Started(client);
        var bridge = hosts[peer.World];
        peer.Do(() => GoldWallet.Add(gold));
        // Set before the death, so that the page already knows about the advert when it opens and
        // labels its button.
        bridge.Reward = videos;
        Die(peer, own);
        rig.Settle();
        // the button says what a press costs
        var table = LocalizationManager.GetInstance;
        string price = gold >= AfterDeadHUD.ReviveCost ? table.Text(AfterDeadHUD.ReviveForGoldKey, "50") : table.Text(AfterDeadHUD.ReviveForAdvertKey);
        Assert.Equal(price, peer.Do(() => Page(peer).ReviveLabel!.GetComponent<Ashfields.Engine.UI.Text>()!.Value));

        peer.Do(() => Page(peer).ImmediateResurrection());
        rig.Settle();
        if (paid is Paid.Video or Paid.VideoNotWatched)
        {
            Assert.Contains(nameof(FakeHost.OpenVideo), bridge.Calls);
            // Opening the advert must not revive anybody yet; that waits for the success report
            // below.
            Assert.False(own.IsAlive);
        }
        if (paid == Paid.Video)
        {
            peer.Do(() => RewardNode.Deliver(peer.World));
            rig.Settle();
        }

        bool revived = paid is Paid.Gold or Paid.Video;
        Assert.Equal(revived, peer.Do(() => own.IsAlive));
        Assert.Equal(left, Gold(peer));
        Assert.Equal(revived, !PageOpen(peer));
        Assert.Equal(paid == Paid.Nothing, bridge.Calls.Contains($"{nameof(FakeHost.ShowTip)} {LocalizationManager.GetInstance.Text(AfterDeadHUD.NotEnoughGold)}"));
        Assert.Equal(revived ? 1 : 0, peer.World.LogCapture.Count("Revived for"));
    }

    /// <summary>
    /// Has the client alone believe in its death, so the first press is refused by the host and the
    /// 80 gold stay untouched. The revive remains pending, and the second press after a real death
    /// completes it once: 80 - 50 = 30, not -20.
    /// </summary>
    [Fact]
    public void Gold_is_taken_only_when_the_host_really_brings_the_character_back()
    {
        var (client, own) = Started(client: true);
        client.Do(() => GoldWallet.Add(80));
        // the client's copy alone believes it is dead: the host, which has it alive, refuses the respawn
        client.Do(() => own.IsAlive = false);
        rig.PumpUntil(() => PageOpen(client), "the after-death page");
        client.Do(() => Page(client).ImmediateResurrection());
        // The host logs "Respawn of" when it turns a request down, so this line marks the moment
        // of refusal.
        rig.PumpUntil(() => rig.Host.Logged("Respawn of"), "the host's refusal");
        rig.Settle();
        Assert.False(own.IsAlive);
        Assert.Equal(80, Gold(client));
        Assert.True(client.Do(() => Page(client).RevivePending));

        // pressed again once the host has it dead too: the same revive, paid once
        Die(client, own);
        client.Do(() => Page(client).ImmediateResurrection());
        rig.PumpUntil(() => client.Do(() => own.IsAlive), "the character back");
        rig.Settle();
        Assert.Equal(30, Gold(client));
        Assert.Equal(1, client.World.LogCapture.Count("Revived for"));
    }

    /// <summary>
    /// Switches automatic respawn on while the page is open to show that it reacts at once: the
    /// button goes and a countdown appears. With a delay of 60 seconds, 59 are shown shortly after
    /// the death.
    /// </summary>
    [Fact]
    public void The_plain_respawn_is_free_and_shows_only_while_the_game_does_not_respawn_by_itself()
    {
        var (host, own) = Started(client: false);
        host.Do(() => GoldWallet.Add(70));
        host.Do(() => Drova.playerManager!.AutoRespawnDelay = 60f);
        Die(host, own);
        var page = Page(host);
        Assert.True(page.SpawnButton!.ActiveSelf);
        Assert.Equal("", page.SpawnText!.Value);
        host.Do(() => Drova.playerManager!.AutoRespawn = true);
        rig.Settle(2);
        Assert.False(page.SpawnButton.ActiveSelf);
        Assert.Contains("59", page.SpawnText.Value, StringComparison.Ordinal);

        host.Do(() => page.ReSpawn());
        rig.Settle();
        Assert.True(own.IsAlive);
        Assert.Equal(70, Gold(host));
    }

    /// <summary>
    /// The life is compared with the stored record. 120 beats 90, so the record becomes 120 and the
    /// running time is cleared to 0; 80 doesn't, so 90 stays and 80 is kept. Without a record, any
    /// life such as 15 becomes the first one.
    /// </summary>
    [Theory]
    [InlineData(120f, 90f, 120f, 0f)]
    [InlineData(80f, 90f, 90f, 80f)]
    [InlineData(15f, null, 15f, 0f)]
    public void A_life_that_ends_keeps_its_survival_time_as_the_record_when_it_beats_it(float lived, float? record, float recordAfter, float currentAfter)
    {
        var (host, own) = Started(client: false);
        var wallet = host.Do(() => own.GetComponent<GoldSystem>()!);
        string key = wallet.SurvivalKey, recordKey = key + AfterDeadHUD.RecordSuffix;
        // The record key is this key plus a suffix, so an empty key would put every character's
        // record under the same name.
        Assert.NotEqual("", key);
        host.Do(() =>
        {
            if (record is { } r)
            {
                Prefs.SetFloat(recordKey, r);
            }
            // The running time is set both on the wallet and in the stored preference, so the two
            // agree when the character dies.
            wallet.TempoVivo = lived;
            Prefs.SetFloat(key, lived);
        });

        Die(host, own);

        Assert.Equal(recordAfter, host.Do(() => Prefs.GetFloat(recordKey)));
        Assert.Equal(currentAfter, host.Do(() => Prefs.GetFloat(key)));
        // Formatted with the current culture, as on the page, because group separators differ
        // between machines.
        Assert.Contains(recordAfter.ToString("n0", System.Globalization.CultureInfo.CurrentCulture), Page(host).RecordText!.Value, StringComparison.Ordinal);
    }

    static Game.Rewards.RewardedVideo Video(GamePeer peer) => peer.Do(() => Page(peer).reward!);

    public enum Outcome { Closed, Failed }

    /// <summary>
    /// The player has no gold, so the press goes to the advert. Both outcomes leave the character
    /// dead, hide the button and store no revive, but a failed advert also starts a short wait
    /// before the next one.
    /// </summary>
    [Theory]
    [InlineData(true, Outcome.Closed)]
    [InlineData(false, Outcome.Closed)]
    [InlineData(true, Outcome.Failed)]
    public void An_advert_closed_early_or_not_shown_revives_nobody_and_takes_the_offer_away(bool client, Outcome outcome)
    {
        var (peer, own) = Started(client);
        hosts[peer.World].Reward = true;
        Die(peer, own);
        var video = Video(peer);
        Assert.True(video.BotaoReviver!.ActiveSelf);

        peer.Do(() => Page(peer).ImmediateResurrection());
        peer.Do(() => RewardNode.Deliver(peer.World, outcome == Outcome.Closed ? nameof(RewardNode.RewardClosed) : nameof(RewardNode.RewardFailed)));
        rig.Settle();

        Assert.False(peer.Do(() => own.IsAlive));
        Assert.False(video.BotaoReviver.ActiveSelf);
        Assert.Equal(0, peer.Do(() => Prefs.GetInt(Game.Rewards.RewardedVideo.ReviveKey)));
        // a failed advert holds the next one back a real second, also while the game is paused
        Assert.Equal(outcome == Outcome.Failed, peer.Do(() => video.Waiting));
        // A scale of 0 stops game time, so the wait can end only if it is measured in real time.
        peer.Do(() => Engine.Timing.Time.Scale = 0f);
        rig.Settle(70);
        Assert.False(peer.Do(() => video.Waiting));
        // a later success report of that advert revives nobody either
        peer.Do(() => RewardNode.Deliver(peer.World));
        rig.Settle();
        Assert.False(peer.Do(() => own.IsAlive));
    }

    /// <summary>
    /// Follows one advert all the way: the report reaches the client, the client asks the host, and
    /// the host's copy comes alive as well. Two further reports, one while the player lives and one
    /// after a new death, must not lead to a second request.
    /// </summary>
    [Fact]
    public void A_watched_advert_revives_the_character_it_was_asked_for_once_through_the_host()
    {
        var (client, own) = Started(client: true);
        hosts[client.World].Reward = true;
        Die(client, own);
        client.Do(() => Page(client).ImmediateResurrection());
        client.Do(() => RewardNode.Deliver(client.World));
        rig.PumpUntil(() => client.Do(() => own.IsAlive), "the character back");
        Assert.True(rig.Host.Do(() => rig.Host.World.FindObjectsOfType<CharacterSystem>().First(c => c.NetId == own.NetId).IsAlive));
        Assert.Equal(1, client.Do(() => Prefs.GetInt(Game.Rewards.RewardedVideo.ReviveKey)));

        // the host reports the same advert again, and later the player dies again: the old advert brings back nobody
        client.Do(() => RewardNode.Deliver(client.World));
        rig.Settle();
        Die(client, own);
        client.Do(() => RewardNode.Deliver(client.World));
        rig.Settle();
        Assert.False(client.Do(() => own.IsAlive));
        Assert.Equal(1, client.World.LogCapture.Count("Advert revive asked of the host"));
        // No refusal was logged either, so the late reports never reached the host as respawn
        // requests that it had to turn down.
        Assert.False(rig.Host.Logged("Respawn of"));
    }

    static bool GameOverOpen(GamePeer peer) => peer.Do(() => Drova.Hud!.IsPanelOpened(Game.Player.PlayerManager.GameOverPage));

    /// <summary>
    /// The division is cut to a whole number and one frame is added, so the frames cover at least
    /// the time asked for. With frames of 0.25 seconds, 2 seconds would give 9.
    /// </summary>
    static int Frames(float seconds) => (int)(seconds / Ashfields.Testing.NetRig.FrameTime) + 1;

    /// <summary>
    /// After 2 seconds of countdown the advert runs for 12, far longer than what is left, and the
    /// game over must not open. Closing it early lets the rest run: still nothing 3 seconds later,
    /// then the game over within 3 more. The countdown therefore lasts between about 5 and 8
    /// seconds, not counting the time it is held.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_over_countdown_holds_while_a_revive_is_on_its_way_and_runs_on_once_it_is_not(bool closedEarly)
    {
        var (client, own) = Started(client: true);
        hosts[client.World].Reward = true;
        Die(client, own);
        rig.Pump(Frames(2f));
        client.Do(() => Page(client).ImmediateResurrection());

        // before, an advert longer than the seconds left ended the game under the player watching it
        rig.Pump(Frames(12f));
        Assert.False(GameOverOpen(client));
        Assert.True(PageOpen(client));
        if (closedEarly)
        {
            // closed early: nothing revives, and the countdown goes on from where it held
            client.Do(() => RewardNode.Deliver(client.World, nameof(RewardNode.RewardClosed)));
            rig.Pump(Frames(3f));
            Assert.False(GameOverOpen(client));
            rig.PumpUntil(() => GameOverOpen(client), "the game over once the countdown ran out", Frames(3f));
            Assert.False(client.Do(() => own.IsAlive));
            return;
        }
        // In the other case the success report arrives while the countdown is held, so the
        // character returns and the game over stays shut. The log names 0 gold because the advert
        // paid.
        client.Do(() => RewardNode.Deliver(client.World));
        rig.PumpUntil(() => client.Do(() => own.IsAlive), "the character back");
        Assert.False(GameOverOpen(client));
        Assert.Equal(1, client.World.LogCapture.Count("Revived for 0 gold"));
    }
}
