using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Scenes.Templates.Items;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// The item grid of one inventory (the local player's own unless told another): a fixed number of cells that
/// show the slots in order with their icon and count. Dragging a cell onto another asks the host to move the
/// slot; dragging it out of every grid drops it on the ground. Nothing here changes a slot by itself.
/// </summary>
public sealed class InventoryGrid : Behaviour
{
    public SlotView[] Cells = [];

    /// <summary>The rectangle of the grid: a drag that ends outside every grid drops the item.</summary>
    public RectTransform? Area;

    /// <summary>The inventory shown; none follows the local player's character.</summary>
    public InventorySync? Shown;

    readonly Dictionary<string, Sprite> icons = [];
    CharacterInventory? seenInventory;
    int seenCount = int.MinValue;

    /// <summary>The inventory the cells show now.</summary>
    public InventorySync? Current => Shown.IsAlive() ? Shown : LocalInventory();

    /// <summary>A drop landed on a cell during the drag that is ending.</summary>
    internal bool DroppedOnCell;

    static InventorySync? LocalInventory() =>
        Drova.playerManager?.PlayingCharacter is { } character && character.IsAlive() ? character.GetComponent<InventorySync>() : null;

    protected override void Awake()
    {
        for (int i = 0; i < Cells.Length; i++)
        {
            Cells[i].Grid = this;
            Cells[i].Place = i;
        }
    }

    protected override void OnEnable() => seenCount = int.MinValue;

    protected override void Update()
    {
        var slots = Current?.Inventory;
        if (slots == seenInventory && (slots == null || slots.UpdateCount == seenCount))
        {
            return;
        }
        seenInventory = slots;
        seenCount = slots?.UpdateCount ?? int.MinValue;
        for (int i = 0; i < Cells.Length; i++)
        {
            var slot = slots != null && i < slots.Items.Count ? slots.Items[i] : null;
            Cells[i].Show(slot is { Item: not null, Num: > 0 } ? slot : null, slot?.Item is { } kind ? Icon(kind) : null);
        }
    }

    /// <summary>The slot a cell shows, when it shows one.</summary>
    public ItemCollector? SlotAt(int place) => place >= 0 && place < Cells.Length ? Cells[place].Slot : null;

    Sprite Icon(ItemData kind)
    {
        if (!icons.TryGetValue(kind.ImageSprite ?? "", out var sprite))
        {
            sprite = Sprite.Create(ItemIcons.For(kind));
            icons[kind.ImageSprite ?? ""] = sprite;
        }
        return sprite;
    }

    /// <summary>A cell of <paramref name="from"/> was dropped on cell <paramref name="to"/> of this grid.</summary>
    public void Drop(InventoryGrid from, int fromPlace, int to)
    {
        if (from.Current is not { } source || Current is not { } target || source.Inventory is not { } sourceSlots || target.Inventory is not { } targetSlots)
        {
            return;
        }
        if (fromPlace >= sourceSlots.Items.Count || Mover() is not { } mover)
        {
            return;
        }
        // an empty cell past the last slot stands for the end of the list
        mover.RequestMove(source, fromPlace, target, Math.Min(to, targetSlots.Items.Count));
    }

    /// <summary>A cell was dragged out of every grid: the whole slot goes to the ground in front of the player.</summary>
    public void DropOnGround(int place)
    {
        if (Current is { } side && side == LocalInventory() && SlotAt(place) is { } slot)
        {
            side.DropItemByCollector(slot, slot.Num);
        }
    }

    static SlotMoves? Mover() => Drova.playerManager?.PlayingCharacter is { } character && character.IsAlive() ? character.GetComponent<SlotMoves>() : null;

    internal static string Count(int num) => num.ToString(CultureInfo.InvariantCulture);
}
