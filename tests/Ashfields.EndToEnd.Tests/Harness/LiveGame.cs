using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Ashfields.EndToEnd.Tests.Harness;

/// <summary>
/// A game process that runs while the test goes on: its output lines are kept as they come, so a test waits
/// for a line (with a generous deadline, never a fixed sleep), steers the game's script through its
/// <c>await</c> files, stops it or kills it, and at the end reads its whole log and its screenshots.
/// The processes one test starts are its company: a wait that fails on one shows every one's last lines,
/// since what a client never saw is most often explained in the host's log, or the other way round.
/// </summary>
public sealed class LiveGame : IAsyncDisposable
{
    /// <summary>Lines of the peer whose wait failed, and of each other peer of its test, shown with the failure.</summary>
    public const int OwnTail = 120, CompanyTail = 60;

    // the processes started by each running test, dropped with the test
    static readonly ConditionalWeakTable<object, List<LiveGame>> companies = new();

    readonly Process process;
    readonly List<LiveGame> company;
    bool disposed;
    readonly List<string> lines = [];
    readonly object gate = new();
    readonly Task readers;
    TaskCompletionSource changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int steps;
    int seen;

    LiveGame(string name, Process process, string profile)
    {
        Name = name;
        this.process = process;
        Profile = profile;
        readers = Task.WhenAll(Pump(process.StandardOutput), Pump(process.StandardError));
        company = TestContext.Current.Test is { } test ? companies.GetOrCreateValue(test) : [];
        lock (company)
        {
            company.Add(this);
        }
    }

    /// <summary>Every process the current test started so far, this one included, in the order they started.</summary>
    public IReadOnlyList<LiveGame> Company
    {
        get
        {
            lock (company)
            {
                return [.. company];
            }
        }
    }

    /// <summary>What the test calls this peer in its messages ("host", "client 1").</summary>
    public string Name { get; }

    /// <summary>The peer's own profile folder: its store, its log and its screenshots.</summary>
    public string Profile { get; }

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Starts the game with <paramref name="args"/>: bare (a headless host) or under its own virtual display.
    /// A given <paramref name="profile"/> is used as it is.
    /// </summary>
    public static LiveGame Start(string name, IEnumerable<string> args, bool window, string? profile = null)
    {
        profile ??= Directory.CreateTempSubdirectory("ashfields-e2e-").FullName;
        return Start(name, GameProcess.StartInfo(args, window ? GameProcess.RequireXvfb() : null, profile), profile);
    }

    /// <summary>A standalone matchmaking service on a free loopback port; it prints the address it took.</summary>
    public static LiveGame StartMatchmaker()
    {
        var folder = Directory.CreateTempSubdirectory("ashfields-mm-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = folder,
        };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Ashfields.Matchmaker.dll"), "--urls", "http://127.0.0.1:0"])
        {
            start.ArgumentList.Add(a);
        }
        return Start("matchmaker", start, folder);
    }

    /// <summary>Starts any process as a live game of the current test (the harness's own tests use a shell).</summary>
    internal static LiveGame Start(string name, ProcessStartInfo start, string profile)
    {
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{name} did not start");
        process.StandardInput.Close();
        return new LiveGame(name, process, profile);
    }

    async Task Pump(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            lock (gate)
            {
                lines.Add(line);
                changed.TrySetResult();
                changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
            }
        }
        lock (gate)
        {
            changed.TrySetResult();
        }
    }

    /// <summary>The lines printed so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                return [.. lines];
            }
        }
    }

    /// <summary>Waits until a line printed after the first <paramref name="from"/> lines matches, and answers its index.</summary>
    public async Task<int> WaitFor(Func<string, bool> match, string what, TimeSpan deadline, int from = 0)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        cts.CancelAfter(deadline);
        while (true)
        {
            Task next;
            lock (gate)
            {
                for (int i = from; i < lines.Count; i++)
                {
                    if (match(lines[i]))
                    {
                        return i;
                    }
                }
                from = lines.Count;
                next = changed.Task;
            }
            if (process.HasExited && readers.IsCompleted)
            {
                throw new TimeoutException($"{Name} ended (exit {process.ExitCode}) before it printed {what}\n{Describe()}");
            }
            try
            {
                await next.WaitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"{Name} did not print {what} within {deadline.TotalSeconds:0} s\n{Describe()}");
            }
        }
    }

    /// <summary>Waits for a line that holds <paramref name="text"/>.</summary>
    public Task<int> WaitFor(string text, TimeSpan deadline, int from = 0) =>
        WaitFor(line => line.Contains(text, StringComparison.Ordinal), $"\"{text}\"", deadline, from);

    /// <summary>
    /// Gives the script that holds on "await steps/N.txt" its next commands (N counts from 1), ending with the
    /// wait for the step after unless this is the <paramref name="last"/>: written under another name first,
    /// so the game never reads half a file.
    /// </summary>
    public void Steer(string commands, bool last = false)
    {
        steps++;
        var dir = Directory.CreateDirectory(Path.Combine(Profile, "steps")).FullName;
        var path = Path.Combine(dir, $"{steps}.txt");
        File.WriteAllText(path + ".part", commands + (last ? "" : "\n" + AwaitStep(steps + 1) + "\n"));
        File.Move(path + ".part", path);
    }

    /// <summary>
    /// Waits for the next line that holds <paramref name="text"/>, after the line the last such wait found (so
    /// a line the game prints twice is waited for twice), then gives the script its next
    /// <paramref name="commands"/>: the journey goes on once the game is there, however slow the machine.
    /// </summary>
    public async Task StepAfter(string text, string commands, TimeSpan deadline, bool last = false)
    {
        seen = await WaitFor(text, deadline, seen) + 1;
        Steer(commands, last);
    }

    /// <summary>
    /// A windowed game whose script holds on its first step from the start, with the pointer in the middle of
    /// the window: the test sends each step once the game has logged what that step needs.
    /// </summary>
    public static LiveGame StartSteered(string name, IEnumerable<string> args, string? profile = null)
    {
        profile ??= Directory.CreateTempSubdirectory("ashfields-e2e-").FullName;
        // a profile used before keeps the steps its last run was given: this run counts from 1 again
        var steps = Path.Combine(profile, "steps");
        if (Directory.Exists(steps))
        {
            Directory.Delete(steps, recursive: true);
        }
        var script = Path.Combine(profile, "script.txt");
        File.WriteAllText(script, "move 640 360\n" + AwaitStep(1) + "\n");
        return Start(name, ["--script", script, .. args], window: true, profile);
    }

    /// <summary>The script line that waits for the <paramref name="step"/>th <see cref="Steer"/>.</summary>
    public static string AwaitStep(int step) => $"await steps/{step}.txt";

    /// <summary>Asks the game to stop as Ctrl+C does; a headless host ends cleanly on it.</summary>
    public void Interrupt()
    {
        if (!process.HasExited)
        {
            using var kill = Process.Start("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
    }

    /// <summary>Ends the game at once, as a crash or a pulled plug would.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }
    }

    /// <summary>Waits for the game to end by itself and answers the run; past the deadline it is killed.</summary>
    public async Task<GameRun> Ended(TimeSpan deadline)
    {
        bool timedOut = false;
        using (var cts = new CancellationTokenSource(deadline))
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
        await readers;
        var logPath = Path.Combine(Profile, "ashfields.log");
        var log = File.Exists(logPath) ? await File.ReadAllTextAsync(logPath, Encoding.UTF8) : "";
        string output = string.Join('\n', Lines);
        return new GameRun(timedOut ? -1 : process.ExitCode, output, "", log, timedOut, Profile);
    }

    public override string ToString() => Tail(OwnTail);

    /// <summary>This peer's last lines, then those of every other process its test started.</summary>
    public string Describe()
    {
        var text = new StringBuilder(Tail(OwnTail));
        foreach (var other in Company)
        {
            if (other != this)
            {
                text.Append('\n').Append(other.Tail(CompanyTail));
            }
        }
        return text.ToString();
    }

    /// <summary>A header naming the peer, how many lines it printed and whether it still runs, and its last <paramref name="count"/> lines.</summary>
    string Tail(int count)
    {
        var all = Lines;
        var tail = all.Count > count ? all.Skip(all.Count - count).ToList() : all;
        string state = disposed ? "stopped by the test" : process.HasExited ? $"exited {process.ExitCode}" : "running";
        return $"--- {Name}, {state} ({all.Count} lines, the last {tail.Count})\n{string.Join('\n', tail)}";
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }
        Kill();
        await process.WaitForExitAsync();
        try
        {
            await readers;
        }
        catch (IOException)
        {
        }
        disposed = true;
        process.Dispose();
    }
}
