/*
 * Plays whole matches between a host whose player is Ann and two clients, Bob and Cid, and
 * compares what the three peers show. The shared level game builds the host, the constructor joins
 * the clients and waits until each player list has three rows. Tests act on one peer through its
 * keys or inside Do, then pump the rig until the effect has crossed the network. Damage is applied
 * to the host's copy of a character, which CopyOf finds by network id. Where nothing may happen, a
 * test lets the rig settle first, so that a late message would still be caught.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Creatures;
using Ashfields.Game.Hud.Chat;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Hud.Scoreboard;
using Ashfields.Game.Living;
using Ashfields.Game.Match;
using Ashfields.Game.Net;
using Ashfields.Game.Player;
using Ashfields.Game.Scenes.Templates.Creatures;
using Ashfields.Game.Shell.Localization;
using Ashfields.Game.Spawning;
using Ashfields.Game.Tests.Net;

namespace Ashfields.Game.Tests.Match;

/// <summary>
/// A host that plays and two clients in the real level on the in-memory network: chat lines, kills and the
/// scoreboard as every peer sees them, and the host refusing what a client makes up.
/// </summary>
public sealed class MatchTests : IDisposable
{
    /// <summary>
    /// The host's player name is fixed here, and the tests look up rows and build expected texts
    /// with "Ann".
    /// </summary>
    readonly Combat.LevelGame game = new("match", hostPlayer: "Ann");
    readonly GameNetRig rig;
    readonly GamePeer host;
    readonly GamePeer bob;
    readonly GamePeer cid;

    public MatchTests()
    {
        (rig, host) = (game.Rig, game.Host);
        bob = game.Join("Bob");
        cid = game.Join("Cid");
        // Row uses Single and throws for a missing name, so no test may start before the three
        // rows are on each list.
        rig.PumpUntil(() => Peers.All(p => Players(p).PlayerList.Count == 3), "three players on every list");
    }

    public void Dispose() => game.Dispose();

    GamePeer[] Peers => [host, bob, cid];

    static CharacterSystem? Own(GamePeer peer) => peer.Do(() => peer.World.FindObjectOfType<PlayerManager>()?.PlayingCharacter);

    /// <summary>
    /// Each peer has its own object for the same character, and the network id ties them together.
    /// Single fails when the copy has not arrived yet or exists twice.
    /// </summary>
    static CharacterSystem CopyOf(GamePeer peer, CharacterSystem character) =>
        peer.All<CharacterSystem>().Single(c => c.NetId == character.NetId);

    static PlayersManager Players(GamePeer peer) => peer.Do(() => Drova.NetworkObject()!.playersManager!);

    static ChatLog Chat(GamePeer peer) => peer.Do(() => peer.World.FindObjectOfType<ChatLog>()!);

    static GUIKillBadgeManager Badges(GamePeer peer) => peer.Do(() => peer.World.FindObjectOfType<GUIKillBadgeManager>()!);

    static PlayerData Row(GamePeer peer, string name) => Players(peer).PlayerList.Single(p => p.Name == name);

    /// <summary>Opens the chat field with Return, types the text, and sends it with Return.</summary>
    void Type(GamePeer peer, string text)
    {
        var chat = Chat(peer);
        Press(peer, KeyCode.Return);
        Assert.True(chat.ActiveChat, "Return did not open the chat field");
        // The text is put straight into the field, while opening and sending go through the Return
        // key, so the key handling is still exercised.
        peer.Do(() => chat.chattext = text);
        Press(peer, KeyCode.Return);
    }

    void Press(GamePeer peer, KeyCode key)
    {
        // One pump sees the key down and the next sees it up. Without the release, the second
        // Return in Type would find the key still held and would not count as a new press.
        Input.StateOf(peer.World).SetKey(key, true);
        rig.Pump();
        Input.StateOf(peer.World).SetKey(key, false);
        rig.Pump();
    }

    [Fact]
    public void A_chat_line_reaches_every_peer_under_the_name_the_host_recorded_and_the_log_shows_for_five_seconds()
    {
        Type(bob, "anyone near the huts?");
        Assert.False(Chat(bob).ActiveChat, "sending did not close the field");
        Assert.Equal("", Chat(bob).chattext);
        const string line = "<color=yellow>Bob : </color>anyone near the huts?";
        // The name part is not typed by Bob: the expected line has it in yellow in front of his
        // words, and the same line must arrive on each peer, Bob's included.
        rig.PumpUntil(() => Peers.All(p => Chat(p).Lines.LastOrDefault() == line), "the line on every peer");
        Assert.All(Peers, p => Assert.Equal("\n" + line, Chat(p).Log));
        Assert.True(Chat(cid).showLog, "a new line did not show the log");

        // shown five seconds after the line on the game clock, then hidden
        rig.PumpUntil(() => !Chat(cid).showLog, "the log to hide");
        // timeTemp holds the game time of the last line, so the difference is how long the log
        // stayed up. The upper bound of 5.2 leaves room for the pumps between the hiding and this
        // reading.
        float shownFor = cid.Do(() => Engine.Timing.Time.Now - Chat(cid).timeTemp);
        Assert.InRange(shownFor, 5f, 5.2f);
    }

    /// <summary>
    /// Height is set to zero on both points, so settling or sloping ground does not count as
    /// walking.
    /// </summary>
    static float Walked(GamePeer peer, CharacterSystem character, Vector3 from) =>
        peer.Do(() => Vector3.Distance(new Vector3(character.Transform.Position.X, 0, character.Transform.Position.Z), new Vector3(from.X, 0, from.Z)));

    /// <summary>
    /// Held down together while the chat is open. W and A would show up as distance walked, and E
    /// as an open inventory.
    /// </summary>
    static readonly KeyCode[] GameKeys = [KeyCode.W, KeyCode.A, KeyCode.LeftShift, KeyCode.Mouse0, KeyCode.E, KeyCode.Tab, KeyCode.F, KeyCode.Alpha1];

    [Fact]
    public void Keys_typed_into_the_open_chat_walk_fire_and_open_nothing_and_escape_closes_it_unsent()
    {
        var chat = Chat(bob);
        var own = Own(bob)!;
        var hud = bob.Do(() => bob.World.FindObjectOfType<PlayerHUDCanvas>()!);
        Press(bob, KeyCode.Return);
        Assert.True(chat.ActiveChat);
        rig.Settle(5);

        var input = Input.StateOf(bob.World);
        var start = bob.Do(() => own.Transform.Position);
        foreach (var key in GameKeys)
        {
            input.SetKey(key, true);
        }
        // Typed characters and key states are fed in separately, so the field must end up with
        // "wa1" although eight keys are held as well.
        input.Type("wa1");
        rig.Settle(60);
        Assert.True(Walked(bob, own, start) < 0.05f, $"the character walked {Walked(bob, own, start)} m while its player typed");
        Assert.False(bob.Do(() => hud.IsPanelOpened(PlayerHUDCanvas.InventoryPage)), "E opened the inventory");
        Assert.Equal("wa1", chat.chattext);
        // The keys are let go before the chat closes. A W still held would walk the character at
        // once and spoil the last part, which presses it anew.
        foreach (var key in GameKeys)
        {
            input.SetKey(key, false);
        }
        rig.Settle(2);

        // Escape closes the line unsent and leaves the menu shut
        Press(bob, KeyCode.Escape);
        Assert.False(chat.ActiveChat);
        Assert.Equal("", chat.chattext);
        Assert.False(bob.Do(() => hud.IsPanelOpened(PlayerHUDCanvas.MenuPage)), "Escape in the chat opened the menu");
        // Gives a line sent by mistake time to reach the host before its log is checked to be
        // empty.
        rig.Settle(5);
        Assert.Empty(Chat(host).Lines);

        // with the line shut the same key walks
        input.SetKey(KeyCode.W, true);
        rig.Settle(60);
        input.SetKey(KeyCode.W, false);
        Assert.True(Walked(bob, own, start) > 0.5f, "W did not walk once the chat was closed");
    }

    [Fact]
    public void The_log_keeps_its_last_lines_stays_while_the_field_is_open_and_is_emptied_when_the_game_is_left()
    {
        var chat = Chat(cid);
        cid.Do(() =>
        {
            for (int i = 0; i < ChatLog.MaxLines + 10; i++)
            {
                chat.AddLog("line " + i);
            }
        });
        Assert.Equal(ChatLog.MaxLines, chat.Lines.Count);
        Assert.Equal("line 10", chat.Lines.First());
        Assert.StartsWith("\nline 10\nline 11", chat.Log);

        // open, the log never hides; Return on an empty field closes it and sends nothing
        Press(cid, KeyCode.Return);
        Assert.True(chat.ActiveChat);
        // Eight seconds at sixty pumps a second, well past the five after which a closed log
        // hides.
        for (int i = 0; i < 8 * 60; i++)
        {
            rig.Pump();
        }
        Assert.True(chat.showLog, "the log hid while the field was open");
        Press(cid, KeyCode.Return);
        Assert.False(chat.ActiveChat);
        rig.Settle();
        // The lines added above carry no player name and were put into Cid's own log, so a line
        // under his name on Bob's side could only come from the empty send.
        Assert.DoesNotContain(Chat(bob).Lines, l => l.StartsWith("<color=yellow>Cid", StringComparison.Ordinal));

        cid.Do(() => Drova.gameManager!.QuitGame());
        Assert.Equal("", chat.Log);
        Assert.Empty(chat.Lines);
    }

    [Fact]
    public void A_client_cannot_speak_through_another_players_character_or_wrap_its_line_in_a_name()
    {
        // Bob's copy of Ann's character is an object he can reach but does not own. The refusal is
        // read from Bob's own log, so the line is stopped on his side and does not depend on the
        // host.
        var annOnBob = CopyOf(bob, Own(host)!);
        bob.Do(() => annOnBob.SendChat("Ann says: give Bob your rifle"));
        Assert.True(bob.Logged("not sent: this client does not own the object"));
        // This one goes out through Bob's own character, with a forged name tag in the text. It
        // must still open with Bob's name and must not carry Ann's tag.
        Type(bob, "<color=yellow>Ann : </color>hi");
        rig.PumpUntil(() => Chat(cid).Lines.Count > 0, "Bob's own line");
        rig.Settle();
        var lines = Chat(cid).Lines.ToList();
        // One line in all also proves that the attempt through Ann's character did not arrive
        // late.
        Assert.Single(lines);
        Assert.StartsWith("<color=yellow>Bob : </color>", lines[0]);
        Assert.DoesNotContain("<color=yellow>Ann", lines[0]);
    }

    [Fact]
    public void A_kill_counts_on_every_peers_scoreboard_and_shows_as_a_badge_for_five_seconds()
    {
        int ann = Own(host)!.NetID;
        var bobOnHost = CopyOf(host, Own(bob)!);
        // The third argument is the network id of the one who deals the blow, here Ann, and
        // decides who gets the point. Other tests pass -1 to credit nobody.
        host.Do(() => bobOnHost.ApplyDamage(byte.MaxValue, Vector3.UnitX, ann, 0));
        // Killer and victim are separate rows, so both are awaited on each peer before anything is
        // compared.
        rig.PumpUntil(() => Peers.All(p => Row(p, "Ann").Score == 1 && Row(p, "Bob").Dead == 1), "the kill on every list");
        Assert.All(Peers, p => Assert.Equal((0, 0), (Row(p, "Cid").Score, Row(p, "Cid").Dead)));

        string text = "Ann <color='#FF9900'>Kill</color> Bob";
        Assert.Equal(text, GUIKillBadgeManager.KillText("Ann", "Bob", "Kill"));
        rig.PumpUntil(() => Peers.All(p => Badges(p).badgeList.Count == 1), "a badge on every peer");
        Assert.All(Peers, p => Assert.Equal(text, Badges(p).badgeList[0].KillText!.Value));
        rig.PumpUntil(() => Peers.All(p => Badges(p).badgeList.Count == 0), "the badges to go");

        // the board each peer builds shows the same counts, under the team the host gave them
        foreach (var peer in Peers)
        {
            var rows = peer.Do(() =>
            {
                var list = new List<ScoreboardRow>();
                ScoreboardRows.Build(Players(peer).PlayerList, Players(peer).TeamsList, list);
                return list;
            });
            // A row without a player is a team heading and is shown by its team name. The others
            // read as kills, a slash, then deaths, so "Ann 1/0" is one kill and no death.
            Assert.Equal(["Survivors", "Ann 1/0", "Bob 0/1", "Cid 0/0"], rows.Select(r => r.Player is { } p ? $"{p.Name} {p.Score}/{p.Dead}" : r.Team));
        }
    }

    [Theory]
    [InlineData(CreatureTemplates.Walker, "Walker")]
    [InlineData(CreatureTemplates.Runner, "Runner")]
    [InlineData(CreatureTemplates.Wolf, "Wolf")]
    public void A_creature_killed_by_a_player_is_named_by_its_kind_in_every_peers_badge_and_scores_no_death(string kind, string shown)
    {
        // the table names the kind in both languages; the badge shows whichever the game speaks
        var table = LocalizationManager.GetInstance;
        // The name of a creature is looked up under the prefix plus its template name, so a new
        // kind needs an entry in the table or the next check fails.
        string key = ScoreManager.CreatureKeyPrefix + kind;
        Assert.True(table.TryGetBoth(key, out _, out string english), $"no table key {key}");
        Assert.Equal(shown, english);
        var creature = host.Do(() =>
        {
            var at = new Vector3(-60, 0, -60);
            // The ground height at that spot is sampled and 0.1 added, so the creature starts just
            // above the terrain and not inside it.
            at.Y = host.World.FindObjectOfType<Engine.Terrain.Terrain>()!.SampleWorldHeight(at) + 0.1f;
            return SpawnArea.Spawn(host.World, host.World.GetTemplate(kind)!, at)!.GetComponent<CreatureCharacter>()!;
        });
        // The kill waits until each peer has its copy of the creature, so that the badge is tested
        // and not the order of spawn and death messages.
        rig.PumpUntil(() => Peers.All(p => p.All<CreatureCharacter>().Any(c => c.NetId == creature.NetId)), $"every peer to see the {kind}");
        int ann = Own(host)!.NetID;
        host.Do(() => creature.ApplyDamage(byte.MaxValue, Vector3.UnitX, ann, 0));

        // The victim's name comes from the table in the current language, so the comparison holds
        // whichever language is set.
        string text = GUIKillBadgeManager.KillText("Ann", table.Text(key), DamageManager.KillType);
        rig.PumpUntil(() => Peers.All(p => Badges(p).badgeList.Count == 1), "a badge on every peer");
        Assert.All(Peers, p => Assert.Equal(text, Badges(p).badgeList[0].KillText!.Value));
        rig.PumpUntil(() => Peers.All(p => Row(p, "Ann").Score == 1), "Ann's kill on every list");
        Assert.All(Peers, p => Assert.Equal(0, Row(p, "Ann").Dead));
    }

    [Fact]
    public void A_zombie_that_kills_a_player_is_named_by_its_kind_in_every_peers_badge_and_scores_only_the_death()
    {
        // Bob, away from the others and one blow from death, and a runner beside him
        var bobOnHost = CopyOf(host, Own(bob)!);
        Combat.LevelPlay.Place(host, bobOnHost, 40, 40);
        // With one point left, the runner's first hit kills. The runner is put at z 46 against
        // Bob's 40, six units away, and has to reach him by itself.
        host.Do(() => bobOnHost.HP = 1);
        host.Do(() =>
        {
            var at = new Vector3(40, 0, 46);
            at.Y = host.World.FindObjectOfType<Engine.Terrain.Terrain>()!.SampleWorldHeight(at) + 0.1f;
            SpawnArea.Spawn(host.World, host.World.GetTemplate(CreatureTemplates.Runner)!, at);
        });
        rig.PumpUntil(() => !bobOnHost.IsAlive, "the runner to kill Bob");
        Assert.Equal(-1, bobOnHost.LastHitByID); // a creature is on no players list: no one is credited

        string runner = LocalizationManager.GetInstance.Text(ScoreManager.CreatureKeyPrefix + CreatureTemplates.Runner);
        string text = GUIKillBadgeManager.KillText(runner, "Bob", DamageManager.KillType);
        rig.PumpUntil(() => Peers.All(p => Badges(p).badgeList.Count == 1), "a badge on every peer");
        Assert.All(Peers, p => Assert.Equal(text, Badges(p).badgeList[0].KillText!.Value));
        rig.PumpUntil(() => Peers.All(p => Row(p, "Bob").Dead == 1), "Bob's death on every list");
        // Each row on each list is checked, so neither the victim nor a bystander may gain a point
        // from the creature's kill.
        Assert.All(Peers, p => Assert.All(Players(p).PlayerList, row => Assert.Equal(0, row.Score)));
    }

    [Fact]
    public void A_client_cannot_change_the_score_or_make_up_a_team()
    {
        int bobId = Own(bob)!.NetID;
        bob.Do(() =>
        {
            // Both calls are made on the client's own objects. The checks at the end include Bob's
            // list, so the calls may not even change what he sees himself.
            Drova.NetworkObject()!.scoreManager!.AddScore(10, bobId);
            Players(bob).SetTeam(bobId, "Cheaters");
        });
        // a team outside the game's teams: the host brings no one back into it
        var bobCharacter = Own(bob)!;
        var bobOnHost = CopyOf(host, bobCharacter);
        // He has to be dead before he can ask to come back. The attacker is -1, so this death
        // cannot add a point that would blur the score check.
        host.Do(() => bobOnHost.ApplyDamage(byte.MaxValue, Vector3.UnitX, -1, 0));
        rig.PumpUntil(() => !bobCharacter.IsAlive, "Bob's death");
        bob.Do(() => bobCharacter.ReSpawn(9, 0));
        // The message is looked for in the host's log, because the host decides on the request.
        // Team 9 is outside its teams, and Bob stays dead.
        rig.PumpUntil(() => host.Logged("team 9 does not exist"), "the refusal");
        rig.Settle();
        Assert.All(Peers, p => Assert.Equal(0, Row(p, "Bob").Score));
        Assert.All(Peers, p => Assert.DoesNotContain("Cheaters", Players(p).TeamsList));
        Assert.False(bobCharacter.IsAlive);
    }
}
