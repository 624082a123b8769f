/*
 * Feeds FrameRateMeter with made-up frame times and reads back its rate, its frame time in tenths
 * of a millisecond and its two texts, then works FrameRateOverlay through key presses in a World.
 * The meter gathers frames into a window and changes its readings only when the window is full,
 * showing "- fps" until the first one. Two tests compare the thread's allocated bytes before and
 * after many frames, because Add runs on every frame and must not leave garbage.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Gui;
using Ashfields.Engine.Input;
using Ashfields.Game.Diagnostics;

namespace Ashfields.Game.Tests.Diagnostics;

public class FrameRateOverlayTests
{
    /// <summary>
    /// At 1/144 s a frame takes 6.94 ms, which reads as 69 tenths. The last two rows pass the
    /// display limits: 10000 fps is held at 999 and marked with a plus, and 2 s, which is 20000
    /// tenths, is held at 9999.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 60, 167, "60 fps", "16.7 ms")]
    [InlineData(1f / 144, 144, 69, "144 fps", "6.9 ms")]
    [InlineData(0.05f, 20, 500, "20 fps", "50.0 ms")]
    [InlineData(0.0001f, 999, 1, "999+ fps", "0.1 ms")]
    [InlineData(2f, 0, 9999, "0 fps", "999.9 ms")]
    public void A_filled_window_reads_the_mean_rate_and_frame_time(float dt, int fps, int tenths, string fpsText, string msText)
    {
        var meter = new FrameRateMeter();
        Assert.Equal("- fps", meter.FpsText);
        // Stops at the first reading. The bound covers half a second of the shortest frames and
        // ends the loop if no reading ever comes.
        for (int i = 0; i < 5000 && meter.FpsText == "- fps"; i++)
        {
            meter.Add(dt);
        }
        Assert.Equal((fps, tenths), (meter.FramesPerSecond, meter.TenthsOfMs));
        Assert.Equal((fpsText, msText), (meter.FpsText, meter.FrameTimeText));
    }

    [Fact]
    public void A_window_of_mixed_frames_averages_them_and_broken_deltas_are_left_out()
    {
        var meter = new FrameRateMeter();
        // A NaN or an infinity added to the sum would spoil the mean, and a negative time would
        // shorten the window.
        meter.Add(float.NaN);
        meter.Add(-1f);
        meter.Add(float.PositiveInfinity);
        meter.Add(0.05f);
        meter.Add(0.15f);
        // The two valid frames make 0.2 s, which does not fill the window yet.
        Assert.Equal(0, meter.FramesPerSecond);
        meter.Add(0.05f); // 3 frames in 0.25 s
        // Three frames in 0.25 s are 12 per second, and 250 ms over 3 is 83.3 ms, or 833 tenths.
        Assert.Equal((12, 833), (meter.FramesPerSecond, meter.TenthsOfMs));
    }

    [Fact]
    public void Readings_that_come_back_make_no_new_text()
    {
        // frame times that fill whole windows, so every round reads the same values again
        var meter = new FrameRateMeter();
        // Powers of two add up without rounding error: 64 frames of each take 1, 2, 0.5 and 4
        // seconds.
        float[] deltas = [1f / 64, 1f / 32, 1f / 128, 1f / 16];
        foreach (float dt in deltas)
        {
            for (int i = 0; i < 64; i++)
            {
                meter.Add(dt);
            }
        }
        // The pass above has been through all four frame times, so the measured rounds meet only
        // values seen before.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++)
        {
            foreach (float dt in deltas)
            {
                for (int i = 0; i < 64; i++)
                {
                    meter.Add(dt);
                }
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("16 fps", meter.FpsText);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Wandering_readings_nobody_reads_make_no_text()
    {
        // every window a new frame time, as on a busy machine, with the overlay hidden
        var meter = new FrameRateMeter();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4000; i++)
        {
            // Frame times climb from 4 ms to about 84 ms, so the reading keeps changing during the
            // run.
            meter.Add(0.004f + i * 0.00002f);
        }
        // Taken before FrameTimeText is read below, since making that text may itself allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(meter.TenthsOfMs / 10f, float.Parse(meter.FrameTimeText.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture), 0.05f);
    }

    [Fact]
    public void F3_shows_and_hides_the_rate_and_frame_time_on_top_of_the_gui()
    {
        var w = new World();
        w.MakeCurrent();
        var overlay = new GameObject("Overlay").AddComponent<FrameRateOverlay>();
        // Half a second of frames goes by while hidden, so a reading is ready as soon as the
        // overlay is shown.
        w.Run(30, 1.0 / 60);
        Assert.DoesNotContain(Texts(w), t => t.EndsWith(" fps"));

        Tap(w);
        Assert.True(overlay.Shown);
        Assert.Contains("60 fps", Texts(w));
        Assert.Contains("16.7 ms", Texts(w));

        Tap(w);
        Assert.False(overlay.Shown);
        Assert.DoesNotContain("60 fps", Texts(w));
    }

    static void Tap(World w)
    {
        // The key is down for one tick and up for the next; without the release, the following tap
        // would not be a new press.
        Input.StateOf(w).SetKey(FrameRateOverlay.ToggleKey, true);
        w.Tick(1.0 / 60);
        Input.StateOf(w).SetKey(FrameRateOverlay.ToggleKey, false);
        w.Tick(1.0 / 60);
    }

    static List<string> Texts(World w)
    {
        var texts = new List<string>();
        // Without a GUI system the list stays empty, which satisfies the checks for missing text
        // but fails those for present text.
        if (w.GetSystem<GuiSystem>() is { } gui)
        {
            foreach (var run in gui.DrawList.TextRuns)
            {
                texts.Add(run.Text);
            }
        }
        return texts;
    }
}
