/*
 * Plays creatures through a host and two joined clients and compares what each peer holds. The
 * constructor joins Ann and Bob, finds the host's copies of their characters and places them
 * there, then waits until Ann's own character agrees. Tests spawn and change things from the
 * host's side, pump the rig until the effect has arrived, and look up each peer's copy of a
 * character with CopyOf. Work in a peer's world is mostly wrapped in that peer's Do.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Bodies;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Creatures;
using Ashfields.Game.Diagnostics;
using Ashfields.Game.Inventory;
using Ashfields.Game.Net;
using Ashfields.Game.Player;
using Ashfields.Game.Scenes.Templates.Creatures;
using Ashfields.Game.Spawning;
using Ashfields.Game.Tests.Combat;
using Ashfields.Game.Tests.Net;
using static Ashfields.Game.Tests.Combat.LevelPlay;

namespace Ashfields.Game.Tests.Creatures;

/// <summary>
/// Creatures in the real level, through a host without a player of its own and two clients, Ann and Bob:
/// the host alone steers them, every peer sees them in one place, and a death counts once.
/// </summary>
public sealed class CreaturesOverTheNetworkTests : IDisposable
{
    /// <summary>
    /// Worlds passed to the callback each get their own dice with the same seed, so draws from it
    /// repeat from run to run.
    /// </summary>
    readonly LevelGame game = new("creatures", peer => peer.World.SetService(new CreatureDice(new Random(11))));
    readonly GameNetRig rig;
    readonly GamePeer host;
    readonly GamePeer ann;
    readonly GamePeer bob;
    readonly CharacterSystem annOnHost;
    readonly CharacterSystem bobOnHost;

    public CreaturesOverTheNetworkTests()
    {
        (rig, host) = (game.Rig, game.Host);
        ann = game.Join("Ann");
        bob = game.Join("Bob");
        annOnHost = CopyOf(host, Own(ann));
        bobOnHost = CopyOf(host, Own(bob));
        Assert.Empty(host.All<EnemySpawner>()); // a rig's level has no sites of its own: these tests put their creatures themselves
        Place(host, annOnHost, 2, 2);
        // Bob stands about 57 m from Ann, so a zombie put 14 m from her has her as much the nearer
        // player.
        Place(host, bobOnHost, -40, 40);
        // The host does the placing, so Ann's own character has to catch up before distances to
        // her mean anything on both sides.
        rig.PumpUntil(() => Near(Own(ann), annOnHost), "Ann placed");
    }

    public void Dispose() => game.Dispose();

    T Spawn<T>(string kind, Vector2 at) where T : CharacterSystem => game.Spawn<T>(kind, at);

    [Fact]
    public void Only_the_host_steers_a_zombie_and_both_clients_see_it_where_the_host_has_it_as_it_strikes_Ann()
    {
        var zombie = Spawn<HumanCharacter>(CreatureTemplates.Runner, new Vector2(2, 16));
        // Read before the zombie can reach her, as the mark from which the loss on the host and on
        // Ann's screen is measured.
        byte full = host.Do(() => annOnHost.HP);
        var ai = host.Do(() => zombie.GetComponent<AICharacterController>()!);
        rig.PumpUntil(() => ai.Attacks >= 2, "the zombie to reach Ann and strike");

        // the copies on the clients never steer, strike or drive their motor
        foreach (var client in new[] { ann, bob })
        {
            var copy = CopyOf(client, zombie);
            Assert.Equal(0, client.Do(() => copy.GetComponent<AICharacterController>()!.Attacks));
            Assert.False(client.Do(() => copy.Motor!.Enabled));
        }
        Assert.True(host.Do(() => zombie.Motor!.Enabled));

        // The two are waited for together, because the loss reaches Ann's screen only after the
        // host has it.
        rig.PumpUntil(() => host.Do(() => annOnHost.HP) < full && Own(ann).HP < full, "Ann's health to fall on the host and on her screen");
        // Counted strikes and lost health must match exactly: after two strikes the loss is twice
        // Damage. A blow applied twice, or counted without landing, would break this.
        Assert.Equal(full - host.Do(() => annOnHost.HP), ai.Attacks * zombie.Damage);

        // standing at Ann and striking, it is in one place on every screen, within the smoothing
        rig.PumpUntil(() => Near(CopyOf(ann, zombie), zombie, 0.3f) && Near(CopyOf(bob, zombie), zombie, 0.3f), "both clients to see the zombie where the host has it");
        // Both positions are the host's, so the smoothing on the clients plays no part here.
        Assert.True(Vector3.Distance(zombie.Transform.Position, annOnHost.Transform.Position) <= zombie.PrimaryWeaponDistance + 0.05f);
    }

    [Theory]
    [InlineData(CreatureTemplates.Walker)]
    [InlineData(CreatureTemplates.Wolf)]
    public void A_creature_killed_by_Ann_dies_once_credits_her_one_kill_and_drops_its_loot_for_everyone(string kind)
    {
        // More than 80 m from both players, so no chase or fight mixes with the kill.
        var creature = Spawn<CreatureCharacter>(kind, new Vector2(-60, -60));
        host.Do(() => creature.GetComponent<ItemDropAfterDead>()!.Draw = n => n - 1); // the loot always drops, its last kind
        int annId = host.Do(() => annOnHost.NetID);
        // Later checks use the difference from this count, so items already lying in the level do
        // no harm.
        int itemsBefore = ann.All<WorldItem>().Count;
        // two killing blows in one frame and another after: one death
        game.StrikeDead(creature, annId);
        rig.PumpUntil(() => ann.All<WorldItem>().Count > itemsBefore && bob.All<WorldItem>().Count > itemsBefore, "the loot on both clients");
        // The wait above ends with the first loot to arrive. These further rounds give a second
        // death or drop time to show up before the exact counts are checked.
        rig.Settle(10);

        Assert.Equal(1, creature.DeathsCounted);
        Assert.Equal(1, host.Do(() => Drova.NetworkObject()!.playersManager!.GetPlayerData(annId).Score));
        Assert.Equal(itemsBefore + 1, ann.All<WorldItem>().Count);
        // Read from Ann's log, so the death must also be announced only once on a client, not just
        // counted once on the host.
        Assert.Equal(1, ann.World.LogCapture.Entries.Count(e => e.Message.Contains("died, last hit by")));
        Assert.False(CopyOf(bob, creature).IsAlive);
    }

    [Fact]
    public void Players_and_zombies_are_human_characters_animals_are_animals_on_every_peer_and_reports_name_each_with_its_kind()
    {
        var zombie = Spawn<HumanCharacter>(CreatureTemplates.Walker, new Vector2(30, 30));
        var deer = Spawn<AnimalCharacter>(CreatureTemplates.Deer, new Vector2(-30, 30));
        // Set on the host alone; the wait below shows it reaching both Ann's own character and
        // Bob's copy of her.
        host.Do(() => ((HumanCharacter)annOnHost).Preset = 2);
        rig.PumpUntil(() => ((HumanCharacter)Own(ann)).Preset == 2 && ((HumanCharacter)CopyOf(bob, annOnHost)).Preset == 2, "Ann's kind on both clients");

        foreach (var peer in new[] { host, ann, bob })
        {
            var ann_ = Assert.IsType<HumanCharacter>(CopyOf(peer, annOnHost));
            // Players and zombies share one class, so this flag is what tells them apart: false
            // for Ann, true for the zombie.
            Assert.False(ann_.Inimigo);
            // The cast hands CopyOf the base type, leaving it to IsType to establish the kind.
            // IsType accepts only that exact class, not one derived from it.
            Assert.True(Assert.IsType<HumanCharacter>(CopyOf(peer, (CharacterSystem)zombie)).Inimigo);
            Assert.IsType<AnimalCharacter>(CopyOf(peer, (CharacterSystem)deer));
            // Ann's body wears the hunter's look wherever it is drawn
            var chest = peer.Do(() => ann_.Transform.FindDeep(HumanBody.Chest)!.GetComponent<Engine.Rendering.MeshRenderer>()!.Material!.Color);
            Assert.Equal(BodyLooks.Of(2).Shirt, chest);
        }

        var lines = ann.Do(() =>
        {
            var reporter = new GameObject("Reporter").AddComponent<CharacterReport>();
            reporter.WriteReport();
            // Last takes the newest report in the log. A report is one message of many lines, and
            // splitting it lets the checks below demand a name and its kind on the same line.
            return ann.World.LogCapture.Entries.Last(e => e.Message.StartsWith("Report ", StringComparison.Ordinal)).Message.Split('\n');
        });
        Assert.Contains(lines, l => l.Contains("character 'Ann' ", StringComparison.Ordinal) && l.Contains(" kind HumanCharacter", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains($"character '{CreatureTemplates.Walker}' ", StringComparison.Ordinal) && l.Contains(" kind HumanCharacter", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains($"character '{CreatureTemplates.Deer}' ", StringComparison.Ordinal) && l.Contains(" kind AnimalCharacter", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("character '' ", StringComparison.Ordinal));
    }

    [Fact]
    public void Quitting_the_game_clears_the_creature_manager()
    {
        var manager = ann.Do(() => Drova.aiManager!);
        ann.Do(() => manager.FindTargetTag(CharacterSystem.PlayerTag));
        // This list is held across the quit, so the check at the end shows that the manager
        // emptied the list itself and did not merely drop it from TargetList.
        var players = ann.Do(() => manager.FindTargetTag(CharacterSystem.PlayerTag))!;
        Assert.NotEmpty(players.Targets);
        ann.Do(ann.Manager.QuitGame);
        rig.Settle(5);
        Assert.Empty(players.Targets);
        Assert.Empty(manager.TargetList);
    }
}
