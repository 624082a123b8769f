/*
 * Plays out drops, pickups, trades, worn equipment, backpacks and loot between a host and two
 * clients. Requests are made on a client's copy of a player, the host decides, and the tests pump
 * or settle the rig before they compare the host's slots and world items with the clients' copies.
 * Spawn returns those copies as an array, with the host's at 0, the first client's at 1 and the
 * second's at 2. Refusals are checked through the host's log as well as through unchanged counts,
 * so the log wording is part of what is tested. Positions matter, because pickups and trades
 * depend on reach.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Tests.Equipment;
using Ashfields.Net;
using Ashfields.Net.Tests.Support;

namespace Ashfields.Game.Tests.Inventory;

/// <summary>Items dropped, picked up and traded between a host and two clients over loopback.</summary>
public sealed class WorldItemNetworkTests : IDisposable
{
    const string PlayerTemplate = "Survivor";
    const string StockTemplate = "Stock";
    const string StarterTemplate = "Starter";
    const string LinkTemplate = "Sign";
    const string Wood = "KT5";

    readonly LoopbackRig rig = new();
    readonly NetWorld host;
    readonly NetWorld first;
    readonly NetWorld second;

    public WorldItemNetworkTests()
    {
        // Has to be set before the host starts and the clients join, because each peer's world
        // needs its own copy of the templates and the level.
        rig.Prepare = world =>
        {
            world.RegisterTemplate(PlayerTemplate, Player(PlayerTemplate));
            var starter = Player(StarterTemplate);
            // Two bandages, an empty package and a rifle without a count. The starter test expects
            // the empty one to be skipped and the rifle to arrive as one unit.
            starter.GetComponent<CharacterInventory>()!.StarterItems =
                [new ItemDataPackage { item = new ItemData { ItemID = "KT4" }, Num = 2 }, new ItemDataPackage(), new ItemDataPackage { item = new ItemData { ItemID = "KT0" } }];
            world.RegisterTemplate(StarterTemplate, starter);
            var stock = GameObject.CreateTemplate(StockTemplate);
            stock.AddComponent<NetworkIdentity>();
            stock.AddComponent<CharacterInventory>();
            stock.AddComponent<InventorySync>();
            world.RegisterTemplate(StockTemplate, stock);
            // LinkActive is itself a world item, which is why ItemsIn finds the sign and a player
            // can pick it up.
            var sign = GameObject.CreateTemplate(LinkTemplate);
            sign.AddComponent<NetworkIdentity>();
            var link = sign.AddComponent<LinkActive>();
            link.ItemID = "KT6";
            link.Link = "https://example.org/ashfields";
            world.RegisterTemplate(LinkTemplate, sign);
            world.Scenes.Register("level", _ =>
            {
                new GameObject("items").AddComponent<ItemManager>().ItemsList = ItemTable.Parse(EquipmentFixture.Table);
                new GameObject("bootstrap").AddComponent<DrovaManager>();
            });
        };
        host = rig.StartHost(m => m.OnlineScene = "level");
        host.Do(() => Register(host.Manager));
        first = rig.JoinClient(host, Register);
        second = rig.JoinClient(host, Register);
    }

    static GameObject Player(string name)
    {
        var player = GameObject.CreateTemplate(name);
        player.AddComponent<NetworkIdentity>();
        EquipmentFixture.Body(player);
        // Set on both player templates, though StarterItems is filled on the starter one alone.
        player.GetComponent<InventorySync>()!.EquipStarter = true;
        player.AddComponent<CharacterItemDroper>();
        return player;
    }

    static void Register(NetworkManager manager)
    {
        manager.RegisterSpawnable(PlayerTemplate);
        manager.RegisterSpawnable(StarterTemplate);
        manager.RegisterSpawnable(StockTemplate);
        manager.RegisterSpawnable(LinkTemplate);
    }

    static ItemData Kind(NetWorld peer, string id) => peer.Do(() => Drova.itemManager!.GetItemDataByID(id)!);

    /// <summary>A networked object made on the host (owned by a client, or by the host's own player) and seen by every peer.</summary>
    InventorySync[] Spawn(string template, NetWorld? owner, Vector3 at)
    {
        var onHost = host.Do(() =>
        {
            var go = host.World.Instantiate(template, at)!;
            // A null owner means the host's own player here, so it gets the host's local
            // connection. Client owners are matched by connection id among the connections that
            // are not local.
            var conn = owner == null ? host.Manager.ClientConnection
                : owner == first ? host.Manager.Connections.First(c => !c.IsLocal && c.Id == Id(first))
                : host.Manager.Connections.First(c => !c.IsLocal && c.Id == Id(second));
            // A stock is a container and gets no owner, whatever was passed in; the tests hand it
            // a null owner, which would otherwise make it the host player's.
            host.Manager.Spawn(go, template == StockTemplate ? null : conn);
            return go.GetComponent<InventorySync>()!;
        });
        // Both clients must have their copy before the array is built, since it is filled by
        // looking up the shared network id.
        rig.PumpUntil(() => first.Find<InventorySync>(onHost.NetId) != null && second.Find<InventorySync>(onHost.NetId) != null, "the object on the clients");
        rig.Settle();
        return [onHost, first.Find<InventorySync>(onHost.NetId)!, second.Find<InventorySync>(onHost.NetId)!];
    }

    int Id(NetWorld client) => client.Manager.ClientConnection!.Id;

    /// <summary>
    /// Adds up the units of one kind over all slots, so the result does not depend on how they are
    /// stacked. It is 0 when none are held.
    /// </summary>
    static int Units(InventorySync side, string id) => side.Inventory!.Items.Where(s => s.Item?.ItemID == id).Sum(s => s.Num);

    /// <summary>
    /// Leaves out destroyed objects that are still listed, and OfType drops the nulls from objects
    /// without a WorldItem. Kinds derived from WorldItem are kept.
    /// </summary>
    static WorldItem[] ItemsIn(NetWorld peer) =>
        peer.World.Objects.Where(go => go.IsAlive()).Select(go => go.GetComponent<WorldItem>()).OfType<WorldItem>().ToArray();

    [Fact]
    public void An_item_dropped_by_one_player_is_picked_up_by_exactly_one_of_two_racing_players()
    {
        var dropper = Spawn(PlayerTemplate, null, Vector3.Zero);
        // Both racers stand one unit from the dropped wood, so neither can be refused for
        // distance.
        var a = Spawn(PlayerTemplate, first, new Vector3(1, 0, 0));
        var b = Spawn(PlayerTemplate, second, new Vector3(0, 0, 1));
        host.Do(() => dropper[0].ServerGive(Kind(host, Wood), 5, -1));
        host.Do(() => dropper[0].DropItem(Kind(host, Wood), 3, -1));
        rig.PumpUntil(() => ItemsIn(first).Length == 1 && ItemsIn(second).Length == 1, "the dropped wood on the clients");
        Assert.Equal(3, ItemsIn(first)[0].Quantity);
        Assert.Equal(2, Units(dropper[0], Wood));

        first.Do(() => a[1].RequestPickup(ItemsIn(first)[0]));
        first.Do(() => a[1].RequestPickup(ItemsIn(first)[0])); // the same request twice in one frame
        second.Do(() => b[2].RequestPickup(ItemsIn(second)[0]));
        rig.PumpUntil(() => ItemsIn(host).Length == 0 && ItemsIn(first).Length == 0 && ItemsIn(second).Length == 0, "the wood to leave the world");
        rig.Settle();

        int onA = Units(a[0], Wood), onB = Units(b[0], Wood);
        // Three requests compete for three units. A total of 3 rules out both a doubled and a lost
        // pickup, and the next check rules out a split; who wins is left open.
        Assert.Equal(3, onA + onB);
        Assert.True(onA == 0 || onB == 0, $"both players got wood: {onA} and {onB}");
        Assert.Equal(onA, Units(a[1], Wood)); // each owner's client mirrors its host copy
        Assert.Equal(onB, Units(b[2], Wood));
        Assert.True(host.Logged("Pickup refused"));
    }

    [Fact]
    public void A_world_item_with_a_link_is_seen_and_picked_up_as_any_world_item()
    {
        var taker = Spawn(PlayerTemplate, first, Vector3.Zero);
        host.Do(() => host.Manager.Spawn(host.World.Instantiate(LinkTemplate, new Vector3(1, 0, 0))!));
        rig.PumpUntil(() => ItemsIn(first).OfType<LinkActive>().Any(), "the sign on the client");
        Assert.Equal("https://example.org/ashfields", ItemsIn(first).OfType<LinkActive>().Single().Link);

        first.Do(() => taker[1].RequestPickup(ItemsIn(first)[0]));
        rig.PumpUntil(() => ItemsIn(host).Length == 0 && ItemsIn(first).Length == 0, "the sign to leave the world");
        // Waited for separately, because the sign leaving the world and the slot reaching the
        // owner are two different updates.
        rig.PumpUntil(() => Units(taker[1], "KT6") == 1, "the note on its owner's client");
        Assert.Equal(1, Units(taker[0], "KT6"));
    }

    [Fact]
    public void Forged_drops_and_trades_for_another_players_inventory_and_overdrawn_drops_move_only_what_is_held()
    {
        var victim = Spawn(PlayerTemplate, null, Vector3.Zero);
        var forger = Spawn(PlayerTemplate, first, new Vector3(1, 0, 0));
        var stock = Spawn(StockTemplate, null, new Vector3(0, 0, 1));
        host.Do(() => victim[0].ServerGive(Kind(host, Wood), 5, -1));
        host.Do(() => forger[0].ServerGive(Kind(host, Wood), 2, -1));
        // Opens a real trade for the victim, so the forged add below has a valid container to go
        // to. The sender not owning the victim is then what has to stop it.
        host.Do(() => victim[0].OpenTrade(stock[0]));
        rig.Settle();

        first.Do(() => forger[1].RequestTrade(victim[1])); // a player is no container
        // The forger has no trade open, so there is no container to take from.
        first.Do(() => forger[1].RemoveItemByCollectorSync(0, 5));
        // Called on the first client's copy of the host's player, an object this client does not
        // own.
        first.Do(() => victim[1].DropItem(Kind(first, Wood), 5, -1));
        first.Do(() => victim[1].AddItemByCollectorSync(new ItemCollector { Item = Kind(first, Wood), Num = 5 }, 5));
        first.Do(() => forger[1].DropItem(Kind(first, "KT6"), 1, -1)); // a note it does not hold
        rig.Settle();
        Assert.Equal(5, Units(victim[0], Wood));
        Assert.Empty(stock[0].Inventory!.Items);
        // None of the forged calls put anything into the world; the forger's missing note is
        // refused with its own log line.
        Assert.Empty(ItemsIn(host));
        Assert.True(host.Logged("Drop refused for Survivor: it holds no KT6"));
        Assert.True(host.Logged("belongs to a player, not a container"));
        Assert.Equal(2, Units(forger[0], Wood));

        // Fifty are asked for and two are held, so two are dropped. An overdrawn drop is cut down
        // to the stock and not refused.
        first.Do(() => forger[1].DropItem(Kind(first, Wood), 50, -1));
        rig.PumpUntil(() => ItemsIn(first).Length == 1, "the forger's drop");
        rig.Settle();
        Assert.Equal(2, ItemsIn(host).Single().Quantity);
        Assert.Equal(0, Units(forger[0], Wood));
        Assert.Equal(0, Units(forger[1], Wood));
    }

    [Fact]
    public void A_trade_needs_an_open_link_to_a_container_in_reach()
    {
        var trader = Spawn(PlayerTemplate, first, new Vector3(1, 0, 0));
        // Nine units from the trader is out of reach. Moving the stock to x = 2 later brings it
        // within one unit.
        var stock = Spawn(StockTemplate, null, new Vector3(10, 0, 0));
        host.Do(() => trader[0].ServerGive(Kind(host, Wood), 5, -1));
        rig.Settle();
        // Looks the slot up again at every call, because the slots change between the steps. It
        // throws if the trader holds no wood at that moment.
        ItemCollector WoodSlot() => trader[1].Inventory!.Items.First(s => s.Item?.ItemID == Wood);

        first.Do(() => trader[1].AddItemByCollectorSync(WoodSlot(), 2)); // no trade open
        first.Do(() => trader[1].RequestTrade(stock[1])); // too far
        rig.Settle();
        Assert.Empty(stock[0].Inventory!.Items);
        Assert.True(host.Logged("Trade refused for Survivor: no open trade in reach"));
        Assert.True(host.Logged("Trade refused for Survivor: no container in reach"));

        host.Do(() => stock[0].Transform.Position = new Vector3(2, 0, 0));
        first.Do(() => trader[1].RequestTrade(stock[1]));
        // The trade must be open on the host before the next request arrives, or the add would be
        // refused like the first one.
        rig.Settle();
        first.Do(() => trader[1].AddItemByCollectorSync(WoodSlot(), 2));
        rig.PumpUntil(() => Units(stock[1], Wood) == 2, "the container's slots on the trader's client");
        rig.Settle();
        // Two of the five units moved, leaving 2 in the container and 3 with the trader, on the
        // host as well as on the trader's client.
        Assert.Equal((2, 3, 3), (Units(stock[0], Wood), Units(trader[0], Wood), Units(trader[1], Wood)));
        Assert.True(host.Logged("***Reciev Trad from KT5"));

        // Slot 0 of the container already holds wood, so the remaining 3 units join the 2 there
        // and make 5.
        first.Do(() => trader[1].PutCollectorSync(WoodSlot(), 0)); // the whole slot onto the container's wood
        rig.PumpUntil(() => Units(stock[1], Wood) == 5, "the put on the trader's client");
        rig.Settle();
        Assert.Equal((5, 0, 0), (Units(stock[0], Wood), Units(trader[0], Wood), Units(trader[1], Wood)));

        // Nine are asked for and the slot holds five, so five come back and the container is
        // empty.
        first.Do(() => trader[1].RemoveItemByCollectorSync(0, 9)); // takes what the slot really holds
        rig.Settle();
        Assert.Equal((0, 5, 5), (Units(stock[0], Wood), Units(trader[0], Wood), Units(trader[1], Wood)));
        Assert.True(host.Logged("Remove Stock index 0"));

        // The trade was opened within reach and the container then moves 19 units away. The counts
        // stay as they were, so reach is checked again at each transfer.
        host.Do(() => stock[0].Transform.Position = new Vector3(20, 0, 0));
        first.Do(() => trader[1].AddItemByCollectorSync(WoodSlot(), 2));
        rig.Settle();
        Assert.Equal((0, 5), (Units(stock[0], Wood), Units(trader[0], Wood)));
    }

    [Fact]
    public void A_pickup_that_does_not_fit_leaves_the_item_in_the_world()
    {
        var player = Spawn(PlayerTemplate, first, Vector3.Zero);
        host.Do(() =>
        {
            player[0].Inventory!.Limited = true;
            // The single slot is filled by the note on the next line, so the helmet, which needs a
            // slot of its own, cannot fit.
            player[0].Inventory!.LimitedSlot = 1;
            player[0].ServerGive(Kind(host, "KT6"), 1, -1);
            var template = Drova.itemManager!.GetWorldTemplate(Kind(host, "KT2"))!;
            WorldItemSpawner.SpawnItem(host.Manager, template, -1, 1, new Vector3(1, 0, 0), Quaternion.Identity);
        });
        rig.PumpUntil(() => ItemsIn(first).Length == 1, "the helmet on the client");

        first.Do(() => player[1].RequestPickup(ItemsIn(first)[0]));
        rig.Settle();

        Assert.True(host.Logged("Pickup refused for Survivor: no room for KT2"));
        Assert.Single(ItemsIn(host));
        Assert.Single(ItemsIn(first));
        Assert.Equal(["KT6"], player[0].Inventory!.Items.Select(s => s.Item!.ItemID));
    }

    [Fact]
    public void What_a_player_wears_is_published_to_the_other_peers()
    {
        var hostPlayer = Spawn(PlayerTemplate, null, Vector3.Zero);
        var wearer = Spawn(PlayerTemplate, first, new Vector3(1, 0, 0));
        host.Do(() => wearer[0].ServerGive(Kind(host, "KT2"), 1, -1)); // a helmet, worn when added
        host.Do(() => hostPlayer[0].ServerGive(Kind(host, "KT0"), 1, 30)); // a rifle
        host.Do(() => hostPlayer[0].GetComponent<Equipping.CharacterEquipping>()!.EquipItem(hostPlayer[0].Inventory!.Items[0]));
        // Looks at the second client, which owns neither player, so the model can only have come
        // over the network.
        rig.PumpUntil(() => EquipmentFixture.Held(wearer[2].GameObject, EquipType.Head) == "Equip_KT2", "the helmet on the second client");
        rig.PumpUntil(() => EquipmentFixture.Held(hostPlayer[1].GameObject, EquipType.PrimaryUse) == "Equip_KT0", "the rifle on the first client");
        rig.PumpUntil(() => EquipmentFixture.Held(hostPlayer[2].GameObject, EquipType.PrimaryUse) == "Equip_KT0", "the rifle on the second client");

        // The text the owner's client builds from its equipment is the same one the host holds for
        // that player.
        Assert.Equal(first.Do(() => wearer[1].GetComponent<Equipping.CharacterEquipping>()!.GetEquipmentText()), wearer[0].StickerTextData);
        // the rifle in the host player's hands is seen once on the other peers: in use, not also on the back
        Assert.All(new[] { hostPlayer[1], hostPlayer[2] }, seen => Assert.Equal("", EquipmentFixture.Held(seen.GameObject, EquipType.PrimaryGun)));
        Assert.Empty(wearer[2].Inventory!.Items); // other peers see the models, not the slots
    }

    [Fact]
    public void A_dead_players_items_go_once_into_a_backpack_that_gives_them_all_to_whoever_picks_it_up()
    {
        var victim = Spawn(PlayerTemplate, first, Vector3.Zero);
        var finder = Spawn(PlayerTemplate, second, new Vector3(1, 0, 0));
        host.Do(() =>
        {
            victim[0].ServerGive(Kind(host, Wood), 5, -1);
            victim[0].ServerGive(Kind(host, "KT6"), 1, -1);
            // The finder's one slot is filled with a note, so taking the backpack's wood must go
            // past the limit. The same rule refuses a plain pickup in another test.
            finder[0].Inventory!.Limited = true;
            finder[0].Inventory!.LimitedSlot = 1;
            finder[0].ServerGive(Kind(host, "KT6"), 1, -1);
        });
        rig.Settle();

        first.Do(() => victim[1].GetComponent<CharacterItemDroper>()!.DropItem());
        first.Do(() => victim[1].GetComponent<CharacterItemDroper>()!.DropItem()); // a second report packs nothing more
        rig.PumpUntil(() => ItemsIn(second).Length == 1, "the backpack on the second client");
        rig.Settle();
        Assert.Single(ItemsIn(host));
        // Packing empties the victim's slots on the host and on the owner's client, so the second
        // report finds nothing left to pack.
        Assert.Empty(victim[0].Inventory!.Items);
        Assert.Empty(victim[1].Inventory!.Items);

        second.Do(() => finder[2].RequestPickup(ItemsIn(second)[0]));
        rig.PumpUntil(() => ItemsIn(second).Length == 0, "the backpack to be taken");
        rig.Settle();
        // Five wood come from the victim; the two notes are the finder's own and the victim's.
        Assert.Equal((5, 2), (Units(finder[0], Wood), Units(finder[0], "KT6"))); // past its one-slot limit
        Assert.Equal((5, 2), (Units(finder[2], Wood), Units(finder[2], "KT6")));

        // A backpack with an empty text can still be taken and leaves the world. It adds nothing:
        // the finder keeps 5 wood and 2 notes, 7 units in all.
        host.Do(() => WorldItemSpawner.SpawnBackpack(host.Manager, host.World.GetTemplate(Scenes.Templates.Items.ItemTemplates.BackpackName)!, "", new Vector3(1, 0, 1), Quaternion.Identity));
        rig.PumpUntil(() => ItemsIn(second).Length == 1, "the empty backpack");
        second.Do(() => finder[2].RequestPickup(ItemsIn(second)[0]));
        rig.PumpUntil(() => ItemsIn(host).Length == 0, "the empty backpack to be taken");
        Assert.Equal(7, finder[0].Inventory!.Items.Sum(s => s.Num));
    }

    /// <summary>
    /// The rows fit a threshold of (1 - rate) * 99. That is 99 at rate 0, 49.5 at rate 0.5, so 50
    /// drops and 49 does not, and 0 at rate 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 99, true)]
    [InlineData(0f, 98, false)]
    [InlineData(1f, 0, true)]
    [InlineData(0.5f, 50, true)]
    [InlineData(0.5f, 49, false)]
    public void A_creature_drops_loot_when_the_roll_reaches_its_rate(float rate, int roll, bool drops)
    {
        var item = host.Do(() =>
        {
            var creature = new GameObject("zombie");
            creature.Transform.Position = new Vector3(3, 0, 3);
            // The scale sets how far loot can scatter: a width of 4 on x allows offsets 0 to 3,
            // less half the width, and a width of 1 on z gives no shift.
            creature.Transform.LocalScale = new Vector3(4, 2, 1);
            var loot = creature.AddComponent<ItemDropAfterDead>();
            loot.DropRate = rate;
            loot.Item = [Kind(host, "KT1"), Kind(host, Wood)];
            loot.DropNum = [];
            // The order of the queue must match the order in which DropItem draws. Draw ignores
            // the range it is given and answers 0 once the queue is empty. Kind 1 is the wood.
            var draws = new Queue<int>([roll, 1, 3, 0]); // roll, kind, x offset in [0, 4), z offset
            loot.Draw = _ => draws.Count > 0 ? draws.Dequeue() : 0;
            // Gives the new component a frame before DropItem is called on it.
            host.World.Tick(1.0 / 60);
            return loot.DropItem();
        });

        Assert.Equal(drops, item != null);
        if (item != null)
        {
            rig.PumpUntil(() => ItemsIn(first).Length == 1, "the loot on the client");
            var seen = ItemsIn(first)[0];
            Assert.Equal((Wood, 1), (seen.ItemID, seen.Quantity)); // one unit: no counts were given
            Assert.Equal(new Vector3(4, 0, 3), item.Transform.Position); // x offset 3 - 2, nothing below to land on
        }
    }

    [Fact]
    public void An_item_made_to_expire_leaves_every_peer_after_twenty_seconds()
    {
        host.Do(() =>
        {
            var template = Drova.itemManager!.GetWorldTemplate(Kind(host, Wood))!;
            // The flag is set on the host's item right after spawning; the clients are only
            // watched for the result.
            WorldItemSpawner.SpawnItem(host.Manager, template, -1, 2, Vector3.Zero, Quaternion.Identity)!.TimeTodestroy = true;
        });
        rig.PumpUntil(() => ItemsIn(first).Length == 1, "the item on the client");
        // At sixty steps a second this is 19 seconds, and the item must still be there. Another 90
        // steps bring it to 20.5, past the limit. The steps spent waiting for the client count
        // too, so the margin is under a second.
        rig.Pump(19 * 60);
        Assert.Single(ItemsIn(host));
        rig.Pump(90);
        rig.PumpUntil(() => ItemsIn(first).Length == 0, "the item to expire on the client");
        Assert.Empty(ItemsIn(host));
    }

    [Fact]
    public void Making_room_for_a_unique_item_drops_a_loose_one_first_then_the_one_in_the_socket()
    {
        var player = Spawn(PlayerTemplate, null, Vector3.Zero);
        host.Do(() =>
        {
            player[0].ServerGive(Kind(host, "KT2"), 1, -1); // helmet, worn at once
            // There is one head socket, so wearing the cap leaves the helmet loose in the
            // inventory. The calls below then drop the helmet first, the cap second, and answer
            // false when nothing of that type is left.
            player[0].ServerGive(Kind(host, "KT3"), 1, -1); // cap, takes the only head socket
        });

        Assert.True(host.Do(() => player[0].DropItemBySameEquipType(Kind(host, "KT3"))));
        Assert.True(host.Logged("Drop from inventoryHelmet"));
        Assert.True(host.Do(() => player[0].DropItemBySameEquipType(Kind(host, "KT3"))));
        Assert.True(host.Logged("Drop from slotCap"));
        Assert.False(host.Do(() => player[0].DropItemBySameEquipType(Kind(host, "KT3"))));
        Assert.Equal(2, ItemsIn(host).Length);
    }

    [Fact]
    public void Starter_items_are_given_alike_on_the_host_and_on_the_owners_client_and_only_worn_elsewhere()
    {
        var player = Spawn(StarterTemplate, first, Vector3.Zero);
        rig.PumpUntil(() => EquipmentFixture.Held(player[2].GameObject, EquipType.PrimaryUse) == "Equip_KT0", "the rifle on the other client");

        // Shows id, count and shortcut. The shortcuts run 0 and 1 without a gap, so the skipped
        // empty package uses up no number.
        string Slots(InventorySync side) => string.Join(",", side.Inventory!.Items.Select(s => $"{s.Item!.ItemID}x{s.Num}@{s.Shortcut}"));
        Assert.Equal("KT4x2@0,KT0x1@1", Slots(player[0]));
        Assert.Equal(Slots(player[0]), Slots(player[1]));
        // A peer that does not own the player gets no slots, though it does see the rifle worn.
        Assert.Empty(player[2].Inventory!.Items);
        var owner = player[1].GetComponent<Equipping.CharacterEquipping>()!;
        Assert.Equal("KT0", owner.FPSEquipment!.ItemID); // the rifle is in the owner's hands
        Assert.Equal("", EquipmentFixture.Held(player[2].GameObject, EquipType.FPSItemView)); // nobody else sees those hands
        Assert.Equal("", EquipmentFixture.Held(player[0].GameObject, EquipType.FPSItemView));
    }

    [Fact]
    public void The_pickup_message_takes_the_character_or_its_object()
    {
        var player = Spawn(PlayerTemplate, first, Vector3.Zero);
        host.Do(() =>
        {
            var template = Drova.itemManager!.GetWorldTemplate(Kind(host, Wood))!;
            // SendMessage finds its target by the name "Pickup", so renaming that method would
            // break this without a compile error. The first message carries the character
            // component and the second its game object; 2 and 3 units add up to 5.
            WorldItemSpawner.SpawnItem(host.Manager, template, -1, 2, Vector3.UnitX, Quaternion.Identity)!.GameObject.SendMessage("Pickup", player[0]);
            WorldItemSpawner.SpawnItem(host.Manager, template, -1, 3, Vector3.UnitX, Quaternion.Identity)!.GameObject.SendMessage("Pickup", player[0].GameObject);
        });
        rig.Settle();

        Assert.Equal(5, Units(player[0], Wood));
        Assert.Equal(5, Units(player[1], Wood));
        Assert.Empty(ItemsIn(host));
    }

    [Fact]
    public void A_diary_item_goes_at_once_to_the_first_player_wherever_it_stands()
    {
        // Thirty units from where the diary appears, and no pickup is requested, so neither reach
        // nor a request can explain the item arriving.
        var player = Spawn(PlayerTemplate, first, new Vector3(30, 0, 0));
        host.Do(() =>
        {
            // The Survivor template sets no tag, so the host's copy is tagged here, before the
            // diary is spawned, to make it recognisable as a player.
            player[0].GameObject.Tag = "Player";
            var template = Drova.itemManager!.GetWorldTemplate(Kind(host, "KT6"))!;
            WorldItemSpawner.SpawnItem(host.Manager, template, -1, 1, Vector3.Zero, Quaternion.Identity)!.Diario = true;
        });
        rig.PumpUntil(() => Units(player[1], "KT6") == 1, "the diary in the owner's inventory");
        rig.Settle();

        Assert.Empty(ItemsIn(host));
        Assert.Empty(ItemsIn(first));
        Assert.Equal(1, Units(player[0], "KT6"));
    }

    public void Dispose() => rig.Dispose();
}
