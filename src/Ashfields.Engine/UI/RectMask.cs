using Ashfields.Engine.Core;

namespace Ashfields.Engine.UI;

/// <summary>Clips everything below its object to its rect, for drawing and for the pointer (a scroll view's viewport).</summary>
public class RectMask : Behaviour
{
}

/// <summary>A rect mask that belongs with a graphic on the same object, which it may hide while still clipping.</summary>
public sealed class Mask : RectMask
{
    /// <summary>Off: the object's own graphic is not drawn (it still catches the pointer).</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}
