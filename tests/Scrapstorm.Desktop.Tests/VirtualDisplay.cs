using System.Diagnostics;

namespace Scrapstorm.Desktop.Tests;

/// <summary>
/// The X display the window tests draw on: the session's own when DISPLAY is set, otherwise an Xvfb server
/// started for the tests and stopped afterwards.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;
    /// <summary>Test classes start their displays in parallel; one at a time, each sees the sockets of the others and takes the next number.</summary>
    private static readonly object Starting = new();

    /// <param name="forceVirtual">Start Xvfb even when DISPLAY is set (to see whether it can start).</param>
    /// <exception cref="InvalidOperationException">Xvfb is not installed or exited at once (the message says why).</exception>
    /// <exception cref="TimeoutException">Xvfb did not make its socket in time.</exception>
    public VirtualDisplay(bool forceVirtual = false)
    {
        lock (Starting)
        {
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing) && !forceVirtual)
            {
                Display = existing;
                return;
            }
            int n = 90 + Environment.ProcessId % 100;
            while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
            Display = $":{n}";
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            try { _xvfb = Process.Start(psi); }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException($"Xvfb cannot be started ({e.Message}; apt-get install xvfb xauth)", e);
            }
            var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
            _xvfb!.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) said.Enqueue(line); };
            _xvfb.BeginErrorReadLine();
            _xvfb.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                if (_xvfb.HasExited)
                {
                    _xvfb.WaitForExit(); // the last of what it said
                    string last = said.LastOrDefault(l => !l.StartsWith("(EE)  ", StringComparison.Ordinal) && l != "(EE)") ?? "nothing said";
                    throw new InvalidOperationException($"Xvfb {Display} exited with {_xvfb.ExitCode} ({last.Trim()})");
                }
                if (DateTime.UtcNow > deadline)
                {
                    Dispose();
                    throw new TimeoutException($"Xvfb {Display} did not start within 15 s");
                }
                Thread.Sleep(50);
            }
        }
    }

    public string Display { get; }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
