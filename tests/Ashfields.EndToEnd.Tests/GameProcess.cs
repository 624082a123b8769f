using System.Diagnostics;
using System.Text;

namespace Ashfields.EndToEnd.Tests;

/// <summary>What a run of the game printed and how it ended.</summary>
public sealed record GameRun(int ExitCode, string Stdout, string Stderr, string Log, bool TimedOut, string Profile)
{
    public override string ToString() =>
        $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}\n--- log\n{Log}";
}

/// <summary>
/// Starts the built executable as a separate process: under a virtual X display through xvfb-run, or bare.
/// Each run gets its own temporary profile folder and a time-out after which the whole process tree is killed.
/// </summary>
public static class GameProcess
{
    /// <summary>
    /// How long a run, or one step of a journey, may take before the test gives up on it: minutes, since a
    /// machine under two busy loops a core draws a frame in a fraction of its idle speed. A game that is slow
    /// there is not stuck, and only a stuck one ever meets this.
    /// </summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromMinutes(4);

    /// <summary>The executable copied beside the tests by the project reference.</summary>
    public static string GameDll
    {
        get
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Ashfields.dll");
            return File.Exists(path) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Ashfields.runtimeconfig.json"))
                ? path
                : throw new FileNotFoundException("The game was not copied beside the tests", path);
        }
    }

    /// <summary>xvfb-run on the PATH, or null.</summary>
    public static string? FindXvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "xvfb-run");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>Skips the calling test, with the reason, when the machine cannot run the game on a virtual display.</summary>
    public static string RequireXvfb()
    {
        var xvfb = FindXvfbRun();
        if (xvfb == null)
        {
            Assert.Skip("xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri)");
        }
        return xvfb;
    }

    /// <summary>
    /// What a run says when its virtual display was lost to another one started at the same moment.
    /// </summary>
    static readonly string[] displayRaceSigns = ["Xvfb failed to start", "Could not open a window", "Failed to open display"];

    /// <summary>
    /// Runs under a fresh virtual display; a run whose display was lost to a parallel one is tried again.
    /// A given <paramref name="profile"/> folder is used as it is (a second run sees what the first one stored).
    /// </summary>
    public static async Task<GameRun> RunUnderXvfb(IEnumerable<string> args, TimeSpan? timeout = null, string? profile = null)
    {
        var xvfb = RequireXvfb();
        var list = args.ToList();
        for (int attempt = 1; ; attempt++)
        {
            var run = await Run(list, xvfb, environment: null, timeout, profile);
            bool lostDisplay = displayRaceSigns.Any(sign => run.Stderr.Contains(sign, StringComparison.Ordinal) || run.Stdout.Contains(sign, StringComparison.Ordinal));
            if (attempt == 3 || run.ExitCode == 0 || !lostDisplay)
            {
                return run;
            }
            await Task.Delay(TimeSpan.FromMilliseconds(200 * attempt), TestContext.Current.CancellationToken);
        }
    }

    /// <summary>
    /// Runs the game with <paramref name="args"/> plus "--profile": the given folder, or a fresh one. Environment
    /// entries with a null value are removed from the child's environment.
    /// </summary>
    public static async Task<GameRun> Run(IEnumerable<string> args, string? xvfb, IReadOnlyDictionary<string, string?>? environment, TimeSpan? timeout = null, string? profile = null)
    {
        profile ??= Directory.CreateTempSubdirectory("ashfields-e2e-").FullName;
        var start = StartInfo(args, xvfb, profile);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        bool timedOut = false;
        using (var cts = new CancellationTokenSource(timeout ?? Deadline))
        {
            try
            {
                await process.WaitForExitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                timedOut = true;
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }
        var logPath = Path.Combine(profile, "ashfields.log");
        var log = File.Exists(logPath) ? await File.ReadAllTextAsync(logPath, Encoding.UTF8) : "";
        return new GameRun(timedOut ? -1 : process.ExitCode, await stdout, await stderr, log, timedOut, profile);
    }

    /// <summary>How the game is started: under xvfb-run on a display of its own when given, with "--profile" and its working folder set.</summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string? xvfb, string profile)
    {
        var start = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = profile,
        };
        if (xvfb != null)
        {
            start.FileName = xvfb;
            // a display number of our own: "-a" picks the first free one, and runs started together pick the same
            foreach (var a in (string[])["-n", FreeDisplayNumber().ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24", "dotnet"])
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(GameDll);
        start.ArgumentList.Add("--profile");
        start.ArgumentList.Add(profile);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    /// <summary>A display number far above the ones other virtual displays take, with no server holding it.</summary>
    internal static int FreeDisplayNumber()
    {
        while (true)
        {
            int n = Random.Shared.Next(1000, 30000);
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                return n;
            }
        }
    }

    /// <summary>Writes a script into the run's working folder and answers its path.</summary>
    public static string WriteScript(string text)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("ashfields-script-").FullName, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }
}
