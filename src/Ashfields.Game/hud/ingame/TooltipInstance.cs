using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.UI;
using Ashfields.Game.Items;
using Ashfields.Game.Shell.InGame;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// A tooltip about one inventory slot: a panel that shows next to the pointer and hides itself whenever the
/// pointer is locked. The component stays on an object that is always active; <see cref="Panel"/> is what
/// shows and hides.
/// </summary>
public class TooltipInstance : Behaviour
{
    /// <summary>How far below the pointer the tooltip's corner sits, in canvas units.</summary>
    public const float BelowPointer = 18f;

    public GameObject? Panel;
    public ItemCollector? Item;
    public bool hover;

    public bool Shown => Panel.IsAlive() && Panel.ActiveSelf;

    protected override void Start() => HideTooltip();

    protected override void Update()
    {
        if (MouseLock.MouseLocked)
        {
            HideTooltip();
        }
    }

    /// <summary>Shows the tooltip for a slot at a screen position, unless the pointer is locked.</summary>
    public virtual void ShowTooltip(ItemCollector? item, Vector2 position)
    {
        if (item == null || MouseLock.MouseLocked || !Panel.IsAlive())
        {
            return;
        }
        MoveTo(position);
        if (!Panel.ActiveSelf)
        {
            Panel.SetActive(true);
        }
    }

    public void HideTooltip()
    {
        if (Panel.IsAlive() && Panel.ActiveSelf)
        {
            Panel.SetActive(false);
        }
    }

    /// <summary>Places the panel's top-left corner at a screen position, kept inside its canvas.</summary>
    void MoveTo(Vector2 screen)
    {
        if (Panel?.GetComponent<RectTransform>() is not { } rect || rect.Transform.Parent?.GameObject.GetComponent<RectTransform>() is not { } parent)
        {
            return;
        }
        var area = parent.ScreenRect;
        float scale = area.Width > 0 ? parent.Width / area.Width : 1f;
        var at = (screen - new Vector2(area.X, area.Y)) * scale + new Vector2(0, BelowPointer);
        // a tooltip near the right or bottom edge opens towards the inside
        at.X = Math.Min(at.X, parent.Width - rect.Width);
        at.Y = Math.Min(at.Y, parent.Height - rect.Height);
        rect.AnchoredPosition = at;
    }

    /// <summary>The pointer's position on screen.</summary>
    protected static Vector2 Pointer => Input.MousePosition;
}
