using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Engine.UI;

public enum RectEdge
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// Places a UI element inside its parent's rect. All values are canvas units with y growing downwards:
/// anchor (0,0) is the parent's top-left corner, (1,1) its bottom-right. The element's rect spans its anchors
/// plus <see cref="SizeDelta"/>; its <see cref="Pivot"/> sits <see cref="AnchoredPosition"/> away from the
/// pivot-weighted anchor point. The transform's local scale scales the element about its pivot; siblings
/// draw in the transform's child order.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Top-left corner relative to the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>Bottom-right corner relative to the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set => SetOffsets(OffsetMin, value);
    }

    void SetOffsets(Vector2 min, Vector2 max)
    {
        SizeDelta = max - min;
        AnchoredPosition = min + SizeDelta * Pivot;
    }

    /// <summary>Anchors at the parent's corners, offsets zero: stretches over the whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>The element's rect relative to its pivot, in canvas units (as the last layout or the present values give it).</summary>
    public Rect Rect
    {
        get
        {
            Resolve(out var r, out _);
            var p = r.Position + r.Size * Pivot;
            return new Rect(r.X - p.X, r.Y - p.Y, r.Width, r.Height);
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The element's rect in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            Resolve(out var r, out var map);
            return map.Apply(r);
        }
    }

    /// <summary>The pivot in screen pixels; setting it moves the element by changing its anchored position.</summary>
    public Vector2 Position
    {
        get
        {
            Resolve(out var r, out var map);
            return map.Apply(r.Position + r.Size * Pivot);
        }
        set
        {
            ParentLayout(Transform.Parent, out _, out var parentMap);
            var now = Position;
            var scale = parentMap.Scale;
            var d = value - now;
            AnchoredPosition += new Vector2(scale.X == 0 ? 0 : d.X / scale.X, scale.Y == 0 ? 0 : d.Y / scale.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (so a stretched axis keeps stretching).</summary>
    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        ParentLayout(Transform.Parent, out var parent, out _);
        int axis = horizontal ? 0 : 1;
        float span = (Get(AnchorMax, axis) - Get(AnchorMin, axis)) * Get(parent.Size, axis);
        SizeDelta = Set(SizeDelta, axis, size - span);
    }

    /// <summary>Anchors the element to one parent edge at <paramref name="inset"/> from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Left or RectEdge.Right ? 0 : 1;
        bool far = edge is RectEdge.Right or RectEdge.Bottom;
        float anchor = far ? 1 : 0;
        AnchorMin = Set(AnchorMin, axis, anchor);
        AnchorMax = Set(AnchorMax, axis, anchor);
        SizeDelta = Set(SizeDelta, axis, size);
        float p = Get(Pivot, axis);
        AnchoredPosition = Set(AnchoredPosition, axis, far ? -inset - size * (1 - p) : inset + size * p);
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    static Vector2 Set(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>Places this element in a parent rect (layout space) and extends the parent's map by its own scale.</summary>
    public void Place(Rect parent, UIMap parentMap, out Rect rect, out UIMap map)
    {
        var aMin = parent.Position + AnchorMin * parent.Size;
        var aMax = parent.Position + AnchorMax * parent.Size;
        var span = aMax - aMin;
        var size = span + SizeDelta;
        var pivotPos = aMin + span * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        rect = new Rect(min.X, min.Y, size.X, size.Y);
        var s = Transform.LocalScale;
        map = parentMap.ScaledAbout(pivotPos, new Vector2(s.X, s.Y));
    }

    /// <summary>Walks up to the canvas (or the screen) to find where this element is now.</summary>
    internal void Resolve(out Rect rect, out UIMap map)
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas)
        {
            CanvasRoot(canvas, out rect, out map);
            return;
        }
        ParentLayout(Transform.Parent, out var parentRect, out var parentMap);
        Place(parentRect, parentMap, out rect, out map);
    }

    internal static void CanvasRoot(Canvas canvas, out Rect rect, out UIMap map)
    {
        var screen = UISystem.ScreenSizeOf(canvas.World);
        float sf = canvas.ComputeScaleFactor(screen);
        rect = new Rect(0, 0, screen.X / sf, screen.Y / sf);
        map = new UIMap(new Vector2(sf), Vector2.Zero);
    }

    void ParentLayout(Transform? parent, out Rect rect, out UIMap map)
    {
        for (var t = parent; t != null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt != null)
            {
                rt.Resolve(out rect, out map);
                return;
            }
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas)
            {
                CanvasRoot(canvas, out rect, out map);
                return;
            }
        }
        var screen = UISystem.ScreenSizeOf(World);
        rect = new Rect(0, 0, screen.X, screen.Y);
        map = UIMap.Identity;
    }
}
