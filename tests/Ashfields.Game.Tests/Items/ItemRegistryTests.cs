/*
 * Pins how item kinds are read from a text table and looked up in the registry. Each test makes a
 * new world through TestKit first, since reports about faulty cells are read from that world's log
 * capture. AddRegistry without arguments gives a small table of five kinds, while table: null
 * loads the shipped one, so the tests on shipped data break when its rows move or change. Two
 * tests hand their own text to ItemTable.Parse to see what single cells become.
 */
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Items;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.Items;

public class ItemRegistryTests
{
    [Fact]
    public void Lookups_match_exactly_and_answer_none_outside_the_list()
    {
        TestKit.NewWorld();
        var registry = TestKit.AddRegistry();
        // Names and identifiers are compared with case, so "Wood" is found at position 3 and
        // "wood" is not. A miss and a null both answer -1.
        Assert.Equal(3, registry.GetIndexByName("Wood"));
        Assert.Equal(-1, registry.GetIndexByName("wood"));
        Assert.Equal(-1, registry.GetIndexByName(null));
        Assert.Equal(2, registry.GetIndexByID("KT2"));
        Assert.Equal(-1, registry.GetIndexByID("kt2"));
        // The five kinds sit at 0 to 4, so 5 is the first position past the end. A failed lookup's
        // -1 can go straight into GetItem and comes out as null.
        Assert.Null(registry.GetItem(-1));
        Assert.Null(registry.GetItem(5));
        // Despite the name, the result is the registry's own instance, matched by ItemID alone:
        // changing it changes the kind for everyone who holds it.
        Assert.Same(registry.GetItem(2), registry.CloneItemData(new ItemData { ItemID = "KT2" }));
        Assert.Null(registry.CloneItemData(null));
        Assert.Null(registry.CloneItemDataByIndex("KT5"));
    }

    [Fact]
    public void Identifiers_are_the_prefix_and_the_position_counting_from_zero()
    {
        TestKit.NewWorld();
        var registry = TestKit.AddRegistry();
        Assert.Equal(["KT0", "KT1", "KT2", "KT3", "KT4"], registry.ItemsList.Select(k => k.ItemID));
    }

    /// <summary>
    /// An identifier is a row's position, so a row inserted or removed higher up in the shipped
    /// table renumbers all below it. These cases catch such a shift.
    /// </summary>
    [Theory]
    [InlineData("KT0", "AK 47")]
    [InlineData("KT1", "Pistol")]
    [InlineData("KT5", "Axe")]
    [InlineData("KT8", "Bandage")]
    [InlineData("KT11", "Medical Box")]
    [InlineData("KT18", "Campfire")]
    [InlineData("KT21", "Wood")]
    [InlineData("KT23", "Machete")]
    [InlineData("KT27", "Foundation")]
    [InlineData("KT29", "Wall")]
    [InlineData("KT30", "Roof")]
    [InlineData("KT31", "Stairs")]
    [InlineData("KT32", "Window")]
    [InlineData("KT33", "Door Frame")]
    [InlineData("KT34", "Box")]
    [InlineData("KT35", "Door")]
    [InlineData("KT36", "Raw Meat")]
    [InlineData("KT37", "Cooked Meat")]
    public void The_shipped_table_puts_the_named_kinds_at_their_identifiers(string id, string name)
    {
        var w = TestKit.NewWorld();
        var registry = TestKit.AddRegistry(table: null);
        Assert.Equal(name, registry.CloneItemDataByIndex(id)?.ItemName);
        Assert.DoesNotContain(w.LogCapture.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Every_shipped_ammunition_stacks_and_every_gun_uses_one_of_them()
    {
        TestKit.NewWorld();
        var registry = TestKit.AddRegistry(table: null);
        string[] ammunition = ["KT12", "KT13", "KT14", "KT15", "KT20"];
        Assert.All(ammunition, id => Assert.True(registry.CloneItemDataByIndex(id)!.Stack));
        var guns = registry.ItemsList.Where(k => k.HandTool == HandToolKind.Gun).ToList();
        // Assert.All passes on an empty list, so the count proves that guns were found at all. It
        // has to change when a gun is added or removed.
        Assert.Equal(5, guns.Count);
        Assert.All(guns, g => Assert.Contains(g.ItemUsedID, ammunition));
        // A gun names its ammunition in ItemUsedID; a kind that is placed, used or thrown names
        // itself.
        Assert.All(registry.ItemsList.Where(k => k.HandTool is HandToolKind.Place or HandToolKind.Use or HandToolKind.Throw),
            k => Assert.Equal(k.ItemID, k.ItemUsedID));
        // what goes in the hands can be equipped
        Assert.All(registry.ItemsList.Where(k => k.HandTool != HandToolKind.None), k => Assert.NotNull(k.ItemEquip));
    }

    [Fact]
    public void What_using_up_a_kind_gives_is_read_from_its_food_drink_and_health_cells()
    {
        var w = TestKit.NewWorld();
        var kinds = ItemTable.Parse("""
            name  | food | drink | health
            Stew  | 40   | 10    | -
            Pill  | -    | -     | 300
            Stone | -    | -     | -
            """, source: "test table");
        Assert.Equal((40, 10, 0), (kinds[0].FoodPlus, kinds[0].DrinkPlus, kinds[0].HealthPlus));
        Assert.Equal(0, kinds[1].HealthPlus); // more than a byte holds: reported, none
        Assert.True(w.LogCapture.Contains("line 3: health '300' is more than 255"));
        Assert.False(kinds[2].Nourishes);

        TestKit.NewWorld();
        var shipped = TestKit.AddRegistry(table: null);
        // the shipped food, water and medicine give what they say; nothing else does
        string[] nourishing = ["KT8", "KT9", "KT10", "KT11", "KT37"];
        // The comparison covers the whole list in table order, so a further kind that nourishes
        // fails here as well as a missing one.
        Assert.Equal(nourishing, shipped.ItemsList.Where(k => k.Nourishes).Select(k => k.ItemID));
        Assert.All(nourishing, id => Assert.Equal(HandToolKind.Use, shipped.CloneItemDataByIndex(id)!.HandTool));
    }

    [Fact]
    public void A_faulty_line_is_reported_and_keeps_its_position()
    {
        var w = TestKit.NewWorld();
        var kinds = ItemTable.Parse("""
            # kinds
            name  | stack | equip    | armor | colour
            First | maybe | Head     | -5
            Second| yes   | Hat
            Third | no    | Armor    | 2.5   | red
            """, source: "test table");
        // A faulty row still yields a kind. Dropping it would move Third from KT2 to KT1.
        Assert.Equal(["First", "Second", "Third"], kinds.Select(k => k.ItemName));
        Assert.Equal(["KT0", "KT1", "KT2"], kinds.Select(k => k.ItemID));
        Assert.False(kinds[0].Stack);
        // A bad armor cell costs only the armor value and the equip part stays, whereas an unknown
        // equip word leaves no equip part.
        Assert.Equal(0f, kinds[0].ItemEquip!.Armor);
        Assert.Null(kinds[1].ItemEquip);
        Assert.Equal(2.5f, kinds[2].ItemEquip!.Armor);
        string[] expected = ["unknown column 'colour'", "line 3: stack 'maybe'", "line 3: armor '-5'", "line 4: 3 cells where the header names 5", "line 4: equip 'Hat'"];
        Assert.All(expected, text => Assert.True(w.LogCapture.Contains(text), text));
    }
}
