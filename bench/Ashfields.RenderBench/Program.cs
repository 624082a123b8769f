using System.Diagnostics;
using System.Globalization;
using Ashfields.Desktop.Showcase;
using Ashfields.Desktop.Window;
using Ashfields.Engine.Core;
using Ashfields.Engine.Rendering;
using Raylib_cs;

namespace Ashfields.RenderBench;

/// <summary>
/// Frames per second of the lit test scene (cubes on a terrain with trees) at 1280x720, drawn once through the engine (world step, culling,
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
            var (fps, bytesPerFrame) = mode == "engine" ? RunEngine(n) : (RunBare(n), 0);
            Console.WriteLine("fps " + fps.ToString("F1", CultureInfo.InvariantCulture));
            Console.WriteLine("bytes " + bytesPerFrame.ToString("F0", CultureInfo.InvariantCulture));
            return 0;
        }
        var counts = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [500, 2000];
        Console.WriteLine("| cubes | engine fps | bare raylib fps | engine / bare | engine bytes allocated a frame |");
        Console.WriteLine("|---:|---:|---:|---:|---:|");
        foreach (int n in counts)
        {
            var (engine, bytes) = Measure("engine", n);
            var (bare, _) = Measure("bare", n);
            Console.WriteLine($"| {n} | {engine:F1} | {bare:F1} | {engine / bare:P0} | {bytes:F0} |");
        }
        return 0;
    }

    static (double Fps, double Bytes) Measure(string mode, int cubes)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])[typeof(Program).Assembly.Location, "--measure", mode, cubes.ToString(CultureInfo.InvariantCulture)])
        {
            start.ArgumentList.Add(a);
        }
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        double Value(string key)
        {
            var line = output.Split('\n').LastOrDefault(l => l.StartsWith(key + " ", StringComparison.Ordinal));
            return line != null ? double.Parse(line[(key.Length + 1)..], CultureInfo.InvariantCulture) : double.NaN;
        }
        return (Value("fps"), Value("bytes"));
    }

    static readonly DesktopOptions Options = new() { Width = 1280, Height = 720, VSync = false, FrameCap = 0, Antialias = false, Sound = false };

    /// <summary>Frames a second through the engine's frame loop, and the bytes it allocates a frame once warm.</summary>
    static (double Fps, double BytesPerFrame) RunEngine(int cubes)
    {
        using var world = new World();
        ShowcaseScene.Build(world, cubes);
        var clock = new Stopwatch();
        long startFrame = 0, startBytes = 0;
        double fps = 0, bytes = 0;
        DesktopHost.Run(world, Options, host =>
        {
            if (host.Frame == WarmupFrames)
            {
                clock.Start();
                startFrame = host.Frame;
                startBytes = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (clock.IsRunning && clock.Elapsed.TotalSeconds >= Seconds)
            {
                long frames = host.Frame - startFrame;
                fps = frames / clock.Elapsed.TotalSeconds;
                bytes = (GC.GetAllocatedBytesForCurrentThread() - startBytes) / (double)frames;
                world.QuitRequested = true;
            }
        });
        return (fps, bytes);
    }

    /// <summary>Frames a second of a bare loop: the same meshes, transforms and shader, drawn without the engine.</summary>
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
