using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Items;
using Ashfields.Net;

namespace Ashfields.Game.Inventory;

/// <summary>
/// Drags between inventory slots, on the player's object beside its <see cref="InventorySync"/>. One drag is
/// one request to the host naming the two inventories and the two slots; the host checks the sender owns one
/// side and has an open, in-reach trade with the other, bounds both slots, moves its own copy of the contents
/// (both halves in one step) and sends the changed slots back. A client never changes a slot by itself.
/// </summary>
public sealed partial class SlotMoves : NetworkBehaviour
{
    /// <summary>Raised on the host by every accepted move; tests and screens count on it.</summary>
    public int MovesApplied { get; private set; }

    InventorySync? own;

    InventorySync? Own => own.IsAlive() ? own : own = GetComponent<InventorySync>();

    bool ActsAsServer => NetId == 0 || IsServer;

    /// <summary>
    /// Asks the host to move the content of <paramref name="fromSlot"/> of <paramref name="from"/> to
    /// <paramref name="toSlot"/> of <paramref name="to"/>: onto an empty place (a slot at the end appends),
    /// onto the same stacking kind (they pile up), or onto another item (the two change places).
    /// </summary>
    public void RequestMove(InventorySync from, int fromSlot, InventorySync to, int toSlot)
    {
        if (ActsAsServer)
        {
            ServerMove(from, fromSlot, to, toSlot);
        }
        else
        {
            SendCmdMoveSlot(from.Identity, fromSlot, to.Identity, toSlot);
        }
    }

    [Command]
    void CmdMoveSlot(NetworkIdentity? from, int fromSlot, NetworkIdentity? to, int toSlot) =>
        ServerMove(from?.GetComponent<InventorySync>(), fromSlot, to?.GetComponent<InventorySync>(), toSlot);

    /// <summary>On the host: checks and applies one move; answers whether anything moved.</summary>
    public bool ServerMove(InventorySync? from, int fromSlot, InventorySync? to, int toSlot)
    {
        if (Own is not { } mine || from == null || to == null || (from != mine && to != mine))
        {
            Log.Info($"Slot move refused for {GameObject.Name}: neither side is its own inventory");
            return false;
        }
        if (!MayReach(mine, from) || !MayReach(mine, to))
        {
            Log.Info($"Slot move refused for {GameObject.Name}: no open trade in reach with the other inventory");
            return false;
        }
        if (from.Inventory is not { } source || to.Inventory is not { } target)
        {
            return false;
        }
        if (fromSlot < 0 || fromSlot >= source.Items.Count || toSlot < 0 || toSlot > target.Items.Count)
        {
            Log.Info($"Slot move refused for {GameObject.Name}: slot {fromSlot} -> {toSlot} out of range");
            return false;
        }
        if (!SlotMoveRules.Apply(source, fromSlot, target, toSlot))
        {
            return false;
        }
        MovesApplied++;
        Log.Info($"Slot move for {GameObject.Name}: {from.GameObject.Name} slot {fromSlot} to {to.GameObject.Name} slot {toSlot}");
        Publish(from);
        if (to != from)
        {
            Publish(to);
        }
        return true;
    }

    /// <summary>The mover's own inventory, or the container of its open trade while that container is in reach.</summary>
    static bool MayReach(InventorySync mine, InventorySync other) =>
        other == mine
        || (mine.PeerTrade == other && other.GameObject.IsAlive() && other.Owner == null
            && System.Numerics.Vector3.Distance(mine.Transform.Position, other.Transform.Position) <= mine.ReachDistance);

    /// <summary>
    /// Sends the host's slots of a changed inventory: a container's to every client (anyone may open it next),
    /// a player's to its owner alone (the host's own client shares the host's slots).
    /// </summary>
    void Publish(InventorySync side)
    {
        if (NetId == 0 || !IsServer || side.Inventory is not { } slots || side.Identity is not { } identity)
        {
            return;
        }
        var text = slots.GetItemDataText();
        if (side.Owner == null)
        {
            CallRpcSlotsText(identity, text);
        }
        else if (!side.Owner.IsLocal)
        {
            CallTargetSlotsText(side.Owner, identity, text);
        }
    }

    [ClientRpc(MaxStringLength = ItemBackpack.MaxTextLength)]
    void RpcSlotsText(NetworkIdentity? side, string text) => ApplyText(side, text);

    [TargetRpc(MaxStringLength = ItemBackpack.MaxTextLength)]
    void TargetSlotsText(NetworkIdentity? side, string text) => ApplyText(side, text);

    void ApplyText(NetworkIdentity? side, string text)
    {
        // the host's own client shares the server's slots already
        if (IsServer || side?.GetComponent<InventorySync>()?.Inventory is not { } slots)
        {
            return;
        }
        var worn = Worn(slots);
        slots.SetItemsFromText(text);
        Rewear(slots, worn);
    }

    /// <summary>What a copy wears and holds: each such slot's kind, which of the slots of that kind it is, and whether it is in the hands.</summary>
    static List<(string ItemId, int Nth, bool InHands)> Worn(CharacterInventory slots)
    {
        var worn = new List<(string, int, bool)>();
        for (int i = 0; i < slots.Items.Count; i++)
        {
            var slot = slots.Items[i];
            if (slot.Item != null && (slot.EquipIndex >= 0 || slot.InUse))
            {
                worn.Add((slot.Item.ItemID, Nth(slots, i), slot.InUse));
            }
        }
        return worn;
    }

    /// <summary>A rebuilt list puts back on what was worn and held, where the same kind is still there: a move does not undress the owner.</summary>
    static void Rewear(CharacterInventory slots, List<(string ItemId, int Nth, bool InHands)> worn)
    {
        foreach (var (id, nth, inHands) in worn)
        {
            for (int i = 0; i < slots.Items.Count; i++)
            {
                var slot = slots.Items[i];
                if (slot.Item?.ItemID == id && Nth(slots, i) == nth)
                {
                    slots.EquipItem(slot);
                    if (inHands)
                    {
                        slots.Equipment?.TakeInHands(slot);
                    }
                    break;
                }
            }
        }
    }

    /// <summary>How many slots of the same kind come before slot <paramref name="index"/>.</summary>
    static int Nth(CharacterInventory slots, int index)
    {
        int n = 0;
        for (int i = 0; i < index; i++)
        {
            if (slots.Items[i].Item?.ItemID == slots.Items[index].Item?.ItemID)
            {
                n++;
            }
        }
        return n;
    }
}
