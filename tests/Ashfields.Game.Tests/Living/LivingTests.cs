/*
 * Runs a host and one client over a loopback network and checks damage, death, hunger, thirst and
 * respawning on both. The constructor prepares the same Survivor template in each world, and Spawn
 * returns the host's and the client's copy of one spawned object. A test acts on one copy inside
 * that peer's Do, calls Settle so that messages can arrive, and then reads the other. Survivor
 * adds a record of the deaths reported and of its starting time, which the tests compare with what
 * they expect.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Living;
using Ashfields.Net;
using Ashfields.Net.Tests.Support;

namespace Ashfields.Game.Tests.Living;

/// <summary>A living thing that writes down the deaths reported to it.</summary>
public class Survivor : DamageManager
{
    /// <summary>
    /// One entry for each report, in the form killer&gt;victim:type, so a death reported twice
    /// shows as a second entry.
    /// </summary>
    public List<string> Deaths { get; } = [];

    /// <summary>When this survivor first ran, on its world's clock (its hunger and thirst timers start then).</summary>
    public double StartedAt { get; private set; }

    protected override void Start()
    {
        base.Start();
        StartedAt = World!.Clock.Time;
    }

    public override void OnKilled(int killer, int me, string killtype) => Deaths.Add($"{killer}>{me}:{killtype}");

    /// <summary>
    /// Lets a test ask for healing from either peer's copy through the living component beside it.
    /// </summary>
    public void Heal(byte amount) => GetComponent<CharacterLiving>()!.Healing(amount);
}

public sealed class LivingTests : IDisposable
{
    const string Template = "Survivor";
    readonly LoopbackRig rig = new();
    readonly NetWorld host;
    readonly NetWorld client;

    public LivingTests()
    {
        // The callback has to be set before the host and client start, since it readies each
        // peer's world, and both need the template to build a spawned object.
        rig.Prepare = world =>
        {
            var t = GameObject.CreateTemplate(Template);
            t.AddComponent<NetworkIdentity>();
            t.AddComponent<Survivor>();
            t.AddComponent<CharacterLiving>();
            new GameObject("Part").Transform.SetParent(t.Transform); // a body part to switch off on death
            world.RegisterTemplate(Template, t);
            world.Scenes.Register("level", _ => { });
        };
        host = rig.StartHost(m => m.OnlineScene = "level");
        host.Do(() => host.Manager.RegisterSpawnable(Template));
        client = rig.JoinClient(host, m => m.RegisterSpawnable(Template));
    }

    /// <summary>Spawns a survivor owned by the client (or by the host's own client) and waits until both peers see it.</summary>
    (Survivor OnHost, Survivor OnClient) Spawn(bool ownedByClient)
    {
        var onHost = host.Do(() =>
        {
            var go = host.World.Instantiate(Template, Vector3.Zero)!;
            // The client is the one connection that is not local. The alternative is the
            // connection of the host's own player.
            var owner = ownedByClient ? host.Manager.Connections.First(c => !c.IsLocal) : host.Manager.ClientConnection;
            host.Manager.Spawn(go, owner);
            return go.GetComponent<Survivor>()!;
        });
        rig.PumpUntil(() => client.Find<Survivor>(onHost.NetId) != null, "the survivor on the client");
        // The object's arrival is not the end of it: settling lets whatever else is under way
        // arrive before the test reads values.
        rig.Settle();
        return (onHost, client.Find<Survivor>(onHost.NetId)!);
    }

    [Fact]
    public void A_death_is_reported_once_with_Kill_on_every_peer_and_switches_the_parts_off()
    {
        var (h, c) = Spawn(ownedByClient: true);
        // 99 of 100 points leaves one, so the survivor has to be still alive before the blow that
        // kills.
        host.Do(() => h.ApplyDamage(99, Vector3.UnitX, 7, 0));
        rig.Settle();
        Assert.Equal(1, c.HP);
        host.Do(() => h.ApplyDamage(1, Vector3.UnitX, 7, 0));
        host.Do(() => h.ApplyDamage(50, Vector3.UnitX, 8, 0)); // already dead: nothing more
        rig.Settle();
        Assert.Equal(0, c.HP);
        // A single entry naming 7 shows both that the death was reported once and that the later
        // hit by 8 was not credited.
        Assert.Equal(["7>" + h.NetID + ":Kill"], h.Deaths);
        Assert.Equal(h.Deaths, c.Deaths);
        Assert.False(c.IsAlive);
        Assert.False(c.Transform.Find("Part")!.GameObject.ActiveSelf);
        Assert.Equal(7, c.LastHitByID);
    }

    [Fact]
    public void A_thing_no_player_controls_keeps_NetID_minus_one_on_every_peer_and_a_players_number_stays_its_own()
    {
        var (creature, creatureSeen) = Spawn(ownedByClient: false);
        Assert.Equal(-1, creature.NetID); // the host does not number what no player controls
        Assert.Equal(-1, creatureSeen.NetID);

        var player = host.Do(() =>
        {
            var go = host.World.Instantiate(Template, Vector3.Zero)!;
            // NetID is the player's number in the game, while NetId, used to look the object up,
            // is the network's. The number is set before Spawn so that it is already there when
            // the object goes out to the peers.
            go.GetComponent<Survivor>()!.NetID = 42;
            host.Manager.Spawn(go, host.Manager.Connections.First(c => !c.IsLocal));
            return go.GetComponent<Survivor>()!;
        });
        rig.PumpUntil(() => client.Find<Survivor>(player.NetId) != null, "the player's survivor on the client");
        Assert.Equal(42, player.NetID);
        Assert.Equal(42, client.Find<Survivor>(player.NetId)!.NetID);
    }

    /// <summary>
    /// Sharing a team protects only when its number is not 0: 2 against 2 does no harm, 0 against 0
    /// does, and so do different teams.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(0, 0, true)]
    [InlineData(1, 2, true)]
    public void Team_mates_do_not_hurt_each_other(byte targetTeam, byte attackerTeam, bool hurts)
    {
        var (h, c) = Spawn(ownedByClient: true);
        host.Do(() => h.Team = targetTeam);
        host.Do(() => h.ApplyDamage(30, Vector3.UnitX, 1, attackerTeam));
        rig.Settle();
        Assert.Equal(hurts ? 70 : 100, c.HP);
    }

    [Fact]
    public void Damage_called_on_a_client_changes_nothing_and_the_host_applies_its_own_hit_once()
    {
        var (h, c) = Spawn(ownedByClient: false);
        // Both peers call with 40, and only the host's call may count. If the client's did too, 20
        // would be left instead of 60.
        client.Do(() => c.ApplyDamage(40, Vector3.UnitX, 1, 0));
        host.Do(() => h.ApplyDamage(40, Vector3.UnitX, 1, 0));
        rig.Settle();
        Assert.Equal(60, h.HP);
        Assert.Equal(60, c.HP);
    }

    [Fact]
    public void Hunger_and_thirst_tick_on_the_host_only_and_replicate()
    {
        var (h, c) = Spawn(ownedByClient: true);
        var living = h.GetComponent<CharacterLiving>()!;
        var seen = c.GetComponent<CharacterLiving>()!;
        double born = h.StartedAt;
        double Age() => host.World.Clock.Time - born;
        // The first tick comes at 1 s, so 1 is taken off before the distance to the nearest
        // multiple of the interval is measured. At age 20.5 with interval 10 that is 19.5, half a
        // second short of 20, which counts as near.
        static bool NearTick(double age, double interval) => Math.Abs(Math.IEEERemainder(age - 1, interval)) < 1.5;
        // play on past twenty seconds to a moment well away from either counter's tick
        while (Age() < 20 || NearTick(Age(), 10) || NearTick(Age(), 15))
        {
            rig.Pump(1);
        }
        double age = Age();
        // At 22.5 s thirst has ticked at 1, 11 and 21 and hunger at 1 and 16, so three and two are
        // taken off, leaving 97 and 98.
        int thirst = 1 + (int)Math.Floor((age - 1) / 10); // first tick after 1 s, then every 10 s
        int hunger = 1 + (int)Math.Floor((age - 1) / 15); // then every 15 s
        Assert.Equal((100 - hunger, 100 - thirst), (living.Hungry, living.Water));
        rig.Settle();
        Assert.Equal((living.Hungry, living.Water), (seen.Hungry, seen.Water));
        client.Do(() => seen.Hungry = 5); // a client cannot write a replicated value
        rig.Settle();
        // Compared with the written value only, because the host's own count may have ticked
        // meanwhile.
        Assert.NotEqual(5, living.Hungry);
    }

    [Fact]
    public void Water_running_out_hurts_once_and_refills()
    {
        var (h, _) = Spawn(ownedByClient: true);
        var living = h.GetComponent<CharacterLiving>()!;
        // With one point left, the next tick empties it. That costs 30 health and fills the water
        // up again, so the loss is not repeated on the following frames.
        host.Do(() => living.Water = 1);
        rig.Pump(3 * 60);
        rig.Settle();
        Assert.Equal(100, living.Water);
        Assert.Equal(70, h.HP);
    }

    [Fact]
    public void Eating_saturates_instead_of_wrapping_and_is_capped_next_frame()
    {
        var (h, c) = Spawn(ownedByClient: true);
        var living = h.GetComponent<CharacterLiving>()!;
        host.Do(() => living.Hungry = 80);
        rig.Settle();
        // 80 and 250 make 330, which would wrap to 74 in a byte. The sum has to stop at the byte's
        // top instead and then be cut to 100.
        client.Do(() => c.GetComponent<CharacterLiving>()!.Eating(250));
        rig.Settle();
        Assert.Equal(100, living.Hungry);
    }

    [Fact]
    public void Commands_for_another_players_character_are_refused()
    {
        var (h, c) = Spawn(ownedByClient: false); // owned by the host's player
        host.Do(() => h.GetComponent<CharacterLiving>()!.Hungry = 50);
        rig.Settle();
        // If the host accepted this, hunger would go from 50 to 70, which the upper limit below
        // would catch.
        client.Do(() => c.GetComponent<CharacterLiving>()!.Eating(20));
        rig.Settle();
        Assert.True(h.GetComponent<CharacterLiving>()!.Hungry <= 50); // at most the clock's own tick
    }

    [Fact]
    public void Healing_never_revives_and_respawn_needs_the_owner_a_dead_character_and_a_real_team()
    {
        var (h, c) = Spawn(ownedByClient: true);
        // More damage than there is health must leave exactly 0, not wrap round.
        host.Do(() => h.ApplyDamage(255, Vector3.UnitX, 3, 0));
        rig.Settle();
        // The owner itself asks for the healing, so what stops it is the death and not a missing
        // right.
        client.Do(() => c.Heal(200));
        rig.Settle();
        Assert.Equal(0, h.HP);
        Assert.False(c.IsAlive);

        client.Do(() => c.ReSpawn(9, 0)); // no such team
        rig.Settle();
        Assert.Equal(0, h.HP);

        // With a real team the same request goes through, and health, team and the switched-off
        // part all have to come back on the client.
        client.Do(() => c.ReSpawn(1, 0));
        rig.Settle();
        Assert.Equal(h.HPmax, h.HP);
        Assert.Equal(1, c.Team);
        Assert.True(c.IsAlive);
        Assert.True(c.Transform.Find("Part")!.GameObject.ActiveSelf);
        Assert.True(client.Logged("RPC respawn"));

        client.Do(() => c.ReSpawn(1, 0)); // alive: refused
        rig.Settle();
        // A second request changes nothing that could be seen in the values, so the refusal is
        // read from the host's log.
        Assert.True(host.Logged("refused: it is alive"));
    }

    public void Dispose() => rig.Dispose();
}
