using Ashfields.Engine.Assets;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Gui;

/// <summary>
/// How one kind of immediate-mode control looks: text placement, size and colour, padding, and its
/// background (a texture, else a flat colour; clear for none) in the normal, hovered and pressed states.
/// Styles are shared objects: changing one changes every control drawn with it from then on.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        Alignment = other.Alignment;
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Padding = other.Padding;
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        Background = other.Background;
        BackgroundColor = other.BackgroundColor;
        HoverBackgroundColor = other.HoverBackgroundColor;
        ActiveBackgroundColor = other.ActiveBackgroundColor;
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public int FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;
    public RectPadding Padding { get; set; }
    public bool WordWrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public Texture? Background { get; set; }
    public Color BackgroundColor { get; set; } = Color.Clear;
    public Color HoverBackgroundColor { get; set; } = Color.Clear;
    public Color ActiveBackgroundColor { get; set; } = Color.Clear;
}

/// <summary>The styles of the immediate-mode controls. Each world starts with its own <see cref="CreateDefault"/> skin.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label { get; set; } = new();
    public GuiStyle Box { get; set; } = new();
    public GuiStyle Button { get; set; } = new();
    public GuiStyle TextField { get; set; } = new();

    /// <summary>Plain readable defaults: white labels, dark translucent boxes, grey buttons that lighten under the pointer.</summary>
    public static GuiSkin CreateDefault()
    {
        var pad = new RectPadding(4, 4, 3, 3);
        return new GuiSkin
        {
            Label = new GuiStyle { Padding = new RectPadding(2, 2, 2, 2) },
            Box = new GuiStyle { Alignment = TextAnchor.UpperCenter, Padding = pad, BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 0.7f) },
            Button = new GuiStyle
            {
                Alignment = TextAnchor.MiddleCenter,
                Padding = pad,
                WordWrap = false,
                BackgroundColor = new Color(0.32f, 0.33f, 0.31f, 0.92f),
                HoverBackgroundColor = new Color(0.42f, 0.43f, 0.40f, 0.95f),
                ActiveBackgroundColor = new Color(0.22f, 0.23f, 0.21f, 1f),
            },
            TextField = new GuiStyle
            {
                Alignment = TextAnchor.MiddleLeft,
                Padding = pad,
                WordWrap = false,
                RichText = false,
                BackgroundColor = new Color(0.05f, 0.05f, 0.05f, 0.85f),
                HoverBackgroundColor = new Color(0.08f, 0.08f, 0.08f, 0.9f),
                ActiveBackgroundColor = new Color(0.08f, 0.08f, 0.08f, 0.9f),
            },
        };
    }
}
