using System.Globalization;
using System.Text;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Formatting;
using Ashfields.Game.Core;
using Ashfields.Game.Host;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Items;

/// <summary>
/// A character's (or a container's) items: an ordered list of slots and a change counter that screens and
/// peers watch. Every operation answers none, false or 0 instead of failing when the item registry is
/// missing or its arguments are none or below 1; the add and remove operations raise the counter even then.
/// </summary>
public sealed class CharacterInventory : Behaviour
{
    const string CannotEquipTip = "item.cannot_equip";

    public List<ItemCollector> Items = [];

    /// <summary>Raised by every change; screens refresh and the owner republishes its equipment when it moves.</summary>
    public int UpdateCount;

    /// <summary>With this set, an inventory with <see cref="LimitedSlot"/> or more occupied slots takes no new slot.</summary>
    public bool Limited;

    public int LimitedSlot = 30;

    public ItemDataPackage[] StarterItems = [];

    static ItemManager? Registry => Drova.itemManager;

    /// <summary>The sockets and hands of the character, when its equipping component is there.</summary>
    public IInventoryEquipment? Equipment => GetComponent<IInventoryEquipment>();

    protected override void Update() => Renumber();

    // ---------------------------------------------------------------- adding

    /// <summary>
    /// Adds <paramref name="num"/> units of the registry entry with <paramref name="item"/>'s identifier. A
    /// stacking kind already held piles onto the first slot holding it (even when the inventory is full);
    /// otherwise a new slot is appended, holding one unit only when the kind does not stack. Equips the new
    /// slot when the kind's equipment asks for it (<see cref="ItemEquipInfo.AutoEquip"/>).
    /// </summary>
    public ItemCollector? AddItemByItemData(ItemData? item, int num, int numtag, int shortcut) =>
        AddByItemData(item, num, numtag, shortcut, Limited);

    /// <summary>As <see cref="AddItemByItemData"/> without the capacity rule.</summary>
    public ItemCollector? AddItemByItemDataNoLimit(ItemData? item, int num, int numtag, int shortcut) =>
        AddByItemData(item, num, numtag, shortcut, limited: false);

    /// <summary>
    /// As <see cref="AddItemByItemData"/> for the kind at registry position <paramref name="index"/>: a held
    /// slot matches by index, the new slot gets no shortcut, and it is equipped at once when the kind's
    /// equipment has <see cref="ItemEquipInfo.AutoEquip"/> or <see cref="ItemEquipInfo.AutoToggle"/>.
    /// </summary>
    public ItemCollector? AddItemByIndex(int index, int num, int numtag)
    {
        UpdateCount++;
        var registry = Registry;
        if (registry == null || num < 1 || registry.GetItem(index) is not { } kind)
        {
            return null;
        }
        if (kind.Stack && FirstSlotWithIndex(index) is { } held)
        {
            AddUnits(held, num);
            return held;
        }
        var slot = AppendSlot(kind, index, num, numtag, -1, Limited);
        if (slot != null && kind.ItemEquip is { } equip && (equip.AutoEquip || equip.AutoToggle))
        {
            EquipItem(slot);
        }
        return slot;
    }

    ItemCollector? AddByItemData(ItemData? item, int num, int numtag, int shortcut, bool limited)
    {
        UpdateCount++;
        var registry = Registry;
        if (registry == null || item == null || num < 1 || registry.CloneItemData(item) is not { } kind)
        {
            return null;
        }
        if (kind.Stack && FirstSlotWithID(kind.ItemID) is { } held)
        {
            AddUnits(held, num);
            return held;
        }
        var slot = AppendSlot(kind, registry.GetIndexByID(kind.ItemID), num, numtag, shortcut, limited);
        if (slot != null && kind.ItemEquip is { AutoEquip: true })
        {
            EquipItem(slot);
        }
        return slot;
    }

    ItemCollector? AppendSlot(ItemData kind, int itemIndex, int num, int numtag, int shortcut, bool limited)
    {
        if (limited && OccupiedSlots() >= LimitedSlot)
        {
            return null;
        }
        var slot = new ItemCollector
        {
            Item = kind,
            ItemIndex = itemIndex,
            Num = kind.Stack ? num : 1,
            NumTag = numtag,
            Shortcut = shortcut,
            EquipIndex = -1,
            InventoryIndex = Items.Count,
        };
        Items.Add(slot);
        return slot;
    }

    static void AddUnits(ItemCollector slot, int num) => slot.Num = (int)Math.Min((long)slot.Num + num, int.MaxValue);

    int OccupiedSlots()
    {
        int n = 0;
        foreach (var slot in Items)
        {
            if (slot.Item != null)
            {
                n++;
            }
        }
        return n;
    }

    // ---------------------------------------------------------------- removing and counting

    /// <summary>
    /// Takes <paramref name="num"/> units from the first slot holding the kind at registry position
    /// <paramref name="index"/>, and from that slot only: one holding fewer is emptied to 0 and the rest is
    /// not taken from other slots. A slot left empty is unequipped and removed. True whenever units were
    /// taken, also fewer than asked: a caller that must know the real count computes it itself.
    /// </summary>
    public bool RemoveItemByIndex(int index, int num)
    {
        UpdateCount++;
        var registry = Registry;
        if (registry == null || num < 1 || registry.GetItem(index) == null)
        {
            return false;
        }
        var slot = FirstSlotWithIndex(index);
        if (slot == null || slot.Num < 1)
        {
            return false;
        }
        slot.Num = Math.Max(0, slot.Num - num);
        if (slot.Num == 0)
        {
            Equipment?.Unequip(slot);
            Items.Remove(slot);
            Renumber();
        }
        return true;
    }

    /// <summary>Unequips and removes every slot.</summary>
    public void RemoveAllItem()
    {
        UpdateCount++;
        if (Equipment is { } equipment)
        {
            foreach (var slot in Items.ToArray())
            {
                equipment.Unequip(slot);
            }
        }
        Items.Clear();
    }

    /// <summary>True when one single slot holds at least <paramref name="num"/> units of the kind; slots are not added up.</summary>
    public bool CheckItem(ItemData? itemdata, int num)
    {
        if (Registry == null || itemdata == null || num < 1)
        {
            return false;
        }
        foreach (var slot in Items)
        {
            if (slot.Item != null && slot.Item.ItemID == itemdata.ItemID && slot.Num >= num)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Units in the first slot holding the kind, else 0.</summary>
    public int GetItemNum(ItemData? itemdata)
    {
        if (Registry == null || itemdata == null)
        {
            return 0;
        }
        return FirstSlotWithID(itemdata.ItemID)?.Num ?? 0;
    }

    ItemCollector? FirstSlotWithID(string itemID)
    {
        foreach (var slot in Items)
        {
            if (slot.Item != null && slot.Item.ItemID == itemID)
            {
                return slot;
            }
        }
        return null;
    }

    ItemCollector? FirstSlotWithIndex(int index)
    {
        foreach (var slot in Items)
        {
            if (slot.ItemIndex == index)
            {
                return slot;
            }
        }
        return null;
    }

    // ---------------------------------------------------------------- moving between slots

    /// <summary>Copies the content of <paramref name="source"/> into <paramref name="item"/>; the position fields of <paramref name="item"/> and its use flag stay.</summary>
    public void CopyCollector(ItemCollector item, ItemCollector source)
    {
        item.Active = source.Active;
        item.ItemIndex = source.ItemIndex;
        item.Item = source.Item;
        item.Num = source.Num;
        item.NumTag = source.NumTag;
        item.Shortcut = source.Shortcut;
        item.EquipIndex = source.EquipIndex;
    }

    /// <summary>Exchanges the contents of two slots; each keeps its own position fields.</summary>
    public void SwarpCollector(ItemCollector item1, ItemCollector item2)
    {
        var held = new ItemCollector();
        CopyCollector(held, item1);
        CopyCollector(item1, item2);
        CopyCollector(item2, held);
        UpdateCount++;
    }

    /// <summary>Puts the content of <paramref name="item"/> into this inventory's slot at <paramref name="invindex"/>, without a shortcut.</summary>
    public void PutCollector(ItemCollector? item, int invindex)
    {
        if (item?.Item != null)
        {
            PutCollectorByID(item.Item.ItemID, invindex, item.Num, item.NumTag);
        }
        UpdateCount++;
    }

    /// <summary>
    /// The put itself, by identifier (what a peer's request carries): the slot at <paramref name="invindex"/>
    /// gets the registry entry, its index, the units and the tag, and no shortcut. A position outside the
    /// list or an unknown identifier changes nothing.
    /// </summary>
    public void PutCollectorByID(string? itemid, int invindex, int num, int numtag)
    {
        UpdateCount++;
        if (invindex < 0 || invindex >= Items.Count)
        {
            Log.Warning($"Put into slot {invindex} refused: the inventory has {Items.Count} slots");
            return;
        }
        var registry = Registry;
        if (registry?.CloneItemDataByIndex(itemid) is not { } kind)
        {
            Log.Warning($"Put of '{itemid}' refused: no such item kind");
            return;
        }
        var slot = Items[invindex];
        slot.Item = kind;
        slot.ItemIndex = registry.GetIndexByID(kind.ItemID);
        slot.Num = num;
        slot.NumTag = numtag;
        slot.Shortcut = -1;
    }

    /// <summary>Keeps every slot's <see cref="ItemCollector.InventoryIndex"/> equal to its position.</summary>
    void Renumber()
    {
        for (int i = 0; i < Items.Count; i++)
        {
            Items[i].InventoryIndex = i;
        }
    }

    // ---------------------------------------------------------------- equipping

    /// <summary>
    /// Equips the slot's item. A slot without an item, or whose kind cannot be equipped, is refused with
    /// the tip "无法装备该道具" for the player.
    /// </summary>
    public void EquipItem(ItemCollector? collector)
    {
        if (collector?.Item?.ItemEquip == null)
        {
            Log.Info("无法使用2");
            Constant.instance?.showTip(LocalizationManager.GetInstance.Text(CannotEquipTip));
            return;
        }
        Equipment?.Equip(collector);
    }

    /// <summary>
    /// Gives the starter items: removes every item, adds each package that names an item with shortcut
    /// positions 0, 1, 2... in order, then takes the first gun or melee weapon that asks to be equipped in
    /// the hands.
    /// </summary>
    public void SetupStarterItem()
    {
        RemoveAllItem();
        int shortcut = 0;
        foreach (var package in StarterItems)
        {
            if (package?.item != null)
            {
                AddItemByItemData(package.item, package.Num, -1, shortcut++);
            }
        }
        foreach (var slot in Items)
        {
            if (slot.Item?.ItemEquip is { } equip
                && equip.itemType is EquipType.PrimaryGun or EquipType.SecondaryGun or EquipType.MeleeWeapon
                && (equip.AutoEquip || equip.AutoToggle))
            {
                EquipItem(slot);
                Equipment?.TakeInHands(slot);
                return;
            }
        }
    }

    // ---------------------------------------------------------------- inventory text

    /// <summary>
    /// The slots as text, skipping slots without an item: identifiers, counts, tags and shortcut positions,
    /// four lists joined by "|", every entry followed by ",".
    /// </summary>
    public string GetItemDataText()
    {
        var text = new StringBuilder();
        AppendItemDataText(text);
        return text.ToString();
    }

    /// <summary>Appends the inventory text (see <see cref="GetItemDataText"/>) to a kept builder, building nothing else.</summary>
    public void AppendItemDataText(StringBuilder text)
    {
        for (int list = 0; list < 4; list++)
        {
            if (list > 0)
            {
                text.Append('|');
            }
            foreach (var slot in Items)
            {
                if (slot.Item == null)
                {
                    continue;
                }
                switch (list)
                {
                    case 0:
                        text.Append(slot.Item.ItemID);
                        break;
                    case 1:
                        text.AppendInvariant(slot.Num);
                        break;
                    case 2:
                        text.AppendInvariant(slot.NumTag);
                        break;
                    default:
                        text.AppendInvariant(slot.Shortcut);
                        break;
                }
                text.Append(',');
            }
        }
    }

    /// <summary>
    /// Replaces the items with those of an inventory text, without the capacity rule. A text of fewer than
    /// four lists changes nothing; an entry with an unknown identifier or without its count, tag or shortcut
    /// is skipped (and reported); a number that does not parse reads as 0.
    /// </summary>
    public void SetItemsFromText(string? text)
    {
        UpdateCount++;
        var lists = (text ?? "").Split('|');
        if (lists.Length <= 3)
        {
            return;
        }
        var registry = Registry;
        if (registry == null)
        {
            Log.Warning("Inventory text not applied: there is no item registry");
            return;
        }
        RemoveAllItem();
        var ids = lists[0].Split(',');
        var counts = lists[1].Split(',');
        var tags = lists[2].Split(',');
        var shortcuts = lists[3].Split(',');
        int skipped = 0;
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0)
            {
                continue;
            }
            if (i >= counts.Length || i >= tags.Length || i >= shortcuts.Length || registry.CloneItemDataByIndex(ids[i]) is not { } kind)
            {
                skipped++;
                continue;
            }
            AddItemByItemDataNoLimit(kind, NumberOrZero(counts[i]), NumberOrZero(tags[i]), NumberOrZero(shortcuts[i]));
        }
        if (skipped > 0)
        {
            Log.Warning($"Inventory text: {skipped} entries skipped (unknown item or missing values)");
        }
    }

    static int NumberOrZero(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
}
