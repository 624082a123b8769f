/*
 * Checks the text form that GetItemDataText writes and SetItemsFromText reads: four lists split by
 * "|", holding identifiers, counts, tags and shortcuts, where one position across the lists
 * describes one slot. A text with all four lists replaces the current slots, even when none of its
 * entries is usable; a shorter one leaves them alone.
 */
using Ashfields.Engine.Core;
using Ashfields.Game.Items;
using Ashfields.Game.Tests.Core;

namespace Ashfields.Game.Tests.Items;

public class InventoryTextTests
{
    static CharacterInventory NewInventory()
    {
        TestKit.AddRegistry();
        return new GameObject("player").AddComponent<CharacterInventory>();
    }

    /// <summary>
    /// Expects an item in every slot; an empty one would throw here.
    /// </summary>
    static string Slots(CharacterInventory inventory) =>
        string.Join(',', inventory.Items.Select(s => $"{s.Item!.ItemID}x{s.Num}/{s.NumTag}/{s.Shortcut}"));

    [Fact]
    public void The_text_lists_identifiers_counts_tags_and_shortcuts_and_reads_back_the_same_slots()
    {
        TestKit.NewWorld();
        var inventory = NewInventory();
        inventory.AddItemByItemData(Ashfields.Game.Core.Drova.itemManager!.GetItem(0), 1, 25, 0);
        inventory.AddItemByIndex(1, 60, -1);
        inventory.Items.Add(new ItemCollector()); // a slot without an item is left out

        var text = inventory.GetItemDataText();
        // Position 0 reads KT0, 1, 25, 0 and position 1 reads KT1, 60, -1, -1; every value is
        // followed by a comma, the last included.
        Assert.Equal("KT0,KT1,|1,60,|25,-1,|0,-1,", text);

        var other = new GameObject("other").AddComponent<CharacterInventory>();
        other.Limited = true;
        other.LimitedSlot = 0; // reading a text ignores the capacity rule
        other.SetItemsFromText(text);
        Assert.Equal("KT0x1/25/0,KT1x60/-1/-1", Slots(other));
    }

    /// <summary>
    /// Skipped entries keep their position: after the empty identifier KT3 still takes the third
    /// count, 2. The count 2147483648 is one above the int range and reads as 0.
    /// </summary>
    [Theory]
    [InlineData("KT1,KT3,|5,|0,0,|-1,-1,", "KT1x5/0/-1")] // a count list too short: that entry is skipped
    [InlineData("KT1,KT99,KT3,|5,1,2,|0,0,0,|-1,-1,-1,", "KT1x5/0/-1,KT3x2/0/-1")] // unknown identifier skipped
    [InlineData("KT1,,KT3,|5,1,2,|0,0,0,|1,1,1,", "KT1x5/0/1,KT3x2/0/1")] // an empty identifier is no entry
    [InlineData("KT1,KT3,|five,2,|x,4,|-1,y,", "KT3x2/4/0")] // numbers that do not parse read as 0; a count of 0 adds nothing
    [InlineData("KT1,|2147483648,|0,|0,", "")]
    [InlineData("|||", "")]
    [InlineData("KT1,|3,|0,|0,|extra", "KT1x3/0/0")]
    public void A_faulty_text_skips_its_bad_entries_and_never_throws(string text, string slots)
    {
        TestKit.NewWorld();
        var inventory = NewInventory();
        // This KT4 slot is missing from every expected result, which shows that the old contents
        // are dropped.
        inventory.AddItemByIndex(4, 1, -1);
        inventory.SetItemsFromText(text);
        Assert.Equal(slots, Slots(inventory));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("KT1,|3,|0,")]
    public void A_text_of_fewer_than_four_lists_changes_nothing_but_the_counter(string? text)
    {
        TestKit.NewWorld();
        var inventory = NewInventory();
        inventory.AddItemByIndex(4, 1, -1);
        int count = inventory.UpdateCount;
        inventory.SetItemsFromText(text);
        Assert.Equal("KT4x1/-1/-1", Slots(inventory));
        Assert.Equal(count + 1, inventory.UpdateCount);
    }
}
