using System.Diagnostics;

namespace Ashfields.EndToEnd.Tests.Signals;

/// <summary>
/// The game running as a separate process whose output is read while it runs, so a test can wait for a line,
/// send the process a signal and wait for it to end. The process tree is killed if the test leaves it running.
/// </summary>
public sealed class LiveGame : IDisposable
{
    readonly Process process;
    readonly List<string> lines = [];
    readonly object gate = new();
    readonly SemaphoreSlim printed = new(0);

    LiveGame(Process process, string profile)
    {
        this.process = process;
        Profile = profile;
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => printed.Release();
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Profile { get; }

    public int Id => process.Id;

    public string Output
    {
        get
        {
            lock (gate)
            {
                return string.Join('\n', lines);
            }
        }
    }

    /// <summary>Starts the game bare, or under xvfb-run with a display of its own; a fresh profile folder unless one is given.</summary>
    /// <param name="asUser">Runs the game as this user id with this home folder (the test runs as root).</param>
    public static LiveGame Start(IEnumerable<string> args, string? profile = null, bool underXvfb = false, (int Id, string Home)? asUser = null)
    {
        profile ??= Directory.CreateTempSubdirectory("ashfields-live-").FullName;
        var start = new ProcessStartInfo(underXvfb ? GameProcess.RequireXvfb() : asUser != null ? "setpriv" : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = profile,
        };
        if (underXvfb)
        {
            foreach (var a in (string[])["-n", GameProcess.FreeDisplayNumber().ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24", "dotnet"])
            {
                start.ArgumentList.Add(a);
            }
        }
        if (asUser is var (id, home))
        {
            foreach (var a in (string[])[$"--reuid={id}", $"--regid={id}", "--clear-groups", "dotnet"])
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["HOME"] = home;
            start.Environment["DOTNET_CLI_HOME"] = home;
            start.WorkingDirectory = home;
        }
        start.ArgumentList.Add(GameProcess.GameDll);
        start.ArgumentList.Add("--profile");
        start.ArgumentList.Add(profile);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start");
        process.StandardInput.Close();
        return new LiveGame(process, profile);
    }

    /// <summary>Waits until a line holding <paramref name="text"/> was printed; fails with the output so far when the time runs out or the game ends first.</summary>
    public async Task WaitForLine(string text, TimeSpan timeout)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        cts.CancelAfter(timeout);
        while (!HasLine(text) && !process.HasExited)
        {
            try
            {
                // woken by every new line, and by the end of the process
                await printed.WaitAsync(cts.Token);
            }
            catch (OperationCanceledException) when (!TestContext.Current.CancellationToken.IsCancellationRequested)
            {
                break;
            }
        }
        if (process.HasExited)
        {
            // the end of the process waits for the output still in flight
            await process.WaitForExitAsync(TestContext.Current.CancellationToken);
        }
        Assert.True(HasLine(text), $"no line with '{text}' ({(process.HasExited ? $"exited with {process.ExitCode}" : "timed out")}):\n{Output}");
    }

    public bool HasLine(string text)
    {
        lock (gate)
        {
            return lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>Sends a POSIX signal (15 SIGTERM, 2 SIGINT) to the game's process (under xvfb-run, to the game, not the wrapper).</summary>
    public void Signal(int signal)
    {
        int pid = GamePid(process.Id) ?? process.Id;
        using var kill = Process.Start("kill", [$"-{signal}", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>The exit code, or null when the process is still running after <paramref name="timeout"/>.</summary>
    public async Task<int?> WaitForExit(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
            // the parameterless wait lets the output readers finish
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>The process, or the first of its descendants, that runs the game's program.</summary>
    static int? GamePid(int pid)
    {
        // the wrapper's own command line names the game too: only a dotnet process runs it
        string[] argv = File.Exists($"/proc/{pid}/cmdline") ? File.ReadAllText($"/proc/{pid}/cmdline").Split('\0') : [];
        if (argv.Length > 1 && Path.GetFileName(argv[0]) == "dotnet" && argv[1].EndsWith("Ashfields.dll", StringComparison.Ordinal))
        {
            return pid;
        }
        var tasks = $"/proc/{pid}/task";
        if (!Directory.Exists(tasks))
        {
            return null;
        }
        foreach (var task in Directory.GetDirectories(tasks))
        {
            var children = Path.Combine(task, "children");
            foreach (var child in File.Exists(children) ? File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries) : [])
            {
                if (GamePid(int.Parse(child, System.Globalization.CultureInfo.InvariantCulture)) is { } found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    void Add(string? line)
    {
        if (line == null)
        {
            return;
        }
        lock (gate)
        {
            lines.Add(line);
        }
        printed.Release();
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}
