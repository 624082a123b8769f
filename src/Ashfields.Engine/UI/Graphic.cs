using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Tweens;

namespace Ashfields.Engine.UI;

/// <summary>Where and how strongly a graphic draws this frame: its screen rect, pixels per canvas unit, final colour.</summary>
public readonly record struct GraphicContext(Rect ScreenRect, Vector2 Scale, Color Color);

/// <summary>
/// Something visible in a canvas. It draws into its object's rect, in hierarchy order, and when
/// <see cref="RaycastTarget"/> is on it catches the pointer for itself and its ancestors. Colour tweens
/// (<c>TweenColor</c>, <c>TweenFade</c>) work on it directly.
/// </summary>
public abstract class Graphic : Behaviour, IColorTarget
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Off: the pointer passes through to whatever lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> by a control's state (highlighted, pressed, disabled).</summary>
    public Color TintColor { get; internal set; } = Color.White;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>Adds this graphic's commands to the list.</summary>
    protected internal abstract void Populate(UIDrawList list, in GraphicContext context);
}
