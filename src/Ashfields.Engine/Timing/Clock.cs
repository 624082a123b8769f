namespace Ashfields.Engine.Timing;

/// <summary>
/// A world's clock. It advances only when the world is stepped with a real delta, so tests drive it with
/// exact times. Scaled time stops at a time scale of 0; unscaled and real time keep going.
/// </summary>
public sealed class Clock
{
    float timeScale = 1f;

    /// <summary>Largest scaled step a single frame may take, so a stall does not become a huge jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most fixed steps run in one frame before the remainder is dropped.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 8;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds of real time fed to the world, unclamped and unscaled.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    double fixedAccumulator;

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }
        RealtimeSinceStartup += realDelta;
        UnscaledDeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        FrameDeltaTime = UnscaledDeltaTime * timeScale;
        Time += FrameDeltaTime;
        fixedAccumulator += FrameDeltaTime;
        FrameCount++;
    }

    /// <summary>How many fixed steps this frame owes; the rest of the time waits for the next frame.</summary>
    internal int TakeFixedSteps()
    {
        if (FixedDeltaTime <= 0)
        {
            return 0;
        }
        int steps = (int)Math.Floor(fixedAccumulator / FixedDeltaTime + 1e-9);
        if (steps > MaximumFixedStepsPerFrame)
        {
            steps = MaximumFixedStepsPerFrame;
            fixedAccumulator = 0;
        }
        else
        {
            fixedAccumulator -= steps * FixedDeltaTime;
            if (fixedAccumulator < 0)
            {
                fixedAccumulator = 0;
            }
        }
        return steps;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}
