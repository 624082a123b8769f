using System.Diagnostics;
using System.Globalization;
using Ashfields.Desktop.Showcase;
using Ashfields.Desktop.Window;
using Ashfields.Engine.Core;
using Ashfields.Engine.Rendering;
using Raylib_cs;

namespace Ashfields.RenderBench;

/// <summary>
/// Median frames per second at 1280x720 of: the game's level as a player sees it after spawning (the whole
/// frame: world step, culling, batches, sky, HUD), the lit test scene through the engine, and a bare loop that
/// draws the test scene's meshes with the same shader and nothing else. A window's frame rate is a
/// whole-program measure, so this is a plain program rather than a micro-benchmark suite; each measure runs in
/// its own process (the window library opens once per process).
///
///     xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Ashfields.RenderBench -- 500 2000
///
/// "--level-only" measures the level scenes alone; in the environment "ASHFIELDS_SHADOWS=1" turns the sun's shadows
/// on and "ASHFIELDS_MSAA=1" the window's 4x edge smoothing (the game's default window has it).
/// </summary>
public static class Program
{
    /// <summary>Frames measured for each median: enough to ride out a busy neighbour's burst.</summary>
    const int MeasuredFrames = 600;
    const int WarmupFrames = 30;

    /// <summary>Props (and as many grass tufts) the fuller level adds round the start.</summary>
    const int FullerProps = 2500;

    public static int Main(string[] args)
    {
        if (!DisplayProbe.HasDisplay())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }
        if (args is ["--measure", var mode, var count])
        {
            int n = int.Parse(count, CultureInfo.InvariantCulture);
            var (fps, bytesPerFrame, laterBytes, drawn) = mode switch
            {
                "engine" => RunEngine(world => ShowcaseScene.Build(world, n), n),
                "level" => RunEngine(LevelScene.Build, 0),
                "fuller" => RunEngine(world => LevelScene.BuildFuller(world, n), 0),
                _ => (RunBare(n), 0, 0, 0),
            };
            Console.WriteLine("fps " + fps.ToString("F1", CultureInfo.InvariantCulture));
            Console.WriteLine("bytes " + bytesPerFrame.ToString("F0", CultureInfo.InvariantCulture));
            Console.WriteLine("later " + laterBytes.ToString("F0", CultureInfo.InvariantCulture));
            Console.WriteLine("draws " + drawn.ToString(CultureInfo.InvariantCulture));
            return 0;
        }
        bool levelOnly = args.Contains("--level-only");
        var (levelFps, levelBytes, levelLater, levelDraws) = Measure("level", 0);
        Console.WriteLine("| scene | fps (median of " + MeasuredFrames + " frames) | draw calls a frame | bytes allocated a frame | in the last " + MeasuredFrames / 2 + " frames |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        Console.WriteLine($"| level \"ashfields\" after spawning | {levelFps:F1} | {levelDraws} | {levelBytes:F0} | {levelLater:F0} |");
        var (fullerFps, fullerBytes, fullerLater, fullerDraws) = Measure("fuller", FullerProps);
        Console.WriteLine($"| the level with {FullerProps} props and {FullerProps} grass tufts more | {fullerFps:F1} | {fullerDraws} | {fullerBytes:F0} | {fullerLater:F0} |");
        if (levelOnly)
        {
            return 0;
        }
        var counts = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
        foreach (int n in counts.Length > 0 ? counts : [500, 2000])
        {
            var (engine, bytes, _, draws) = Measure("engine", n);
            var (bare, _, _, _) = Measure("bare", n);
            Console.WriteLine($"| test scene, {n} cubes, engine | {engine:F1} | {draws} | {bytes:F0} |");
            Console.WriteLine($"| test scene, {n} cubes, bare loop | {bare:F1} | | |");
        }
        return 0;
    }

    static (double Fps, double Bytes, double LaterBytes, int Draws) Measure(string mode, int cubes)
    {
        // the level's traffic log goes to the working folder: keep it out of the source tree
        var scratch = Directory.CreateTempSubdirectory("ashfields-renderbench-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = scratch };
        foreach (var a in (string[])[typeof(Program).Assembly.Location, "--measure", mode, cubes.ToString(CultureInfo.InvariantCulture)])
        {
            start.ArgumentList.Add(a);
        }
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        Directory.Delete(scratch, recursive: true);
        double Value(string key)
        {
            var line = output.Split('\n').LastOrDefault(l => l.StartsWith(key + " ", StringComparison.Ordinal));
            return line != null ? double.Parse(line[(key.Length + 1)..], CultureInfo.InvariantCulture) : double.NaN;
        }
        return (Value("fps"), Value("bytes"), Value("later"), (int)Value("draws"));
    }

    static readonly DesktopOptions Options = new() { Width = 1280, Height = 720, VSync = false, FrameCap = 0, Antialias = false, Sound = false };

    /// <summary>
    /// The median frame rate through the engine's frame loop once <paramref name="build"/>'s world is ready, the
    /// bytes it allocates a frame once warm (over all measured frames, and over their second half, past what the
    /// first seconds in a level make once: the first save's keys, the letters of the first texts shown), and
    /// the draw calls of the last frame.
    /// </summary>
    static (double Fps, double BytesPerFrame, double LaterBytesPerFrame, int Draws) RunEngine(Action<World> build, int cubes)
    {
        using var world = new World();
        build(world);
        var times = new FrameTimes(MeasuredFrames);
        var clock = new Stopwatch();
        long ready = -1, startBytes = 0, halfBytes = 0;
        double bytes = 0, later = 0;
        int draws = 0;
        // the game's own window asks for 4x edge smoothing unless started with --no-msaa
        var options = Options with { ContentFolder = LevelScene.ContentFolder(), Antialias = Environment.GetEnvironmentVariable("ASHFIELDS_MSAA") == "1" };
        DesktopHost.Run(world, options, host =>
        {
            if (ready < 0)
            {
                if (cubes > 0 || LevelScene.IsReady(world))
                {
                    ready = host.Frame;
                }
                return;
            }
            if (host.Frame == ready + WarmupFrames)
            {
                clock.Restart();
                startBytes = GC.GetAllocatedBytesForCurrentThread();
                return;
            }
            if (host.Frame > ready + WarmupFrames)
            {
                times.Add(clock.Elapsed.TotalSeconds);
                clock.Restart();
                if (times.Count == MeasuredFrames / 2)
                {
                    halfBytes = GC.GetAllocatedBytesForCurrentThread();
                }
                if (times.Full)
                {
                    long end = GC.GetAllocatedBytesForCurrentThread();
                    bytes = (end - startBytes) / (double)times.Count;
                    later = (end - halfBytes) / (double)(times.Count - MeasuredFrames / 2);
                    draws = host.Scene.DrawnLastFrame;
                    world.QuitRequested = true;
                }
            }
        });
        return (times.MedianFps, bytes, later, draws);
    }

    /// <summary>The median frame rate of a bare loop: the same meshes, transforms and shader, drawn without the engine.</summary>
    static unsafe double RunBare(int cubes)
    {
        using var world = new World();
        ShowcaseScene.Build(world, cubes, withUi: false);
        var registry = RenderRegistry.For(world);
        using var scope = world.Enter();
        var draws = registry.Renderers.OfType<MeshRenderer>().Select(r => (r.Mesh, r.Material.Color, r.LocalToWorld)).ToList();
        foreach (var terrain in registry.Renderers.OfType<TerrainRenderer>())
        {
            draws.AddRange(terrain.Chunks.Select(c => (c.Mesh, terrain.Material.Color, terrain.LocalToWorld)));
            draws.AddRange(terrain.Trees.Select(t => (t.Mesh, t.Material.Color, t.LocalToWorld)));
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Options.Width, Options.Height, "bare");
        var bare = new BareScene(draws, Camera.MainOf(world)!, RenderSettings.For(world), registry.Sun);
        var times = new FrameTimes(MeasuredFrames);
        var clock = new Stopwatch();
        for (int f = 0; !Raylib.WindowShouldClose() && !times.Full; f++)
        {
            Raylib.BeginDrawing();
            bare.Draw();
            Raylib.EndDrawing();
            if (f >= WarmupFrames)
            {
                times.Add(clock.Elapsed.TotalSeconds);
            }
            clock.Restart();
        }
        bare.Dispose();
        Raylib.CloseWindow();
        return times.MedianFps;
    }
}
