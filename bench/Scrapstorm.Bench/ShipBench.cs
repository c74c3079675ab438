using System.Diagnostics;
using System.Globalization;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Bench;

/// <summary>
/// The figures a release is judged by, in one table: frame logic and physics per frame while driving and while
/// shooting, managed bytes per frame while driving, level reload time, drawing against raw raylib, start-up
/// and peak memory of the executable.
/// <c>dotnet run -c Release --project bench/Scrapstorm.Bench -- ship [--quick] [--no-window]</c>
/// </summary>
public static class ShipBench
{
    private sealed record Row(string Figure, string Value, string Target);

    private static readonly List<Row> Rows = new();

    private static void Add(string figure, string value, string target = "") => Rows.Add(new Row(figure, value, target));

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        bool window = !args.Contains("--no-window");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {CpuModel()}, load {Load()} at start; .NET {Environment.Version}");
        using var display = window ? DrawBench.StartDisplayIfNeeded() : null;

        FramesWhilePlaying(quick);
        LevelReload(quick ? 10 : 40);
        StartAndMemory(window, quick ? 3 : 7);
        if (window) DrawBench.Interleaved(quick ? 4 : 10, quick ? 60 : 120, (f, v, t) => Add(f, v, t));

        Console.WriteLine($"load at the end: {Load()}");
        int w0 = Math.Max(6, Rows.Max(r => r.Figure.Length)), w1 = Math.Max(5, Rows.Max(r => r.Value.Length));
        Console.WriteLine();
        Console.WriteLine($"| {"figure".PadRight(w0)} | {"value".PadRight(w1)} | target |");
        Console.WriteLine($"|{new string('-', w0 + 2)}|{new string('-', w1 + 2)}|--------|");
        foreach (var r in Rows) Console.WriteLine($"| {r.Figure.PadRight(w0)} | {r.Value.PadRight(w1)} | {r.Target} |");
        return 0;
    }

    // ---- frames ------------------------------------------------------------------------------

    private sealed class Game : IDisposable
    {
        public readonly string DataDir = Path.Combine(Path.GetTempPath(), "scrapstorm-ship-" + Guid.NewGuid().ToString("N"));
        public readonly Runtime Runtime;
        public readonly Host Host;
        public readonly ScriptedInput Input = new();

        public Game(int seed)
        {
            Runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = DataDir, Seed = seed });
            Host = new Host(new HeadlessBackend(540, 960, Input), Runtime);
            Host.Open();
            GameApp.Start(Runtime);
        }

        public void Dispose()
        {
            Host.Dispose();
            try { Directory.Delete(DataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The built-in player plays level after level; every frame's time (input, physics, components, routines,
    /// tweens, layout: all but drawing) is put with the phase the frame belongs to.
    /// </summary>
    private static void FramesWhilePlaying(bool quick)
    {
        using var game = new Game(seed: 21);
        var player = Driver.Create(game.Runtime, game.Input);
        var driving = new List<double>();
        var shooting = new List<double>();
        var menu = new List<double>();
        long drivingBytes = 0, playerDrivingBytes = 0, edgeBytes = 0;
        int drivingClean = 0, drivingFrames = 0, edgeFrames = 0;
        int warmFrames = 0, frames = 0;
        int limit = quick ? 20_000 : 60_000;
        double warmUntil = quick ? 60 : 150; // seconds of play, several levels, before anything counts
        var sw = Stopwatch.StartNew();
        while (frames < limit && !game.Runtime.QuitRequested)
        {
            bool isDriving = Driving();
            bool isShooting = MovableScript.IsShooting;
            bool screenBusy = UIManager.Instance?.IsScreenBusy == true;
            long playerBefore = Driver.PlayerBytes;
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            game.Host.RunFrame();
            double us = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b;
            long byPlayer = Driver.PlayerBytes - playerBefore;
            frames++;
            if (game.Runtime.Clock.UnscaledTimeAsDouble < warmUntil) { warmFrames++; continue; }
            if (isShooting) shooting.Add(us);
            else if (isDriving)
            {
                driving.Add(us);
                playerDrivingBytes += byPlayer;
                // The drive itself, apart from the frames where it begins (the HUD coming in) or ends (firing zone, a fall).
                if (Driving() && !screenBusy && UIManager.Instance?.IsScreenBusy != true)
                {
                    drivingFrames++;
                    drivingBytes += bytes - byPlayer;
                    if (bytes - byPlayer == 0) drivingClean++;
                }
                else
                {
                    edgeFrames++;
                    edgeBytes += bytes - byPlayer;
                }
            }
            else menu.Add(us);
        }
        Console.WriteLine($"played {frames} frames ({frames / 60.0:F0} s of game time) in {sw.Elapsed.TotalSeconds:F1} s; the first {warmFrames} were warm-up");
        Phase("driving", driving, "frame logic + physics");
        Phase("shooting", shooting, "frame logic + physics");
        if (shooting.Count >= 60) Add("heaviest shooting second (mean of its 60 frames)", Us(HeaviestWindow(shooting, 60)), "a few ms");
        Phase("menus and result screens", menu, "frame logic");
        Add($"managed bytes per frame while driving ({drivingFrames} frames of the drive itself; the game's frame, not the player's hand)", drivingFrames == 0 ? "n/a (no driving)" : ((double)drivingBytes / drivingFrames).ToString("F1", CultureInfo.InvariantCulture) + " B", "0");
        if (drivingFrames > 0) Add("driving frames that allocate nothing (the rest: the physics engine making bodies and shapes, sorting pairs)", $"{100.0 * drivingClean / drivingFrames:F1} %", "100 %");
        if (edgeFrames > 0) Add($"managed bytes per frame where a drive begins (the HUD coming in) or ends (firing zone, a fall): {edgeFrames} frames", ((double)edgeBytes / edgeFrames).ToString("F0", CultureInfo.InvariantCulture) + " B", "");
        if (driving.Count > 0) Add("managed bytes per frame the built-in player allocates while driving", ((double)playerDrivingBytes / driving.Count).ToString("F1", CultureInfo.InvariantCulture) + " B", "(test driver)");
    }

    private static bool Driving() => MovableScript.Enable && !MovableScript.IsCameraMove && !MovableScript.IsShooting;

    private static void Phase(string name, List<double> times, string what)
    {
        if (times.Count == 0) { Add($"{what}, {name}", "n/a (not reached)"); return; }
        var a = times.ToArray();
        Array.Sort(a);
        Add($"{what}, {name}: median / p99 ({a.Length} frames)", $"{Us(FrameStats.Pct(a, 0.5))} / {Us(FrameStats.Pct(a, 0.99))}", name == "shooting" ? "a few ms" : "");
    }

    private static double HeaviestWindow(List<double> times, int window)
    {
        double sum = 0, best = 0;
        for (int i = 0; i < times.Count; i++)
        {
            sum += times[i];
            if (i >= window) sum -= times[i - window];
            if (i >= window - 1) best = Math.Max(best, sum / window);
        }
        return best;
    }

    private static string Us(double us) => us >= 1000 ? $"{us / 1000:F2} ms" : $"{us:F1} µs";

    /// <summary>The level thrown away and cloned anew, as a restart does, timed with the frame that follows.</summary>
    private static void LevelReload(int times)
    {
        using var game = new Game(seed: 5);
        game.Host.Run(maxFrames: 300);
        var levels = LevelController.Instance!;
        var costs = new List<double>();
        for (int i = 0; i < times + 5; i++)
        {
            long t = Stopwatch.GetTimestamp();
            levels.RestartLevel();
            game.Host.RunFrame();
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (i >= 5) costs.Add(ms);
            game.Host.Run(maxFrames: 30);
        }
        var a = costs.ToArray();
        Array.Sort(a);
        Add($"level reload (restart + its frame): median / max of {a.Length}", $"{a[a.Length / 2]:F2} ms / {a[^1]:F2} ms");
    }

    // ---- the executable ----------------------------------------------------------------------

    private static void StartAndMemory(bool window, int runs)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "scrapstorm");
        foreach (bool headless in window ? new[] { false, true } : new[] { true })
        {
            string mode = headless ? "headless" : "window";
            var times = new List<double>();
            for (int i = 0; i < runs + 1; i++)
            {
                var dir = Directory.CreateTempSubdirectory("scrapstorm-start-");
                try
                {
                    var args = new List<string> { "--frames", "1", "--data-dir", dir.FullName };
                    args.Add(headless ? "--headless" : "--mute");
                    var (ms, _, ok) = Launch(exe, args);
                    if (!ok) { Add($"start ({mode})", "failed"); break; }
                    if (i > 0) times.Add(ms); // the first run also fills the file cache
                }
                finally { dir.Delete(true); }
            }
            if (times.Count > 0)
            {
                times.Sort();
                Add($"start to exit after the first frame, {mode}: median of {times.Count}", $"{times[times.Count / 2]:F0} ms", headless ? "" : "< 400 ms to the first drawn frame");
            }
            var md = Directory.CreateTempSubdirectory("scrapstorm-mem-");
            try
            {
                var args = new List<string> { "--seconds", "20", "--data-dir", md.FullName, headless ? "--headless" : "--mute" };
                args.AddRange(Driver.PlayArguments);
                var (_, peakKb, ok) = Launch(exe, args, measurePeak: true);
                Add($"peak memory (resident), {mode}, 20 s of play", ok ? $"{peakKb / 1024.0:F0} MB" : "failed");
            }
            finally { md.Delete(true); }
        }
        if (window) ColdStarts(runs);
        StartBreakdown(window);
    }

    /// <summary>Fresh processes of the executable, each timed from its own start to the end of its first drawn frame.</summary>
    private static void ColdStarts(int runs)
    {
        var (_, steps) = StartupBench.Measure([StartupBench.DefaultExecutable], runs, [], verbose: false)[0];
        if (steps["frame"].Count == 0) { Add("cold start to the first drawn frame", "failed"); return; }
        Add($"cold start to the first drawn frame (process start to its end, window): median of {steps["frame"].Count}", $"{StartupBench.Median(steps, "frame"):F0} ms", "< 400 ms");
        Add("  steps ended at (ms after the process began): " + string.Join(" / ", StartupBench.Steps.SkipLast(1)),
            string.Join(" / ", StartupBench.Steps.SkipLast(1).Select(s => $"{StartupBench.Median(steps, s):F0}")) + " ms");
    }

    /// <summary>What the start is made of: the runtime, window creation, the font atlases, the game's first frames.</summary>
    private static void StartBreakdown(bool window)
    {
        var sw = Stopwatch.StartNew();
        var levels = LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory);
        var content = GameContent.Create(levels);
        Add("start, in process: level files read and built", $"{sw.Elapsed.TotalMilliseconds:F0} ms");
        sw.Restart();
        using (var game = new Game(seed: 1)) { game.Host.RunFrame(); }
        Add("start, in process: headless runtime + game + first frame (again, warm JIT)", $"{sw.Elapsed.TotalMilliseconds:F0} ms");
        if (window) DrawBench.WindowAndFonts((f, v, t) => Add(f, v, t));
    }

    /// <summary>Wall time from start to exit and, when asked, the peak resident size (from /usr/bin/time).</summary>
    private static (double Ms, long PeakKb, bool Ok) Launch(string exe, List<string> args, bool measurePeak = false)
    {
        var psi = measurePeak && File.Exists("/usr/bin/time") ? new ProcessStartInfo("/usr/bin/time") : new ProcessStartInfo(exe);
        if (psi.FileName == "/usr/bin/time") { psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("peak-kb %M"); psi.ArgumentList.Add(exe); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        double ms = sw.Elapsed.TotalMilliseconds;
        long peak = 0;
        foreach (var line in err.Result.Split('\n'))
            if (line.StartsWith("peak-kb ")) peak = long.Parse(line[8..].Trim(), CultureInfo.InvariantCulture);
        if (p.ExitCode != 0) Console.Error.WriteLine($"{string.Join(' ', args)}: exit {p.ExitCode}: {err.Result.Trim()}");
        return (ms, peak, p.ExitCode == 0);
    }

    private static string CpuModel()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name")) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        return "unknown CPU";
    }

    private static string Load()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}

/// <summary>Who plays while the frames are timed: the built-in player, through the pointer alone.</summary>
internal static class Driver
{
    /// <summary>Arguments that make the executable play rather than sit on its menu.</summary>
    public static readonly string[] PlayArguments = ["--autoplay", "1000"];

    /// <summary>Managed bytes the player itself allocated while reading the pointer: a test driver's, not the game's.</summary>
    public static long PlayerBytes;

    public static IInputSource Create(Runtime runtime, ScriptedInput _)
    {
        var player = new Metered(new AutoPlayer(runtime, 1000));
        runtime.Pointer.Source = player;
        return player;
    }

    private sealed class Metered(IInputSource inner) : IInputSource
    {
        public PointerSample Read()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var s = inner.Read();
            PlayerBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            return s;
        }
    }
}
