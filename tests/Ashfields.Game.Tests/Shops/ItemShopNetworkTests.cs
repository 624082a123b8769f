using Ashfields.Engine.Persistence;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.Equipping;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Shop;
using Ashfields.Game.Tests.Combat;
using Ashfields.Game.Tests.Net;

namespace Ashfields.Game.Tests.Shops;

/// <summary>
/// The item shop over the in-memory network with a host and two clients in the real level: a client's order
/// is filled by the host into the host's copy of its inventory and repeated on its own; the host refuses a
/// kind not on offer, a count it does not sell and an order that does not fit, and nothing changes then.
/// </summary>
public sealed class ItemShopNetworkTests : IDisposable
{
    const int Bandage = 8;
    const int Helmet = 16;
    const int Rifle = 0;
    const int Gold = 350;

    readonly LevelGame game = new("item-shop");
    readonly GameNetRig rig;
    readonly GamePeer host;
    readonly GamePeer ann;
    readonly GamePeer bob;
    readonly CharacterSystem bobOnHost;

    public ItemShopNetworkTests()
    {
        rig = game.Rig;
        host = game.Host;
        ann = game.Join("Ann");
        bob = game.Join("Bob");
        bobOnHost = LevelPlay.CopyOf(host, LevelPlay.Own(bob));
        bob.Do(() => Prefs.SetInt("Gold", Gold));
        // the starter kit is in place on the host and on Bob's own copy before anything is ordered
        rig.PumpUntil(() => Pack(host, bobOnHost) == Pack(bob, LevelPlay.Own(bob)) && Pack(host, bobOnHost).Length > 0, "Bob's kit on the host and on Bob");
        rig.Settle();
    }

    public void Dispose() => game.Dispose();

    static string Pack(GamePeer peer, CharacterSystem character) => peer.Do(() => character.GetComponent<CharacterInventory>()!.GetItemDataText());

    static int Units(GamePeer peer, CharacterSystem character, int index) =>
        peer.Do(() => character.GetComponent<CharacterInventory>()!.GetItemNum(Drova.itemManager!.GetItem(index)));

    static string Worn(GamePeer peer, CharacterSystem character) => peer.Do(() => character.GetComponent<InventorySync>()!.StickerTextData);

    void Order(int index, int count) => bob.Do(() => LevelPlay.Own(bob).GetComponent<ItemShopOrders>()!.Order(index, count));

    [Fact]
    public void A_clients_order_is_filled_by_the_host_on_both_copies_of_its_pack_and_a_worn_one_shows_on_every_peer()
    {
        var own = LevelPlay.Own(bob);
        Order(Bandage, 1);
        rig.PumpUntil(() => Units(host, bobOnHost, Bandage) == 1 && Units(bob, own, Bandage) == 1, "the bandage in Bob's pack on the host and on Bob");
        Order(Bandage, 3);
        rig.PumpUntil(() => Units(host, bobOnHost, Bandage) == 4 && Units(bob, own, Bandage) == 4, "four bandages stacked on both copies");
        Assert.True(host.Logged("Item order for PlayerCharacter: KT8 x3"));

        // a helmet goes on the head when it arrives: what Bob wears reaches the host and Ann alike
        Order(Helmet, 1);
        var annsBob = LevelPlay.CopyOf(ann, own);
        rig.PumpUntil(() => Worn(host, bobOnHost).Split(',').Contains(Helmet.ToString(System.Globalization.CultureInfo.InvariantCulture)) && Worn(ann, annsBob) == Worn(host, bobOnHost),
            "Bob's helmet worn on the host and on Ann");
        rig.Settle();
        Assert.Equal(Pack(host, bobOnHost), Pack(bob, own));
        Assert.Equal(1, Units(bob, own, Helmet));
        // the shop charges nothing
        Assert.Equal(Gold, bob.Do(() => Prefs.GetInt("Gold")));
    }

    [Theory]
    [InlineData(Rifle, 1)] // a kind the shop does not offer
    [InlineData(-1, 1)]
    [InlineData(100000, 1)]
    [InlineData(Bandage, 0)]
    [InlineData(Bandage, -5)]
    [InlineData(Bandage, ItemShopOrders.MaxPerOrder + 1)]
    [InlineData(Helmet, 2)] // a kind that does not stack comes one at a time
    public void The_host_refuses_an_order_it_does_not_sell_and_nothing_changes_anywhere(int index, int count)
    {
        var own = LevelPlay.Own(bob);
        string before = Pack(host, bobOnHost);
        Order(index, count);
        rig.PumpUntil(() => bob.Logged($"Item order not filled: kind {index}"), "Bob to hear the order was refused");
        rig.Settle();
        Assert.Equal(before, Pack(host, bobOnHost));
        Assert.Equal(before, Pack(bob, own));
        Assert.Equal(Gold, bob.Do(() => Prefs.GetInt("Gold")));
    }

    [Fact]
    public void An_order_that_does_not_fit_is_refused_by_the_hosts_own_inventory_rule_and_a_stack_still_fits()
    {
        var own = LevelPlay.Own(bob);
        Order(Bandage, 2);
        rig.PumpUntil(() => Units(bob, own, Bandage) == 2, "two bandages");
        // the host's copy of the pack is full: a new kind has no slot, more of a held stacking kind piles on
        host.Do(() =>
        {
            var pack = bobOnHost.GetComponent<CharacterInventory>()!;
            pack.Limited = true;
            pack.LimitedSlot = pack.Items.Count(s => s.Item != null);
        });
        string before = Pack(host, bobOnHost);
        Order(Helmet, 1);
        rig.PumpUntil(() => bob.Logged($"Item order not filled: kind {Helmet}"), "Bob to hear there is no room");
        Assert.True(host.Logged("Item order refused for PlayerCharacter: no room for KT16"));
        Assert.Equal(before, Pack(host, bobOnHost));
        Assert.Equal(0, Units(bob, own, Helmet));

        Order(Bandage, 1);
        rig.PumpUntil(() => Units(host, bobOnHost, Bandage) == 3 && Units(bob, own, Bandage) == 3, "the third bandage on the stack");
        Assert.Equal(Gold, bob.Do(() => Prefs.GetInt("Gold")));
    }

    [Fact]
    public void An_order_for_someone_elses_character_is_never_filled()
    {
        // Ann asks through her copy of Bob's character: the network layer takes commands only from an object's owner
        var annsBob = LevelPlay.CopyOf(ann, LevelPlay.Own(bob));
        string before = Pack(host, bobOnHost);
        ann.Do(() => annsBob.GetComponent<ItemShopOrders>()!.Order(Bandage, 1));
        rig.Settle(60);
        Assert.Equal(before, Pack(host, bobOnHost));
        Assert.False(host.Logged("Item order for PlayerCharacter"));
    }

    [Fact]
    public void A_clients_chosen_gun_goes_into_the_hosts_copy_of_its_pack_and_into_its_hands_and_only_a_gun_is_taken()
    {
        var own = LevelPlay.Own(bob);
        // a gun bought and chosen in the shop; the game start hands it out again after a revive
        bob.Do(() =>
        {
            Prefs.SetInt("GUN", Rifle);
            Prefs.SetString("GUNNAME", "AK 47");
            Prefs.SetInt("AK 47", 1);
            own.GetComponent<GoldSystem>()!.Restart();
        });
        rig.PumpUntil(() => Units(host, bobOnHost, Rifle) == 1 && Units(bob, own, Rifle) == 1, "the AK 47 in Bob's pack on the host and on Bob");
        rig.Settle();
        Assert.Equal(Pack(host, bobOnHost), Pack(bob, own));
        Assert.Equal("KT0", bob.Do(() => own.GetComponent<CharacterEquipping>()!.FPSEquipment?.ItemID));
        Assert.True(host.Logged("Chosen gun for PlayerCharacter: KT0"));

        // a kind that is no gun is not handed out, whatever the client's store says
        string before = Pack(host, bobOnHost);
        bob.Do(() => ItemShopOrders.PutChosenGun(own.GetComponent<CharacterInventory>()!, Bandage));
        rig.PumpUntil(() => host.Logged($"Chosen gun refused for PlayerCharacter: kind {Bandage} is not a gun of the shop"), "the host to refuse the bandage");
        rig.Settle();
        Assert.Equal(before, Pack(host, bobOnHost));
    }
}
