using Ashfields.Game.Items;
using Ashfields.Net;

namespace Ashfields.Game.Inventory;

/// <summary>The backpack a dead player leaves: it carries the player's items as an inventory text.</summary>
public sealed class ItemBackpack : WorldItem
{
    /// <summary>The longest inventory text a backpack carries.</summary>
    public const int MaxTextLength = 4096;

    readonly SyncVar<string> syncItemdata = new("");

    public string SyncItemdata => syncItemdata.Value;

    /// <summary>Gives the backpack its items, on the server before it is spawned.</summary>
    public void SetDropItem(string itemdata) =>
        syncItemdata.Value = itemdata.Length <= MaxTextLength ? itemdata : itemdata[..MaxTextLength];

    /// <summary>Every item of the text, without the capacity rule; an empty text adds nothing (and still counts as taken).</summary>
    internal override bool GiveTo(CharacterInventory inventory)
    {
        inventory.AddItemFromText(SyncItemdata);
        return true;
    }
}
