using System.Runtime.InteropServices;
using Ashfields.Engine.Diagnostics;

namespace Ashfields;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) ask the game to stop: the loop ends at the next frame, the world is saved and
/// peers are told, and the process exits with 0. The default of ending the process on the spot is cancelled.
/// A second signal while stopping is answered the same way; the stop is already under way.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = [];
    readonly ManualResetEventSlim requested = new();
    readonly Action? onStop;
    volatile string? signalName;

    /// <param name="onStop">Runs on the signal's thread at the first signal (a windowed loop asks its world to quit).</param>
    public StopSignals(Action? onStop = null)
    {
        this.onStop = onStop;
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT])
        {
            registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }
    }

    /// <summary>Set once a stop signal came; a loop can wait on it instead of sleeping.</summary>
    public WaitHandle WaitHandle => requested.WaitHandle;

    public bool Requested => requested.IsSet;

    /// <summary>The signal that asked to stop ("SIGTERM"), or null.</summary>
    public string? SignalName => signalName;

    /// <summary>Waits up to <paramref name="timeout"/>; true when a stop was asked meanwhile.</summary>
    public bool Wait(TimeSpan timeout) => requested.Wait(timeout);

    void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (signalName == null)
        {
            signalName = context.Signal.ToString();
            Log.Info($"{signalName} received: stopping");
            requested.Set();
            onStop?.Invoke();
        }
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
        registrations.Clear();
        requested.Dispose();
    }
}
