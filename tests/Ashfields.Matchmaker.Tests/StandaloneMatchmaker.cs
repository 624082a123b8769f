using System.Collections.Concurrent;
using System.Diagnostics;

namespace Ashfields.Matchmaker.Tests;

/// <summary>
/// The service as its own process, started the way an operator would start it, on a port the system picks.
/// The fixture reads the port from the service's "listening on" line and kills the process at the end.
/// </summary>
public sealed class StandaloneMatchmaker : IAsyncLifetime
{
    const string ListeningLine = "Matchmaker listening on ";
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    readonly ConcurrentQueue<string> output = new();
    readonly ConcurrentBag<(string Text, TaskCompletionSource Seen)> waits = [];
    readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Process? process;

    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>Everything the process wrote so far, standard output and error.</summary>
    public string Output => string.Join("\n", output);

    public async ValueTask InitializeAsync()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Ashfields.Matchmaker.dll"), "--urls", "http://127.0.0.1:0", "--Matchmaker:PasswordIterations=1000" })
        {
            start.ArgumentList.Add(argument);
        }
        process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The matchmaker exited early:\n" + Output));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        BaseAddress = await listening.Task.WaitAsync(StartLimit);
    }

    /// <summary>Completes when the process has written a line holding <paramref name="text"/>; fails after a generous wait.</summary>
    public Task WaitForOutput(string text)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        waits.Add((text, seen));
        if (output.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            seen.TrySetResult();
        }
        return seen.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>Sends the process a POSIX signal (15 SIGTERM, 2 SIGINT).</summary>
    public void Signal(int signal)
    {
        using var kill = Process.Start("kill", [$"-{signal}", process!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>The exit code, or null while the process still runs after a generous wait.</summary>
    public async Task<int?> WaitForExit()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process!.WaitForExitAsync(cts.Token);
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    void Take(string? line)
    {
        if (line == null)
        {
            return;
        }
        output.Enqueue(line);
        if (line.StartsWith(ListeningLine, StringComparison.Ordinal))
        {
            listening.TrySetResult(new Uri(line[ListeningLine.Length..].TrimEnd('/') + "/"));
        }
        foreach (var (text, seen) in waits)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                seen.TrySetResult();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (process == null)
        {
            return;
        }
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        process.Dispose();
    }
}
