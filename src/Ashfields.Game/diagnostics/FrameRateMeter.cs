using System.Globalization;

namespace Ashfields.Game.Diagnostics;

/// <summary>
/// Frames per second and the mean frame time over short windows of real time, with their texts. Each
/// distinct value's text is made once and kept, and only when it is read, so a meter nobody shows allocates
/// nothing however its readings wander.
/// </summary>
public sealed class FrameRateMeter
{
    /// <summary>Seconds of frames averaged for each reading: long enough to read, short enough to follow a hitch.</summary>
    public const float Window = 0.25f;

    const int MaxFps = 999;
    const int MaxTenthsOfMs = 9999;

    readonly string?[] fpsTexts = new string?[MaxFps + 1];
    readonly string?[] msTexts = new string?[MaxTenthsOfMs + 1];
    float elapsed;
    int frames;

    public int FramesPerSecond { get; private set; }

    /// <summary>The mean frame time of the last window, in tenths of a millisecond.</summary>
    public int TenthsOfMs { get; private set; }

    /// <summary>A window has filled since the meter began.</summary>
    bool hasReading;

    public string FpsText => !hasReading ? "- fps"
        : fpsTexts[FramesPerSecond] ??= FramesPerSecond.ToString(CultureInfo.InvariantCulture) + (FramesPerSecond == MaxFps ? "+ fps" : " fps");

    public string FrameTimeText => !hasReading ? "- ms"
        : msTexts[TenthsOfMs] ??= (TenthsOfMs / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>Counts one frame that took <paramref name="seconds"/>; a window that fills gives a new reading.</summary>
    public void Add(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            return;
        }
        elapsed += seconds;
        frames++;
        if (elapsed < Window)
        {
            return;
        }
        FramesPerSecond = Math.Min(MaxFps, (int)MathF.Round(frames / elapsed));
        TenthsOfMs = Math.Min(MaxTenthsOfMs, (int)MathF.Round(elapsed / frames * 10_000f));
        hasReading = true;
        elapsed = 0f;
        frames = 0;
    }
}
