using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Shell.Localization;
using Ashfields.Net;

namespace Ashfields.Game.Shop;

/// <summary>
/// The item shop's orders, on a player's character. The owner asks; the host alone fills an order: only a
/// kind the shop offers, only a count it allows, and only by its own inventory's rules (room, stacking),
/// through the inventory's server side that repeats the gift on the owner's client. A refused order changes
/// nothing and is told to the one who asked. The shop charges nothing, so there is no gold to keep or return.
/// </summary>
public sealed partial class ItemShopOrders : NetworkBehaviour
{
    /// <summary>The most units of a stacking kind one order takes; a kind that does not stack comes one at a time.</summary>
    public const int MaxPerOrder = 20;

    /// <summary>Asks for <paramref name="count"/> units of the registry's kind at <paramref name="itemIndex"/> (filled at once on the host).</summary>
    public void Order(int itemIndex, int count = 1)
    {
        if (NetId == 0 || IsServer)
        {
            if (!Serve(itemIndex, count))
            {
                Refused(itemIndex);
            }
            return;
        }
        SendCmdOrder(itemIndex, count);
    }

    // the network layer runs this only for the client that owns the character: an order is always for oneself
    [Command]
    void CmdOrder(int itemIndex, int count, NetworkConnection? sender)
    {
        if (!Serve(itemIndex, count) && sender != null)
        {
            CallTargetRefused(sender, itemIndex);
        }
    }

    [TargetRpc]
    void TargetRefused(int itemIndex) => Refused(itemIndex);

    /// <summary>On the host: fills the order into this character's inventory when every check passes; false (nothing changed) otherwise.</summary>
    public bool Serve(int itemIndex, int count)
    {
        var registry = Drova.itemManager;
        if (registry == null || !ItemShopStock.Offers(registry, itemIndex) || registry.GetItem(itemIndex) is not { } kind)
        {
            Log.Info($"Item order refused for {GameObject.Name}: kind {itemIndex} is not on offer");
            return false;
        }
        if (count < 1 || count > (kind.Stack ? MaxPerOrder : 1))
        {
            Log.Info($"Item order refused for {GameObject.Name}: {count} of {kind.ItemID} is not a count the shop sells");
            return false;
        }
        if (GetComponent<InventorySync>() is not { } sync || sync.Inventory is not { } slots || !slots.AddItemTest(kind, count))
        {
            Log.Info($"Item order refused for {GameObject.Name}: no room for {kind.ItemID}");
            return false;
        }
        if (sync.ServerGive(kind, count, -1) == null)
        {
            Log.Info($"Item order refused for {GameObject.Name}: the inventory took no {kind.ItemID}");
            return false;
        }
        Log.Info($"Item order for {GameObject.Name}: {kind.ItemID} x{count}");
        return true;
    }

    /// <summary>
    /// Puts the gun chosen in the gun shop in <paramref name="inventory"/> fresh (one taken out, one added, so
    /// the player holds exactly that gun). On a client it is the host's copy of the pack that must carry it,
    /// or the host would refuse its shots: the client asks, the host puts it in its copy and the client then
    /// in its own. Offline, on the host, or without the orders on the character, it goes in at once.
    /// </summary>
    public static void PutChosenGun(CharacterInventory inventory, int itemIndex)
    {
        if (inventory.GetComponent<ItemShopOrders>() is { NetId: not 0, IsServer: false } orders)
        {
            orders.SendCmdChosenGun(itemIndex);
            return;
        }
        Fresh(inventory, itemIndex);
    }

    // what the client stored as bought cannot be checked here (gold and ownership live in its own store):
    // the host takes only a gun of the shop's list
    [Command]
    void CmdChosenGun(int itemIndex, NetworkConnection? sender)
    {
        if (Drova.itemManager?.GetItem(itemIndex) is not { } kind || Weapons.WeaponTable.Gun(kind.ItemID) == null)
        {
            Log.Info($"Chosen gun refused for {GameObject.Name}: kind {itemIndex} is not a gun of the shop");
            return;
        }
        if (GetComponent<InventorySync>()?.Inventory is not { } slots)
        {
            return;
        }
        // the host's copy carries the gun; what the hands hold is the owner's to choose and publish
        slots.RemoveItemByIndex(itemIndex, 1);
        slots.AddItemByItemData(kind, 1, -1, -1);
        Log.Info($"Chosen gun for {GameObject.Name}: {kind.ItemID}");
        if (sender != null)
        {
            CallTargetChosenGun(sender, itemIndex);
        }
    }

    [TargetRpc]
    void TargetChosenGun(int itemIndex)
    {
        if (GetComponent<CharacterInventory>() is { } slots)
        {
            Fresh(slots, itemIndex);
        }
    }

    /// <summary>One of the kind taken out and one added by its registry position (a gun so added goes into the hands).</summary>
    static void Fresh(CharacterInventory inventory, int itemIndex)
    {
        inventory.RemoveItemByIndex(itemIndex, 1);
        inventory.AddItemByIndex(itemIndex, 1, -1);
    }

    /// <summary>The one who asked hears that the order was not filled.</summary>
    void Refused(int itemIndex)
    {
        Log.Info($"Item order not filled: kind {itemIndex}");
        if (IsLocalPlayer || NetId == 0)
        {
            Drova.Hud?.message(LocalizationManager.GetInstance.Text("shop.items.refused"));
        }
    }
}
