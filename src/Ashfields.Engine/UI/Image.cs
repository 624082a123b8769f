using System.Numerics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the picture, cut by <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts: horizontal Left/Right, vertical Bottom/Top, radial from the middle of any edge.</summary>
public enum FillOrigin
{
    Left = 0,
    Bottom = 0,
    Right = 1,
    Top = 1,
    RadialBottom = 0,
    RadialRight = 1,
    RadialTop = 2,
    RadialLeft = 3,
}

/// <summary>A sprite (or a plain colour without one) drawn in its rect: whole, nine-sliced or partly filled.</summary>
public class Image : Graphic
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>How much is drawn, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : MathX.Clamp01(value);
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise as seen on screen (off: anticlockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Sliced images: draw the middle part.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Simple and filled images keep the sprite's shape, centred in the rect.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var rt = RectTransform;
        if (Sprite == null || rt == null)
        {
            return;
        }
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = Sprite.PixelRect.Size;
    }

    protected internal override void Populate(UIDrawList list, in GraphicContext context)
    {
        var rect = context.ScreenRect;
        var uv = Sprite?.UV ?? UIDrawList.FullUV;
        var texture = Sprite?.Texture;
        if (PreserveAspect && Sprite != null && Type != ImageType.Sliced)
        {
            rect = FitAspect(rect, Sprite.PixelRect.Width / Sprite.PixelRect.Height);
        }
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Sprite.Border != Vector4.Zero:
                AddSliced(list, rect, context, Sprite);
                break;
            case ImageType.Filled:
                AddFilled(list, rect, uv, context.Color, texture);
                break;
            default:
                list.AddQuad(rect, context.Color, texture, uv);
                break;
        }
    }

    static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.Height <= 0)
        {
            return r;
        }
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    void AddFilled(UIDrawList list, Rect rect, Rect uv, Color color, Assets.Texture? texture)
    {
        if (fillAmount <= 0)
        {
            return;
        }
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float w = rect.Width * fillAmount, u = uv.Width * fillAmount;
                    bool fromRight = FillOrigin == 1;
                    list.AddQuad(rect with { X = fromRight ? rect.XMax - w : rect.X, Width = w }, color, texture,
                        uv with { X = fromRight ? uv.XMax - u : uv.X, Width = u });
                    break;
                }
            case FillMethod.Vertical:
                {
                    float h = rect.Height * fillAmount, v = uv.Height * fillAmount;
                    bool fromTop = FillOrigin == 1;
                    list.AddQuad(rect with { Y = fromTop ? rect.Y : rect.YMax - h, Height = h }, color, texture,
                        uv with { Y = fromTop ? uv.Y : uv.YMax - v, Height = v });
                    break;
                }
            default:
                RadialFill.Add(list, rect, uv, color, texture, fillAmount, FillOrigin, FillClockwise);
                break;
        }
    }

    void AddSliced(UIDrawList list, Rect rect, in GraphicContext context, Sprite sprite)
    {
        // borders: left, top, right, bottom in sprite pixels; on screen they follow the canvas scale
        var b = sprite.Border;
        float left = b.X * context.Scale.X, top = b.Y * context.Scale.Y, right = b.Z * context.Scale.X, bottom = b.W * context.Scale.Y;
        float shrinkX = left + right > rect.Width && left + right > 0 ? rect.Width / (left + right) : 1f;
        float shrinkY = top + bottom > rect.Height && top + bottom > 0 ? rect.Height / (top + bottom) : 1f;
        left *= shrinkX;
        right *= shrinkX;
        top *= shrinkY;
        bottom *= shrinkY;
        Span<float> xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + top, rect.YMax - bottom, rect.YMax];
        var px = sprite.PixelRect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> us = [px.X / tw, (px.X + b.X) / tw, (px.XMax - b.Z) / tw, px.XMax / tw];
        Span<float> vs = [px.Y / th, (px.Y + b.Y) / th, (px.YMax - b.W) / th, px.YMax / th];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter)
                {
                    continue;
                }
                list.AddQuad(Rect.FromMinMax(xs[col], ys[row], xs[col + 1], ys[row + 1]), context.Color, sprite.Texture,
                    Rect.FromMinMax(us[col], vs[row], us[col + 1], vs[row + 1]));
            }
        }
    }
}
