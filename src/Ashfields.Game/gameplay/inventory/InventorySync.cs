using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Core;
using Ashfields.Game.Equipment;
using Ashfields.Game.Equipping;
using Ashfields.Game.Items;
using Ashfields.Net;

namespace Ashfields.Game.Inventory;

/// <summary>
/// The network side of an inventory (a character's or a container's), on the same object. The server's copy
/// of the slots is the one that counts: pick-ups, drops and trades run there and are mirrored to the owner,
/// and a command acts only on the sender's own inventory or on a container it has an open trade with, in
/// range. The owner publishes what the character wears; every other copy shows it on the body.
/// </summary>
public sealed partial class InventorySync : NetworkBehaviour
{
    /// <summary>The longest equipment text accepted from a peer.</summary>
    public const int MaxEquipmentText = 512;

    readonly SyncVar<string> stickerTextData = new("");
    readonly SyncVar<int> updateCount = new(0);

    /// <summary>Farthest a character may stand from what it picks up or trades with.</summary>
    public float ReachDistance = 4f;

    /// <summary>Give the starter items when the character starts.</summary>
    public bool EquipStarter;

    CharacterInventory? inventory;
    int lastSentCount = int.MinValue;

    /// <summary>The partner inventory of the open trade (a stock container), on the server.</summary>
    public InventorySync? PeerTrade { get; private set; }

    /// <summary>The equipment text the other peers see.</summary>
    public string StickerTextData => stickerTextData.Value;

    /// <summary>The slots' change counter as the server last published it.</summary>
    public int UpdateCount => updateCount.Value;

    /// <summary>The starter items are set up, or an equipment text has arrived.</summary>
    public bool IsReady { get; private set; }

    public CharacterInventory? Inventory => inventory.IsAlive() ? inventory : inventory = GetComponent<CharacterInventory>();

    /// <summary>This copy's slots are the ones its player sees and changes: the owner's, or any copy offline.</summary>
    bool IsOwnerCopy => NetId == 0 || HasAuthority;

    bool ActsAsServer => NetId == 0 || IsServer;

    protected override void Awake() => stickerTextData.OnChanged = (_, text) => OnInventoryChanged(text);

    // Commands need the sender to own this inventory's object; the tag, shortcut, position and rotation a
    // client names are not used: the host takes them from its own copy.
    [Command]
    void CmdAddItemSync(string itemid, int num, int numtag, int shortcut) => GiveToPartner(itemid, num);

    [Command]
    void CmdRemoveItemSync(int index, int num) => TakeFromPartner(index, num);

    [Command]
    void CmdDropitem(string itemid, int numtag, int num, Vector3 position, Quaternion rotation) => Drop(itemid, num);

    [Command]
    void CmdPutCollector(string itemid, int invid, int num, int numtag) => PutIntoPartner(itemid, invid, num);

    [Command(MaxStringLength = MaxEquipmentText)]
    void CmdUpdateOtherInventory(string text) => StoreEquipmentText(text);

    [Command]
    void CmdPickup(NetworkIdentity? item) => ServerPickup(item?.GetComponent<WorldItem>());

    [Command]
    void CmdOpenTrade(NetworkIdentity? partner) => OpenTrade(partner?.GetComponent<InventorySync>());

    [Command]
    void CmdCloseTrade() => CloseTrade();

    [TargetRpc]
    void TargetItemAdded(string itemid, int num, int numtag) => MirrorAdd(itemid, num, numtag);

    [TargetRpc]
    void TargetItemRemoved(string itemid, int num) => Inventory?.TakeUnits(itemid, num);

    [TargetRpc(MaxStringLength = ItemBackpack.MaxTextLength)]
    void TargetItemsFromText(string text) => Inventory?.AddItemFromText(text);

    [TargetRpc(MaxStringLength = ItemBackpack.MaxTextLength)]
    void TargetInventoryText(string text) => Inventory?.SetItemsFromText(text);

    protected override void Start()
    {
        if (EquipStarter && Inventory is { } slots && (ActsAsServer || IsOwnerCopy))
        {
            slots.UpdateCount++;
            IsReady = true;
            slots.SetupStarterItem();
            PublishEquipment();
        }
    }

    protected override void OnStartClient()
    {
        if (!IsOwnerCopy && StickerTextData.Length > 0)
        {
            OnInventoryChanged(StickerTextData);
        }
    }

    protected override void Update()
    {
        if (Inventory is not { } slots)
        {
            return;
        }
        if (IsServer)
        {
            updateCount.Value = slots.UpdateCount;
        }
        if (IsOwnerCopy && IsReady && slots.UpdateCount != lastSentCount)
        {
            PublishEquipment();
        }
    }

    // ---------------------------------------------------------------- what the character wears

    /// <summary>Marks the inventory ready (its items are set) and publishes the equipment text.</summary>
    public void UpdateInventoryToAll()
    {
        IsReady = true;
        PublishEquipment();
    }

    void PublishEquipment()
    {
        if (Inventory is not { } slots)
        {
            return;
        }
        lastSentCount = slots.UpdateCount;
        var text = slots.Equipment?.GetEquipmentText() ?? "";
        if (NetId == 0)
        {
            return;
        }
        if (IsServer)
        {
            StoreEquipmentText(text);
        }
        else
        {
            SendCmdUpdateOtherInventory(text);
        }
    }

    void StoreEquipmentText(string text)
    {
        if (!IsEquipmentText(text))
        {
            Log.Warning($"Equipment text refused for {GameObject.Name}: only socket numbers and ',' are allowed");
            return;
        }
        if (text != stickerTextData.Value)
        {
            stickerTextData.Value = text;
        }
    }

    static bool IsEquipmentText(string text)
    {
        if (text.Length > MaxEquipmentText)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (c is not (>= '0' and <= '9' or ',' or '-'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A new equipment text arrived: every copy but the owner's shows it on the body.</summary>
    void OnInventoryChanged(string text)
    {
        if (IsOwnerCopy || text.Length == 0)
        {
            return;
        }
        IsReady = true;
        GetComponent<CharacterEquipping>()?.ShowEquipmentText(text);
    }

    // ---------------------------------------------------------------- pick-ups

    /// <summary>Asks the server to pick up an item lying in the world (at once on the server).</summary>
    public void RequestPickup(WorldItem item)
    {
        if (ActsAsServer)
        {
            ServerPickup(item);
        }
        else if (item.Identity is { } identity)
        {
            SendCmdPickup(identity);
        }
    }

    /// <summary>
    /// On the server: gives the item to this inventory when it is in reach, not yet taken and fits; a
    /// pick-up that does not fit leaves the item in the world. Answers whether it was taken.
    /// </summary>
    public bool ServerPickup(WorldItem? item)
    {
        if (Inventory is not { } slots || item == null || !item.GameObject.IsAlive() || item.Taken)
        {
            Log.Info($"Pickup refused for {GameObject.Name}: the item is gone");
            return false;
        }
        if (!InReach(item.Transform.Position) && !item.Diario)
        {
            Log.Info($"Pickup refused for {GameObject.Name}: {item.ItemID} is out of reach");
            return false;
        }
        if (item is not ItemBackpack && !slots.AddItemTest(item.Kind, item.Quantity))
        {
            Log.Info($"Pickup refused for {GameObject.Name}: no room for {item.ItemID}");
            return false;
        }
        if (!item.Take() || !item.GiveTo(slots))
        {
            return false;
        }
        Log.Info($"Pickup for {GameObject.Name}: {item.ItemID} x{item.Quantity}");
        if (item is ItemBackpack backpack)
        {
            MirrorItemsFromText(backpack.SyncItemdata);
        }
        else
        {
            MirrorItemAdded(item.ItemID, item.Quantity, item.NumTag);
        }
        return true;
    }

    /// <summary>
    /// On the server: gives units of a kind (a reward, a craft, a purchase) by the rules of
    /// <see cref="CharacterInventory.AddItemByItemData"/> and repeats the gift on the owner's client.
    /// </summary>
    public ItemCollector? ServerGive(ItemData? kind, int num, int numtag)
    {
        if (!ActsAsServer || kind == null || Inventory?.AddItemByItemData(kind, num, numtag, -1) is not { } slot)
        {
            return null;
        }
        MirrorItemAdded(kind.ItemID, num, numtag);
        return slot;
    }

    /// <summary>
    /// On the server: takes up to <paramref name="num"/> units from one of this inventory's own slots and
    /// repeats the removal on the owner's client; answers how many were taken.
    /// </summary>
    public int ServerTake(ItemCollector slot, int num)
    {
        if (!ActsAsServer || Inventory is not { } slots || slot.Item is not { } kind)
        {
            return 0;
        }
        int taken = slots.RemoveItemByCollectorIndex(slots.Items.IndexOf(slot), num);
        if (taken > 0)
        {
            MirrorItemRemoved(kind.ItemID, taken);
        }
        return taken;
    }

    void MirrorAdd(string itemid, int num, int numtag)
    {
        if (Drova.itemManager?.CloneItemDataByIndex(itemid) is { } kind)
        {
            Inventory?.AddItemByItemData(kind, num, numtag, -1);
        }
    }

    // ---------------------------------------------------------------- drops

    /// <summary>Drops units of a kind the character holds in front of it (the server makes the world item).</summary>
    public void DropItem(ItemData? itemdata, int num, int numtag)
    {
        if (itemdata == null || num < 1)
        {
            return;
        }
        if (ActsAsServer)
        {
            Drop(itemdata.ItemID, num);
        }
        else
        {
            SendCmdDropitem(itemdata.ItemID, numtag, num, Transform.Position, Transform.Rotation);
        }
    }

    public void DropItemByCollector(ItemCollector? slot, int num) => DropItem(slot?.Item, num, slot?.NumTag ?? -1);

    /// <summary>Drops every unit of the first slot held in that socket; true when one was found.</summary>
    public bool DropItemBySticker(ItemSticker? sticker)
    {
        if (sticker == null || Inventory?.Items.FirstOrDefault(s => s.EquipIndex == sticker.Index && s.Item != null) is not { } slot)
        {
            return false;
        }
        DropItemByCollector(slot, slot.Num);
        return true;
    }

    /// <summary>
    /// Makes room for a new unique item of <paramref name="itemdata"/>'s equipment type: drops a unique item
    /// of that type that is in no socket, else the first one held in a socket at or beyond the number of
    /// sockets of that type. Answers whether something was dropped.
    /// </summary>
    public bool DropItemBySameEquipType(ItemData? itemdata)
    {
        if (itemdata?.ItemEquip is not { } equip || Inventory is not { } slots)
        {
            return false;
        }
        var type = equip.itemType;
        int sockets = GetComponent<CharacterEquipping>()?.itemStickers.Count(s => s.equipType == type) ?? 0;
        bool SameType(ItemCollector s) => s.Item is { UniqueItem: true, ItemEquip: { } e } && e.itemType == type;
        if (slots.Items.FirstOrDefault(s => SameType(s) && s.EquipIndex == -1) is { } loose)
        {
            Log.Info("Drop from inventory" + loose.Item!.ItemName);
            DropItemByCollector(loose, loose.Num);
            return true;
        }
        int counted = 0;
        foreach (var slot in slots.Items)
        {
            if (!SameType(slot))
            {
                continue;
            }
            if (counted++ >= sockets - 1 && slot.EquipIndex != -1)
            {
                Log.Info("Drop from slot" + slot.Item!.ItemName);
                DropItemByCollector(slot, slot.Num);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// On the server: takes what the character really holds (at most <paramref name="num"/>) and lays it at
    /// the character's feet with the slot's own tag; the position a client names is not trusted.
    /// </summary>
    WorldItem? Drop(string itemid, int num)
    {
        if (Inventory is not { } slots || slots.FirstSlotOf(itemid) is not { } slot || slot.Item is not { } kind)
        {
            Log.Info($"Drop refused for {GameObject.Name}: it holds no {itemid}");
            return null;
        }
        var manager = WorldItemSpawner.ManagerOf(World);
        var template = Drova.itemManager?.GetWorldTemplate(kind);
        if (manager is not { IsServer: true } || template == null)
        {
            Log.Info($"Drop refused for {GameObject.Name}: no server or no world model for {itemid}");
            return null;
        }
        int numtag = slot.NumTag;
        int taken = slots.TakeUnits(itemid, num);
        if (taken < 1)
        {
            return null;
        }
        MirrorItemRemoved(itemid, taken);
        return WorldItemSpawner.SpawnItem(manager, template, numtag, taken, Transform.Position, Transform.Rotation);
    }

    // ---------------------------------------------------------------- trading with a container

    /// <summary>Asks the server to open a trade with a container (at once on the server).</summary>
    public void RequestTrade(InventorySync partner)
    {
        if (ActsAsServer)
        {
            OpenTrade(partner);
        }
        else if (partner.Identity is { } identity)
        {
            SendCmdOpenTrade(identity);
        }
    }

    /// <summary>
    /// On the server: links this inventory to a container in reach (an inventory no player owns) and shows
    /// its slots to the trader.
    /// </summary>
    public bool OpenTrade(InventorySync? partner)
    {
        if (partner == null || partner == this || !partner.GameObject.IsAlive() || !InReach(partner.Transform.Position))
        {
            Log.Info($"Trade refused for {GameObject.Name}: no container in reach");
            return false;
        }
        if (partner.Owner != null)
        {
            Log.Info($"Trade refused for {GameObject.Name}: {partner.GameObject.Name} belongs to a player, not a container");
            return false;
        }
        PeerTrade = partner;
        ShowPartner();
        return true;
    }

    public void CloseTrade() => PeerTrade = null;

    /// <summary>Gives units of a kind the character holds to the trade partner.</summary>
    public void AddItemByCollectorSync(ItemCollector? slot, int num)
    {
        if (slot?.Item is not { } kind)
        {
            return;
        }
        if (ActsAsServer)
        {
            GiveToPartner(kind.ItemID, num);
        }
        else
        {
            SendCmdAddItemSync(kind.ItemID, num, slot.NumTag, -1);
        }
    }

    /// <summary>Takes units from the partner's slot at <paramref name="index"/>.</summary>
    public void RemoveItemByCollectorSync(int index, int num)
    {
        if (ActsAsServer)
        {
            TakeFromPartner(index, num);
        }
        else
        {
            SendCmdRemoveItemSync(index, num);
        }
    }

    /// <summary>Puts units of the slot's kind into the partner's slot at <paramref name="invindex"/>.</summary>
    public void PutCollectorSync(ItemCollector? slot, int invindex)
    {
        if (slot?.Item is not { } kind)
        {
            return;
        }
        if (ActsAsServer)
        {
            PutIntoPartner(kind.ItemID, invindex, slot.Num);
        }
        else
        {
            SendCmdPutCollector(kind.ItemID, invindex, slot.Num, slot.NumTag);
        }
    }

    /// <summary>The open trade's partner, when it is still there and in reach; otherwise the trade closes.</summary>
    CharacterInventory? TradePartner()
    {
        if (PeerTrade is { } partner && partner.GameObject.IsAlive() && InReach(partner.Transform.Position) && partner.Inventory is { } slots)
        {
            return slots;
        }
        Log.Info($"Trade refused for {GameObject.Name}: no open trade in reach");
        PeerTrade = null;
        return null;
    }

    void GiveToPartner(string itemid, int num)
    {
        if (TradePartner() is not { } partner || Inventory is not { } slots)
        {
            return;
        }
        Log.Info("***Reciev Trad from " + itemid);
        if (slots.FirstSlotOf(itemid) is not { Item: { } kind } slot || !partner.AddItemTest(kind, Math.Min(num, slot.Num)))
        {
            Log.Info($"Trade refused for {GameObject.Name}: it holds no {itemid} or the container is full");
            return;
        }
        int numtag = slot.NumTag;
        int taken = slots.TakeUnits(itemid, num);
        if (taken < 1)
        {
            return;
        }
        partner.AddItemByItemData(kind, taken, numtag, -1);
        MirrorItemRemoved(itemid, taken);
        ShowPartner();
    }

    void TakeFromPartner(int index, int num)
    {
        if (TradePartner() is not { } partner || Inventory is not { } slots)
        {
            return;
        }
        Log.Info("Remove " + partner.GameObject.Name + " index " + index);
        if (index < 0 || index >= partner.Items.Count || partner.Items[index] is not { Item: { } kind, Num: > 0 } source
            || !slots.AddItemTest(kind, Math.Min(num, source.Num)))
        {
            Log.Info($"Trade refused for {GameObject.Name}: no such slot or no room");
            return;
        }
        int numtag = source.NumTag;
        int taken = partner.RemoveItemByCollectorIndex(index, num);
        if (taken < 1)
        {
            return;
        }
        slots.AddItemByItemData(kind, taken, numtag, -1);
        MirrorItemAdded(kind.ItemID, taken, numtag);
        ShowPartner();
    }

    /// <summary>Moves units the character holds into an empty partner slot, or onto one holding the same stacking kind.</summary>
    void PutIntoPartner(string itemid, int invindex, int num)
    {
        if (TradePartner() is not { } partner || Inventory is not { } slots)
        {
            return;
        }
        if (invindex < 0 || invindex >= partner.Items.Count || slots.FirstSlotOf(itemid) is not { Item: { } kind } slot)
        {
            Log.Info($"Trade refused for {GameObject.Name}: no such slot or it holds no {itemid}");
            return;
        }
        var target = partner.Items[invindex];
        bool fits = target.Item == null || target.Num < 1 || (target.Item.ItemID == itemid && kind.Stack);
        if (!fits)
        {
            Log.Info($"Trade refused for {GameObject.Name}: slot {invindex} holds another item");
            return;
        }
        int numtag = slot.NumTag;
        int taken = slots.TakeUnits(itemid, num);
        if (taken < 1)
        {
            return;
        }
        int already = target.Item == null ? 0 : Math.Max(0, target.Num);
        partner.PutCollectorByID(itemid, invindex, (int)Math.Min((long)already + taken, int.MaxValue), numtag);
        MirrorItemRemoved(itemid, taken);
        ShowPartner();
    }

    /// <summary>Sends the partner's slots to this trader's client (the host's own client shares them already).</summary>
    void ShowPartner()
    {
        if (PeerTrade is { } partner && Owner is { IsLocal: false } trader && partner.NetId != 0 && partner.Inventory is { } slots)
        {
            partner.CallTargetInventoryText(trader, slots.GetItemDataText());
        }
    }

    bool InReach(Vector3 point) => Vector3.Distance(Transform.Position, point) <= ReachDistance;

    /// <summary>Repeats a server-side change on the owner's client; the host's own client shares the server's slots.</summary>
    void MirrorItemsFromText(string text)
    {
        if (IsServer && Owner is { IsLocal: false } owner)
        {
            CallTargetItemsFromText(owner, text);
        }
    }

    void MirrorItemRemoved(string itemid, int num)
    {
        if (IsServer && Owner is { IsLocal: false } owner)
        {
            CallTargetItemRemoved(owner, itemid, num);
        }
    }

    void MirrorItemAdded(string itemid, int num, int numtag)
    {
        if (IsServer && Owner is { IsLocal: false } owner)
        {
            CallTargetItemAdded(owner, itemid, num, numtag);
        }
    }
}
