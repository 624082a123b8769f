using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Items;

namespace Ashfields.Game.Building;

/// <summary>
/// A placed box's contents kept in its placed object's state text, so the world save carries them through a
/// restart: the host fills the box from the text when the box starts, and writes the text again whenever
/// the contents change.
/// </summary>
public sealed class PlacedStorage : Behaviour
{
    ObjectPlacing? placing;
    CharacterInventory? slots;
    int writtenCount = int.MinValue;
    bool warned;

    bool ActsAsServer => placing?.Identity is not { } identity || identity.NetId == 0 || identity.IsServer;

    protected override void Awake()
    {
        placing = GetComponent<ObjectPlacing>();
        slots = GetComponent<CharacterInventory>();
    }

    protected override void Start()
    {
        if (ActsAsServer && placing != null && slots != null && placing.ItemData.Length > 0)
        {
            slots.SetItemsFromText(placing.ItemData);
        }
    }

    protected override void Update()
    {
        if (!ActsAsServer || placing == null || slots == null || slots.UpdateCount == writtenCount)
        {
            return;
        }
        writtenCount = slots.UpdateCount;
        var text = slots.GetItemDataText();
        if (text.Length > ObjectPlacing.MaxItemDataLength)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"Box '{placing.ItemUID}' holds more than its save keeps; the last contents that fitted are kept");
            }
            return;
        }
        placing.SetItemData(text);
    }
}
