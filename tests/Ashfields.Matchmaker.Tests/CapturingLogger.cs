/*
 * Collects log lines in a queue that tests read as a list or as one text, and completes a task
 * when a line holding a wanted text turns up. It is both logger and provider and hands out itself
 * for every category, so all lines land in one place.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Ashfields.Matchmaker.Tests;

/// <summary>Keeps every line the service logs, and lets a test wait for one.</summary>
public sealed class CapturingLogger : ILogger<Registry.MatchRegistry>, ILoggerProvider
{
    readonly ConcurrentQueue<string> lines = new();
    readonly ConcurrentBag<(string Text, TaskCompletionSource Seen)> waits = [];

    public IReadOnlyCollection<string> Lines => lines;

    public string All => string.Join("\n", lines);

    /// <summary>Completes when a line holding <paramref name="text"/> is logged (or already was).</summary>
    public Task WaitFor(string text)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registers before looking back, while Log stores its line before looking at the waits.
        // With either order reversed, a line logged in between could be missed by both sides.
        waits.Add((text, seen));
        if (lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            seen.TrySetResult();
        }
        return seen.Task;
    }

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var line = formatter(state, exception) + (exception == null ? "" : " " + exception);
        lines.Enqueue(line);
        foreach (var (text, seen) in waits)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                seen.TrySetResult();
            }
        }
    }

    public bool IsEnabled(LogLevel logLevel) => true;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public ILogger CreateLogger(string categoryName) => this;

    public void Dispose()
    {
    }
}
