using System.Numerics;
using Ashfields.Engine.Assets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Gui;

public enum ScaleMode
{
    StretchToFill,

    /// <summary>Whole texture, its shape kept, centred in the rect.</summary>
    ScaleToFit,

    /// <summary>Fills the rect, its shape kept, cropping what sticks out.</summary>
    ScaleAndCrop,
}

/// <summary>
/// The immediate-mode GUI for <c>OnGUI</c>: each call draws a control now (into the world's
/// <see cref="GuiSystem.DrawList"/>) and, for interactive ones, answers from this frame's input. Rects are
/// screen pixels, top-left origin. <see cref="Color"/> tints everything, <see cref="BackgroundColor"/>
/// backgrounds and <see cref="ContentColor"/> text; all three and the depth reset every frame. While the
/// pointer is locked, buttons and fields ignore it.
/// </summary>
public static class Gui
{
    static GuiSystem System => GuiSystem.Of(World.Current ?? throw new InvalidOperationException("No current world: the GUI runs inside a world's frame."));

    public static GuiSkin Skin
    {
        get => System.Skin;
        set => System.Skin = value;
    }

    public static Color Color
    {
        get => System.Color;
        set => System.Color = value;
    }

    public static Color BackgroundColor
    {
        get => System.BackgroundColor;
        set => System.BackgroundColor = value;
    }

    public static Color ContentColor
    {
        get => System.ContentColor;
        set => System.ContentColor = value;
    }

    /// <summary>Controls drawn at a higher depth appear above those at a lower one.</summary>
    public static int Depth
    {
        get => System.DrawList.Depth;
        set => System.DrawList.Depth = value;
    }

    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        var gui = System;
        DrawContent(gui, rect, text, style ?? gui.Skin.Label);
    }

    public static void Box(Rect rect, string text = "", GuiStyle? style = null)
    {
        var gui = System;
        style ??= gui.Skin.Box;
        DrawBackground(gui, rect, style, style.BackgroundColor);
        DrawContent(gui, rect, text, style);
    }

    /// <summary>True in the frame the left button is released over the button it went down on.</summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        var gui = System;
        style ??= gui.Skin.Button;
        int id = gui.NextId(out _);
        var input = gui.Input;
        bool over = input != null && !input.PointerLocked && rect.Contains(input.PointerPosition);
        bool clicked = false;
        if (over && input!.GetKeyDown(KeyCode.Mouse0) && !gui.Event.Used)
        {
            gui.HotControl = id;
        }
        if (gui.HotControl == id && input != null && input.GetKeyUp(KeyCode.Mouse0))
        {
            gui.HotControl = 0;
            clicked = over;
        }
        var background = gui.HotControl == id && over ? style.ActiveBackgroundColor : over ? style.HoverBackgroundColor : style.BackgroundColor;
        DrawBackground(gui, rect, style, background);
        DrawContent(gui, rect, text, style);
        return clicked;
    }

    public static void DrawTexture(Rect rect, Texture? texture, ScaleMode mode = ScaleMode.StretchToFill)
    {
        if (texture == null)
        {
            return;
        }
        var gui = System;
        var uv = UIDrawList.FullUV;
        float aspect = (float)texture.Width / texture.Height;
        if (mode == ScaleMode.ScaleToFit)
        {
            rect = Fit(rect, aspect);
        }
        else if (mode == ScaleMode.ScaleAndCrop && rect.Height > 0)
        {
            float rectAspect = rect.Width / rect.Height;
            uv = rectAspect > aspect
                ? new Rect(0, (1 - aspect / rectAspect) / 2, 1, aspect / rectAspect)
                : new Rect((1 - rectAspect / aspect) / 2, 0, rectAspect / aspect, 1);
        }
        gui.DrawList.AddQuad(rect, gui.Color, texture, uv);
    }

    static Rect Fit(Rect r, float aspect)
    {
        if (r.Height <= 0 || aspect <= 0)
        {
            return r;
        }
        return r.Width / r.Height > aspect
            ? new Rect(r.X + (r.Width - r.Height * aspect) / 2, r.Y, r.Height * aspect, r.Height)
            : new Rect(r.X, r.Y + (r.Height - r.Width / aspect) / 2, r.Width, r.Width / aspect);
    }

    /// <summary>
    /// A one-line text entry: a press on it takes the keyboard (a press elsewhere gives it up), typed
    /// characters are appended up to <paramref name="maxLength"/> (negative: no limit), Backspace removes the
    /// last. Returns the edited text.
    /// </summary>
    public static string TextField(Rect rect, string text, int maxLength = -1, GuiStyle? style = null)
    {
        var gui = System;
        style ??= gui.Skin.TextField;
        text ??= "";
        int id = gui.NextId(out var name);
        var input = gui.Input;
        bool usable = input != null && !input.PointerLocked;
        if (usable && input!.GetKeyDown(KeyCode.Mouse0))
        {
            if (rect.Contains(input.PointerPosition))
            {
                gui.Focus(id, name ?? "");
            }
            else if (gui.KeyboardControl == id)
            {
                gui.ClearFocus();
            }
        }
        bool focused = gui.KeyboardControl == id;
        gui.TextFieldFocusedThisPass |= focused;
        if (focused && input != null)
        {
            text = Edit(text, input, maxLength);
        }
        DrawBackground(gui, rect, style, focused ? style.ActiveBackgroundColor : style.BackgroundColor);
        var layout = DrawContent(gui, rect, text, style);
        if (focused && layout != null)
        {
            var inner = Inner(rect, style);
            gui.DrawList.AddQuad(new Rect(inner.X + layout.EndCaret.X, inner.Y + layout.EndCaret.Y, 1, layout.EndCaretHeight), TextColor(gui, style));
        }
        return text;
    }

    static string Edit(string text, InputState input, int maxLength)
    {
        var typed = input.TypedText;
        bool backspace = input.GetKeyDown(KeyCode.Backspace);
        if (typed.Length == 0 && !backspace)
        {
            return text;
        }
        var sb = new System.Text.StringBuilder(text);
        foreach (char c in typed)
        {
            if (!char.IsControl(c) && (maxLength < 0 || sb.Length < maxLength))
            {
                sb.Append(c);
            }
        }
        if (backspace && sb.Length > 0)
        {
            sb.Length -= sb.Length >= 2 && char.IsLowSurrogate(sb[^1]) && char.IsHighSurrogate(sb[^2]) ? 2 : 1;
        }
        return sb.ToString();
    }

    /// <summary>Names the next control drawn, so it can be focused and asked about by name.</summary>
    public static void SetNextControlName(string name) => System.NextControlName = name;

    /// <summary>Gives the keyboard to the named control (now if drawn this frame, else when it is drawn).</summary>
    public static void FocusControl(string name) => System.FocusByName(name);

    /// <summary>The name of the control with the keyboard; empty when none (or an unnamed one) has it.</summary>
    public static string GetNameOfFocusedControl()
    {
        var gui = System;
        return gui.KeyboardControl != 0 ? gui.FocusedName : "";
    }

    static void DrawBackground(GuiSystem gui, Rect rect, GuiStyle style, Color color)
    {
        var tint = gui.Color * gui.BackgroundColor;
        if (style.Background != null)
        {
            gui.DrawList.AddQuad(rect, tint, style.Background);
        }
        else if (color.A > 0)
        {
            gui.DrawList.AddQuad(rect, color * tint);
        }
    }

    static Rect Inner(Rect rect, GuiStyle style) => rect.Inset(style.Padding.Left, style.Padding.Top, style.Padding.Right, style.Padding.Bottom);

    static Color TextColor(GuiSystem gui, GuiStyle style) => style.TextColor * gui.ContentColor * gui.Color;

    static TextLayout? DrawContent(GuiSystem gui, Rect rect, string? text, GuiStyle style)
    {
        var inner = Inner(rect, style);
        var settings = new TextLayoutSettings(style.FontSize, 1f, inner.Size, style.Alignment, style.WordWrap, 1f);
        var layout = gui.Texts.Get(text ?? "", style.RichText, settings, gui.Metrics);
        gui.DrawList.AddText(layout, inner, TextColor(gui, style));
        return layout;
    }
}
