/*
 * Drives buttons, toggles, sliders, input fields, a scroll view and a grid with simulated pointer
 * and keyboard input. Tests build a control from boxes on the fixture's canvas, send input through
 * the fixture frame by frame, then check the control's values and events, and often the draw list
 * as well. Positions are in screen units with y growing downwards, so expected hits and rects
 * follow from the box sizes given at creation.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Input;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so canvas, pointer and focus
    /// state do not leak between cases.
    /// </summary>
    readonly UIFixture f = new();

    /// <summary>
    /// Builds a 100x40 button with its image on the same object and a label stretched over all of
    /// it. A pointer over the button is therefore also over the label, and the click still has to
    /// reach the button.
    /// </summary>
    Button NewButton(string name, float x, float y)
    {
        var rt = f.Box(name, f.Canvas, x, y, 100, 40);
        rt.GameObject.AddComponent<Image>();
        var label = f.Element(name + "-label", rt);
        label.Stretch();
        label.GameObject.AddComponent<Text>().Value = name;
        return rt.GameObject.AddComponent<Button>();
    }

    public enum ClickCase
    {
        PressAndReleaseOver,
        ReleasedElsewhere,
        NotInteractable,
        GroupNotInteractable,
        PressedElsewhereReleasedOver,
    }

    [Theory]
    [InlineData(ClickCase.PressAndReleaseOver, 1)]
    [InlineData(ClickCase.ReleasedElsewhere, 0)]
    [InlineData(ClickCase.NotInteractable, 0)]
    [InlineData(ClickCase.GroupNotInteractable, 0)]
    [InlineData(ClickCase.PressedElsewhereReleasedOver, 0)]
    public void A_button_clicks_once_when_pressed_and_released_over_it_while_interactable(ClickCase c, int expected)
    {
        var button = NewButton("ok", 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        if (c == ClickCase.NotInteractable)
        {
            button.Interactable = false;
        }
        if (c == ClickCase.GroupNotInteractable)
        {
            // The group sits on the canvas, not on the button, so this case checks that the block
            // is inherited from an ancestor.
            f.Canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        }
        // The button covers x from 100 to 200 and y from 100 to 140: x = 150 is inside, x = 500
        // outside. Press and release points are chosen separately, so either one can miss.
        f.MoveTo(c == ClickCase.PressedElsewhereReleasedOver ? 500 : 150, 120);
        f.Press();
        f.MoveTo(c == ClickCase.ReleasedElsewhere ? 500 : 150, 120);
        f.Release();
        // One more frame after the release, in which a repeated click would be counted.
        f.Frame();
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_button_tints_its_graphic_by_state()
    {
        var button = NewButton("ok", 100, 100);
        var image = button.GetComponent<Image>()!;
        f.MoveTo(150, 120);
        Assert.Equal(button.Colors.Highlighted, image.TintColor);
        f.Press();
        Assert.Equal(button.Colors.Pressed, image.TintColor);
        f.Release();
        // The pointer is still over the button after the release, so it has to leave before the
        // normal tint can return.
        f.MoveTo(600, 600);
        Assert.Equal(button.Colors.Normal, image.TintColor);
        button.Interactable = false;
        f.Frame();
        Assert.Equal(button.Colors.Disabled, image.TintColor);
        // The first command is the button's own image, drawn before its label. This checks that
        // the disabled alpha reaches what is drawn, not just the TintColor property.
        Assert.Equal(button.Colors.Disabled.A, f.UI.DrawList.Commands[0].Color.A, 3);
    }

    [Fact]
    public void Toggles_in_a_group_exclude_each_other_and_switching_off_needs_permission()
    {
        var group = f.Canvas.GameObject.AddComponent<ToggleGroup>();
        var changes = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var rt = f.Box("t" + i, f.Canvas, 100 * i, 0, 80, 80);
            rt.GameObject.AddComponent<Image>();
            var check = f.Image("check" + i, rt, 20, 20, 40, 40);
            var t = rt.GameObject.AddComponent<Toggle>();
            t.Graphic = check;
            t.Group = group;
            // The loop variable is shared by all the lambdas, so capturing i itself would make
            // each listener report t3. The copy gives each its own number.
            int id = i;
            t.OnValueChanged.AddListener(on => changes.Add($"t{id}={on}"));
            toggles[i] = t;
        }
        toggles[0].IsOn = true;
        // The second toggle covers x from 100 to 180, so this click lands on it. The order of
        // changes matters: the old toggle reports off before the new one reports on.
        f.Click(150, 40);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        Assert.Equal(["t0=True", "t0=False", "t1=True"], changes);
        Assert.False(toggles[0].Graphic!.Enabled);
        Assert.True(toggles[1].Graphic!.Enabled);

        f.Click(150, 40); // the only one on stays on
        Assert.True(toggles[1].IsOn);
        group.AllowSwitchOff = true;
        f.Click(150, 40);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The track runs from x = 100 to 200, so 175 gives 0.75, or 0.25 when mirrored. With whole
    /// numbers up to 10, 7.5 rounds to 8. At 400 the pointer is past the end and the value stops at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, false, 175, 0.75f)]
    [InlineData(SliderDirection.RightToLeft, false, 175, 0.25f)]
    [InlineData(SliderDirection.LeftToRight, true, 175, 8f)]
    [InlineData(SliderDirection.LeftToRight, false, 400, 1f)]
    public void Pressing_a_slider_sets_its_value_from_the_pointer(SliderDirection direction, bool whole, float x, float expected)
    {
        var track = f.Box("slider", f.Canvas, 100, 100, 100, 20);
        track.GameObject.AddComponent<Image>();
        var fill = f.Element("fill", track);
        // With a zero size delta the fill has no width beyond its anchors, so its edge can be
        // compared directly with the slider's value.
        fill.SizeDelta = Vector2.Zero;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.FillRect = fill;
        if (whole)
        {
            slider.MaxValue = 10;
            slider.WholeNumbers = true;
        }
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // A press at 400 would miss the track, so that case presses inside at 175 and then drags
        // out.
        f.MoveTo(x > 200 ? 175 : x, 110);
        f.Press();
        if (x > 200)
        {
            f.MoveTo(x, 110);
        }
        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, seen[^1], 3);
        // The moving edge is the left one when the slider runs right to left. A value of 0.25 then
        // puts it at 100 + 100 * 0.75 = 175; the whole number 8 of 10 puts the right edge at 180.
        float edge = direction == SliderDirection.RightToLeft ? fill.ScreenRect.X : fill.ScreenRect.XMax;
        Assert.Equal(100 + 100 * (direction == SliderDirection.RightToLeft ? 1 - slider.NormalizedValue : slider.NormalizedValue), edge, 2);
    }

    [Fact]
    public void Slider_values_clamp_to_the_range()
    {
        var slider = f.Box("s", f.Canvas, 0, 0, 100, 20).GameObject.AddComponent<Slider>();
        slider.MinValue = 2;
        slider.MaxValue = 4;
        slider.Value = 9;
        Assert.Equal(4, slider.Value);
        // Comparisons with NaN are false, so a plain clamp would let it through. The slider has to
        // fall back to its minimum.
        slider.Value = float.NaN;
        Assert.Equal(2, slider.Value);
    }

    /// <summary>
    /// Text and placeholder fill the same 200x30 box, so what is drawn tells which of the two is
    /// showing. A limit of 0 means no limit.
    /// </summary>
    InputField NewField(InputContentType type, int limit)
    {
        var rt = f.Box("field", f.Canvas, 100, 100, 200, 30);
        rt.GameObject.AddComponent<Image>();
        var text = f.Element("text", rt);
        text.Stretch();
        var placeholder = f.Element("placeholder", rt);
        placeholder.Stretch();
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = text.GameObject.AddComponent<Text>();
        field.Placeholder = placeholder.GameObject.AddComponent<Text>();
        ((Text)field.Placeholder).Value = "name";
        field.ContentType = type;
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>
    /// Joins the text runs of the last frame in draw order, so the result does not depend on how a
    /// text is split into runs. It is empty when no text was drawn.
    /// </summary>
    string DrawnText()
    {
        var text = "";
        foreach (var run in f.UI.DrawList.TextRuns)
        {
            text += run.Text;
        }
        return text;
    }

    /// <summary>
    /// Characters that do not fit are dropped one by one and the rest kept. In "-12a-3.4" the
    /// letter, the second minus and the point go, leaving -1234. In "1.2.34x5" the second point and
    /// the x go, leaving six characters, just within the limit. Standard text draws its angle
    /// brackets as typed, and a password draws one asterisk per character kept.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "a<b>c 中", "a<b>c 中", "a<b>c 中")]
    [InlineData(InputContentType.Password, 5, "secret123", "secre", "*****")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a-3.4", "-1234", "-1234")]
    [InlineData(InputContentType.DecimalNumber, 6, "1.2.34x5", "1.2345", "1.2345")]
    public void Typing_into_a_focused_field_keeps_to_its_type_and_limit_and_masks_passwords(InputContentType type, int limit, string typed, string text, string drawn)
    {
        var field = NewField(type, limit);
        f.Frame();
        Assert.Equal("name", DrawnText());
        f.Click(150, 110);
        Assert.True(field.IsFocused);
        f.Frame(i => i.Type(typed));
        Assert.Equal(text, field.Text);
        Assert.Equal(drawn, DrawnText());
    }

    [Fact]
    public void A_field_edits_with_backspace_ends_on_return_and_loses_focus_to_a_press_elsewhere()
    {
        var field = NewField(InputContentType.Standard, 0);
        var changed = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changed.Add);
        field.OnEndEdit.AddListener(ended.Add);
        f.Frame(i => i.Type("abc"));
        Assert.Equal("", field.Text); // not focused yet
        f.Click(150, 110);
        f.Frame(i => i.Type("abc"));
        // Press and release take a frame each, so this is one keystroke and removes one character.
        f.Frame(i => i.SetKey(KeyCode.Backspace, true));
        f.Frame(i => i.SetKey(KeyCode.Backspace, false));
        Assert.Equal("ab", field.Text);
        // The text typed before the field had focus raised no change event either.
        Assert.Equal(["abc", "ab"], changed);
        var caret = f.UI.DrawList.Commands[^1];
        Assert.Equal(UIDrawKind.Quad, caret.Kind); // caret after the text
        f.Frame(i => i.SetKey(KeyCode.Return, true));
        Assert.False(field.IsFocused);
        Assert.Equal(["ab"], ended);

        f.Click(150, 110);
        Assert.True(field.IsFocused);
        f.Click(700, 500);
        Assert.False(field.IsFocused);
        // Losing focus reports the end of editing again, though the text did not change in
        // between.
        Assert.Equal(["ab", "ab"], ended);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_scrolls_within_bounds()
    {
        var viewport = f.Box("viewport", f.Canvas, 100, 100, 200, 100);
        viewport.GameObject.AddComponent<Image>(); // hidden by the mask, still catches drags between rows
        viewport.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = f.Element("content", viewport);
        // Anchored across the viewport's top edge with its pivot there, the content grows
        // downwards as the fitter sets its height. Its y is 0 at the top and negative when
        // scrolled down.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = new Vector2(0, 0);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 5; i++)
        {
            f.Image("row" + i, content, 0, 0, 50, 40);
        }
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // The frame lets the layout and the fitter do their work before sizes and hits are read.
        f.Frame();
        Assert.Equal(240, content.Height, 3); // 5 rows of 40 and 4 gaps of 10
        // Row 1 starts at 40 + 10 = 50 within the content, so it covers y from 150 to 190 on
        // screen.
        Assert.Equal("row1", f.Hit(150, 185)?.Name);
        Assert.Equal(new Rect(100, 150, 200, 40), f.Hit(150, 185)!.GetComponent<RectTransform>()!.ScreenRect); // rows stretch across
        Assert.Null(f.Hit(150, 230)); // row 2 reaches below the viewport: clipped there
        var commands = f.UI.DrawList.Commands;
        Assert.Equal(UIDrawKind.PushClip, commands[0].Kind); // the hidden viewport image draws nothing
        Assert.Equal(new Rect(100, 100, 200, 100), commands[0].Rect);
        Assert.Equal(new Rect(100, 100, 200, 40), commands[1].Rect);
        Assert.Equal(UIDrawKind.PopClip, commands[^1].Kind);
        Assert.False(commands[^1].HasClip);

        // The pointer has to be over the viewport for the wheel to reach it. It also sets the
        // starting point of the later drag.
        f.MoveTo(150, 150);
        f.Frame(i => i.Scroll(-3)); // 60 units down
        Assert.Equal(-60, content.AnchoredPosition.Y, 3);
        // The furthest scroll is content height minus viewport height, 240 - 100 = 140, although
        // the wheel asks for 200 more.
        f.Frame(i => i.Scroll(-10)); // clamped: the content's bottom meets the viewport's
        Assert.Equal(-140, content.AnchoredPosition.Y, 3);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        // Row 4 starts at 200 in the content; shifted by -140 it covers y from 160 to 200.
        Assert.Equal("row4", f.Hit(150, 190)?.Name);

        f.Press();
        f.MoveTo(150, 300); // drag down by 150: back to the top, no further
        f.Release();
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_grid_fills_rows_left_to_right_inside_its_padding()
    {
        var panel = f.Box("grid", f.Canvas, 0, 0, 230, 300);
        var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectPadding(10, 10, 20, 0);
        // The cells ask for 1x1, so the checks show that the grid imposes its own cell size.
        // ToArray runs the query once; enumerating it lazily would create new images each time.
        var cells = Enumerable.Range(0, 5).Select(i => f.Image("c" + i, panel, 0, 0, 1, 1)).ToArray();
        cells[2].GameObject.SetActive(false); // inactive children leave no gap
        f.Frame();
        // (230 - 20 + 10) / 60 = 3 columns
        Assert.Equal(new Rect(10, 20, 50, 50), cells[0].RectTransform!.ScreenRect);
        // Columns are 50 + 10 apart. With cell 2 inactive, cell 3 takes the third column and cell
        // 4 wraps to the next row at 20 + 50 + 5 = 75.
        Assert.Equal(new Rect(70, 20, 50, 50), cells[1].RectTransform!.ScreenRect);
        Assert.Equal(new Rect(130, 20, 50, 50), cells[3].RectTransform!.ScreenRect);
        Assert.Equal(new Rect(10, 75, 50, 50), cells[4].RectTransform!.ScreenRect);
    }
}
