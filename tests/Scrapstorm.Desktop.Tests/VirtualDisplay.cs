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
            // Another test process may take the same number between our look and Xvfb's lock: then the next one.
            for (int attempt = 0; ; attempt++, n++)
            {
                while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
                var (xvfb, taken, failure) = Start(n);
                if (xvfb is not null)
                {
                    (_xvfb, Display) = (xvfb, $":{n}");
                    return;
                }
                if (!taken || attempt >= 20) throw failure!;
            }
        }
    }

    /// <summary>Starts Xvfb on display <paramref name="n"/>: the server, or whether another had the number, and why it failed.</summary>
    private static (Process? Xvfb, bool Taken, Exception? Failure) Start(int n)
    {
        string display = $":{n}";
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process xvfb;
        try { xvfb = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"Xvfb cannot be started ({e.Message}; apt-get install xvfb xauth)", e);
        }
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        xvfb.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) said.Enqueue(line); };
        xvfb.BeginErrorReadLine();
        xvfb.BeginOutputReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // Its own socket: one made by a server that took the number first does not count, so the socket must
        // stand while this server still runs a moment later.
        while (!File.Exists($"/tmp/.X11-unix/X{n}") || xvfb.HasExited || !StillRunning(xvfb))
        {
            if (xvfb.HasExited)
            {
                xvfb.WaitForExit(); // the last of what it said
                bool taken = said.Any(l => l.Contains("already active", StringComparison.OrdinalIgnoreCase));
                string last = said.LastOrDefault(l => !l.StartsWith("(EE)  ", StringComparison.Ordinal) && l != "(EE)") ?? "nothing said";
                var failure = new InvalidOperationException($"Xvfb {display} exited with {xvfb.ExitCode} ({last.Trim()})");
                xvfb.Dispose();
                return (null, taken, failure);
            }
            if (DateTime.UtcNow > deadline)
            {
                try { xvfb.Kill(); } catch (InvalidOperationException) { }
                xvfb.Dispose();
                throw new TimeoutException($"Xvfb {display} did not start within 15 s");
            }
            Thread.Sleep(50);
        }
        return (xvfb, false, null);
    }

    private static bool StillRunning(Process p) => !p.WaitForExit(150);

    public string Display { get; } = "";

    public void Dispose()
    {
        if (_xvfb is null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
