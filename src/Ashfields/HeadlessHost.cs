using System.Diagnostics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields;

/// <summary>Runs a world without a window at a steady tick rate until it quits or the process is interrupted.</summary>
public static class HeadlessHost
{
    public static int Run(World world, int ticksPerSecond = 60, int? frames = null)
    {
        using var interrupted = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            interrupted.Set();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            double step = 1.0 / ticksPerSecond;
            var clock = Stopwatch.StartNew();
            double last = 0;
            long frame = 0;
            Log.Info($"Headless host running at {ticksPerSecond} ticks a second");
            while (!world.QuitRequested && !interrupted.IsSet && (frames == null || frame < frames))
            {
                double now = clock.Elapsed.TotalSeconds;
                world.Tick(now - last);
                last = now;
                frame++;
                double wait = step - (clock.Elapsed.TotalSeconds - now);
                if (wait > 0)
                {
                    interrupted.Wait(TimeSpan.FromSeconds(wait));
                }
            }
            Log.Info($"Headless host stopped after {frame} ticks");
            return 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }
}
