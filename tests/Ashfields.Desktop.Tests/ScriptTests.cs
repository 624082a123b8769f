/*
 * Tests input scripts in two steps: InputScript.Parse turns text into commands or throws a
 * ScriptParseException, and ScriptPlayer plays the commands into an InputState, one BeginFrame
 * call per frame. What a script asks of the host, such as a screenshot, a report or quitting,
 * comes back through ScriptRequests. The exact-timing tests share Play, which records what each
 * frame saw; the others step a player by hand to look at its state between frames.
 */
using System.Numerics;
using Ashfields.Desktop.Scripting;
using Ashfields.Engine.Input;

namespace Ashfields.Desktop.Tests;

public class ScriptTests
{
    [Fact]
    public void Every_command_parses_with_comments_blank_lines_and_aliases()
    {
        var script = InputScript.Parse("""
            # start the game
            wait 1.5
            frames 10

            key down W   # walk
            key up w
            tap Esc
            move 640 360
            click 100.5 20 right
            type hello  world # not typed
            screenshot out/menu.png
            quit
            """);
        var c = script.Commands;
        Assert.Equal(
            [ScriptOp.Wait, ScriptOp.Frames, ScriptOp.KeyDown, ScriptOp.KeyUp, ScriptOp.Tap, ScriptOp.Move, ScriptOp.Click, ScriptOp.Type, ScriptOp.Screenshot, ScriptOp.Quit],
            c.Select(x => x.Op));
        Assert.Equal(1.5, c[0].Seconds);
        Assert.Equal(10, c[1].Frames);
        Assert.Equal(KeyCode.W, c[2].Key);
        // The script has a small w here: key names are read without regard to case.
        Assert.Equal(KeyCode.W, c[3].Key);
        Assert.Equal(KeyCode.Escape, c[4].Key);
        Assert.Equal(new Vector2(640, 360), c[5].Point);
        Assert.Equal((KeyCode.Mouse1, new Vector2(100.5f, 20)), (c[6].Key, c[6].Point));
        // The two inner spaces are kept, while the comment and the space before it are dropped.
        Assert.Equal("hello  world", c[7].Text);
        Assert.Equal("out/menu.png", c[8].Text);
        Assert.Equal(5, c[2].Line);
    }

    [Theory]
    [InlineData("jump", 1, "unknown command 'jump'")]
    [InlineData("wait\nwait soon", 1, "expected 'wait SECONDS'")]
    [InlineData("frames 3\nwait -1", 2, "'-1' is not a number of seconds")]
    [InlineData("frames 0", 1, "frame count")]
    [InlineData("# fine\n\nkey press W", 3, "expected 'key down KEY' or 'key up KEY'")]
    [InlineData("tap Hyper", 1, "unknown key 'Hyper'")]
    [InlineData("tap 42", 1, "unknown key '42'")]
    [InlineData("move 10", 1, "expected 'move X Y'")]
    [InlineData("click 1 2 thumb", 1, "unknown mouse button 'thumb'")]
    [InlineData("move 1 NaN", 1, "is not a screen position")]
    [InlineData("type   ", 1, "expected 'type TEXT'")]
    [InlineData("quit now", 1, "expected 'quit'")]
    [InlineData("report now", 1, "expected 'report'")]
    [InlineData("await", 1, "expected 'await PATH'")]
    public void A_bad_line_is_reported_with_its_number(string text, int line, string reason)
    {
        var e = Assert.Throws<ScriptParseException>(() => InputScript.Parse(text, "menu.txt"));
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"menu.txt line {line}: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>Runs the script frame by frame and notes what each frame saw.</summary>
    static List<string> Play(string text, double dt, int frames)
    {
        var player = new ScriptPlayer(InputScript.Parse(text));
        var input = new InputState();
        // One object serves all frames. The tests expect a screenshot or quit to show on a single
        // frame, which relies on the player clearing old requests at each BeginFrame.
        var requests = new ScriptRequests();
        var seen = new List<string>();
        for (int f = 1; f <= frames; f++)
        {
            // Has to come before the player's turn: it ends the last frame's key edges and typed
            // text, and the player then adds this frame's.
            input.BeginFrame();
            player.BeginFrame(input, dt, requests);
            var notes = new List<string>();
            // Only these three keys are noted; a script using another key leaves no trace in the
            // result.
            foreach (var key in (KeyCode[])[KeyCode.W, KeyCode.Escape, KeyCode.Mouse0])
            {
                if (input.GetKeyDown(key))
                {
                    notes.Add(key + " down");
                }
                if (input.GetKeyUp(key))
                {
                    notes.Add(key + " up");
                }
            }
            if (input.TypedText.Length > 0)
            {
                notes.Add("typed " + input.TypedText);
            }
            notes.AddRange(requests.Screenshots.Select(s => "shot " + s));
            if (requests.Quit)
            {
                notes.Add("quit");
            }
            // Quiet frames are left out, so the frame number in front of each entry carries the
            // timing.
            if (notes.Count > 0)
            {
                seen.Add($"{f}: {string.Join(", ", notes)}");
            }
        }
        return seen;
    }

    [Fact]
    public void Frames_and_taps_take_exact_frames()
    {
        var seen = Play("""
            key down W
            frames 3
            key up W
            tap Escape
            click 10 10
            type ok
            screenshot a.png
            quit
            type never
            """, 0.016, 12);
        // "frames 3" holds frames 1 to 3, so W is released on frame 4, where the tap also presses
        // Escape. A tap or click releases one frame after its press, and the next command shares
        // that frame: the click starts on 5, and typing, screenshot and quit all fall on 6.
        // Nothing after quit is played.
        Assert.Equal(["1: W down", "4: W up, Escape down", "5: Escape up, Mouse0 down", "6: Mouse0 up, typed ok, shot a.png, quit"], seen);
    }

    [Fact]
    public void Wait_counts_the_frame_time_given_to_the_world()
    {
        // 0.1 s at 0.025 s a frame: four frames pass after the one that starts the wait
        var seen = Play("tap W\nwait 0.1\ntap W\nwait 0\ntype x", 0.025, 10);
        // The wait starts on frame 2 with the release of W; frames 3 to 6 add 4 x 0.025 = 0.1 s,
        // so the second tap falls on 6. "wait 0" costs no frame, and x is typed together with the
        // release on 7.
        Assert.Equal(["1: W down", "2: W up", "6: W down", "7: W up, typed x"], seen);
    }

    [Fact]
    public void Player_is_finished_only_after_its_last_release()
    {
        var player = new ScriptPlayer(InputScript.Parse("tap W"));
        var input = new InputState();
        var requests = new ScriptRequests();
        player.BeginFrame(input, 0.016, requests);
        // The key is still held after the first frame; a host that stopped here would leave it
        // down.
        Assert.False(player.Finished);
        player.BeginFrame(input, 0.016, requests);
        Assert.True(player.Finished);
        Assert.False(input.GetKey(KeyCode.W));
    }

    [Fact]
    public void Await_holds_the_script_until_its_file_appears_then_plays_it_in_place()
    {
        var dir = Directory.CreateTempSubdirectory("await").FullName;
        // Only the path exists so far; the file is written after two frames of waiting.
        var next = Path.Combine(dir, "next.txt");
        var player = new ScriptPlayer(InputScript.Parse($"report\nawait {next}\ntap W\n"));
        var input = new InputState();
        var requests = new ScriptRequests();
        player.BeginFrame(input, 0.016, requests);
        Assert.True(requests.Report);
        player.BeginFrame(input, 0.016, requests);
        Assert.False(player.Finished);
        // The report was asked for on the first frame only and must not be repeated while the
        // script waits.
        Assert.False(requests.Report);
        File.WriteAllText(next, "key down A\nscreenshot b.png\n");
        player.BeginFrame(input, 0.016, requests);
        // the awaited commands run first, then the rest of the script on the same frame
        Assert.Equal((true, true), (input.GetKey(KeyCode.A), input.GetKey(KeyCode.W)));
        Assert.Equal(["b.png"], requests.Screenshots);
    }

    [Fact]
    public void An_awaited_file_that_does_not_parse_ends_the_run()
    {
        var next = Path.Combine(Directory.CreateTempSubdirectory("await").FullName, "next.txt");
        File.WriteAllText(next, "tap Hyperspace\n");
        var player = new ScriptPlayer(InputScript.Parse($"await {next}\ntap W\n"));
        var input = new InputState();
        var requests = new ScriptRequests();
        // The file is already there, so it is read on this first frame. Its unknown key becomes a
        // request to quit instead of an exception, and the tap after the await is not played.
        player.BeginFrame(input, 0.016, requests);
        Assert.True(requests.Quit);
        Assert.False(input.GetKey(KeyCode.W));
    }
}
