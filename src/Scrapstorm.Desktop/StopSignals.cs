using System.Runtime.InteropServices;
using Scrapstorm.Engine;

namespace Scrapstorm.Desktop;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM end the run as closing the window does: the main loop stops after its frame and
/// the game ends the usual way (the final save, a recording's end line, a replay's folder removed). A second
/// signal while that end is under way is not held back: the process ends at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile Host? _host;
    private volatile int _received;

    public StopSignals()
    {
        // Windows has no SIGTERM to take; its console's Ctrl+C maps to SIGINT.
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The signal's number once one came (2 or 15), else 0.</summary>
    public int Received => _received;
    public string Name => _received == 15 ? "SIGTERM" : "SIGINT";
    /// <summary>The exit code when the end a signal asked for fails: 128 plus the signal's number, as a shell reports it.</summary>
    public int ExitCode => 128 + _received;

    /// <summary>From now on a signal stops this host's loop (one that came before stops it at once).</summary>
    public void Attach(Host host)
    {
        _host = host;
        if (_received != 0) host.RequestStop();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_received != 0) return; // the second: the default action ends the process
        _received = context.Signal == PosixSignal.SIGTERM ? 15 : 2;
        context.Cancel = true;
        _host?.RequestStop();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
