/*
 * Sends slot-to-slot moves from a client's copy of a player and checks what the host makes of
 * them. The constructor gives each peer the same templates and level, starts the host and joins
 * two clients. Spawn then returns the copies of one object as an array with the host's at 0, the
 * first client's at 1 and the second's at 2. Trading builds the common starting point, Move issues
 * the request, and the tests pump the rig until the slot texts agree. Expected slot numbers follow
 * from the order in which Trading hands out the items.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Game.Equipment;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Tests.Equipment;
using Ashfields.Net;
using Ashfields.Net.Tests.Support;

namespace Ashfields.Game.Tests.Inventory;

/// <summary>Drags between a player's slots and a storage box, checked by the host, with a host and two clients.</summary>
public sealed class SlotMoveNetworkTests : IDisposable
{
    const string PlayerTemplate = "Survivor";
    const string BoxTemplate = "Box";
    const string Wood = "KT5";
    const string Bandage = "KT4";
    const string Note = "KT6";
    const string Rifle = "KT0";

    readonly LoopbackRig rig = new();
    readonly NetWorld host;
    readonly NetWorld first;
    readonly NetWorld second;

    public SlotMoveNetworkTests()
    {
        // Set before a peer is started, because templates and scenes are registered per world and
        // the host and both clients need the same ones.
        rig.Prepare = world =>
        {
            var player = GameObject.CreateTemplate(PlayerTemplate);
            player.AddComponent<NetworkIdentity>();
            EquipmentFixture.Body(player);
            player.AddComponent<SlotMoves>();
            world.RegisterTemplate(PlayerTemplate, player);
            var box = GameObject.CreateTemplate(BoxTemplate);
            box.AddComponent<NetworkIdentity>();
            box.AddComponent<CharacterInventory>();
            box.AddComponent<InventorySync>();
            world.RegisterTemplate(BoxTemplate, box);
            world.Scenes.Register("level", _ =>
            {
                // The same table is parsed on each peer, so an id sent over the network names the
                // same kind on both ends.
                new GameObject("items").AddComponent<ItemManager>().ItemsList = ItemTable.Parse(EquipmentFixture.Table);
                new GameObject("bootstrap").AddComponent<DrovaManager>();
            });
        };
        host = rig.StartHost(m => m.OnlineScene = "level");
        // The host registers its spawnables once it is running, while the clients hand Register to
        // JoinClient; either way it happens before the first Spawn.
        host.Do(() => Register(host.Manager));
        first = rig.JoinClient(host, Register);
        second = rig.JoinClient(host, Register);
    }

    static void Register(NetworkManager manager)
    {
        manager.RegisterSpawnable(PlayerTemplate);
        manager.RegisterSpawnable(BoxTemplate);
    }

    /// <summary>An object made on the host (a player owned by a client, or an unowned box) and its copies on host, first, second.</summary>
    InventorySync[] Spawn(string template, NetWorld? owner, Vector3 at)
    {
        var onHost = host.Do(() =>
        {
            var go = host.World.Instantiate(template, at)!;
            // Finds the host's end of the owner's connection by comparing ids, skipping the local
            // one. A null owner gives a null connection and so an object that belongs to nobody.
            var conn = owner == null ? null : host.Manager.Connections.First(c => !c.IsLocal && c.Id == owner.Manager.ClientConnection!.Id);
            host.Manager.Spawn(go, conn);
            return go.GetComponent<InventorySync>()!;
        });
        // The copies appear some steps after the spawn and are found by the network id they share
        // with the host's object. Returning earlier would put nulls in the array.
        rig.PumpUntil(() => first.Find<InventorySync>(onHost.NetId) != null && second.Find<InventorySync>(onHost.NetId) != null, "the object on the clients");
        rig.Settle();
        return [onHost, first.Find<InventorySync>(onHost.NetId)!, second.Find<InventorySync>(onHost.NetId)!];
    }

    /// <summary>
    /// Joins the slots in order with spaces, as in "KT5 x5 KT4 x2", so comparing two texts compares
    /// order as well as contents.
    /// </summary>
    static string Slots(InventorySync side) => string.Join(" ", side.Inventory!.Items.Select(s => s.ToString()));

    /// <summary>
    /// Looks the kind up inside the peer's Do, so that Drova.itemManager is that peer's registry.
    /// </summary>
    static ItemData Kind(NetWorld peer, string id) => peer.Do(() => Drova.itemManager!.GetItemDataByID(id)!);

    /// <summary>
    /// Gives on the host and waits until the owner's copy reads the same. The owner is the array
    /// index, 1 or 2, and must match the client the player was spawned for.
    /// </summary>
    void Give(InventorySync[] player, int owner, string id, int num)
    {
        host.Do(() => player[0].ServerGive(Kind(host, id), num, -1));
        rig.PumpUntil(() => Slots(player[owner]) == Slots(player[0]), "the gift on the owner's client");
    }

    /// <summary>A player of the first client with wood and bandages, a box in reach with one note, and the trade open.</summary>
    (InventorySync[] Player, InventorySync[] Box) Trading()
    {
        var player = Spawn(PlayerTemplate, first, Vector3.Zero);
        var box = Spawn(BoxTemplate, null, new Vector3(1, 0, 0));
        Give(player, 1, Wood, 5);
        Give(player, 1, Bandage, 2);
        host.Do(() => box[0].Inventory!.AddItemByItemData(Kind(host, Note), 1, -1, -1));
        first.Do(() => player[1].RequestTrade(box[1]));
        // Waits for two separate things, the link on the host and the box's contents on the first
        // client. From here the player holds wood in slot 0 and bandages in slot 1, and the box
        // holds the note in slot 0.
        rig.PumpUntil(() => host.Do(() => player[0].PeerTrade) == box[0] && Slots(box[1]) == "KT6 x1", "the open trade");
        return (player, box);
    }

    /// <summary>
    /// The request starts from the SlotMoves on the sending peer's own copy, index 1 for the first
    /// client and 2 for the second. The slot owners passed in must also be that peer's copies.
    /// </summary>
    void Move(InventorySync[] mover, NetWorld peer, InventorySync from, int fromSlot, InventorySync to, int toSlot) =>
        peer.Do(() => mover[peer == first ? 1 : 2].GetComponent<SlotMoves>()!.RequestMove(from, fromSlot, to, toSlot));

    [Fact]
    public void A_drag_from_the_player_onto_the_box_moves_the_items_on_the_host_and_both_clients()
    {
        var (player, box) = Trading();

        // wood onto the box's note: the two change places, in one step
        Move(player, first, player[1], 0, box[1], 0);
        rig.PumpUntil(() => Slots(box[1]) == "KT5 x5" && Slots(box[2]) == "KT5 x5" && Slots(player[1]) == "KT6 x1 KT4 x2", "the swap everywhere");
        Assert.Equal("KT5 x5", Slots(box[0]));
        Assert.Equal("KT6 x1 KT4 x2", Slots(player[0]));

        // the bandages onto the box's empty place after its last slot, then the wood back onto the player's end
        Move(player, first, player[1], 1, box[1], 1);
        rig.PumpUntil(() => Slots(box[2]) == "KT5 x5 KT4 x2", "the bandages on the second client");
        // Taking the wood out of box slot 0 closes the gap, so the bandages slide from slot 1 to
        // slot 0. Target 1 on the player is the place just after the note.
        Move(player, first, box[1], 0, player[1], 1);
        rig.PumpUntil(() => Slots(box[2]) == "KT4 x2" && Slots(player[1]) == "KT6 x1 KT5 x5", "the wood back with the player");
        Assert.Equal("KT4 x2", Slots(box[0]));
        Assert.Equal("KT4 x2", Slots(box[1]));
        Assert.Equal("KT6 x1 KT5 x5", Slots(player[0]));
        // Three drags give exactly three applied moves, so a request carried out twice would show
        // here even if the slots ended up right.
        Assert.Equal(3, host.Do(() => player[0].GetComponent<SlotMoves>()!.MovesApplied));
    }

    [Fact]
    public void A_drag_on_a_client_keeps_what_its_character_holds_in_the_hands()
    {
        var player = Spawn(PlayerTemplate, first, Vector3.Zero);
        Give(player, 1, Rifle, 1);
        Give(player, 1, Wood, 5);
        Give(player, 1, Bandage, 2);
        first.Do(() =>
        {
            var slots = player[1].Inventory!;
            slots.EquipItem(slots.Items[0]);
            slots.Equipment!.TakeInHands(slots.Items[0]);
        });
        string held = first.Do(() => EquipmentFixture.Held(player[1].GameObject, EquipType.FPSItemView));
        // Makes sure a rifle is shown in the hands at all; otherwise the later comparison could
        // pass with both sides empty.
        Assert.NotEqual("", held);

        // the wood and the bandages change places; the owner's copy is set from the host's slots
        Move(player, first, player[1], 1, player[1], 2);
        rig.PumpUntil(() => Slots(player[1]) == "KT0 x1 KT4 x2 KT5 x5", "the swap on the owner");
        Assert.Equal(held, first.Do(() => EquipmentFixture.Held(player[1].GameObject, EquipType.FPSItemView)));
        Assert.True(first.Do(() => player[1].Inventory!.Items[0].InUse));
    }

    /// <summary>
    /// Each value breaks one rule of a move. The slot numbers used for them count on the two player
    /// slots and one box slot that Trading leaves.
    /// </summary>
    public enum Forgery { OtherPlayersInventory, BoxWithoutTrade, BoxOutOfReach, SourceSlotPastEnd, NegativeTarget, TargetPastEnd, SameSlot }

    [Theory]
    [InlineData(Forgery.OtherPlayersInventory)]
    [InlineData(Forgery.BoxWithoutTrade)]
    [InlineData(Forgery.BoxOutOfReach)]
    [InlineData(Forgery.SourceSlotPastEnd)]
    [InlineData(Forgery.NegativeTarget)]
    [InlineData(Forgery.TargetPastEnd)]
    [InlineData(Forgery.SameSlot)]
    public void A_forged_move_changes_nothing_anywhere(Forgery forgery)
    {
        var (player, box) = Trading();
        var other = Spawn(PlayerTemplate, second, new Vector3(0, 0, 1));
        Give(other, 2, Wood, 3);
        // One unit from the first player, as near as that player's own box, so a refusal here
        // comes from the missing trade and not from the distance.
        var otherBox = Spawn(BoxTemplate, null, new Vector3(-1, 0, 0));
        host.Do(() => otherBox[0].Inventory!.AddItemByItemData(Kind(host, Bandage), 4, -1, -1));
        // the second player trades with the other box: the first has no link to it
        second.Do(() => other[2].RequestTrade(otherBox[2]));
        rig.PumpUntil(() => host.Do(() => other[0].PeerTrade) == otherBox[0], "the second player's trade");
        if (forgery == Forgery.BoxOutOfReach)
        {
            // Moved after the trade was opened, since opening needs the box in reach. The link is
            // there and distance is the one rule broken.
            host.Do(() => box[0].Transform.Position = new Vector3(30, 0, 0));
        }
        var before = Everything(player, box, other, otherBox);

        switch (forgery)
        {
            case Forgery.OtherPlayersInventory: Move(player, first, other[1], 0, player[1], 0); break;
            // Target 2 is the free place after the player's two slots and would be valid, which
            // leaves the foreign box as the reason to refuse.
            case Forgery.BoxWithoutTrade: Move(player, first, otherBox[1], 0, player[1], 2); break;
            case Forgery.BoxOutOfReach: Move(player, first, player[1], 0, box[1], 0); break;
            // The player has slots 0 and 1, so 2 is the first source that does not exist.
            case Forgery.SourceSlotPastEnd: Move(player, first, player[1], 2, box[1], 0); break;
            case Forgery.NegativeTarget: Move(player, first, player[1], 0, box[1], -1); break;
            // The box holds one slot, so target 1 would still append and 2 is the first number
            // past that.
            case Forgery.TargetPastEnd: Move(player, first, player[1], 0, box[1], 2); break;
            case Forgery.SameSlot: Move(player, first, player[1], 1, player[1], 1); break;
        }
        // SameSlot is not expected to log a refusal, so its wait ends at once. The settling after
        // it gives a wrongly applied move time to reach the clients before the comparison.
        rig.PumpUntil(() => host.World.LogCapture.Contains("Slot move refused") || forgery == Forgery.SameSlot, "the refusal");
        rig.Settle();

        Assert.Equal(before, Everything(player, box, other, otherBox));
        // The slot texts alone would miss a move that was applied and left the contents looking
        // the same.
        Assert.Equal(0, host.Do(() => player[0].GetComponent<SlotMoves>()!.MovesApplied));
    }

    [Fact]
    public void A_client_that_made_up_its_own_contents_moves_only_what_the_host_holds()
    {
        var (player, box) = Trading();
        // the client's copy claims a hundred bandages; the request carries slots, not contents
        first.Do(() => player[1].Inventory!.Items[1].Num = 100);

        Move(player, first, player[1], 1, box[1], 1);
        // The host holds two bandages, so two arrive in the box and not the hundred the client
        // claimed.
        rig.PumpUntil(() => Slots(box[2]) == "KT6 x1 KT4 x2", "the move on the second client");
        Assert.Equal("KT6 x1 KT4 x2", Slots(box[0]));
        Assert.Equal("KT5 x5", Slots(player[0]));
        rig.PumpUntil(() => Slots(player[1]) == "KT5 x5", "the owner's copy set right by the host");
    }

    /// <summary>Every copy of every inventory, on the host and both clients.</summary>
    static string Everything(params InventorySync[][] sides) =>
        string.Join(" / ", sides.SelectMany(copies => copies.Select(Slots)));

    public void Dispose() => rig.Dispose();
}
