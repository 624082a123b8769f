/*
 * Turns pointer positions and assigned numbers into one value held in a range, and shows it by
 * moving the anchors of two rects. A press or drag becomes a fraction of the track, then a value
 * through NormalizedValue. That path, the Value property and changes to the limits or rounding all
 * end in Set, which stores the value, moves the anchors and then tells listeners.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rect and a handle rect
/// (their anchors are driven); pressing or dragging on it sets the value from the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    float minValue;
    float maxValue = 1f;
    float value;
    bool wholeNumbers;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Runs the current value through the new limit: at 5, raising the minimum to 8 moves
            // it to 8 and notifies.
            Set(this.value, true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        // A range of almost no width counts as 0, which avoids dividing by it.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0 : MathX.InverseLerp(minValue, maxValue, value);
        set => Value = minValue + (maxValue - minValue) * MathX.Clamp01(value);
    }

    /// <summary>
    /// Clamps and moves the rects as usual; only the event is skipped.
    /// </summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        // NaN would pass through Math.Clamp and, never equal to itself, defeat the unchanged check
        // in Set.
        if (float.IsNaN(v))
        {
            v = minValue;
        }
        // Ordering the limits allows a minimum above the maximum, where Math.Clamp would throw.
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        // Halves round to the even number: 2.5 gives 2, 3.5 gives 4.
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == value)
        {
            return;
        }
        // Stored before the next two steps because UpdateVisuals and listeners read the value
        // back.
        value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    /// <summary>Where along the axis, as a 0..1 fraction of the screen rect, the value sits (y down).</summary>
    float AxisFraction(float normalized) => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop ? 1 - normalized : normalized;

    internal void UpdateVisuals()
    {
        float n = NormalizedValue;
        float at = AxisFraction(n);
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        if (FillRect.IsAlive())
        {
            // At 0.25 from right to left, at is 0.75 and the fill spans 0.75 to 1.
            float from = reversed ? at : 0, to = reversed ? 1 : at;
            FillRect.AnchorMin = Vertical ? new Vector2(0, from) : new Vector2(from, 0);
            FillRect.AnchorMax = Vertical ? new Vector2(1, to) : new Vector2(to, 1);
        }
        if (HandleRect.IsAlive())
        {
            HandleRect.AnchorMin = Vertical ? new Vector2(0, at) : new Vector2(at, 0);
            HandleRect.AnchorMax = Vertical ? new Vector2(1, at) : new Vector2(at, 1);
        }
    }

    /// <summary>The rect the pointer is measured against: the handle's area, else the fill's, else the slider itself.</summary>
    Rect TrackRect()
    {
        // Anchors are fractions of the parent, so the pointer is measured against that same
        // parent.
        var area = HandleRect.IsAlive() ? HandleRect.Transform.Parent?.GameObject.GetComponent<RectTransform>()
            : FillRect.IsAlive() ? FillRect.Transform.Parent?.GameObject.GetComponent<RectTransform>()
            : null;
        return (area ?? GetComponent<RectTransform>())?.ScreenRect ?? Rect.Zero;
    }

    void SetFromPointer(Vector2 screen)
    {
        var r = TrackRect();
        float size = Vertical ? r.Height : r.Width;
        // Also covers the zero rect returned when no track is found.
        if (size <= 0)
        {
            return;
        }
        float f = MathX.Clamp01(Vertical ? (screen.Y - r.Y) / size : (screen.X - r.X) / size);
        // Flipping is its own inverse, so the same function turns a screen fraction back into a
        // value fraction.
        NormalizedValue = AxisFraction(f);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsActiveAndEnabled && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked on each move, so disabling the slider mid-drag stops further changes.
        if (IsActiveAndEnabled && IsInteractable())
        {
            SetFromPointer(eventData.Position);
        }
    }
}
