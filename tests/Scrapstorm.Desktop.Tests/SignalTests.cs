using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Scrapstorm.Engine;

namespace Scrapstorm.Desktop.Tests;

/// <summary>
/// The real executable sent SIGINT or SIGTERM while it plays: it ends as a closed window does, with exit code 0,
/// the drive's held coins saved, a recording's end line written (so it replays), and a replay's folder removed.
/// </summary>
public sealed class SignalTests(DisplayFixture display) : IClassFixture<DisplayFixture>
{
    private const int SIGINT = 2, SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private sealed class Child : IDisposable
    {
        private readonly Process _p;
        private readonly System.Text.StringBuilder _out = new(), _err = new();

        public Child(string[] args, Dictionary<string, string>? environment = null, string? display = null)
        {
            string game = Path.Combine(AppContext.BaseDirectory, "scrapstorm");
            var psi = new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // A run started in the background by a script inherits SIGINT ignored, and the game rightly keeps it so;
            // the child is given the default back, as a player's terminal would have it.
            if (SigintIgnored())
            {
                psi.FileName = "env";
                psi.ArgumentList.Add("--default-signal=INT");
                psi.ArgumentList.Add(game);
            }
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var (k, v) in environment ?? []) psi.Environment[k] = v;
            if (display is null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            _p = Process.Start(psi)!;
            _p.OutputDataReceived += (_, e) => { lock (_out) if (e.Data is not null) _out.AppendLine(e.Data); };
            _p.ErrorDataReceived += (_, e) => { lock (_err) if (e.Data is not null) _err.AppendLine(e.Data); };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        public bool HasExited => _p.HasExited;

        private static bool SigintIgnored()
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line is not null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (SIGINT - 1))) != 0;
        }

        public void Signal(int sig) => Assert.Equal(0, kill(_p.Id, sig));

        public (int Code, string Out, string Err) Wait()
        {
            Assert.True(_p.WaitForExit(60_000), "the game did not end after the signal");
            _p.WaitForExit();
            lock (_out) lock (_err) return (_p.ExitCode, _out.ToString(), _err.ToString());
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill();
            _p.Dispose();
        }
    }

    /// <summary>Waits until the analytics file holds a line with <paramref name="fragment"/> <paramref name="times"/> times.</summary>
    private static void WaitForAnalytics(string data, string fragment, int times, Child child)
    {
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < deadline && !child.HasExited)
        {
            try
            {
                using var fs = new FileStream(Path.Combine(data, "analytics.jsonl"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                int n = new StreamReader(fs).ReadToEnd().Split('\n').Count(l => l.Contains(fragment));
                if (n >= times) return;
            }
            catch (IOException) { }
            Thread.Sleep(2);
        }
        Assert.Fail($"no {times} analytics lines with {fragment} in time");
    }

    [WindowTheory]
    [InlineData(SIGINT)]
    [InlineData(SIGTERM)]
    public void A_signal_during_a_drive_saves_the_coins_the_drive_held_and_exits_0(int signal)
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"FIRSTRUNAPP\":\"active\",\"MONEY\":1000}");
        // In the window, at the real pace: the first level's start is reported a second after it is built; seven
        // seconds on, the car has driven past its first coins (z 35 to 45 at 12 a second) and is still short of
        // the firing zone (z 178), with the coins it picked up held in memory.
        using var child = new Child(["--autoplay", "1000", "--seed", "8", "--mute", "--data-dir", data], display: display.Display);
        WaitForAnalytics(data, "\"status\":\"Start\"", 1, child);
        Thread.Sleep(7000);
        Assert.False(File.ReadAllText(Path.Combine(data, "analytics.jsonl")).Contains("Complete"), "the level was over before the signal");
        child.Signal(signal);
        var (code, stdout, stderr) = child.Wait();
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var summary = JsonDocument.Parse(stdout.Trim().Split('\n')[^1]);
        long credited = summary.RootElement.GetProperty("credited").GetInt64(), spent = summary.RootElement.GetProperty("spent").GetInt64();
        var stored = new PreferenceStore(Path.Combine(data, "prefs.json"), null, new PreferenceStoreOptions { ReadOnly = true });
        Assert.Equal(1000 + credited - spent, stored.GetInt("MONEY"));
        Assert.True(credited > 0, "nothing was credited before the signal");
        Assert.Contains(signal == SIGINT ? "signal SIGINT" : "signal SIGTERM", File.ReadAllText(Path.Combine(data, "scrapstorm.log")));
    }

    [Theory]
    [InlineData(SIGINT)]
    [InlineData(SIGTERM)]
    public void A_signal_whose_clean_end_cannot_save_exits_with_128_plus_the_signal(int signal)
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        using var child = new Child(["--headless", "--autoplay", "1000", "--seed", "6", "--data-dir", data]);
        WaitForAnalytics(data, "\"status\":\"Complete\"", 1, child);
        // A folder where the save's temporary file must go: every save from now on fails, the last one too.
        Directory.CreateDirectory(Path.Combine(data, "prefs.json.tmp"));
        WaitForAnalytics(data, "\"status\":\"Complete\"", 2, child);
        child.Signal(signal);
        var (code, _, stderr) = child.Wait();
        Assert.True(code == 128 + signal, $"exit {code}: {stderr}");
        Assert.Contains("cannot save", File.ReadAllText(Path.Combine(data, "scrapstorm.log")));
    }

    [Theory]
    [InlineData(SIGINT)]
    [InlineData(SIGTERM)]
    public void A_signal_during_a_recording_leaves_a_whole_recording_whose_replay_a_signal_ends_cleanly_too(int signal)
    {
        using var dir = new TempDir();
        string data = dir.File("data"), file = dir.File("run.rec"), tmp = dir.File("tmp");
        Directory.CreateDirectory(tmp);
        using (var child = new Child(["--headless", "--autoplay", "1000", "--seed", "4", "--record", file, "--data-dir", data]))
        {
            WaitForAnalytics(data, "\"status\":\"Complete\"", 2, child);
            child.Signal(signal);
            var (code, _, stderr) = child.Wait();
            Assert.True(code == 0, $"exit {code}: {stderr}");
        }
        Assert.StartsWith("end ", File.ReadAllLines(file)[^1]);
        int frames;
        using (var recording = InputRecording.Load(file)) frames = recording.FrameCount;
        Assert.True(frames > 100, $"{frames} frames");

        // The replay plays in a fresh folder under TMPDIR; a signal in the middle of it removes the folder.
        using (var replay = new Child(["--headless", "--replay", file], new() { ["TMPDIR"] = tmp, ["XDG_DATA_HOME"] = dir.File("home") }))
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (Directory.GetDirectories(tmp).Length == 0 && DateTime.UtcNow < deadline && !replay.HasExited) Thread.Sleep(2);
            Thread.Sleep(150);
            Assert.False(replay.HasExited, "the replay ended before the signal");
            replay.Signal(signal);
            var (code, _, stderr) = replay.Wait();
            Assert.True(code == 0, $"exit {code}: {stderr}");
        }
        Assert.Empty(Directory.GetFileSystemEntries(tmp));
        Assert.False(Directory.Exists(dir.File("home")));
    }
}
