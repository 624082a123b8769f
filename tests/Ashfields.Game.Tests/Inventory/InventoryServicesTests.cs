/*
 * Covers the inventory and item registry without a network, then checks the shipped item list as a
 * whole. The first class uses a small fixture table, whose ids and list positions the expected
 * values depend on, and reads results through a compact slot text. The second class passes a null
 * table to load the shipped kinds and loops over them, looking for missing models, logged warnings
 * and icons that are blank or alike. The world is created before the registry and the inventory,
 * since both are made without being handed one.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Scenes.Templates.Items;
using Ashfields.Game.Tests.Core;
using Ashfields.Game.Tests.Equipment;

namespace Ashfields.Game.Tests.Inventory;

public sealed class InventoryServicesTests
{
    readonly World world = TestKit.NewWorld();
    readonly ItemManager registry = TestKit.AddRegistry(EquipmentFixture.Table);
    readonly CharacterInventory inventory = new GameObject("player").AddComponent<CharacterInventory>();

    /// <summary>
    /// Writes a slot as id, "x" and count, and adds "t" with the tag unless the tag is -1. Seven
    /// KT1 tagged 12 read as KT1x7t12.
    /// </summary>
    string Slots() => string.Join(',', inventory.Items.Select(s => $"{s.Item!.ItemID}x{s.Num}" + (s.NumTag == -1 ? "" : $"t{s.NumTag}")));

    /// <summary>
    /// Limited is switched on but LimitedSlot is left alone, so the rows rest on a default of 30
    /// slots: 29 occupied leaves room for one more and 30 does not.
    /// </summary>
    [Theory]
    [InlineData(true, 30, "KT6", 1, false)] // full, a new slot needed
    [InlineData(true, 30, "KT5", 4, true)] // full, but it stacks onto the wood held
    [InlineData(true, 29, "KT6", 1, true)]
    [InlineData(false, 30, "KT6", 1, true)]
    [InlineData(false, 0, "KT6", 0, false)]
    [InlineData(false, 0, "KT99", 1, false)]
    public void Adding_is_admitted_by_room_and_stacking(bool limited, int occupied, string id, int num, bool admitted)
    {
        inventory.Limited = limited;
        for (int i = 0; i < occupied; i++)
        {
            // Slot 0 gets the wood that a later add can stack onto, and the others get KT6. The
            // full rows need every KT6 to take a slot of its own, and the capacity rule is
            // bypassed so that filling cannot fail.
            inventory.AddItemByItemDataNoLimit(registry.GetItemDataByID(i == 0 ? "KT5" : "KT6"), 1, -1, -1);
        }
        // KT99 is not in the fixture table, so the lookup gives null and a loose ItemData takes
        // its place. The last row expects it to be refused even though the inventory is empty and
        // unlimited.
        var kind = registry.GetItemDataByID(id) ?? new ItemData { ItemID = id };

        Assert.Equal(admitted, inventory.AddItemTest(kind, num));
        // The row with a count of 0 checks the admission test alone; the add is tried from one
        // unit upwards.
        if (num >= 1)
        {
            Assert.Equal(admitted, inventory.AddItemByItemData(kind, num, -1, -1) != null); // the test agrees with the add
        }
    }

    [Fact]
    public void A_text_adds_every_known_entry_without_the_capacity_rule_and_reads_bad_numbers_as_zero()
    {
        inventory.Limited = true;
        inventory.LimitedSlot = 0;
        int before = inventory.UpdateCount;

        // The text holds ids, counts and tags in three lists parted by "|" and matched by
        // position. KT5 pairs with 3 and -1, KT99 with 1 and 0, KT1 with 7 and 12, and KT6 with
        // "x" and no tag. The trailing comma leaves an empty id, which adds nothing.
        inventory.AddItemFromText("KT5,KT99,KT1,KT6,|3,1,7,x|-1,0,12");
        inventory.AddItemFromText("");

        Assert.Equal("KT5x3,KT1x7t12", Slots()); // unknown KT99 skipped; the note's count "x" reads 0: nothing added
        Assert.True(inventory.UpdateCount > before);
    }

    [Fact]
    public void Taking_units_answers_the_real_count_from_the_first_slot_only()
    {
        inventory.AddItemByItemData(registry.GetItemDataByID("KT5"), 3, -1, -1);

        // Ten are asked for and three are held, so the answer is 3 and the emptied slot goes away.
        // Later requests for wood then answer 0.
        Assert.Equal(3, inventory.TakeUnits("KT5", 10));
        Assert.Equal(0, inventory.TakeUnits("KT5", 1));
        Assert.Equal(0, inventory.TakeUnits("KT5", 0));
        Assert.Empty(inventory.Items);
    }

    [Fact]
    public void Items_around_count_those_within_the_radius_the_edge_included()
    {
        // Lays a KT1 on the x axis, so x is its distance from a player standing at the origin. The
        // 9 passed to SetupDrop comes back as the slot's NumTag.
        WorldItem Lay(float x, int quantity)
        {
            var item = world.Instantiate(registry.GetWorldTemplate(registry.GetItemDataByID("KT1"))!, new Vector3(x, 0, 0)).GetComponent<WorldItem>()!;
            item.SetupDrop(9, quantity);
            return item;
        }
        Lay(5f, 4);
        Lay(5.1f, 6);
        world.Tick(1.0 / 60);

        var around = inventory.GetAllItemAround(5f);

        var slot = Assert.Single(around);
        Assert.Equal(("KT1", 1, 4, 9), (slot.Item!.ItemID, slot.ItemIndex, slot.Num, slot.NumTag));
    }

    [Fact]
    public void The_registry_makes_a_world_model_for_every_kind_and_a_held_model_for_kinds_used_in_the_hands()
    {
        Assert.Equal("KT2", registry.ItemsList[2].ItemID);
        Assert.All(registry.ItemsList, kind => Assert.NotNull(world.GetTemplate(ItemTemplates.WorldItemName(kind))));
        Assert.NotNull(world.GetTemplate(ItemTemplates.BackpackName));
        // Held models are keyed by position in ItemsList, not by id, which is why GetFPSitem takes
        // 4 for KT4 and answers null for 1.
        Assert.Equal([0, 4], registry.ItemEquipments.Keys.Order());
        Assert.Equal("KT4", registry.GetFPSitem(4)!.GetComponent<Equipping.FPSItem>()!.ItemID);
        Assert.Null(registry.GetFPSitem(1));
        Assert.Same(registry.ItemsList[3], registry.GetItemDataByName("Cap"));
        Assert.Equal(3, registry.GetItemIndexByItemData(registry.ItemsList[3]));
        Assert.Equal(-1, registry.GetItemIndexByItemData(new ItemData { ItemID = "KT77" }));
    }

    [Fact]
    public void Icons_are_drawn_once_per_picture_with_a_clear_corner_and_a_picture_without_a_pictogram_shows_its_kind_colour()
    {
        var rifle = ItemIcons.For(registry.ItemsList[0]);
        Assert.Same(rifle, ItemIcons.For("gun_ak47"));
        Assert.NotSame(rifle, ItemIcons.For("ammo_762"));
        // A pixel takes four bytes with alpha last, so index 3 is the alpha of the top-left pixel.
        Assert.Equal(0, rifle.Pixels[3]); // the rounded corner is transparent

        var look = ItemLook.Of("mat_unknown");
        var plain = ItemIcons.For("mat_unknown");
        // Byte offset of the red channel two pixels left of the centre: row times width plus
        // column, times four bytes. With a Size of 64 it would be (32 * 64 + 30) * 4 = 8312.
        int centre = (ItemIcons.Size / 2 * ItemIcons.Size + ItemIcons.Size / 2 - 2) * 4;
        Assert.Equal(look.Color.ToBytes().R, plain.Pixels[centre]);
    }
}

public sealed class ShippedItemsTests
{
    [Fact]
    public void Every_shipped_kind_gets_its_world_worn_and_held_models_and_a_picture_without_a_warning()
    {
        var world = TestKit.NewWorld();
        var registry = TestKit.AddRegistry(table: null);

        Assert.NotEmpty(registry.ItemsList);
        Assert.DoesNotContain(world.LogCapture.Entries, e => e.Level >= Engine.Diagnostics.LogLevel.Warning);
        // The position is carried along because GetFPSitem looks up by index, while the other
        // lookups take the kind itself.
        foreach (var (kind, i) in registry.ItemsList.Select((k, i) => (k, i)))
        {
            Assert.NotNull(world.GetTemplate(ItemTemplates.WorldItemName(kind)));
            // Compares two booleans, so it fails both when a hand tool lacks a held model and when
            // another kind has one it should not have.
            Assert.Equal(kind.HandTool != HandToolKind.None, registry.GetFPSitem(i) != null);
            if (kind.ItemEquip != null)
            {
                Assert.NotNull(registry.GetEquipmentTemplate(kind)!.GetComponent<Game.Equipment.ItemEquipment>());
            }
            Assert.Equal(ItemIcons.Size, ItemIcons.For(kind).Width);
        }
    }

    [Fact]
    public void Every_shipped_kind_has_a_pictogram_of_its_own_that_fills_its_icon()
    {
        TestKit.NewWorld();
        var registry = TestKit.AddRegistry(table: null);
        // The baseline picture: a pixel equal to it in all four bytes counts as not drawn on.
        var blank = ItemIcons.For("");
        var seen = new HashSet<string>();
        foreach (var kind in registry.ItemsList)
        {
            var icon = ItemIcons.For(kind);
            int changed = 0;
            var colours = new HashSet<int>();
            for (int i = 0; i < icon.Pixels.Length; i += 4)
            {
                if (icon.Pixels.AsSpan(i, 4).SequenceEqual(blank.Pixels.AsSpan(i, 4)))
                {
                    continue;
                }
                changed++;
                // Packs red, green and blue into one integer so the set counts distinct colours;
                // 255, 128, 0 becomes 16744448. Alpha is left out, so the same colour at two
                // opacities counts once.
                colours.Add(icon.Pixels[i] << 16 | icon.Pixels[i + 1] << 8 | icon.Pixels[i + 2]);
            }
            // legible at 48 px: a picture over a good share of the icon, in more than one tone with its outline
            Assert.True(changed > ItemIcons.Size * ItemIcons.Size / 8, $"{kind.ItemName}: {changed} pixels drawn");
            Assert.True(colours.Count >= 3, $"{kind.ItemName}: {colours.Count} colours");
            // A byte array in a HashSet would be compared by reference, so the pixels are turned
            // into text, which compares by content. Add answers false for a picture already seen.
            Assert.True(seen.Add(Convert.ToBase64String(icon.Pixels)), $"{kind.ItemName} looks like another kind");
        }
    }
}
