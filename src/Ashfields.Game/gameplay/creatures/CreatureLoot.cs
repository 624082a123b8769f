using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;

namespace Ashfields.Game.Creatures;

/// <summary>Names a creature's loot by item id in its content; the kinds come from the level's item registry when it first runs.</summary>
public sealed class CreatureLoot : Behaviour
{
    public string[] ItemIds = [];

    protected override void Awake()
    {
        if (GetComponent<ItemDropAfterDead>() is { } drop && Drova.itemManager is { } items)
        {
            drop.Item = Array.ConvertAll(ItemIds, items.GetItemDataByID);
        }
    }
}
