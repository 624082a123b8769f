using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Game.Items;

namespace Ashfields.Game.Inventory;

/// <summary>
/// What a new character carries, named by item identifier on the template and turned into the level's item
/// kinds when the character is made (templates are built before any item registry exists).
/// </summary>
[ExecutionOrder(-100)]
public sealed class StarterKit : Behaviour
{
    public string[] ItemIds = [];
    public int[] Counts = [];

    protected override void Awake()
    {
        var inventory = GetComponent<CharacterInventory>();
        if (inventory == null || Drova.itemManager is not { } items)
        {
            return;
        }
        var packages = new List<ItemDataPackage>(ItemIds.Length);
        for (int i = 0; i < ItemIds.Length; i++)
        {
            if (items.GetItemDataByID(ItemIds[i]) is { } kind)
            {
                packages.Add(new ItemDataPackage { item = kind, Num = i < Counts.Length ? Math.Max(1, Counts[i]) : 1 });
            }
        }
        inventory.StarterItems = [.. packages];
    }
}
