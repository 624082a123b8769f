/*
 * Keeps the state of one started routine, which RoutineScheduler steps until its stack runs empty
 * or Stop ends it; as an IRoutineWait it can itself be yielded, so one routine can wait for
 * another.
 */
using System.Collections;
using Ashfields.Engine.Core;

namespace Ashfields.Engine.Routines;

/// <summary>A running routine: a stack of iterators (nested routines) and what the top one waits for.</summary>
public sealed class Routine : IRoutineWait
{
    internal enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        EndOfFrame,
        FixedStep,
        Condition,
    }

    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Wait;
    /// <summary>
    /// A moment on the scaled or the real clock, as Wait tells; the other kinds of wait leave it
    /// unused.
    /// </summary>
    internal double Due;
    internal IRoutineWait? Condition;
    internal long LastStepFrame = -1;
    internal readonly Behaviour? Owner;
    readonly RoutineScheduler scheduler;

    internal Routine(RoutineScheduler scheduler, Behaviour? owner, IEnumerator body)
    {
        this.scheduler = scheduler;
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsDone { get; internal set; }

    bool IRoutineWait.KeepWaiting => !IsDone;

    public void Stop()
    {
        if (!IsDone)
        {
            IsDone = true;
            // Stop may be called from inside the top iterator's own MoveNext, so Step checks
            // IsDone before it touches the stack again.
            Stack.Clear();
            scheduler.MarkDirty();
        }
    }
}
