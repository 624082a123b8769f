/*
 * Runs short shell scripts as LiveGame processes to check the text of the TimeoutException that a
 * failed WaitFor throws. LiveGame.Start enters each process in the list kept for the running test,
 * and the failure message is built from that list: the waiting process first, then the others.
 */
using System.Diagnostics;

namespace Ashfields.EndToEnd.Tests.Harness;

/// <summary>A wait that fails on one process of a test shows the last lines of every process the test started.</summary>
public sealed class CompanyLogTests
{
    /// <summary>
    /// Redirection is required: LiveGame closes standard input and reads both output streams.
    /// </summary>
    static LiveGame Shell(string name, string script)
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        return LiveGame.Start(name, start, Path.GetTempPath());
    }

    [Fact]
    public async Task A_failed_wait_on_a_client_shows_the_hosts_lines_and_its_own()
    {
        await using var host = Shell("host", "echo 'Server listening'; echo 'Refused player 2: wrong key'");
        await using var client = Shell("client 1", "echo 'Connecting to 127.0.0.1'");
        // This is the host's second line, so both are stored before the client's wait fails and
        // quotes them.
        await host.WaitFor("Refused player 2", GameProcess.Deadline);
        await client.WaitFor("Connecting", GameProcess.Deadline);

        // The deadline is not used up here: once the client has exited and its output is read to
        // the end, the wait fails at once.
        var failure = await Assert.ThrowsAsync<TimeoutException>(() => client.WaitFor("Scene loaded", GameProcess.Deadline));

        Assert.StartsWith("client 1 ended (exit 0) before it printed \"Scene loaded\"\n--- client 1, exited 0 (1 lines", failure.Message, StringComparison.Ordinal);
        int own = failure.Message.IndexOf("Connecting to 127.0.0.1", StringComparison.Ordinal);
        int hosts = failure.Message.IndexOf("--- host, exited 0 (2 lines", StringComparison.Ordinal);
        Assert.True(own > 0 && hosts > own, failure.Message);
        Assert.Contains("Refused player 2: wrong key", failure.Message[hosts..], StringComparison.Ordinal);
        Assert.Equal([host, client], client.Company);
    }

    [Fact]
    public async Task A_peer_the_test_stopped_still_shows_what_it_printed()
    {
        var host = Shell("host", "echo 'Took over as host'");
        await host.WaitFor("Took over", GameProcess.Deadline);
        // Disposing keeps the host and its lines in the list, and its state then reads as stopped
        // instead of asking the disposed process for an exit code.
        await host.DisposeAsync();
        await using var client = Shell("client 2", "true");

        var failure = await Assert.ThrowsAsync<TimeoutException>(() => client.WaitFor("anything", GameProcess.Deadline));

        Assert.Contains("--- host, stopped by the test (1 lines, the last 1)\nTook over as host", failure.Message, StringComparison.Ordinal);
    }
}
