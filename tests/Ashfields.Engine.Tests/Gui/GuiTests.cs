/*
 * Checks the immediate-mode GUI by running drawing code inside a real OnGUI call and reading back
 * its answers or the recorded draw list. A test puts its GUI code into probe.Draw, then calls
 * Frame once for each step of a user's action; Frame feeds the input before the world ticks. The
 * World, the InputState registered in it as a service and the probe are shared by the helpers, and
 * xUnit builds the class anew for every test, so no focus or input carries over.
 */
using System.Numerics;
using Ashfields.Engine.Assets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Input;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;

namespace Ashfields.Engine.Tests.Gui;

using Gui = Ashfields.Engine.Gui.Gui;

/// <summary>Runs whatever GUI code a test gives it in its <c>OnGUI</c>.</summary>
public class GuiProbe : Behaviour
{
    public Action? Draw;

    /// <summary>
    /// Does nothing while Draw is null, which the test of the empty list relies on.
    /// </summary>
    protected internal override void OnGUI() => Draw?.Invoke();
}

public class GuiTests
{
    readonly World world = new();
    readonly InputState input = new() { ScreenSize = new Vector2(800, 600) };
    readonly GuiProbe probe;

    public GuiTests()
    {
        world.MakeCurrent();
        // Must come before the first frame, so that the GUI and Screen read the pointer, keys and
        // size that the test feeds.
        world.SetService(input);
        probe = new GameObject("gui").AddComponent<GuiProbe>();
    }

    /// <summary>
    /// Runs one frame: BeginFrame opens the input, feed then adds this frame's events, and the tick
    /// lets OnGUI see them. Events must come after BeginFrame to belong to this frame.
    /// </summary>
    void Frame(Action<InputState>? feed = null)
    {
        input.BeginFrame();
        feed?.Invoke(input);
        world.Tick(1.0 / 60);
    }

    /// <summary>
    /// Looked up on each use; it holds the commands of the latest frame, not a sum over frames.
    /// </summary>
    GuiDrawList List => GuiSystem.Of(world).DrawList;

    [Theory]
    [InlineData(150, 150, 150, 150, 1)]
    [InlineData(150, 150, 500, 500, 0)]
    [InlineData(500, 500, 150, 150, 0)]
    public void A_button_is_true_once_when_pressed_and_released_over_it(float pressX, float pressY, float releaseX, float releaseY, int expected)
    {
        var answers = new List<bool>();
        // Records the answer of every OnGUI pass, so a click reported twice would be counted
        // twice.
        probe.Draw = () => answers.Add(Gui.Button(new Rect(100, 100, 100, 100), "Resume"));
        Frame(i => i.MovePointer(new Vector2(pressX, pressY)));
        Frame(i => i.SetKey(KeyCode.Mouse0, true));
        Frame(i => i.MovePointer(new Vector2(releaseX, releaseY)));
        Frame(i => i.SetKey(KeyCode.Mouse0, false));
        // An extra frame without input shows that the click does not repeat after the release.
        Frame();
        Assert.Equal(expected, answers.Count(a => a));
        Assert.False(answers[^1]);
    }

    [Fact]
    public void A_locked_pointer_clicks_no_button()
    {
        int clicks = 0;
        // The button fills the whole 800 by 600 screen, so a miss cannot explain the missing
        // click.
        probe.Draw = () => clicks += Gui.Button(new Rect(0, 0, 800, 600), "x") ? 1 : 0;
        input.PointerLocked = true;
        Frame(i => i.SetKey(KeyCode.Mouse0, true));
        Frame(i => i.SetKey(KeyCode.Mouse0, false));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Text_fields_take_the_keyboard_by_name_or_by_a_press_and_only_the_focused_one_edits()
    {
        string chat = "", other = "";
        bool focus = false;
        probe.Draw = () =>
        {
            // Names only the next control, the chat field; the second field stays unnamed.
            Gui.SetNextControlName("Chattext");
            chat = Gui.TextField(new Rect(10, 210, 200, 20), chat, 8);
            other = Gui.TextField(new Rect(10, 300, 200, 20), other);
            if (focus)
            {
                Gui.FocusControl("Chattext");
            }
        };
        // No field has the focus yet, so the typed text goes nowhere.
        Frame(i => i.Type("lost"));
        Assert.Equal("", chat);
        Assert.Equal("", Gui.GetNameOfFocusedControl());

        focus = true;
        // The focus is requested after both fields were drawn, so it takes this frame to settle
        // before typing starts.
        Frame();
        Assert.Equal("Chattext", Gui.GetNameOfFocusedControl());
        Frame(i => i.Type("hello world"));
        Assert.Equal("hello wo", chat); // at most 8 characters
        Frame(i => i.SetKey(KeyCode.Backspace, true));
        Assert.Equal("hello w", chat);
        Assert.Equal("", other);

        // While the flag is set, every pass would pull the focus back to the chat field and undo
        // the press below.
        focus = false;
        Frame(i =>
        {
            // The point (50, 310) lies inside the second field, which spans y 300 to 320.
            i.MovePointer(new Vector2(50, 310));
            i.SetKey(KeyCode.Backspace, false);
            i.SetKey(KeyCode.Mouse0, true);
        });
        Assert.Equal("", Gui.GetNameOfFocusedControl()); // the other field is unnamed
        Frame(i => i.Type("x"));
        Assert.Equal(("hello w", "x"), (chat, other));
    }

    [Fact]
    public void Focusing_a_name_before_its_control_is_drawn_applies_when_it_appears()
    {
        string text = "";
        bool show = false;
        probe.Draw = () =>
        {
            if (!show)
            {
                // No control has this name yet, so the request must be remembered until one
                // appears.
                Gui.FocusControl("later");
                return;
            }
            Gui.SetNextControlName("later");
            text = Gui.TextField(new Rect(0, 0, 100, 20), text);
        };
        Frame();
        show = true;
        // The field is drawn for the first time in the same frame as the typing, and must already
        // have the focus to receive it.
        Frame(i => i.Type("ok"));
        Assert.Equal("ok", text);
    }

    [Fact]
    public void A_key_event_carries_the_key_and_the_typed_character()
    {
        var seen = new List<string>();
        probe.Draw = () =>
        {
            var e = GuiEvent.Current!;
            // One line per OnGUI pass: event type, key, character (blank for none) and whether
            // Return went down. The four frames below give four lines, so each frame here makes
            // one pass.
            seen.Add($"{e.Type}:{e.KeyCode}:{(e.Character == '\0' ? "" : e.Character)}:{e.IsKeyDown(KeyCode.Return)}");
        };
        // A key press and its typed character in one frame arrive together in a single KeyDown
        // event.
        Frame(i =>
        {
            i.SetKey(KeyCode.Return, true);
            i.Type('\r');
        });
        Frame(i => i.Type("a"));
        Frame(i => i.SetKey(KeyCode.Mouse0, true));
        Frame();
        Assert.Equal(["KeyDown:Return:\r:True", "KeyDown:None:a:False", "MouseDown:None::False", "Repaint:None::False"], seen);
    }

    [Fact]
    public void Higher_depth_draws_on_top_and_depth_and_colours_reset_each_frame()
    {
        var fade = new Texture("fade", 2, 2);
        probe.Draw = () =>
        {
            Assert.Equal(0, Gui.Depth);
            Assert.Equal(Color.White, Gui.Color);
            Gui.Depth = 1;
            Gui.Color = Color.White.WithAlpha(0.5f);
            Gui.DrawTexture(new Rect(0, 0, Screen.Width, Screen.Height), fade);
            Gui.Depth = 0;
            Gui.Color = Color.White;
            Gui.Box(new Rect(10, 10, 100, 50));
        };
        Frame();
        Frame();
        var commands = List.Commands.ToArray();
        // Two frames ran but only two commands are present, so the list starts afresh each frame.
        Assert.Equal(2, commands.Length);
        Assert.Null(commands[0].Texture); // the box, drawn later at depth 0, comes first
        Assert.Same(fade, commands[1].Texture);
        Assert.Equal(new Rect(0, 0, 800, 600), commands[1].Rect);
        Assert.Equal(0.5f, commands[1].Color.A);
    }

    [Fact]
    public void Labels_follow_the_skin_style_and_colour_markup()
    {
        probe.Draw = () =>
        {
            var style = Gui.Skin.Label;
            style.FontSize = 20;
            style.Alignment = TextAnchor.LowerLeft;
            style.TextColor = Color.Grey;
            // Without padding, the text position can be worked out from the rectangle alone.
            style.Padding = default;
            Gui.ContentColor = Color.Red;
            Gui.Label(new Rect(10, 10, 400, 200), "<color=yellow>Ann : </color>hi");
        };
        Frame();
        var cmd = Assert.Single(List.Commands.ToArray());
        var runs = List.TextRuns.Slice(cmd.First, cmd.Count).ToArray();
        Assert.Equal(["Ann : ", "hi"], runs.Select(r => r.Text));
        // The colour from the markup is used as it is; the red content colour does not tint it.
        Assert.Equal(Color.Yellow, runs[0].Color);
        Assert.Equal(new Color(0.5f, 0, 0), runs[1].Color); // grey text under a red content colour
        Assert.Equal(20, runs[0].FontSize);
        // The rectangle ends at y = 10 + 200 = 210 and the line starts 24 above that, at 186,
        // compared to three decimals.
        Assert.Equal(210 - 24, runs[0].Position.Y, 3); // the bottom line of a lower-left label
    }

    [Fact]
    public void The_screen_reports_the_backend_size_and_the_list_is_empty_without_gui_calls()
    {
        probe.Draw = () => Gui.Label(new Rect(0, 0, 100, 20), "a");
        Frame();
        Assert.Equal(1, List.Count);
        // With no GUI calls the label of the previous frame must vanish, not linger in the list.
        probe.Draw = null;
        input.ScreenSize = new Vector2(1024, 768);
        Frame();
        Assert.Equal(0, List.Count);
        using (world.Enter())
        {
            Assert.Equal((1024, 768), (Screen.Width, Screen.Height));
        }
    }
}
