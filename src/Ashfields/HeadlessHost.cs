using System.Diagnostics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields;

/// <summary>Runs a world without a window at a steady tick rate until it quits or a stop signal comes.</summary>
public static class HeadlessHost
{
    /// <summary>Ticks until the world quits, <paramref name="frames"/> pass, or <paramref name="stop"/> is signalled; answers the world's exit code.</summary>
    public static int Run(World world, StopSignals stop, int ticksPerSecond = 60, int? frames = null)
    {
        double step = 1.0 / ticksPerSecond;
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frame = 0;
        Log.Info($"Headless host running at {ticksPerSecond} ticks a second");
        while (!world.QuitRequested && !stop.Requested && (frames == null || frame < frames))
        {
            double now = clock.Elapsed.TotalSeconds;
            world.Tick(now - last);
            last = now;
            frame++;
            double wait = step - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0)
            {
                stop.Wait(TimeSpan.FromSeconds(wait));
            }
        }
        Log.Info($"Headless host stopped after {frame} ticks");
        return world.ExitCode;
    }
}
