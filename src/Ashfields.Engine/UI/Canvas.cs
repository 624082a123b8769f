using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>Canvas units follow <see cref="Canvas.ReferenceResolution"/>, blended between width and height.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a screen-space overlay UI: its rect covers the screen, measured in canvas units that scale
/// with the screen size. Canvases draw in ascending <see cref="SortingOrder"/>, later ones on top. A canvas
/// inside another canvas is simply part of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    float match;

    public int SortingOrder { get; set; }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>0 scales with the screen width, 1 with the height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set => match = Mathematics.MathX.Clamp01(value);
    }

    /// <summary>Screen pixels per canvas unit for the current screen size.</summary>
    public float ScaleFactor => ComputeScaleFactor(UISystem.ScreenSizeOf(World));

    /// <summary>The canvas's size in canvas units for the current screen size.</summary>
    public Vector2 Size
    {
        get
        {
            var screen = UISystem.ScreenSizeOf(World);
            return screen / ComputeScaleFactor(screen);
        }
    }

    internal long EnableSequence;

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        }
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }
        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }

    /// <summary>True when no ancestor carries a canvas: this one is laid out and drawn on its own.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    protected internal override void OnEnable() => UISystem.Of(World!).AddCanvas(this);

    protected internal override void OnDisable() => World?.GetSystem<UISystem>()?.RemoveCanvas(this);
}
