namespace Ashfields.Engine.Timing;

/// <summary>The clock of the world being stepped on this thread.</summary>
public static class Time
{
    static Clock Clock => (Core.World.Current ?? throw new InvalidOperationException("No current world.")).Clock;

    /// <summary>Scaled seconds since the world started.</summary>
    public static float Now => (float)Clock.Time;
    public static double NowPrecise => Clock.Time;
    public static float Delta => Clock.DeltaTime;
    public static float UnscaledNow => (float)Clock.UnscaledTime;
    public static float UnscaledDelta => Clock.UnscaledDeltaTime;
    public static float Realtime => (float)Clock.RealtimeSinceStartup;
    public static float FixedDelta => Clock.FixedDeltaTime;
    public static float FixedNow => (float)Clock.FixedTime;
    public static long FrameCount => Clock.FrameCount;

    /// <summary>0 stops scaled time (pause); 1 is normal speed.</summary>
    public static float Scale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
