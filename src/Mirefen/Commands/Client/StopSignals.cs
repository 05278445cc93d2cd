using System.Runtime.InteropServices;
using Mirefen.Logging;

namespace Mirefen.Commands.Client;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM ask the client to stop: the frame loop ends after the frame it is in, the
/// in-process servers are stopped and the process exits with 128 + the signal's number. A client that has
/// not stopped a moment later (a frame held by a script, a server slow to stop) is ended then, so a stop
/// never takes more than about two seconds. What is on disk stays consistent either way: files are
/// written beside their names and moved into place, and a download resumes at the next start.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.5);

    private readonly List<PosixSignalRegistration> _registrations = [];
    private volatile int _signal;

    public StopSignals()
    {
        _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal));
        _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal));
    }

    /// <summary>True once a stop signal arrived.</summary>
    public bool Requested => _signal != 0;

    /// <summary>The exit code a stopped client ends with: 128 + the signal's number (130 for Ctrl+C, 143 for SIGTERM).</summary>
    public int ExitCode => 128 + _signal;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var number = context.Signal == PosixSignal.SIGINT ? 2 : 15;
        if (Interlocked.CompareExchange(ref _signal, number, 0) != 0) return;
        Log.Info($"{(number == 2 ? "SIGINT (Ctrl+C)" : "SIGTERM")} received: stopping the client");
        _ = Task.Delay(Grace).ContinueWith(_ =>
        {
            Log.Error($"The client did not stop within {Grace.TotalSeconds} s of the stop signal; ending the process");
            Environment.Exit(ExitCode);
        }, TaskScheduler.Default);
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
