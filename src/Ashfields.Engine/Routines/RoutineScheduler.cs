/*
 * Runs iterators cooperatively, each up to its next yielded wait. Start steps a new routine at
 * once; after that RunFrame, RunFixed and RunEndOfFrame pick the routines whose Wait fits and hand
 * them to Step, which calls MoveNext and lets Accept turn the yielded value into the next wait.
 * Finished and stopped routines are only flagged, and Compact takes them off the list at the end
 * of RunFrame, so indices hold while routine code starts or stops others.
 */
using System.Collections;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Timing;

namespace Ashfields.Engine.Routines;

/// <summary>Runs a world's routines at their moments: next frame, after seconds, after fixed steps, at the end of a frame.</summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Limits the MoveNext calls of one resume, so iterators that keep nesting without yielding a
    /// wait cannot hold up the frame forever. Entering a nested iterator and returning from one
    /// each use up a pass.
    /// </summary>
    const int MaxNestedStepsPerResume = 64;
    readonly List<Routine> routines = [];
    readonly Clock clock;
    bool dirty;

    internal RoutineScheduler(Clock clock) => this.clock = clock;

    /// <summary>
    /// Routines that are done still count until the next Compact.
    /// </summary>
    public int Count => routines.Count;

    internal void MarkDirty() => dirty = true;

    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine(this, owner, body);
        routines.Add(r);
        // The body runs to its first wait before the caller gets the routine, which may therefore
        // be done already.
        Step(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner)
            {
                // Stop flags the routine but leaves the list alone, so the foreach stays valid.
                r.Stop();
            }
        }
    }

    internal void StopAllOn(GameObject obj)
    {
        foreach (var r in routines)
        {
            if (r.Owner != null && r.Owner.GameObject == obj)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Resumes the routines whose frame, time or condition wait is over.</summary>
    internal void RunFrame()
    {
        // Routines started during the loop land beyond this count; Start has already stepped them.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            // A routine that a fixed step resumed in frame 7 and that then yielded null is skipped
            // for the rest of frame 7 and goes on in frame 8.
            if (r.IsDone || r.LastStepFrame == clock.FrameCount)
            {
                continue;
            }
            bool ready = r.Wait switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.ScaledTime => clock.Time >= r.Due,
                Routine.WaitKind.RealTime => clock.RealtimeSinceStartup >= r.Due,
                Routine.WaitKind.Condition => !SafeKeepWaiting(r),
                _ => false,
            };
            if (ready)
            {
                Step(r);
            }
        }
        Compact();
    }

    internal void RunFixed() => RunKind(Routine.WaitKind.FixedStep);

    internal void RunEndOfFrame() => RunKind(Routine.WaitKind.EndOfFrame);

    void RunKind(Routine.WaitKind kind)
    {
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = routines[i];
            // LastStepFrame is not consulted, so several fixed steps within one frame can each
            // resume the same routine.
            if (!r.IsDone && r.Wait == kind)
            {
                Step(r);
            }
        }
    }

    bool SafeKeepWaiting(Routine r)
    {
        try
        {
            return r.Condition!.KeepWaiting;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Routine wait on '{r.Owner?.Name}'");
            r.Stop();
            // Claiming that the wait goes on keeps RunFrame from stepping the routine just
            // stopped.
            return true;
        }
    }

    void Step(Routine r)
    {
        r.LastStepFrame = clock.FrameCount;
        // An inactive owner ends the routine for good instead of pausing it; a routine without an
        // owner skips this check.
        if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy))
        {
            r.Stop();
            return;
        }
        for (int guard = 0; guard < MaxNestedStepsPerResume && !r.IsDone; guard++)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine {top.GetType().Name} on '{r.Owner?.Name}'");
                r.Stop();
                return;
            }
            // The iterator may have stopped its own routine, which empties the stack, and Pop
            // would then throw.
            if (r.IsDone)
            {
                return;
            }
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsDone = true;
                    dirty = true;
                    return;
                }
                continue; // the outer iterator goes on at once
            }
            if (Accept(r, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Reads what the routine yielded; false when it pushed a nested iterator to run at once.</summary>
    bool Accept(Routine r, object? yielded)
    {
        r.Condition = null;
        switch (yielded)
        {
            case null:
                r.Wait = Routine.WaitKind.NextFrame;
                return true;
            case WaitForSeconds w:
                r.Wait = Routine.WaitKind.ScaledTime;
                // At time 10 a wait of 0.5 gives 10.5, and the first RunFrame at or after that
                // resumes the routine. Zero or negative seconds still last until the next frame,
                // because LastStepFrame already holds the current one.
                r.Due = clock.Time + w.Seconds;
                return true;
            case WaitForSecondsRealtime w:
                r.Wait = Routine.WaitKind.RealTime;
                r.Due = clock.RealtimeSinceStartup + w.Seconds;
                return true;
            case WaitForEndOfFrame:
                r.Wait = Routine.WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                r.Wait = Routine.WaitKind.FixedStep;
                return true;
            // Tested before IRoutineWait, so an object that is both runs as a nested iterator.
            case IEnumerator nested:
                r.Stack.Push(nested);
                return false;
            case IRoutineWait condition:
                r.Wait = Routine.WaitKind.Condition;
                r.Condition = condition;
                return true;
            default:
                // A value of any other type, such as a yielded number, waits one frame just as
                // null does.
                r.Wait = Routine.WaitKind.NextFrame;
                return true;
        }
    }

    void Compact()
    {
        if (dirty)
        {
            routines.RemoveAll(r => r.IsDone);
            dirty = false;
        }
    }
}
