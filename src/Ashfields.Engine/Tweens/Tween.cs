using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Tweens;

public enum LoopType
{
    /// <summary>Each pass starts again from the start value.</summary>
    Restart,

    /// <summary>Every second pass runs back to the start value.</summary>
    Yoyo,
}

/// <summary>
/// A value moved over time by the world's <see cref="TweenSystem"/>. A tween takes its start value when it
/// starts (after its delay), ends exactly on its target, and stops silently when the engine object it is
/// bound to (<see cref="Target"/>) is destroyed. Configure it with the fluent helpers of
/// <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween
{
    double elapsed;
    bool started;
    bool completed;
    bool killed;

    private protected Tween(float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), "A tween lasts 0 seconds or more.");
        }
        Duration = duration;
    }

    /// <summary>The object the tween is bound to: killed with it by <see cref="Kill(object, bool)"/>, stopped when it is destroyed.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one pass, without the delay.</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; internal set; }

    /// <summary>Passes to play; -1 loops until killed.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    /// <summary>Defaults to <see cref="Ease.OutQuad"/>; sequences default to linear.</summary>
    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>Runs on unscaled time, so it moves while the game is paused.</summary>
    public bool IsUnscaled { get; internal set; }

    public bool IsPaused { get; private set; }

    /// <summary>Playing or waiting: neither completed nor killed.</summary>
    public bool IsActive => !killed && !completed;

    public bool IsComplete => completed;

    /// <summary>Seconds played, the delay included.</summary>
    public float Elapsed => (float)elapsed;

    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal Sequence? Parent { get; set; }
    internal Action? CompleteAction;
    internal Action? StartAction;
    internal Action? UpdateAction;

    internal bool TargetGone => Target is EngineObject o && !o.IsAlive();

    internal bool HasStarted => started;

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }
        if (complete)
        {
            Goto(Loops < 0 ? Delay + Duration : TotalDuration);
            completed = true;
            Guarded(CompleteAction, "Tween completion");
        }
        killed = true;
    }

    /// <summary>Jumps to the end and completes (same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(true);

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(float dt)
    {
        elapsed += dt;
        Goto(elapsed);
        Guarded(UpdateAction, "Tween update callback");
        if (Loops >= 0 && elapsed >= TotalDuration && IsActive)
        {
            completed = true;
            Guarded(CompleteAction, "Tween completion");
        }
    }

    /// <summary>Shows the tween as it is <paramref name="t"/> seconds after it began (its delay included).</summary>
    internal void Goto(double t)
    {
        if (t < Delay)
        {
            if (started)
            {
                Render(0f, 0);
            }
            return;
        }
        if (!started)
        {
            started = true;
            Begin();
            Guarded(StartAction, "Tween start callback");
        }
        double local = t - Delay;
        int loop;
        double fraction;
        if (Duration <= 0f)
        {
            loop = Math.Max(Loops, 1) - 1;
            fraction = 1;
        }
        else
        {
            loop = (int)Math.Min(Math.Floor(local / Duration), int.MaxValue - 1);
            fraction = (local - (double)loop * Duration) / Duration;
            if (Loops >= 0 && loop >= Loops)
            {
                loop = Loops - 1;
                fraction = 1;
            }
        }
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float p = (float)(backwards ? 1 - fraction : fraction);
        Render(Easing.Evaluate(Ease, p), loop);
    }

    /// <summary>Called when a parent sequence runs past this tween's end.</summary>
    internal void NotifyFinishedInSequence() => Guarded(CompleteAction, "Tween completion");

    internal void KillSilently() => killed = true;

    /// <summary>Takes the start value, as the tween starts playing.</summary>
    private protected abstract void Begin();

    /// <summary>Shows eased progress <paramref name="eased"/> of pass <paramref name="loop"/>.</summary>
    private protected abstract void Render(float eased, int loop);

    // ---------------------------------------------------------------- creating and killing

    public static Tween<float> To(Func<float> getter, Action<float> setter, float target, float duration) =>
        Start(new Tween<float>(getter, setter, target, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 target, float duration) =>
        Start(new Tween<Vector2>(getter, setter, target, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 target, float duration) =>
        Start(new Tween<Vector3>(getter, setter, target, duration, static (a, b, t) => a + (b - a) * t));

    public static Tween<Color> To(Func<Color> getter, Action<Color> setter, Color target, float duration) =>
        Start(new Tween<Color>(getter, setter, target, duration, static (a, b, t) =>
            new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t)));

    /// <summary>Turns the short way between two rotations.</summary>
    public static Tween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion target, float duration) =>
        Start(new Tween<Quaternion>(getter, setter, target, duration, static (a, b, t) => Quaternion.Slerp(a, b, t)));

    /// <summary>An empty sequence in the current world; fill it with Append, Join, Insert and intervals.</summary>
    public static Sequence Sequence() => Start(new Sequence());

    /// <summary>Kills every tween bound to <paramref name="target"/> in the current world; answers how many.</summary>
    public static int Kill(object target, bool complete = false) =>
        World.Current?.GetService<TweenSystem>()?.Kill(target, complete) ?? 0;

    static T Start<T>(T tween) where T : Tween
    {
        var world = World.Current ?? throw new InvalidOperationException("No current world.");
        world.EnsureSystem<TweenSystem>().Add(tween);
        return tween;
    }

    internal static void Guarded(Action? action, string what)
    {
        if (action == null)
        {
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class Tween<T> : Tween where T : struct
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    T start;

    internal Tween(Func<T> getter, Action<T> setter, T target, float duration, Func<T, T, float, T> lerp)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.lerp = lerp;
        EndValue = target;
    }

    public T EndValue { get; }

    /// <summary>The value the tween found when it started.</summary>
    public T StartValue => start;

    private protected override void Begin() => start = getter();

    private protected override void Render(float eased, int loop) =>
        setter(eased == 1f ? EndValue : eased == 0f ? start : lerp(start, EndValue, eased));
}
