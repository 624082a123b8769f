/*
 * Shows one inventory slot as icon and count, and turns pointer events on it into tooltip calls
 * and item moves. The owning grid sets Grid and Place once in its Awake and calls Show when its
 * inventory changes; the cell itself never alters a slot. A drag starts on the source cell, while
 * the drop arrives at the target cell, which marks the source's grid through DroppedOnCell and
 * asks its own grid for the move. The source cell reads that mark when its drag ends, so OnDrop
 * has to run before OnEndDrag.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Items;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// One cell of an item grid: the icon and count of the slot it shows, a drag source and a drop target. While
/// a cell is dragged its icon follows the pointer on the HUD's drag image; resting the pointer on it shows the
/// item's details.
/// </summary>
public sealed class SlotView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Image? Icon;
    public Text? Num;
    public InventoryGrid? Grid;
    public int Place;

    /// <summary>The slot shown; none for an empty cell.</summary>
    public ItemCollector? Slot { get; private set; }

    /// <summary>
    /// Starts at a value no count takes, so the first Show writes the text even for an empty cell.
    /// </summary>
    int shownNum = int.MinValue;

    public void Show(ItemCollector? slot, Sprite? icon)
    {
        Slot = slot;
        if (Icon.IsAlive())
        {
            Icon.Enabled = slot != null;
            Icon.Sprite = icon;
        }
        if (Num.IsAlive())
        {
            int num = slot?.Num ?? 0;
            // A single item shows no number: a count of 1 hides the label, 2 shows "2".
            Num.Enabled = num > 1;
            if (num != shownNum)
            {
                shownNum = num;
                Num.Value = InventoryGrid.Count(num);
            }
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => TooltipDetails.Instance?.OnHover(Slot);

    public void OnPointerExit(PointerEventData eventData) => TooltipDetails.Instance?.OnLeave(Slot);

    public void OnBeginDrag(PointerEventData eventData)
    {
        TooltipDetails.Instance?.OnLeave(Slot);
        if (Slot == null || Grid == null)
        {
            return;
        }
        Grid.DroppedOnCell = false;
        if (DragImage() is { } image)
        {
            image.Sprite = Icon?.Sprite;
            image.GameObject.SetActive(true);
            Follow(image, eventData.Position);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Slot != null && DragImage() is { } image)
        {
            Follow(image, eventData.Position);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // Hidden before the checks below, so the image also goes when the slot was emptied during
        // the drag.
        DragImage()?.GameObject.SetActive(false);
        if (Slot == null || Grid == null)
        {
            return;
        }
        // A release in a gap between cells hits no cell, but inside the grid's rectangle the item
        // stays put.
        bool overGrid = Grid.Area.IsAlive() && Grid.Area.ScreenRect.Contains(eventData.Position);
        if (!Grid.DroppedOnCell && !overGrid)
        {
            Grid.DropOnGround(Place);
        }
        Grid.DroppedOnCell = false;
    }

    public void OnDrop(PointerEventData eventData)
    {
        if (Grid == null || eventData.PointerDrag?.GetComponent<SlotView>() is not { Grid: { } from, Slot: not null } source || source == this)
        {
            return;
        }
        // Set on the source's grid, since its cell decides in OnEndDrag whether the item falls to
        // the ground.
        from.DroppedOnCell = true;
        Grid.Drop(from, source.Place, Place);
    }

    static Image? DragImage() => Core.Drova.Hud?.ImageDrag is { } image && image.IsAlive() ? image : null;

    static void Follow(Image image, Vector2 screen)
    {
        if (image.RectTransform is { } rect && rect.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } parent)
        {
            var area = parent.ScreenRect;
            // Converts screen units to the parent's own: with a parent 1920 wide drawn 960 wide
            // from x 100, a pointer at x 340 gives (340 - 100) * 2 = 480. A zero-width area falls
            // back to 1 to avoid dividing by zero.
            float scale = area.Width > 0 ? parent.Width / area.Width : 1f;
            rect.AnchoredPosition = (screen - new Vector2(area.X, area.Y)) * scale;
        }
    }
}
