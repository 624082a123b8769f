/*
 * Runs the executable through GameProcess, with and without a virtual display, then judges it by
 * exit code, log and saved screenshots. Screenshot paths given to the game are relative, and the
 * tests look for them under the run's profile folder. PictureCheck decodes each one and measures
 * size, colour count and brightness spread against loose thresholds, so the tests show that
 * something was drawn without comparing exact pixels.
 */
namespace Ashfields.EndToEnd.Tests;

/// <summary>The real executable in a window on a virtual display: what a player would see.</summary>
public class WindowTests
{
    [Fact]
    public async Task Without_a_display_the_game_says_so_and_exits_with_1()
    {
        var run = await GameProcess.Run(["--showcase", "--frames", "5"], xvfb: null,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        // Checked before the exit code so that a hang is reported as a hang.
        Assert.False(run.TimedOut, run.ToString());
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("No display found: set DISPLAY or run under xvfb-run", run.Stderr.Trim());
    }

    [Fact]
    public async Task A_scripted_session_saves_screenshots_of_lit_cubes_and_text()
    {
        var script = GameProcess.WriteScript("""
            # let the scene settle, look, then leave
            frames 5
            move 640 360
            screenshot shots/first.png
            wait 0.5
            tap Space
            screenshot shots/second.png
            quit
            """);
        var run = await GameProcess.RunUnderXvfb(["--showcase", "24", "--script", script, "--fixed-dt", "0.02", "--no-vsync", "--max-fps", "0"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Screenshot saved to", run.Log);
        foreach (var name in (string[])["first", "second"])
        {
            var picture = new PictureCheck(Path.Combine(run.Profile, "shots", name + ".png"));
            // The size comes first because the regions below are fixed coordinates for 1280x720.
            // Colours are sampled at every second pixel and kept to five bits per channel, so
            // channel values 0 to 7 count as one shade.
            Assert.True((picture.Width, picture.Height) == (1280, 720), $"{picture.Width}x{picture.Height}\n{run}");
            // a flat or nearly flat picture means nothing was drawn
            Assert.True(picture.DistinctColours() > 60, $"{name}: only {picture.DistinctColours()} colours\n{run}");
            // the panel in the top-left corner carries text: light glyphs on a dark panel
            Assert.True(picture.Contrast(40, 40, 440, 160) > 100, $"{name}: no text in the panel\n{run}");
            // the cubes stand in the middle of the view, in more than one lit shade
            Assert.True(picture.DistinctColours(320, 280, 960, 440) > 20, $"{name}: no cubes in view\n{run}");
        }
    }

    [Fact]
    public async Task Screenshot_after_a_number_of_frames_quits_with_0()
    {
        var run = await GameProcess.RunUnderXvfb(["--showcase", "--frames", "3", "--screenshot", "end.png", "--width", "800", "--height", "600"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var picture = new PictureCheck(Path.Combine(run.Profile, "end.png"));
        Assert.True((picture.Width, picture.Height) == (800, 600), $"{picture.Width}x{picture.Height}\n{run}");
        Assert.Contains("Stopped after 3 frames", run.Log);
    }

    [Fact]
    public async Task The_game_boots_through_the_executable_into_its_first_scene()
    {
        var run = await GameProcess.RunUnderXvfb(["--frames", "20", "--screenshot", "boot.png", "--fixed-dt", "0.02", "--mute"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Scene loaded: health", run.Log);
        var picture = new PictureCheck(Path.Combine(run.Profile, "boot.png"));
        // A picture of a single colour has a contrast of 0, and pure black beside pure white gives
        // 255, so passing 100 needs clearly dark and clearly light pixels.
        Assert.True(picture.Contrast(0, 0, picture.Width, picture.Height) > 100, $"the first scene shows nothing\n{run}");
    }
}
