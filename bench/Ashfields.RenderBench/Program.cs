using System.Diagnostics;
using System.Globalization;
using Ashfields.Desktop.Showcase;
using Ashfields.Desktop.Window;
using Ashfields.Engine.Core;
using Ashfields.Engine.Rendering;
using Raylib_cs;

namespace Ashfields.RenderBench;

/// <summary>
/// Frames per second of the lit test scene at 1280x720, drawn once through the engine (world step, culling,
/// UI, the whole frame loop) and once by a bare loop that draws the same meshes with the same shader and
/// nothing else. The ratio is what the engine costs per frame. A window's frame rate is a whole-program
/// measure, so this is a plain program rather than a micro-benchmark suite.
///
///     xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Ashfields.RenderBench -- 500 2000
/// </summary>
public static class Program
{
    const double Seconds = 6;
    const int WarmupFrames = 30;

    public static int Main(string[] args)
    {
        if (!DisplayProbe.HasDisplay())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }
        if (args is ["--measure", var mode, var count])
        {
            // one window per process: the window library is opened once and closed once
            int n = int.Parse(count, CultureInfo.InvariantCulture);
            double fps = mode == "engine" ? RunEngine(n) : RunBare(n);
            Console.WriteLine("fps " + fps.ToString("F1", CultureInfo.InvariantCulture));
            return 0;
        }
        var counts = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [500, 2000];
        Console.WriteLine("| cubes | engine fps | bare raylib fps | engine / bare |");
        Console.WriteLine("|---:|---:|---:|---:|");
        foreach (int n in counts)
        {
            double engine = Measure("engine", n);
            double bare = Measure("bare", n);
            Console.WriteLine($"| {n} | {engine:F1} | {bare:F1} | {engine / bare:P0} |");
        }
        return 0;
    }

    static double Measure(string mode, int cubes)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])[typeof(Program).Assembly.Location, "--measure", mode, cubes.ToString(CultureInfo.InvariantCulture)])
        {
            start.ArgumentList.Add(a);
        }
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("fps ", StringComparison.Ordinal));
        return line != null ? double.Parse(line[4..], CultureInfo.InvariantCulture) : double.NaN;
    }

    static readonly DesktopOptions Options = new() { Width = 1280, Height = 720, VSync = false, FrameCap = 0, Antialias = false, Sound = false };

    /// <summary>Frames a second through the engine's frame loop.</summary>
    static double RunEngine(int cubes)
    {
        using var world = new World();
        ShowcaseScene.Build(world, cubes);
        var clock = new Stopwatch();
        long startFrame = 0;
        double fps = 0;
        DesktopHost.Run(world, Options, host =>
        {
            if (host.Frame == WarmupFrames)
            {
                clock.Start();
                startFrame = host.Frame;
            }
            else if (clock.IsRunning && clock.Elapsed.TotalSeconds >= Seconds)
            {
                fps = (host.Frame - startFrame) / clock.Elapsed.TotalSeconds;
                world.QuitRequested = true;
            }
        });
        return fps;
    }

    /// <summary>Frames a second of a bare loop: the same meshes, transforms and shader, drawn without the engine.</summary>
    static unsafe double RunBare(int cubes)
    {
        using var world = new World();
        ShowcaseScene.Build(world, cubes, withUi: false);
        var registry = RenderRegistry.For(world);
        var draws = registry.Renderers.OfType<MeshRenderer>().Select(r => (r.Mesh, r.Material.Color, r.LocalToWorld)).ToList();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Options.Width, Options.Height, "bare");
        var bare = new BareScene(draws, Camera.MainOf(world)!, RenderSettings.For(world), registry.Sun);
        var clock = new Stopwatch();
        long frames = 0;
        for (int f = 0; !Raylib.WindowShouldClose(); f++)
        {
            if (f == WarmupFrames)
            {
                clock.Start();
            }
            Raylib.BeginDrawing();
            bare.Draw();
            Raylib.EndDrawing();
            if (clock.IsRunning)
            {
                frames++;
                if (clock.Elapsed.TotalSeconds >= Seconds)
                {
                    break;
                }
            }
        }
        double fps = frames / clock.Elapsed.TotalSeconds;
        bare.Dispose();
        Raylib.CloseWindow();
        return fps;
    }
}
