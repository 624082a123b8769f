/*
 * Checks when routines and timers start, wait, resume and end. A test starts them on a RoutineHost
 * in a fresh current World, then drives frames with Run, Tick or the separate Step, RunGui and
 * EndFrame calls, and reads a log or counter to see how far they came. StartRoutine runs the body
 * up to its first yield before it returns, so counts include that first pass.
 */
using System.Collections;
using Ashfields.Engine.Core;
using Ashfields.Engine.Routines;

namespace Ashfields.Engine.Tests.Core;

/// <summary>
/// Adds nothing to Behaviour; it only gives routines and timers an owner that can be deactivated or
/// destroyed.
/// </summary>
public class RoutineHost : Behaviour
{
}

public class RoutineTests
{
    static (World, RoutineHost) Setup()
    {
        var w = new World();
        w.MakeCurrent();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        return (w, host);
    }

    /// <summary>
    /// Logs once before and once after a single wait, so the presence of the label proves that the
    /// wait has ended.
    /// </summary>
    static IEnumerator Waits(List<string> log, object wait, string label)
    {
        log.Add("begin");
        yield return wait;
        log.Add(label);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var (w, host) = Setup();
        var log = new List<string>();
        host.StartRoutine(Waits(log, new WaitForSeconds(1f), "scaled"));
        host.StartRoutine(Waits(log, new WaitForSecondsRealtime(1f), "real"));
        w.Clock.TimeScale = 0;
        // These 120 frames make two real seconds, enough for the one-second real-time wait, while
        // scaled time adds up to zero.
        w.Run(120, 1.0 / 60);
        Assert.Contains("real", log);
        Assert.DoesNotContain("scaled", log);
        w.Clock.TimeScale = 1;
        // One frame more than the 60 that make a second, so the scaled wait does not hang on
        // rounding at the boundary.
        w.Run(61, 1.0 / 60);
        Assert.Contains("scaled", log);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_resumes_next_frame_on_null()
    {
        var (w, host) = Setup();
        var log = new List<string>();
        host.StartRoutine(Waits(log, null!, "next"));
        Assert.Equal(["begin"], log);
        w.Tick(0.016);
        Assert.Equal(["begin", "next"], log);
    }

    [Fact]
    public void Nested_routines_end_of_frame_and_fixed_step_waits_resume_in_their_moments()
    {
        var (w, host) = Setup();
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return WaitForFixedUpdate.Instance;
            log.Add("after fixed");
        }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it as a nested routine; Outer goes on only when Inner
            // has finished.
            yield return Inner();
            log.Add("inner done");
            yield return WaitForEndOfFrame.Instance;
            log.Add("end of frame");
        }
        host.StartRoutine(Outer());
        // Step covers the fixed step and the update but leaves the frame open, so the end-of-frame
        // wait is still pending when the log is first read.
        w.Step(0.02);
        Assert.Equal(["after fixed", "inner done"], log);
        w.RunGui();
        w.EndFrame();
        Assert.Equal(["after fixed", "inner done", "end of frame"], log);
    }

    [Fact]
    public void Stopping_one_routine_or_all_or_deactivating_the_owner_ends_them()
    {
        var (w, host) = Setup();
        int a = 0, b = 0;
        IEnumerator Count(Action inc)
        {
            while (true)
            {
                inc();
                yield return null;
            }
        }
        var ra = host.StartRoutine(Count(() => a++));
        host.StartRoutine(Count(() => b++));
        w.Run(2);
        host.StopRoutine(ra);
        w.Run(2);
        // One pass at the start and two frames make 3, then the stop holds it there; b runs two
        // frames longer and reaches 5.
        Assert.Equal(3, a);
        Assert.Equal(5, b);
        host.GameObject.SetActive(false);
        // Activating the owner again does not revive a routine that deactivation ended, so b stays
        // at 5.
        host.GameObject.SetActive(true);
        w.Run(2);
        Assert.Equal(5, b);
        Assert.True(ra.IsDone);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        var (w, host) = Setup();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var r = host.StartRoutine(Bad());
        // The first frame resumes the routine and it throws; the second shows that the world keeps
        // running afterwards.
        w.Run(2);
        Assert.True(r.IsDone);
        Assert.True(w.LogCapture.Contains("bad step"));
    }

    [Fact]
    public void Repeating_timers_follow_scaled_time_and_end_with_their_owner()
    {
        var (w, host) = Setup();
        int calls = 0, once = 0;
        host.InvokeRepeating(() => calls++, 1f, 0.5f);
        host.Invoke(() => once++, 0.25f);
        w.Run(60, 1.0 / 60); // one second
        // The first call is due after 1 second and the next ones every 0.5, so this second holds
        // just one.
        Assert.Equal(1, calls);
        Assert.Equal(1, once);
        w.Run(60, 1.0 / 60);
        // Calls at 1.0, 1.5 and 2.0 seconds make three.
        Assert.Equal(3, calls);
        w.Clock.TimeScale = 0;
        w.Run(120, 1.0 / 60);
        Assert.Equal(3, calls);
        w.Clock.TimeScale = 1;
        // Time runs again from here, so only the loss of the owner can keep the count at 3.
        GameObject.Destroy(host.GameObject);
        w.Run(120, 1.0 / 60);
        Assert.Equal(3, calls);
        Assert.Equal(1, once);
    }
}
