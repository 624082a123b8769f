using System.Globalization;
using System.Numerics;
using System.Text;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Formatting;
using Ashfields.Engine.Mathematics;
using Ashfields.Game.Core;
using Ashfields.Game.Equipment;
using Ashfields.Game.Host;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Scenes.Templates.Items;
using Ashfields.Game.Shell.Localization;
using Ashfields.Net;

namespace Ashfields.Game.Equipping;

/// <summary>
/// Puts a character's items on its body and in its hands. The sockets are found below the character when it
/// is created; the <see cref="EquipType.FPSItemView"/> socket holds the first-person item, the
/// <see cref="EquipType.PrimaryUse"/> socket the body model of the item in use, the others worn or carried
/// items. With nothing in the hands the empty-hand item is shown.
/// </summary>
public sealed class CharacterEquipping : Behaviour, IInventoryEquipment
{
    const string CannotEquipTip = "item.cannot_equip";

    /// <summary>The name ending of a socket node: the socket kind followed by it.</summary>
    public const string SocketSuffix = "Socket";

    /// <summary>First-person item held with empty hands; the registry's fists when unset.</summary>
    public GameObject? DefaultHand;

    public ItemSticker[] itemStickers = [];

    /// <summary>The socket of the first-person item in the hands.</summary>
    public ItemSticker? FPSObject;

    /// <summary>The first-person item in the hands.</summary>
    public FPSItem? FPSEquipment;

    /// <summary>The equipment behaviour in the <see cref="EquipType.PrimaryUse"/> socket.</summary>
    public ItemEquipment? TDEquipment;

    /// <summary>The slot last taken in the hands whose kind is remembered as the one to return to.</summary>
    public ItemCollector? previousPrimaryItem;

    CharacterInventory? inventory;

    CharacterInventory? Inventory => inventory.IsAlive() ? inventory : inventory = GetComponent<CharacterInventory>();

    static ItemManager? Registry => Drova.itemManager;

    protected override void Awake()
    {
        FindSockets();
        if (DefaultHand == null && World != null)
        {
            DefaultHand = ItemTemplates.DefaultHand(World);
        }
    }

    /// <summary>
    /// Takes the sockets below the character in order: each socket's number is its position. A node named
    /// after a socket kind ("HeadSocket", "FPSItemViewSocket") without a socket component becomes that socket.
    /// </summary>
    public void FindSockets()
    {
        foreach (var node in GameObject.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            if (node.Name.EndsWith(SocketSuffix, StringComparison.Ordinal) && node.GameObject.GetComponent<ItemSticker>() == null
                && Enum.TryParse(node.Name[..^SocketSuffix.Length], out EquipType kind) && Enum.IsDefined(kind) && kind != EquipType.None)
            {
                node.GameObject.AddComponent<ItemSticker>().equipType = kind;
            }
        }
        itemStickers = GameObject.GetComponentsInChildren<ItemSticker>(includeInactive: true).ToArray();
        FPSObject = null;
        for (int i = 0; i < itemStickers.Length; i++)
        {
            itemStickers[i].Index = i;
            itemStickers[i].ItemIndex = -1;
            if (FPSObject == null && itemStickers[i].equipType == EquipType.FPSItemView)
            {
                FPSObject = itemStickers[i];
            }
        }
    }

    /// <summary>
    /// The first-person models are made only on the copy its own player looks through (or offline): other
    /// peers see the body, not the hands in front of someone else's eyes.
    /// </summary>
    bool ShowsHands => GetComponent<NetworkIdentity>() is not { NetId: not 0 } identity || identity.HasAuthority;

    /// <summary>After every frame: a used-up item leaves the hands, and empty hands show the empty-hand item.</summary>
    protected override void LateUpdate()
    {
        IsPrimaryCollectorStillExist();
        if (IsFreeHanded() && DefaultHand != null && ShowsHands)
        {
            AttachFPSItemView(DefaultHand);
        }
    }

    void Changed()
    {
        if (Inventory is { } slots)
        {
            slots.UpdateCount++;
        }
    }

    // ---------------------------------------------------------------- equipping

    public void Equip(ItemCollector slot) => EquipItem(slot);

    public void TakeInHands(ItemCollector slot) => ToggleUseEquipped(slot);

    public void EquipItemByCollector(ItemCollector? slot)
    {
        if (slot is { ItemIndex: >= 0, Num: >= 1 })
        {
            EquipItem(slot);
        }
    }

    public void EquipItemByItemIndex(int index)
    {
        if (Inventory?.Items.FirstOrDefault(s => s.ItemIndex == index) is { } slot)
        {
            EquipItemByCollector(slot);
        }
    }

    /// <summary>
    /// Puts the slot's item into a socket of its type: the first empty one, else the last one (whose slot
    /// loses its link). Equipment that goes to the hands at once is taken in the hands.
    /// </summary>
    public void EquipItem(ItemCollector? slot)
    {
        if (!CanEquip(slot))
        {
            return;
        }
        var type = slot!.Item!.ItemEquip!.itemType;
        ItemSticker? socket = null;
        foreach (var candidate in itemStickers)
        {
            if (candidate.equipType == type)
            {
                socket = candidate;
                if (candidate.itemCollector == null && candidate.Transform.ChildCount == 0)
                {
                    break;
                }
            }
        }
        if (socket != null)
        {
            PlaceInSocket(slot, socket);
        }
    }

    /// <summary>Into the first socket of the item's type with that tag; answers whether it was placed.</summary>
    public bool EquipItem(ItemCollector? slot, string tag)
    {
        if (!CanEquip(slot))
        {
            return false;
        }
        var type = slot!.Item!.ItemEquip!.itemType;
        var socket = itemStickers.FirstOrDefault(s => s.equipType == type && s.Tag == tag);
        if (socket == null)
        {
            return false;
        }
        PlaceInSocket(slot, socket);
        return true;
    }

    public bool EquipItemToStickerByCollector(ItemCollector? slot, string tag) => EquipItem(slot, tag);

    /// <summary>Into that socket when it is of the item's type; answers whether it was placed.</summary>
    public bool EquipItemToStickerByCollector(ItemCollector? slot, ItemSticker? socket)
    {
        if (socket == null || !CanEquip(slot) || socket.equipType != slot!.Item!.ItemEquip!.itemType)
        {
            return false;
        }
        PlaceInSocket(slot, socket);
        return true;
    }

    bool CanEquip(ItemCollector? slot)
    {
        if (slot?.Item?.ItemEquip == null)
        {
            Log.Info("无法使用2");
            Constant.instance?.showTip(LocalizationManager.GetInstance.Text(CannotEquipTip));
            return false;
        }
        Log.Info("use item" + slot);
        return true;
    }

    void PlaceInSocket(ItemCollector slot, ItemSticker socket)
    {
        Changed();
        clearEquippedIndex(socket.Index);
        slot.EquipIndex = socket.Index;
        AttachSticker(socket, slot.Item!);
        socket.ItemIndex = slot.ItemIndex;
        socket.itemCollector = slot;
        if (slot.Item!.ItemEquip!.AutoToggle)
        {
            ToggleUseEquipped(slot);
        }
        else
        {
            UpdatePrimaryInUse(); // a socket a held item was hidden in shows what it holds now
        }
    }

    /// <summary>Replaces what the socket held with a copy of the kind's worn model.</summary>
    public void AttachSticker(ItemSticker socket, ItemData kind)
    {
        RemoveSticker(socket);
        var template = Registry?.GetEquipmentTemplate(kind) ?? (World is { } world ? ItemTemplates.Equipment(world, kind) : null);
        if (template == null)
        {
            return;
        }
        var copy = Hang(template, socket);
        if (socket.equipType == EquipType.PrimaryUse)
        {
            TDEquipment = copy.GetComponent<ItemEquipment>();
        }
        socket.GameObject.SendMessage("OnAttached", copy);
        GameObject.SendMessage("OnEquipChanged", kind.ItemEquip?.UsingType ?? 0);
        Changed();
    }

    /// <summary>A copy of a model under a socket, at the socket turned by its rotation offset.</summary>
    GameObject Hang(GameObject template, ItemSticker socket)
    {
        var rotation = socket.Transform.Rotation * Rotation.Euler(socket.RotationOffset);
        var copy = World!.Instantiate(template, socket.Transform.Position, rotation);
        copy.Transform.SetParent(socket.Transform, true);
        if (!socket.IsVisible)
        {
            socket.Visible(false);
        }
        return copy;
    }

    // ---------------------------------------------------------------- the hands

    /// <summary>Takes an equipped slot's item in the hands, when its kind can be held.</summary>
    public void ToggleUseEquipped(ItemCollector? slot)
    {
        if (slot == null || Registry?.GetItem(slot.ItemIndex) == null || Registry.GetFPSitem(slot.ItemIndex) is not { } held)
        {
            return;
        }
        EquipPrimaryItem(slot);
        AttachFPSItemViewAndCollector(held, slot);
        Changed();
    }

    /// <summary>After the view changed: every slot in use is taken in the hands again.</summary>
    public void ToggleInUseEquipped()
    {
        if (Inventory is not { } slots)
        {
            return;
        }
        foreach (var slot in slots.Items.ToArray())
        {
            if (slot.InUse)
            {
                ToggleUseEquipped(slot);
            }
        }
    }

    public void OnViewChanged()
    {
        if (FPSObject != null)
        {
            RemoveEquippedItem(FPSObject);
        }
        ToggleInUseEquipped();
    }

    /// <summary>Makes the slot the one in use and shows it in the <see cref="EquipType.PrimaryUse"/> socket.</summary>
    public void EquipPrimaryItem(ItemCollector slot)
    {
        if (slot.Item?.ItemEquip == null)
        {
            return;
        }
        if (slot.Item.SavePreviousUse)
        {
            previousPrimaryItem = slot;
        }
        Changed();
        if (Inventory is { } slots)
        {
            foreach (var other in slots.Items)
            {
                other.InUse = false;
            }
        }
        slot.InUse = true;
        if (itemStickers.FirstOrDefault(s => s.equipType == EquipType.PrimaryUse) is { } socket)
        {
            AttachSticker(socket, slot.Item);
            socket.ItemIndex = slot.ItemIndex;
            socket.itemCollector = slot;
        }
        UpdatePrimaryInUse();
    }

    /// <summary>An item in the hands is not drawn a second time on the body.</summary>
    public void UpdatePrimaryInUse()
    {
        foreach (var socket in itemStickers)
        {
            if (socket.equipType is not (EquipType.PrimaryUse or EquipType.FPSItemView) && socket.itemCollector is { } held)
            {
                socket.Visible(!held.InUse);
            }
        }
    }

    public void EquipPreviousPrimary()
    {
        if (previousPrimaryItem is { } slot && Registry?.GetFPSitem(slot.ItemIndex) is { } held)
        {
            EquipPrimaryItem(slot);
            AttachFPSItemViewAndCollector(held, slot);
        }
    }

    /// <summary>Shows a first-person item in the hands instead of what they held.</summary>
    public FPSItem? AttachFPSItemView(GameObject? fpsitem)
    {
        if (fpsitem == null || FPSObject == null || !ShowsHands)
        {
            return null;
        }
        Changed();
        RemoveEquippedItem(FPSObject);
        var copy = World!.Instantiate(fpsitem, FPSObject.Transform.Position, FPSObject.Transform.Rotation * Rotation.Euler(FPSObject.RotationOffset));
        copy.Transform.SetParent(FPSObject.Transform, true);
        FPSEquipment = copy.GetComponent<FPSItem>();
        FPSObject.GameObject.SendMessage("OnAttached", copy);
        return FPSEquipment;
    }

    /// <summary>As <see cref="AttachFPSItemView"/>, linking the held copy to its slot.</summary>
    public void AttachFPSItemViewAndCollector(GameObject fpsitem, ItemCollector slot)
    {
        if (AttachFPSItemView(fpsitem) is { } held)
        {
            held.CollectorSlot = slot;
            FPSObject!.itemCollector = slot;
        }
    }

    /// <summary>The hands hold nothing at all (not even the empty-hand item).</summary>
    public bool IsFreeHanded() => FPSObject != null && FPSObject.Transform.ChildCount == 0;

    /// <summary>When the slot in the hands holds no unit any more, the hands are emptied.</summary>
    public void IsPrimaryCollectorStillExist()
    {
        if (FPSObject?.itemCollector is { } held && (held.Num < 1 || Inventory?.Items.Contains(held) != true))
        {
            held.InUse = false;
            RemoveEquippedItem(FPSObject);
        }
    }

    /// <summary>The position of the slot in the hands in the inventory's list; 0 when none.</summary>
    public int HeldSlotIndex => FPSObject?.itemCollector is { } held && Inventory is { } slots && slots.Items.IndexOf(held) is >= 0 and var i ? i : 0;

    // ---------------------------------------------------------------- removing

    /// <summary>Removes the socket's models and then the first-person items in the hands.</summary>
    public void RemoveEquippedItem(ItemSticker socket)
    {
        Changed();
        socket.ItemIndex = -1;
        RemoveSticker(socket);
        if (FPSObject != null)
        {
            RemoveSticker(FPSObject);
            FPSEquipment = null;
            FPSObject.itemCollector = null;
        }
    }

    /// <summary>Takes a socket's model off; the hands let go too when they held that socket's item.</summary>
    public void UnEquippedItem(ItemSticker socket)
    {
        Changed();
        if (FPSObject != null && FPSObject != socket && FPSObject.itemCollector is { } held && held.EquipIndex == socket.Index)
        {
            held.InUse = false;
            RemoveEquippedItem(FPSObject);
        }
        RemoveSticker(socket);
        socket.ItemIndex = -1;
    }

    /// <summary>Empties every <see cref="EquipType.PrimaryUse"/> socket that shows the slot.</summary>
    public void RemovePrimaryEquip(ItemCollector slot)
    {
        foreach (var socket in itemStickers)
        {
            if (socket.equipType == EquipType.PrimaryUse && socket.itemCollector == slot)
            {
                socket.ItemIndex = -1;
                socket.itemCollector = null;
                RemoveSticker(socket);
                TDEquipment = null;
            }
        }
    }

    public void Unequip(ItemCollector slot) => UnEquipItem(slot);

    /// <summary>Takes the slot's item off its socket, out of the body's in-use socket and out of the hands.</summary>
    public void UnEquipItem(ItemCollector slot)
    {
        RemovePrimaryEquip(slot);
        if (slot.EquipIndex >= 0 && slot.EquipIndex < itemStickers.Length)
        {
            var socket = itemStickers[slot.EquipIndex];
            UnEquippedItem(socket);
            clearEquippedIndex(socket.Index);
        }
        if (FPSObject?.itemCollector == slot)
        {
            RemoveEquippedItem(FPSObject);
        }
        slot.InUse = false;
        if (previousPrimaryItem == slot)
        {
            previousPrimaryItem = null;
        }
    }

    public void RemoveEquipItemByCollector(ItemCollector slot) => UnEquipItem(slot);

    /// <summary>Detaches and removes every model the socket holds (detached first, so the socket reads empty at once).</summary>
    public void RemoveSticker(ItemSticker socket)
    {
        while (socket.Transform.ChildCount > 0)
        {
            var child = socket.Transform.GetChild(socket.Transform.ChildCount - 1);
            child.SetParent(null, true);
            World!.Destroy(child.GameObject);
        }
    }

    /// <summary>Every slot held by that socket loses its link.</summary>
    public void clearEquippedIndex(int socketIndex)
    {
        Changed();
        if (Inventory is not { } slots)
        {
            return;
        }
        foreach (var slot in slots.Items)
        {
            if (slot.EquipIndex == socketIndex)
            {
                slot.EquipIndex = -1;
            }
        }
        if (socketIndex >= 0 && socketIndex < itemStickers.Length)
        {
            itemStickers[socketIndex].itemCollector = null;
        }
    }

    public void clearUsedEquipped()
    {
        if (Inventory is { } slots)
        {
            foreach (var slot in slots.Items)
            {
                slot.InUse = false;
            }
        }
    }

    /// <summary>The item in use acts: an attack or a shot.</summary>
    public void EquipmentOnAction(Vector3 direction, byte num, byte spread, byte seed) => TDEquipment?.Action(direction, num, spread, seed);

    // ---------------------------------------------------------------- shortcuts

    /// <summary>Gives the slot the shortcut position and takes it from every other slot that had it.</summary>
    public void DeleteShortcut(ItemCollector slot, int shortcut)
    {
        if (Inventory is { } slots)
        {
            foreach (var other in slots.Items)
            {
                if (other != slot && other.Shortcut == shortcut)
                {
                    other.Shortcut = -1;
                }
            }
        }
        slot.Shortcut = shortcut;
        Changed();
    }

    public void SwarpShortcut(ItemCollector slot1, ItemCollector slot2)
    {
        (slot1.Shortcut, slot2.Shortcut) = (slot2.Shortcut, slot1.Shortcut);
        Changed();
    }

    public ItemCollector? GetItemCollectorByShortCutIndex(int index) =>
        index < 0 ? null : Inventory?.Items.FirstOrDefault(s => s.Shortcut == index && s.Item != null);

    public ItemCollector? GetItemCollectorByEquipIndex(int index) =>
        index < 0 ? null : Inventory?.Items.FirstOrDefault(s => s.EquipIndex == index && s.Item != null);

    public ItemSticker? GetItemSticker(EquipType type, string? tag) =>
        itemStickers.FirstOrDefault(s => s.equipType == type && (tag == null || s.Tag == tag));

    // ---------------------------------------------------------------- the equipment text

    /// <summary>
    /// Per socket in order, each followed by ",": the registry index of the item it shows, or -1 when it
    /// shows none. A body socket whose item is in the hands is hidden, so it is written -1: the held item
    /// appears once, in the in-use socket, on every other peer.
    /// </summary>
    public string GetEquipmentText()
    {
        var text = new StringBuilder();
        AppendEquipmentText(text);
        return text.ToString();
    }

    public void AppendEquipmentText(StringBuilder text)
    {
        foreach (var socket in itemStickers)
        {
            bool shows = socket.ItemIndex >= 0 && socket.IsVisible && socket.Transform.ChildCount > 0;
            text.AppendInvariant(shows ? socket.ItemIndex : -1).Append(',');
        }
    }

    /// <summary>
    /// Restores saved equipment on the owner from the slots it holds: a body socket named with a kind takes a
    /// slot of that kind that is in no socket yet, and one written -1 is emptied (unless it holds the item the
    /// text puts in the hands); then the in-use socket's entry decides what the hands hold, -1 for nothing.
    /// An empty text changes nothing. The equipment, restored or not, is then published to the other players.
    /// </summary>
    public void ApplyEquipmentText(string text)
    {
        var indices = ReadText(text);
        if (Inventory is { } slots && indices.Length > 0)
        {
            int primary = Array.FindIndex(itemStickers, s => s.equipType == EquipType.PrimaryUse);
            int? inHands = primary >= 0 && primary < indices.Length ? indices[primary] : null;
            for (int i = 0; i < indices.Length && i < itemStickers.Length; i++)
            {
                if (itemStickers[i].equipType is not (EquipType.FPSItemView or EquipType.PrimaryUse))
                {
                    RestoreSocket(itemStickers[i], indices[i], inHands, slots);
                }
            }
            if (inHands is { } held)
            {
                RestoreHands(held, slots);
            }
        }
        GetComponent<InventorySync>()?.UpdateInventoryToAll();
    }

    void RestoreSocket(ItemSticker socket, int? entry, int? inHands, CharacterInventory slots)
    {
        if (entry is not { } index)
        {
            return; // a broken entry loses nothing
        }
        if (index < 0)
        {
            bool heldHere = socket.itemCollector is { InUse: true } worn && (inHands == null || inHands == worn.ItemIndex);
            if (!heldHere)
            {
                EmptySocket(socket);
            }
            return;
        }
        if (socket.itemCollector?.ItemIndex == index)
        {
            return;
        }
        var slot = slots.Items.FirstOrDefault(s => s.ItemIndex == index && s.Num > 0 && s.EquipIndex < 0);
        if (slot != null)
        {
            EquipItemToStickerByCollector(slot, socket);
        }
    }

    void EmptySocket(ItemSticker socket)
    {
        if (socket.itemCollector is { } worn)
        {
            UnEquipItem(worn);
        }
        RemoveSticker(socket);
        socket.ItemIndex = -1;
    }

    void RestoreHands(int index, CharacterInventory slots)
    {
        var holding = slots.Items.FirstOrDefault(s => s.InUse);
        if (holding?.ItemIndex == index)
        {
            return;
        }
        if (index < 0)
        {
            if (holding != null)
            {
                RemovePrimaryEquip(holding);
                holding.InUse = false;
            }
            if (FPSObject != null)
            {
                RemoveEquippedItem(FPSObject);
            }
            UpdatePrimaryInUse();
            return;
        }
        var slot = slots.Items.Where(s => s.ItemIndex == index && s.Num > 0).OrderBy(s => s.EquipIndex < 0).FirstOrDefault();
        if (slot == null)
        {
            return;
        }
        if (slot.EquipIndex < 0)
        {
            EquipItemByCollector(slot); // worn first, as a player takes an item in the hands
        }
        if (!slot.InUse)
        {
            ToggleUseEquipped(slot);
        }
    }

    /// <summary>The kind an equipment text puts in the hands; -1 for none (or a broken entry).</summary>
    public int InHandsOf(string? text)
    {
        int primary = Array.FindIndex(itemStickers, s => s.equipType == EquipType.PrimaryUse);
        var indices = ReadText(text);
        return primary >= 0 && primary < indices.Length && indices[primary] is { } held ? held : -1;
    }

    /// <summary>Shows another player's equipment text on this copy of its body: models only, no slots.</summary>
    public void ShowEquipmentText(string text)
    {
        var indices = ReadText(text);
        for (int i = 0; i < indices.Length && i < itemStickers.Length; i++)
        {
            var socket = itemStickers[i];
            if (indices[i] is not { } index || socket.equipType == EquipType.FPSItemView || socket.ItemIndex == index)
            {
                continue;
            }
            RemoveSticker(socket);
            socket.ItemIndex = -1;
            if (Registry?.GetItem(index) is { } kind)
            {
                AttachSticker(socket, kind);
                socket.ItemIndex = index;
            }
        }
    }

    /// <summary>
    /// The entries in socket order (each is followed by ","); an entry that is not a number is none, so it
    /// leaves its socket alone and the entries after it keep their sockets.
    /// </summary>
    static int?[] ReadText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }
        var parts = text.Split(',');
        int count = parts[^1].Length == 0 ? parts.Length - 1 : parts.Length;
        var indices = new int?[count];
        for (int i = 0; i < count; i++)
        {
            indices[i] = int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
        }
        return indices;
    }
}
