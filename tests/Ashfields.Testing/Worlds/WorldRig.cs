using Ashfields.Engine.Core;

namespace Ashfields.Testing;

/// <summary>
/// One headless world for a test: its clock moves only by the frames the test steps, and any error its
/// guards catch fails the test (unless expected) at the end of the frame that caught it, or at dispose.
/// </summary>
public sealed class WorldRig : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    public WorldRig(string label = "world")
    {
        World = new World { Label = label };
        Errors = CaughtErrors.Of(World);
    }

    public World World { get; }

    public CaughtErrors Errors { get; }

    /// <summary>Steps <paramref name="frames"/> whole frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(int frames = 1, double dt = FrameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Tick(dt);
            Errors.Check();
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>, with the world's last log lines.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 3600, double dt = FrameTime)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (Do(condition))
            {
                return;
            }
            Step(1, dt);
        }
        if (!Do(condition))
        {
            Assert.Fail($"Gave up waiting for {what} after {maxFrames} frames\n{LogTail.Describe(World)}");
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds on what another thread delivers (an HTTP
    /// answer, a task), letting it run between frames; gives up only at <see cref="NetRig.Deadline"/>.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, double dt = FrameTime)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Do(condition))
        {
            if (clock.Elapsed > NetRig.Deadline)
            {
                Assert.Fail($"Gave up waiting for {what} after {NetRig.Deadline.TotalSeconds} s\n{LogTail.Describe(World)}");
            }
            Step(1, dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs code with this world current, as its frame would.</summary>
    public T Do<T>(Func<T> action) => World.Do(action);

    public void Do(Action action) => World.Do(action);

    public void ExpectError(string fragment) => Errors.Expect(fragment);

    public bool Logged(string text) => World.LogCapture.Contains(text);

    public void Dispose()
    {
        try
        {
            Errors.Check();
        }
        finally
        {
            World.Dispose();
        }
    }
}

/// <summary>The last log lines of worlds, to explain a failure.</summary>
public static class LogTail
{
    public static string Describe(World world, int lines = 15) =>
        $"[{world.Label}]\n  " + string.Join("\n  ", world.LogCapture.Entries.TakeLast(lines).Select(e => $"{e.Level}: {e.Message.Split('\n')[0]}"));

    public static string Describe(IEnumerable<World> worlds, int lines = 15) => string.Join("\n", worlds.Select(w => Describe(w, lines)));
}
