using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Engine.UI;

/// <summary>
/// Moves <see cref="Content"/> inside <see cref="Viewport"/> by dragging and by the wheel, kept so the content
/// never leaves a gap at either end (content smaller than the viewport sits at its top-left). Put a
/// <see cref="RectMask"/> on the viewport to clip the content.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; by default the scroll rect's own object.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    public bool IsDragging { get; private set; }

    RectTransform? View => Viewport.IsAlive() ? Viewport : GetComponent<RectTransform>();

    /// <summary>0 shows the top of the content, 1 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 shows the left end of the content, 1 its right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    float Normalized(int axis)
    {
        if (!TryRects(out var content, out var view))
        {
            return 0;
        }
        float hidden = Axis(content.Size, axis) - Axis(view.Size, axis);
        return hidden <= 0 ? 0 : Math.Clamp((Axis(view.Position, axis) - Axis(content.Position, axis)) / hidden, 0, 1);
    }

    void SetNormalized(int axis, float value)
    {
        if (!TryRects(out var content, out var view))
        {
            return;
        }
        float hidden = MathF.Max(0, Axis(content.Size, axis) - Axis(view.Size, axis));
        float target = Axis(view.Position, axis) - hidden * Math.Clamp(value, 0, 1);
        var move = axis == 0 ? new Vector2(target - content.X, 0) : new Vector2(0, target - content.Y);
        MoveContent(move);
    }

    static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    bool TryRects(out Rect content, out Rect view)
    {
        var v = View;
        if (!Content.IsAlive() || v == null)
        {
            content = view = default;
            return false;
        }
        content = Content.ScreenRect;
        view = v.ScreenRect;
        return true;
    }

    /// <summary>Moves the content by a screen-pixel offset, then keeps it in bounds.</summary>
    void MoveContent(Vector2 screenDelta)
    {
        if (!Content.IsAlive())
        {
            return;
        }
        var before = Content.AnchoredPosition;
        Content.Position += new Vector2(Horizontal ? screenDelta.X : 0, Vertical ? screenDelta.Y : 0);
        Clamp();
        if (Content.AnchoredPosition != before)
        {
            OnValueChanged.Invoke(new Vector2(HorizontalNormalizedPosition, VerticalNormalizedPosition));
        }
    }

    /// <summary>Pulls the content back so it covers the viewport as far as its size allows.</summary>
    internal void Clamp()
    {
        if (!TryRects(out var content, out var view))
        {
            return;
        }
        var fix = new Vector2(ClampAxis(content.X, content.Width, view.X, view.Width), ClampAxis(content.Y, content.Height, view.Y, view.Height));
        if (fix != Vector2.Zero)
        {
            Content!.Position += fix;
        }
    }

    static float ClampAxis(float min, float size, float viewMin, float viewSize)
    {
        if (size <= viewSize || min > viewMin)
        {
            return viewMin - min;
        }
        float max = min + size, viewMax = viewMin + viewSize;
        return max < viewMax ? viewMax - max : 0;
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => IsDragging = IsActiveAndEnabled;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsDragging)
        {
            MoveContent(eventData.Delta);
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var view = View;
        float scale = view?.ScreenRect.Height is > 0 && view.Height > 0 ? view.ScreenRect.Height / view.Height : 1f;
        float step = eventData.ScrollDelta * ScrollSensitivity * scale;
        // wheel up (positive) shows what lies above: content moves down
        MoveContent(Vertical ? new Vector2(0, step) : new Vector2(step, 0));
    }
}
