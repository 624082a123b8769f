using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Engine.UI;

public enum FitMode
{
    Unconstrained,

    /// <summary>The size the object's layout group (or its text) asks for.</summary>
    PreferredSize,
}

/// <summary>Sizes its own rect to its content each layout: a scroll view's content list, a label that grows.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    /// <summary>Applies the fit given the parent's size and the object's present size.</summary>
    internal void Fit(RectTransform rt, Vector2 parentSize, Vector2 ownSize)
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained)
        {
            return;
        }
        Vector2 preferred;
        var group = GetComponent<LayoutGroup>();
        var text = GetComponent<Text>();
        if (group is { Enabled: true })
        {
            preferred = group.PreferredSize(ownSize);
        }
        else if (text is { Enabled: true })
        {
            preferred = new Vector2(text.PreferredWidth, HorizontalFit == FitMode.PreferredSize ? text.PreferredHeightAt(text.PreferredWidth) : text.PreferredHeightAt(ownSize.X));
        }
        else
        {
            return;
        }
        var span = (rt.AnchorMax - rt.AnchorMin) * parentSize;
        var delta = rt.SizeDelta;
        if (HorizontalFit == FitMode.PreferredSize)
        {
            delta.X = preferred.X - span.X;
        }
        if (VerticalFit == FitMode.PreferredSize)
        {
            delta.Y = preferred.Y - span.Y;
        }
        rt.SizeDelta = delta;
    }
}
