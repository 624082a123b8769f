/*
 * Follows kills from the host to the killer's stored achievement counters, with a host and two
 * joined players in one in-memory game. Kill strikes the victim on the host, names the killer by
 * network id and lets the network settle, so the credit has arrived before a test reads a counter.
 * Each peer has its own preferences and managers, which is why reads and writes of them run inside
 * that peer's Do.
 */
using System.Numerics;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Achievements;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Creatures;
using Ashfields.Game.Economy;
using Ashfields.Game.Net;
using Ashfields.Game.Scenes.Templates.Creatures;
using Ashfields.Game.Tests.Combat;
using Ashfields.Game.Tests.Net;

namespace Ashfields.Game.Tests.Progress;

/// <summary>
/// The fight achievements as two players see them on the in-memory network: the host credits each kill, and
/// only the killer's own device counts it, only for a zombie (or an animal), never for another player.
/// </summary>
public sealed class KillCountNetworkTests : IDisposable
{
    /// <summary>
    /// Each peer gets creature dice with a fixed seed, so the creatures' random choices do not
    /// differ between runs.
    /// </summary>
    readonly LevelGame game = new("kills", peer => peer.World.SetService(new CreatureDice(new Random(5))));
    readonly GameNetRig rig;
    readonly GamePeer host;
    readonly GamePeer ann;
    readonly GamePeer bob;
    readonly CharacterSystem annOnHost;
    readonly CharacterSystem bobOnHost;

    public KillCountNetworkTests()
    {
        (rig, host) = (game.Rig, game.Host);
        ann = game.Join("Ann");
        bob = game.Join("Bob");
        // Damage is dealt on the host, so the tests need the host's copies of the two characters
        // and not the ones the players own.
        annOnHost = LevelPlay.CopyOf(host, LevelPlay.Own(ann));
        bobOnHost = LevelPlay.CopyOf(host, LevelPlay.Own(bob));
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The counter is read inside Do so that Prefs refers to this peer's store; the key is the enum
    /// name plus _count.
    /// </summary>
    static int Count(GamePeer peer, AchievementManager.FightAchi kind) => peer.Do(() => Prefs.GetInt(kind + "_count"));

    CreatureCharacter Spawn(string kind, Vector2 at) => game.Spawn<CreatureCharacter>(kind, at);

    void Kill(CharacterSystem victim, CharacterSystem killer)
    {
        // two killing blows in one frame and one more later: still one death
        game.StrikeDead(victim, host.Do(() => killer.NetID));
        rig.Settle(10);
    }

    [Fact]
    public void A_zombie_counts_once_for_its_killer_alone_an_animal_counts_as_a_hunt_and_a_player_counts_for_nothing()
    {
        // Without a manager on Ann's side her counter would stay at 0 for the wrong reason, so its
        // presence is checked first.
        Assert.NotNull(ann.Do(() => Drova.achievementManager));
        Kill(Spawn(CreatureTemplates.Walker, new Vector2(-60, -60)), annOnHost);
        Assert.Equal(1, Count(ann, AchievementManager.FightAchi.DefeatZombies));
        Assert.Equal(0, Count(bob, AchievementManager.FightAchi.DefeatZombies));
        Assert.Equal(0, Count(host, AchievementManager.FightAchi.DefeatZombies));

        Kill(Spawn(CreatureTemplates.Wolf, new Vector2(60, -60)), bobOnHost);
        // A killed wolf is counted under DefeatSheep, the counter animals share here.
        Assert.Equal(1, Count(bob, AchievementManager.FightAchi.DefeatSheep));
        Assert.Equal(0, Count(ann, AchievementManager.FightAchi.DefeatSheep));

        // Ann kills Bob's character, and both zombie counters must stay where the walker left
        // them.
        Kill(bobOnHost, annOnHost);
        Assert.Equal(1, Count(ann, AchievementManager.FightAchi.DefeatZombies));
        Assert.Equal(0, Count(bob, AchievementManager.FightAchi.DefeatZombies));
    }

    [Fact]
    public void The_kill_that_reaches_the_target_pops_up_once_and_its_reward_adds_ten_gold_once()
    {
        // Starting at 49, the first kill reaches the target of 50 and pops up; the second makes 51
        // and must not pop up again.
        ann.Do(() => Prefs.SetInt("DefeatZombies_count", 49));
        Kill(Spawn(CreatureTemplates.Walker, new Vector2(-60, -60)), annOnHost);
        Kill(Spawn(CreatureTemplates.Walker, new Vector2(-50, -60)), annOnHost);
        Assert.Equal(51, Count(ann, AchievementManager.FightAchi.DefeatZombies));
        Assert.Equal(1, ann.World.LogCapture.Count("Achievement 'DefeatZombies' reached"));

        ann.Do(() =>
        {
            var manager = Drova.achievementManager!;
            var zombies = manager.fightAchiList[0];
            // The reward takes 50 from the 51 and raises the level to 2, which leaves 1 towards a
            // target of 100.
            Assert.Equal(10, manager.ReceiveReward(zombies));
            Assert.Equal(0, manager.ReceiveReward(zombies)); // 1 of 100 now: nothing more to take
            Assert.Equal(10, GoldWallet.Balance);
            Assert.Equal(1, AchievementManager.Count(zombies));
            Assert.Equal(100, AchievementManager.Target(zombies));
        });
    }
}
