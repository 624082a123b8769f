using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Items;
using Ashfields.Game.Scenes.Templates.Items;
using Ashfields.Net;

namespace Ashfields.Game.Inventory;

/// <summary>
/// A dead player's items go into a backpack at the body. The player's own device asks; the server packs
/// what its copy of the inventory holds (never a text a client sends) and empties that inventory, so the
/// items exist once: in the backpack.
/// </summary>
public sealed partial class CharacterItemDroper : NetworkBehaviour
{
    /// <summary>Template of the backpack; the registry's when unset.</summary>
    public GameObject? Backpack;

    [Command]
    void CmdDropItem() => PackBackpack();

    [TargetRpc]
    void TargetItemsCleared() => GetComponent<CharacterInventory>()?.RemoveAllItem();

    /// <summary>On the player's own device when its character dies.</summary>
    public void DropItem()
    {
        if (NetId == 0 || IsServer)
        {
            PackBackpack();
        }
        else if (HasAuthority)
        {
            SendCmdDropItem();
        }
    }

    void PackBackpack()
    {
        if (GetComponent<CharacterInventory>() is not { Items.Count: > 0 } inventory
            || WorldItemSpawner.ManagerOf(World) is not { IsServer: true } manager)
        {
            return;
        }
        var template = Backpack ?? ItemTemplates.Backpack(World!);
        var text = inventory.GetItemDataText();
        if (WorldItemSpawner.SpawnBackpack(manager, template, text, Transform.Position, Quaternion.Identity) == null)
        {
            Log.Warning($"No backpack for {GameObject.Name}: it could not be spawned");
            return;
        }
        inventory.RemoveAllItem();
        if (Owner is { IsLocal: false } owner)
        {
            CallTargetItemsCleared(owner);
        }
    }
}
