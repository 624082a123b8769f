/*
 * Calls actions once their due time on the scaled clock is reached. Add queues a handle, Run calls
 * what is due and moves repeating timers on, and cancelling only sets a flag. Cancelled handles
 * leave the list at the end of a Run, so actions may add or cancel timers while it loops.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;

namespace Ashfields.Engine.Routines;

/// <summary>A handle to a delayed or repeating call.</summary>
public sealed class TimerHandle
{
    internal Behaviour? Owner;
    internal Action Action = () => { };
    internal double Due;
    /// <summary>
    /// Seconds between calls; zero or less makes the timer fire once.
    /// </summary>
    internal float Interval;

    public bool IsCancelled { get; private set; }

    public void Cancel() => IsCancelled = true;
}

/// <summary>Delayed and repeating calls on scaled time; a destroyed owner's timers end.</summary>
public sealed class TimerScheduler
{
    readonly List<TimerHandle> timers = [];
    readonly Clock clock;

    internal TimerScheduler(Clock clock) => this.clock = clock;

    public TimerHandle Add(Behaviour? owner, Action action, float delay, float interval)
    {
        // A negative delay counts as zero; even then the action waits for a Run and is not called
        // from here.
        var t = new TimerHandle { Owner = owner, Action = action, Due = clock.Time + Math.Max(0f, delay), Interval = interval };
        timers.Add(t);
        return t;
    }

    public void CancelAll(Behaviour owner)
    {
        foreach (var t in timers)
        {
            if (t.Owner == owner)
            {
                t.Cancel();
            }
        }
    }

    public bool HasAny(Behaviour owner) => timers.Exists(t => t.Owner == owner && !t.IsCancelled);

    internal void Run()
    {
        // Timers added by an action lie beyond this count and get their first chance in the next
        // Run.
        int count = timers.Count;
        bool anyGone = false;
        for (int i = 0; i < count; i++)
        {
            var t = timers[i];
            if (t.Owner != null && t.Owner.IsDestroyed)
            {
                t.Cancel();
            }
            // a large frame may owe several calls of a fast timer; run at most a few to catch up
            for (int n = 0; n < 4 && !t.IsCancelled && clock.Time >= t.Due; n++)
            {
                try
                {
                    t.Action();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Timer on '{t.Owner?.Name}'");
                }
                if (t.Interval > 0)
                {
                    // Counting from the old due time rather than from now keeps the rhythm free of
                    // drift. An action that threw is rescheduled just the same.
                    t.Due += t.Interval;
                }
                else
                {
                    t.Cancel();
                }
            }
            if (!t.IsCancelled && t.Interval > 0 && clock.Time >= t.Due)
            {
                // Calls still owed are dropped. With interval 0.25, due 1 and time 3, four calls
                // move Due to 2, which is still past, so it becomes 3.25.
                t.Due = clock.Time + t.Interval;
            }
            anyGone |= t.IsCancelled;
        }
        if (anyGone)
        {
            timers.RemoveAll(t => t.IsCancelled);
        }
    }
}
