using Ashfields.Engine.Core;
using Ashfields.Engine.UI;
using Ashfields.Game.Core;
using Ashfields.Game.Items;

using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// The item-details tooltip of the HUD (one per scene): the name and description of the slot the pointer
/// rests on. It shows once the pointer has rested <see cref="HoverDelay"/> seconds on a slot, follows the
/// pointer, and goes as soon as the pointer leaves the slot (also before the delay is up).
/// </summary>
public sealed class TooltipDetails : TooltipInstance
{
    public const float HoverDelay = 0.2f;

    public Text? Header;
    public Text? Content;

    float restingSince;
    ItemData? shownKind;

    /// <summary>The HUD's details tooltip, or none.</summary>
    public static TooltipDetails? Instance => Drova.Hud?.Tooltip is { } tooltip && tooltip.IsAlive() ? tooltip : null;

    /// <summary>The pointer entered a slot's cell: the tooltip waits for the pointer to rest on it.</summary>
    public void OnHover(ItemCollector? item)
    {
        Item = item;
        hover = false;
        restingSince = Engine.Timing.Time.UnscaledNow;
        HideTooltip();
    }

    /// <summary>The pointer left a slot's cell: the tooltip about it goes.</summary>
    public void OnLeave(ItemCollector? item)
    {
        if (Item == item)
        {
            Item = null;
            hover = false;
            HideTooltip();
        }
    }

    protected override void Update()
    {
        base.Update();
        if (Item?.Item == null || Item.Num < 1)
        {
            Item = null;
            hover = false;
            HideTooltip();
            return;
        }
        if (!hover && Engine.Timing.Time.UnscaledNow >= restingSince + HoverDelay)
        {
            hover = true;
        }
        if (hover)
        {
            ShowTooltip(Item, Pointer);
        }
    }

    public override void ShowTooltip(ItemCollector? item, System.Numerics.Vector2 position)
    {
        if (item?.Item is not { } kind)
        {
            return;
        }
        if (kind != shownKind)
        {
            shownKind = kind;
            if (Header.IsAlive())
            {
                Header.Value = LocalizationManager.GetInstance.Text(kind.ItemName);
            }
            if (Content.IsAlive())
            {
                Content.Value = LocalizationManager.GetInstance.Text(kind.Description);
            }
        }
        base.ShowTooltip(item, position);
    }
}
