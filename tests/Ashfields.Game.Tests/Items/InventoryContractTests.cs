/*
 * Pins what CharacterInventory answers, which slots it leaves and how far its UpdateCount moves
 * when items are added, removed, swapped, put or equipped. The table-driven tests work in short
 * text: Inventory parses a slot list into a live component, Run turns a command into one call, and
 * Slots renders the outcome in the same notation for comparison. Where equipping matters, a
 * FakeEquipment on the same object records the calls the inventory makes. Drova.itemManager is
 * static and shared by the helpers, so a test that builds an inventory calls TestKit.NewWorld
 * before anything else.
 */
using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Game.Host;
using Ashfields.Game.Items;
using Ashfields.Game.Tests.Core;
using Ashfields.Game.Tests.Host;

namespace Ashfields.Game.Tests.Items;

public class InventoryContractTests
{
    /// <summary>An inventory over the small table, filled from "KT1x3,-,KT4x1" ("-" is an empty slot).</summary>
    static CharacterInventory Inventory(string slots = "", int limit = 0, bool withEquipment = false)
    {
        // Reuses a registry that is already set, so a test that called AddRegistry itself compares
        // against the same entries the slots hold.
        var registry = Drova.itemManager ?? TestKit.AddRegistry();
        var go = new GameObject("player");
        if (withEquipment)
        {
            go.AddComponent<FakeEquipment>();
        }
        var inventory = go.AddComponent<CharacterInventory>();
        // A limit of 0 switches the capacity rule off, so this helper cannot build a limited
        // inventory with no room at all.
        inventory.Limited = limit > 0;
        inventory.LimitedSlot = limit;
        // Slots go straight into the list rather than through the add operations, so nothing is
        // merged, refused or equipped. That is how a test can start from two slots of one kind,
        // "KT1x3,KT1x4", or from a count of zero, "KT1x0".
        foreach (var entry in slots.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (entry == "-")
            {
                inventory.Items.Add(new ItemCollector { ItemIndex = -1 });
                continue;
            }
            var parts = entry.Split('x');
            int index = registry.GetIndexByID(parts[0]);
            inventory.Items.Add(new ItemCollector { Item = registry.GetItem(index), ItemIndex = index, Num = int.Parse(parts[1], CultureInfo.InvariantCulture) });
        }
        return inventory;
    }

    /// <summary>
    /// A slot counts as empty here when its Item is null, whatever its Num; a slot that holds an
    /// item with nothing left still shows, as "KT1x0".
    /// </summary>
    static string Slots(CharacterInventory inventory) =>
        string.Join(',', inventory.Items.Select(s => s.Item == null ? "-" : $"{s.Item.ItemID}x{s.Num}"));

    /// <summary>Runs "add KT1 5", "addIndex 1 5", "remove 1 5", "check KT1 5" or "count KT1" and shows its answer.</summary>
    static string Run(CharacterInventory inventory, string operation)
    {
        var words = operation.Split(' ');
        var registry = Drova.itemManager;
        // With no registry, or an identifier it does not know, the lookup gives null and a bare
        // ItemData with just the identifier is used. "add KT9 1" therefore reaches the inventory,
        // and the refusal under test is the inventory's own.
        ItemData? Kind(string id) => registry?.CloneItemDataByIndex(id) ?? new ItemData { ItemID = id };
        // Parses a word only when an arm asks for it, so "count KT1", which has no third word,
        // does not index past the array.
        int N(int i) => int.Parse(words[i], CultureInfo.InvariantCulture);
        // Any first word not listed falls to the last arm and runs as a count, so a new operation
        // needs its own arm. The -1 arguments leave tag and shortcut unassigned.
        return words[0] switch
        {
            "add" => inventory.AddItemByItemData(Kind(words[1]), N(2), -1, -1) == null ? "none" : "slot",
            "addIndex" => inventory.AddItemByIndex(N(1), N(2), -1) == null ? "none" : "slot",
            "remove" => inventory.RemoveItemByIndex(N(1), N(2)) ? "true" : "false",
            "check" => inventory.CheckItem(Kind(words[1]), N(2)) ? "true" : "false",
            _ => inventory.GetItemNum(Kind(words[1])).ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// Columns are the starting slots, the limit, the command, its answer, the slots afterwards and
    /// the rise of UpdateCount. With "KT1x3,-" and limit 2 one slot is occupied, so KT3 is
    /// accepted, yet it is appended behind the hole instead of filling it. Removing 10 from
    /// "KT1x3,KT1x4" uses up the first slot's 3, drops that slot and leaves the 4 alone. Checking
    /// passes if some single slot holds enough (3 and 3 do not make 5), whereas counting reports
    /// the first match, 3 and not 8.
    /// </summary>
    [Theory]
    // adding: a kind that does not stack takes one unit per new slot
    [InlineData("", 0, "add KT4 5", "slot", "KT4x1", 1)]
    [InlineData("KT4x1", 0, "add KT4 1", "slot", "KT4x1,KT4x1", 1)]
    [InlineData("KT1x3", 0, "add KT1 2", "slot", "KT1x5", 1)]
    // the capacity counts occupied slots; stacking onto a held kind is allowed when full
    [InlineData("KT1x3", 1, "add KT1 2", "slot", "KT1x5", 1)]
    [InlineData("KT1x3", 1, "add KT3 2", "none", "KT1x3", 1)]
    [InlineData("KT1x3,-", 2, "add KT3 2", "slot", "KT1x3,-,KT3x2", 1)]
    // refused adds still raise the change counter
    [InlineData("", 0, "add KT1 0", "none", "", 1)]
    [InlineData("", 0, "add KT9 1", "none", "", 1)]
    [InlineData("", 0, "addIndex 1 4", "slot", "KT1x4", 1)]
    [InlineData("KT1x1", 0, "addIndex 1 4", "slot", "KT1x5", 1)]
    [InlineData("", 0, "addIndex 5 1", "none", "", 1)]
    [InlineData("", 0, "addIndex -1 1", "none", "", 1)]
    // removing takes from the first matching slot only and answers true after a short take
    [InlineData("KT1x3,KT1x4", 0, "remove 1 10", "true", "KT1x4", 1)]
    [InlineData("KT1x3", 0, "remove 1 2", "true", "KT1x1", 1)]
    [InlineData("KT1x0,KT1x4", 0, "remove 1 1", "false", "KT1x0,KT1x4", 1)]
    [InlineData("KT1x3", 0, "remove 1 0", "false", "KT1x3", 1)]
    [InlineData("KT1x3", 0, "remove 3 1", "false", "KT1x3", 1)]
    [InlineData("KT1x3", 0, "remove 7 1", "false", "KT1x3", 1)]
    // checking and counting look at one slot and change nothing
    [InlineData("KT1x3,KT1x3", 0, "check KT1 5", "false", "KT1x3,KT1x3", 0)]
    [InlineData("KT1x3,KT1x5", 0, "check KT1 5", "true", "KT1x3,KT1x5", 0)]
    [InlineData("KT1x3", 0, "check KT1 0", "false", "KT1x3", 0)]
    [InlineData("KT1x3,KT1x5", 0, "count KT1", "3", "KT1x3,KT1x5", 0)]
    [InlineData("KT1x3", 0, "count KT3", "0", "KT1x3", 0)]
    public void Inventory_operations_keep_their_contracts(string slots, int limit, string operation, string answer, string after, int raised)
    {
        TestKit.NewWorld();
        var inventory = Inventory(slots, limit);
        // Read after the slots are filled, so the difference measures the one operation alone.
        int count = inventory.UpdateCount;

        Assert.Equal(answer, Run(inventory, operation));
        Assert.Equal(after, Slots(inventory));
        Assert.Equal(count + raised, inventory.UpdateCount);
    }

    [Theory]
    [InlineData("add KT1 1", "none")]
    [InlineData("addIndex 1 1", "none")]
    [InlineData("remove 1 1", "false")]
    [InlineData("check KT1 1", "false")]
    [InlineData("count KT1", "0")]
    public void Without_an_item_registry_every_operation_answers_empty_and_changes_no_slot(string operation, string answer)
    {
        TestKit.NewWorld();
        var inventory = Inventory("KT1x3");
        // Cleared only after filling, because Inventory needs the registry to resolve "KT1" and
        // would add one if none were set.
        Drova.itemManager = null;
        Assert.Equal(answer, Run(inventory, operation));
        Assert.Equal("KT1x3", Slots(inventory));
    }

    [Fact]
    public void New_slots_carry_the_registry_entry_its_index_the_tag_and_the_shortcut()
    {
        TestKit.NewWorld();
        var registry = TestKit.AddRegistry();
        var inventory = Inventory();
        // Shares only its identifier with the registry entry, so the Assert.Same below shows that
        // the slot is given the registry's instance and not the object passed in.
        var copy = new ItemData { ItemID = "KT3", ItemName = "not the registry's" };

        var slot = inventory.AddItemByItemData(copy, 2, 7, 4)!;
        Assert.Same(registry.GetItem(3), slot.Item);
        Assert.Equal((3, 7, 4, -1), (slot.ItemIndex, slot.NumTag, slot.Shortcut, slot.EquipIndex));

        var byIndex = inventory.AddItemByIndex(1, 1, 9)!;
        Assert.Equal((1, 9, -1), (byIndex.ItemIndex, byIndex.NumTag, byIndex.Shortcut));
    }

    [Theory]
    [InlineData("add KT2 1", "equip KT2")] // the helmet equips itself when added
    [InlineData("add KT0 1", "")] // the rifle only toggles: added by kind it stays unequipped
    [InlineData("addIndex 0 1", "equip KT0")] // ...and added by registry index it is equipped
    [InlineData("addIndex 2 1", "equip KT2")]
    [InlineData("addIndex 1 1", "")]
    public void Adding_equips_what_the_kind_asks_for(string operation, string equipped)
    {
        TestKit.NewWorld();
        var inventory = Inventory(withEquipment: true);
        Run(inventory, operation);
        // Joining the whole list means an empty expectation demands no call at all, and a second
        // equip would show up as "equip KT2;equip KT2".
        Assert.Equal(equipped, string.Join(';', inventory.GetComponent<FakeEquipment>()!.Calls));
    }

    [Fact]
    public void A_slot_emptied_by_removal_is_unequipped_and_the_rest_renumbered()
    {
        TestKit.NewWorld();
        var inventory = Inventory("KT2x1,KT1x3", withEquipment: true);
        Assert.True(inventory.RemoveItemByIndex(2, 1));
        // FakeEquipment reads the identifier at the moment of the call, so this text also requires
        // the slot to be unequipped while it still holds its item; cleared first, it would read
        // "unequip ".
        Assert.Equal(["unequip KT2"], inventory.GetComponent<FakeEquipment>()!.Calls);
        // No Tick has run, so the per-frame renumbering plays no part in this value.
        Assert.Equal(0, inventory.Items[0].InventoryIndex);
    }

    [Fact]
    public void Equipping_a_slot_that_cannot_be_equipped_is_refused_with_a_tip()
    {
        var w = TestKit.NewWorld();
        var host = new FakeHost();
        w.SetService<IHostApplication>(host);
        var bridge = new GameObject("bridge");
        // Awake is held back until isTest is assigned, so Constant already sees false when its
        // Awake runs.
        w.SuspendAwake();
        bridge.AddComponent<Constant>().isTest = false;
        w.ResumeAwake();
        var inventory = Inventory("KT1x3", withEquipment: true);

        // An item that cannot be equipped and a null slot take the same refusal: each logs once
        // and shows one tip, hence the counts of two below.
        inventory.EquipItem(inventory.Items[0]);
        inventory.EquipItem(null);

        Assert.Empty(inventory.GetComponent<FakeEquipment>()!.Calls);
        Assert.Equal(2, w.LogCapture.Count("无法使用2"));
        // the bridge asks for the channel once per process, so only the tips are compared
        Assert.Equal(["ShowTip 无法装备该道具", "ShowTip 无法装备该道具"], host.Calls.Where(c => c.StartsWith("ShowTip", StringComparison.Ordinal)));
    }

    [Fact]
    public void Swapping_exchanges_contents_and_each_slot_keeps_its_place_and_use_flag()
    {
        TestKit.NewWorld();
        var inventory = Inventory("KT1x3,KT4x1");
        var (a, b) = (inventory.Items[0], inventory.Items[1]);
        a.Index = 10;
        a.InUse = true;
        b.Shortcut = 2;
        b.Active = true;
        int count = inventory.UpdateCount;

        inventory.SwarpCollector(a, b);

        // Item, count, shortcut and Active travel with the contents, while Index 10 and InUse stay
        // with the slot. The exchange raises the counter once, not once per slot.
        Assert.Equal(("KT4", 1, 2, true, 10, true), (a.Item!.ItemID, a.Num, a.Shortcut, a.Active, a.Index, a.InUse));
        Assert.Equal(("KT1", 3, -1, false, false), (b.Item!.ItemID, b.Num, b.Shortcut, b.Active, b.InUse));
        Assert.Equal(count + 1, inventory.UpdateCount);
    }

    [Fact]
    public void Putting_fills_the_addressed_slot_and_refuses_a_position_outside_the_list()
    {
        var w = TestKit.NewWorld();
        var inventory = Inventory("KT4x1,KT1x3");
        var source = new ItemCollector { Item = Drova.itemManager!.GetItem(3), Num = 6, NumTag = 2, Shortcut = 1 };
        int count = inventory.UpdateCount;

        inventory.PutCollector(source, 1);
        var target = inventory.Items[1];
        // The source sets no ItemIndex, so the 3 is worked out from its item; the tag 2 is carried
        // over, but the shortcut 1 is dropped to -1.
        Assert.Equal(("KT3", 3, 6, 2, -1), (target.Item!.ItemID, target.ItemIndex, target.Num, target.NumTag, target.Shortcut));
        // One put raises the counter by two.
        Assert.Equal(count + 2, inventory.UpdateCount);

        inventory.PutCollector(source, 5);
        // An unknown identifier is refused as well and leaves both slots as they were.
        inventory.PutCollectorByID("KT99", 0, 1, -1);
        Assert.Equal("KT4x1,KT3x6", Slots(inventory));
        Assert.True(w.LogCapture.Contains("Put into slot 5 refused"));
    }

    [Fact]
    public void Clearing_a_slot_keeps_its_count_display_position_and_flag()
    {
        var slot = new ItemCollector { Item = new ItemData(), Num = 4, Index = 2, Active = true, NumTag = 5, Shortcut = 1, EquipIndex = 3, InventoryIndex = 6, ItemIndex = 7, InUse = true };
        slot.Clear();
        // Num stays 4 although the item is gone, so a count above zero does not prove that a slot
        // is filled; Item has to be looked at.
        Assert.Equal((4, 2, true), (slot.Num, slot.Index, slot.Active));
        Assert.Equal((null, -1, -1, -1, -1, -1, false), (slot.Item, slot.NumTag, slot.Shortcut, slot.EquipIndex, slot.InventoryIndex, slot.ItemIndex, slot.InUse));
    }

    [Fact]
    public void The_inventory_renumbers_its_slots_every_frame()
    {
        var w = TestKit.NewWorld();
        var inventory = Inventory("KT1x3,KT4x1");
        inventory.Items.Reverse();
        // Inventory assigns no InventoryIndex, so both slots start with the same value and the
        // distinct 0 and 1 can only come from this frame.
        w.Tick(1.0 / 60);
        Assert.Equal([0, 1], inventory.Items.Select(s => s.InventoryIndex));
    }

    [Fact]
    public void Starter_items_take_shortcuts_in_order_and_the_first_gun_goes_to_the_hands()
    {
        TestKit.NewWorld();
        var registry = TestKit.AddRegistry();
        var inventory = Inventory("KT3x9", withEquipment: true);
        // The entry without an item is skipped and uses up no shortcut, so KT0 gets 1 rather than
        // 2.
        inventory.StarterItems =
        [
            new ItemDataPackage { item = registry.GetItem(1), Num = 30 },
            new ItemDataPackage { item = null },
            new ItemDataPackage { item = registry.GetItem(0) },
        ];

        inventory.SetupStarterItem();

        Assert.Equal("KT1x30,KT0x1", Slots(inventory));
        Assert.Equal([0, 1], inventory.Items.Select(s => s.Shortcut));
        // The order matters: the KT3 held before is unequipped and discarded first, then the gun
        // is equipped, then taken in hands. KT1 causes no call.
        Assert.Equal(["unequip KT3", "equip KT0", "hands KT0"], inventory.GetComponent<FakeEquipment>()!.Calls);
    }
}
