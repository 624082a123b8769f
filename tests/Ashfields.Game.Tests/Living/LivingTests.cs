using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Living;
using Ashfields.Game.Tests.Core;
using Ashfields.Net;
using Ashfields.Net.Tests.Support;

namespace Ashfields.Game.Tests.Living;

/// <summary>A living thing that writes down the deaths reported to it.</summary>
public class Survivor : DamageManager
{
    public List<string> Deaths { get; } = [];

    /// <summary>When this survivor first ran, on its world's clock (its hunger and thirst timers start then).</summary>
    public double StartedAt { get; private set; }

    protected override void Start()
    {
        base.Start();
        StartedAt = World!.Clock.Time;
    }

    public override void OnKilled(int killer, int me, string killtype) => Deaths.Add($"{killer}>{me}:{killtype}");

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
        rig.Prepare = world =>
        {
            var t = GameObject.CreateTemplate(Template);
            t.AddComponent<NetworkIdentity>();
            t.AddComponent<Survivor>();
            t.AddComponent<CharacterLiving>();
            t.AddComponent<CharacterInventory>();
            t.AddComponent<InventorySync>();
            new GameObject("Part").Transform.SetParent(t.Transform); // a body part to switch off on death
            world.RegisterTemplate(Template, t);
            world.Scenes.Register("level", _ => TestKit.AddRegistry(Table));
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
            var owner = ownedByClient ? host.Manager.Connections.First(c => !c.IsLocal) : host.Manager.ClientConnection;
            host.Manager.Spawn(go, owner);
            return go.GetComponent<Survivor>()!;
        });
        rig.PumpUntil(() => client.Find<Survivor>(onHost.NetId) != null, "the survivor on the client");
        rig.Settle();
        return (onHost, client.Find<Survivor>(onHost.NetId)!);
    }

    [Fact]
    public void A_death_is_reported_once_with_Kill_on_every_peer_and_switches_the_parts_off()
    {
        var (h, c) = Spawn(ownedByClient: true);
        host.Do(() => h.ApplyDamage(99, Vector3.UnitX, 7, 0));
        rig.Settle();
        Assert.Equal(1, c.HP);
        host.Do(() => h.ApplyDamage(1, Vector3.UnitX, 7, 0));
        host.Do(() => h.ApplyDamage(50, Vector3.UnitX, 8, 0)); // already dead: nothing more
        rig.Settle();
        Assert.Equal(0, c.HP);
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
            go.GetComponent<Survivor>()!.NetID = 42;
            host.Manager.Spawn(go, host.Manager.Connections.First(c => !c.IsLocal));
            return go.GetComponent<Survivor>()!;
        });
        rig.PumpUntil(() => client.Find<Survivor>(player.NetId) != null, "the player's survivor on the client");
        Assert.Equal(42, player.NetID);
        Assert.Equal(42, client.Find<Survivor>(player.NetId)!.NetID);
    }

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
        static bool NearTick(double age, double interval) => Math.Abs(Math.IEEERemainder(age - 1, interval)) < 1.5;
        // play on past twenty seconds to a moment well away from either counter's tick
        while (Age() < 20 || NearTick(Age(), 10) || NearTick(Age(), 15))
        {
            rig.Pump(1);
        }
        double age = Age();
        int thirst = 1 + (int)Math.Floor((age - 1) / 10); // first tick after 1 s, then every 10 s
        int hunger = 1 + (int)Math.Floor((age - 1) / 15); // then every 15 s
        Assert.Equal((100 - hunger, 100 - thirst), (living.Hungry, living.Water));
        rig.Settle();
        Assert.Equal((living.Hungry, living.Water), (seen.Hungry, seen.Water));
        client.Do(() => seen.Hungry = 5); // a client cannot write a replicated value
        rig.Settle();
        Assert.NotEqual(5, living.Hungry);
    }

    [Fact]
    public void Water_running_out_hurts_once_and_refills()
    {
        var (h, _) = Spawn(ownedByClient: true);
        var living = h.GetComponent<CharacterLiving>()!;
        host.Do(() => living.Water = 1);
        rig.Pump(3 * 60);
        rig.Settle();
        Assert.Equal(100, living.Water);
        Assert.Equal(70, h.HP);
    }

    const string Table = """
        name         | stack | food | drink | health
        Canned Food  | yes   | 35   | -     | -
        Water Bottle | yes   | -    | 40    | -
        Medical Box  | yes   | -    | -     | 80
        Cooked Meat  | yes   | 50   | -     | 5
        Feast        | yes   | 250  | -     | -
        Stone        | yes   | -    | -     | -
        """;

    static readonly ItemData[] Kinds = ItemTable.Parse(Table);
    static readonly ItemData Can = Kind("Canned Food");
    static readonly ItemData Bottle = Kind("Water Bottle");
    static readonly ItemData MedicalBox = Kind("Medical Box");
    static readonly ItemData Meat = Kind("Cooked Meat");
    static readonly ItemData Stone = Kind("Stone");

    static ItemData Kind(string name) => Kinds.Single(k => k.ItemName == name);

    /// <summary>Puts units of a kind in the character's inventory on both peers, as a synced pick-up leaves them.</summary>
    void Give(Survivor onHost, Survivor onClient, ItemData kind, int num)
    {
        host.Do(() => onHost.GetComponent<CharacterInventory>()!.AddItemByItemDataNoLimit(kind, num, -1, -1));
        client.Do(() => onClient.GetComponent<CharacterInventory>()!.AddItemByItemDataNoLimit(kind, num, -1, -1));
    }

    /// <summary>Units of a kind the character holds on the peer whose world it lives in.</summary>
    int Units(Survivor s, ItemData kind) => (s.World == host.World ? host : client).Do(() => s.GetComponent<CharacterInventory>()!.GetItemNum(kind));

    static (int Food, int Water, int HP) Needs(Survivor s) =>
        (s.GetComponent<CharacterLiving>()!.Hungry, s.GetComponent<CharacterLiving>()!.Water, s.HP);

    /// <summary>Sets the needs just after the timers' first tick, so none ticks again for the next nine seconds.</summary>
    void SetNeeds(Survivor onHost, byte food, byte water, byte hp)
    {
        rig.PumpUntil(() => host.World.Clock.Time - onHost.StartedAt > 1.2, "the needs timers' first tick");
        host.Do(() =>
        {
            var living = onHost.GetComponent<CharacterLiving>()!;
            living.Hungry = food;
            living.Water = water;
            onHost.HP = hp;
        });
    }

    static void Ask(Survivor onClient, string command, byte amount)
    {
        var living = onClient.GetComponent<CharacterLiving>()!;
        switch (command)
        {
            case "eat":
                living.Eating(amount);
                break;
            case "drink":
                living.Drinking(amount);
                break;
            default:
                living.Healing(amount);
                break;
        }
    }

    [Theory]
    [InlineData("eat", 255, "Canned Food", 85, 50, 50)] // the can's 35, not the 255 sent
    [InlineData("eat", 0, "Cooked Meat", 100, 50, 55)] // meat feeds and heals a little
    [InlineData("drink", 255, "Water Bottle", 50, 90, 50)]
    [InlineData("heal", 1, "Medical Box", 50, 50, 130)]
    [InlineData("eat", 255, "Feast", 100, 50, 50)] // adds without wrapping, then the cap of 100
    public void The_host_applies_what_the_used_item_gives_and_takes_one_unit_on_both_peers(string command, byte sent, string item, int food, int water, int hp)
    {
        var (h, c) = Spawn(ownedByClient: true);
        var kind = Kind(item);
        Give(h, c, kind, 2);
        SetNeeds(h, 50, 50, 50);
        rig.Settle();
        client.Do(() => Ask(c, command, sent));
        rig.PumpUntil(() => Units(h, kind) == 1 && Units(c, kind) == 1, "one unit used up on both peers");
        rig.Settle();
        Assert.Equal((food, water, hp), Needs(h));
        Assert.Equal(Needs(h), Needs(c));
    }

    [Theory]
    [InlineData("eat")]
    [InlineData("drink")]
    [InlineData("heal")]
    public void Without_a_fitting_item_eating_drinking_and_healing_change_nothing(string command)
    {
        var (h, c) = Spawn(ownedByClient: true);
        Give(h, c, Stone, 3);
        Give(h, c, command == "drink" ? Can : Bottle, 1); // food for the thirsty, water for the hungry and hurt
        SetNeeds(h, 50, 50, 50);
        rig.Settle();
        client.Do(() => Ask(c, command, 255));
        rig.Settle();
        Assert.Equal((50, 50, 50), Needs(h));
        Assert.Equal((3, 1), (Units(h, Stone), Units(h, command == "drink" ? Can : Bottle)));
        Assert.True(host.Logged("refused for"));
    }

    [Fact]
    public void The_item_in_the_hands_is_used_before_the_first_that_fits()
    {
        var (h, c) = Spawn(ownedByClient: true);
        Give(h, c, Can, 1);
        Give(h, c, Meat, 1);
        host.Do(() => h.GetComponent<CharacterInventory>()!.Items.Single(s => s.Item?.ItemID == Meat.ItemID).InUse = true);
        SetNeeds(h, 20, 50, 50);
        rig.Settle();
        client.Do(() => Ask(c, "eat", 1));
        rig.PumpUntil(() => Units(h, Meat) == 0, "the meat eaten");
        Assert.Equal(1, Units(h, Can));
        Assert.Equal(70, Needs(h).Food);
    }

    [Fact]
    public void Commands_for_another_players_character_are_refused()
    {
        var (h, c) = Spawn(ownedByClient: false); // owned by the host's player
        Give(h, c, Can, 1);
        host.Do(() => h.GetComponent<CharacterLiving>()!.Hungry = 50);
        rig.Settle();
        client.Do(() => c.GetComponent<CharacterLiving>()!.Eating(20));
        rig.Settle();
        Assert.True(h.GetComponent<CharacterLiving>()!.Hungry <= 50); // at most the clock's own tick
        Assert.Equal(1, Units(h, Can));
    }

    [Fact]
    public void Healing_never_revives_and_respawn_needs_the_owner_a_dead_character_and_a_real_team()
    {
        var (h, c) = Spawn(ownedByClient: true);
        Give(h, c, MedicalBox, 1);
        host.Do(() => h.ApplyDamage(255, Vector3.UnitX, 3, 0));
        rig.Settle();
        client.Do(() => c.Heal(200));
        rig.Settle();
        Assert.Equal(0, h.HP);
        Assert.False(c.IsAlive);
        Assert.Equal(1, Units(h, MedicalBox)); // kept

        client.Do(() => c.ReSpawn(9, 0)); // no such team
        rig.Settle();
        Assert.Equal(0, h.HP);

        client.Do(() => c.ReSpawn(1, 0));
        rig.Settle();
        Assert.Equal(h.HPmax, h.HP);
        Assert.Equal(1, c.Team);
        Assert.True(c.IsAlive);
        Assert.True(c.Transform.Find("Part")!.GameObject.ActiveSelf);
        Assert.True(client.Logged("RPC respawn"));

        client.Do(() => c.ReSpawn(1, 0)); // alive: refused
        rig.Settle();
        Assert.True(host.Logged("refused: it is alive"));
    }

    public void Dispose() => rig.Dispose();
}
