/*
 * Runs the game's host as a child process and controls its life. Start picks a port, launches the
 * host and returns once its output says it is listening on that port. Stop asks for a clean exit
 * and waits a limited time; Dispose kills whatever is still running. Both output streams are read
 * throughout, because a full pipe would block the host.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ashfields.Fuzz;

/// <summary>A headless host started from the game's program beside this one, with a profile folder of its own.</summary>
sealed class HostProcess : IDisposable
{
    readonly Process process;
    /// <summary>
    /// Completed from the output reader's thread; the option keeps the rest of Start from running
    /// on that thread.
    /// </summary>
    readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    HostProcess(Process process, string profile, int port)
    {
        this.process = process;
        Profile = profile;
        Port = port;
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends, hence the ?. and the comparison with true.
            if (e.Data?.Contains($"listening on port {port}", StringComparison.Ordinal) == true)
            {
                listening.TrySetResult();
            }
        };
        // Discards the text; the handler is there so the error pipe keeps being emptied.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Profile { get; }

    public int Port { get; }

    public bool Running => !process.HasExited;

    public string LogPath => Path.Combine(Profile, "ashfields.log");

    public static async Task<HostProcess> Start(TimeSpan timeout)
    {
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            // Binding to port 0 made the system choose a free UDP port. The probe closes before
            // the host starts, so the host can bind it.
            port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        }
        var profile = Directory.CreateTempSubdirectory("ashfields-fuzz-").FullName;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Ashfields.dll"), "--profile", profile, "--server", "--level", "ashfields", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("the host did not start");
        process.StandardInput.Close();
        var host = new HostProcess(process, profile, port);
        // Throws TimeoutException when the listening line does not come in time.
        await host.listening.Task.WaitAsync(timeout);
        return host;
    }

    /// <summary>Asks the host to stop with SIGTERM; its exit code, or null when it is still running after <paramref name="timeout"/>.</summary>
    public async Task<int?> Stop(TimeSpan timeout)
    {
        if (process.HasExited)
        {
            return process.ExitCode;
        }
        // Process.Kill ends a process by force, so the kill program is used to send a signal the
        // host can handle.
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
        {
            await kill.WaitForExitAsync();
        }
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
            return process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            // Only the wait was cancelled: the host runs on until Dispose.
            return null;
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            // Kill returns before the process is gone, so this waits for the real end.
            process.WaitForExit();
        }
        process.Dispose();
    }
}
