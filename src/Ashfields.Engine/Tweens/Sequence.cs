namespace Ashfields.Engine.Tweens;

/// <summary>
/// Tweens and callbacks laid out on one timeline. <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> starts it with the last appended one, <see cref="Insert"/> at a given time. Each tween
/// takes its start value when the timeline reaches it. A sequence is built before it plays.
/// </summary>
public sealed class Sequence : Tween
{
    readonly struct Entry(double start, Tween? tween, Action? callback)
    {
        public readonly double Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
    }

    readonly List<Entry> entries = [];
    double lastStart;
    double position = NotStarted;
    int lastLoop;

    const double NotStarted = -1;

    internal Sequence()
        : base(0f) => Ease = Ease.Linear;

    public Sequence Append(Tween tween) => Place(Duration, tween, asLastAppend: true);

    /// <summary>Plays <paramref name="tween"/> together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Place(lastStart, tween, asLastAppend: false);

    public Sequence Insert(float time, Tween tween) => Place(CheckedTime(time), tween, asLastAppend: false);

    public Sequence AppendInterval(float seconds)
    {
        ThrowIfPlaying();
        lastStart = Duration;
        Duration += (float)CheckedTime(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ThrowIfPlaying();
        lastStart = Duration;
        entries.Add(new Entry(Duration, null, callback ?? throw new ArgumentNullException(nameof(callback))));
        return this;
    }

    public Sequence InsertCallback(float time, Action callback)
    {
        ThrowIfPlaying();
        entries.Add(new Entry(CheckedTime(time), null, callback ?? throw new ArgumentNullException(nameof(callback))));
        return this;
    }

    Sequence Place(double at, Tween tween, bool asLastAppend)
    {
        ThrowIfPlaying();
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this) || tween.Parent != null || tween.HasStarted || !tween.IsActive)
        {
            throw new ArgumentException("A sequence takes a fresh tween that belongs to no other sequence.", nameof(tween));
        }
        if (tween.Loops < 0)
        {
            throw new ArgumentException("An endless tween cannot go in a sequence.", nameof(tween));
        }
        tween.Parent = this;
        entries.Add(new Entry(at, tween, null));
        if (asLastAppend)
        {
            lastStart = at;
        }
        Duration = (float)Math.Max(Duration, at + tween.TotalDuration);
        return this;
    }

    static double CheckedTime(float seconds) =>
        float.IsFinite(seconds) && seconds >= 0f ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), "Sequence times are 0 or more.");

    void ThrowIfPlaying()
    {
        if (HasStarted)
        {
            throw new InvalidOperationException("The sequence is already playing; build it before.");
        }
    }

    private protected override void Begin()
    {
    }

    private protected override void Render(float eased, int loop)
    {
        double now = Math.Clamp(eased * (double)Duration, 0, Duration);
        if (position == NotStarted)
        {
            Sweep(NotStarted, now);
        }
        else if (loop != lastLoop)
        {
            // finish the pass that ended, then run the new one from its own start
            Sweep(position, IsBackwards(lastLoop) ? 0 : Duration);
            Sweep(IsBackwards(loop) ? Duration : NotStarted, now);
        }
        else
        {
            Sweep(position, now);
        }
        position = now;
        lastLoop = loop;
    }

    bool IsBackwards(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    /// <summary>
    /// Moves the timeline from <paramref name="from"/> to <paramref name="to"/>: every tween whose span meets
    /// the stretch is shown at <paramref name="to"/> (later entries win on a shared value), callbacks passed
    /// forwards run, and tweens whose end is passed forwards complete.
    /// </summary>
    void Sweep(double from, double to)
    {
        if (to >= from)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.Callback != null)
                {
                    if (e.Start > from && e.Start <= to)
                    {
                        Guarded(e.Callback, "Sequence callback");
                    }
                    continue;
                }
                var t = e.Tween!;
                double end = e.Start + t.TotalDuration;
                if (e.Start > to || end < from || !t.IsActive || t.TargetGone)
                {
                    continue;
                }
                t.Goto(Math.Clamp(to - e.Start, 0, t.TotalDuration));
                if (from < end && end <= to)
                {
                    t.NotifyFinishedInSequence();
                }
            }
            return;
        }
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var t = entries[i].Tween;
            if (t == null)
            {
                continue;
            }
            double start = entries[i].Start;
            if (start > from || start + t.TotalDuration < to || !t.IsActive || t.TargetGone)
            {
                continue;
            }
            t.Goto(Math.Clamp(to - start, 0, t.TotalDuration));
        }
    }
}
