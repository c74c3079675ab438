/*
 * Collects performance figures as table rows in the shared static Rows list and prints them at the
 * end. Run plays the game through a scripted player, times level restarts, launches the built
 * executable and, with a window, measures drawing; RunReload does the restarts alone. Each
 * in-process section creates a Game, which is disposed before the next one starts, because the
 * game's state is read through statics such as LevelController.Instance. Driver installs the
 * player and adds up its time and bytes, so that the frame figures can leave them out.
 */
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
    /// <summary>
    /// All three are finished text; an empty Target means the figure has no goal.
    /// </summary>
    private sealed record Row(string Figure, string Value, string Target);

    /// <summary>
    /// Printed in the order added and not cleared, which suits a process that runs one benchmark.
    /// </summary>
    private static readonly List<Row> Rows = new();

    private static void Add(string figure, string value, string target = "") => Rows.Add(new Row(figure, value, target));

    /// <summary>
    /// The reload rows alone: <c>-- reload [TIMES] [--play FRAMES]</c>; with <c>--play</c> the built-in player first
    /// plays that many frames (<c>ship</c> plays 60,000 before its reload rows).
    /// </summary>
    public static int RunReload(string[] args)
    {
        Console.WriteLine($"load {Load()} at start");
        // The option must be followed by a frame count, which is read from the next argument.
        int play = Array.IndexOf(args, "--play");
        if (play >= 0)
        {
            using var game = new Game(seed: 21);
            Driver.Create(game.Runtime, game.Input);
            game.Host.Run(maxFrames: int.Parse(args[play + 1], CultureInfo.InvariantCulture));
            // Drops the option and its number so that a remaining args[0] is TIMES: both "20
            // --play 600" and "--play 600 20" leave "20".
            args = args.Where((_, i) => i != play && i != play + 1).ToArray();
        }
        LevelReload(args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 15);
        foreach (var r in Rows) Console.WriteLine($"| {r.Figure} | {r.Value} | {r.Target} |");
        Console.WriteLine($"load at the end: {Load()}");
        return 0;
    }

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        bool window = !args.Contains("--no-window");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {CpuModel()}, load {Load()} at start; .NET {Environment.Version}");
        // Kept until Run returns, as the launched executable and the drawing benchmark both need
        // the display; null when no window is wanted.
        using var display = window ? DrawBench.StartDisplayIfNeeded() : null;

        // Comes first, so the later reload rows are measured in a process that has already played
        // for a long time.
        FramesWhilePlaying(quick);
        LevelReload(quick ? 5 : 15);
        StartAndMemory(window, quick ? 3 : 7);
        if (window) DrawBench.Interleaved(quick ? 4 : 10, quick ? 60 : 120, (f, v, t) => Add(f, v, t));

        Console.WriteLine($"load at the end: {Load()}");
        // The minimum widths 6 and 5 are the lengths of the headings "figure" and "value". Max
        // needs at least one row, which FramesWhilePlaying has added by now.
        int w0 = Math.Max(6, Rows.Max(r => r.Figure.Length)), w1 = Math.Max(5, Rows.Max(r => r.Value.Length));
        Console.WriteLine();
        Console.WriteLine($"| {"figure".PadRight(w0)} | {"value".PadRight(w1)} | target |");
        // The extra 2 covers the space on each side of a cell.
        Console.WriteLine($"|{new string('-', w0 + 2)}|{new string('-', w1 + 2)}|--------|");
        foreach (var r in Rows) Console.WriteLine($"| {r.Figure.PadRight(w0)} | {r.Value.PadRight(w1)} | {r.Target} |");
        return 0;
    }

    // ---- frames ------------------------------------------------------------------------------

    private sealed class Game : IDisposable
    {
        /// <summary>
        /// Each Game gets its own new directory, so no saved progress leaks from one measurement
        /// into another.
        /// </summary>
        public readonly string DataDir = Path.Combine(Path.GetTempPath(), "scrapstorm-ship-" + Guid.NewGuid().ToString("N"));
        public readonly Runtime Runtime;
        public readonly Host Host;
        public readonly ScriptedInput Input = new();

        public Game(int seed, GameContent? content = null)
        {
            Runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = DataDir, Seed = seed });
            Host = new Host(new HeadlessBackend(540, 960, Input), Runtime);
            // The host is opened before the game starts on its runtime.
            Host.Open();
            if (content is null) GameApp.Start(Runtime);
            else GameApp.Start(Runtime, content);
        }

        public void Dispose()
        {
            // The host closes before its directory goes; a directory that cannot be deleted for an
            // I/O reason is left behind rather than ending the benchmark.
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
        // Puts the metered player in as the pointer source before the first frame, so it has
        // control from the start.
        var player = Driver.Create(game.Runtime, game.Input);
        var driving = new List<double>();
        var shooting = new List<double>();
        var menu = new List<double>();
        var handDriving = new List<double>();
        var handShooting = new List<double>();
        // The byte totals have different divisors: drivingBytes goes with drivingFrames, edgeBytes
        // with edgeFrames, and playerDrivingBytes with both kinds together.
        long drivingBytes = 0, playerDrivingBytes = 0, edgeBytes = 0, shootingBytes = 0;
        int drivingClean = 0, drivingFrames = 0, edgeFrames = 0;
        int gcInPlay = 0, gcElsewhere = 0, levelsPlayed = 0;
        bool wasPlaying = false;
        int warmFrames = 0, frames = 0;
        // The limit includes the warm-up: at 60 frames per second 20,000 frames are about 333 s,
        // of which the first 60 s are not counted.
        int limit = quick ? 20_000 : 60_000;
        double warmUntil = quick ? 60 : 150; // seconds of play, several levels, before anything counts
        var sw = Stopwatch.StartNew();
        while (frames < limit && !game.Runtime.QuitRequested)
        {
            // The phase is read before the frame runs, so a frame that ends a drive is still timed
            // as driving.
            bool isDriving = Driving();
            bool isShooting = MovableScript.IsShooting;
            bool screenBusy = UIManager.Instance?.IsScreenBusy == true;
            // The player's counters only grow, so its share of this frame is the difference across
            // RunFrame.
            long playerBefore = Driver.PlayerBytes, handBefore = Driver.PlayerTicks;
            int gcBefore = GC.CollectionCount(0);
            long b = GC.GetAllocatedBytesForCurrentThread();
            // The clock is read last before the frame and first after it, which keeps the
            // bookkeeping calls out of the time.
            long t = Stopwatch.GetTimestamp();
            game.Host.RunFrame();
            long ticks = Stopwatch.GetTimestamp() - t;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b;
            long byPlayer = Driver.PlayerBytes - playerBefore;
            // The game's own work: the frame less the built-in player's hand (reading the scene to choose its drag).
            double hand = (Driver.PlayerTicks - handBefore) * 1e6 / Stopwatch.Frequency;
            // For example, a frame of 900 µs in which the player took 150 µs counts as 750 µs.
            double us = ticks * 1e6 / Stopwatch.Frequency - hand;
            frames++;
            // Skipping here leaves wasPlaying false, so a level already under way when the warm-up
            // ends is counted from its first measured frame.
            if (game.Runtime.Clock.UnscaledTimeAsDouble < warmUntil) { warmFrames++; continue; }
            // A level is played from the frame its drive begins to its shooting's end; the screens between are the boundaries.
            bool playing = (isDriving || isShooting) && (Driving() || MovableScript.IsShooting) && !screenBusy;
            // Counts changes from not playing to playing, not frames.
            if (playing && !wasPlaying) levelsPlayed++;
            wasPlaying = playing;
            // The generation 0 count also rises for collections of higher generations, so this
            // catches those too. A frame counts once however many collections it holds.
            if (GC.CollectionCount(0) != gcBefore) { if (playing) gcInPlay++; else gcElsewhere++; }
            // Driving() is false while shooting, so the two branches cannot compete for a frame.
            if (isShooting)
            {
                shooting.Add(us);
                handShooting.Add(hand);
                shootingBytes += bytes - byPlayer;
            }
            else if (isDriving)
            {
                // Times take in the drive's first and last frames; only the byte counts below set
                // those apart.
                driving.Add(us);
                handDriving.Add(hand);
                playerDrivingBytes += byPlayer;
                // The drive itself, apart from the frames where it begins (the HUD coming in) or ends (firing zone, a fall).
                if (Driving() && !screenBusy && UIManager.Instance?.IsScreenBusy != true)
                {
                    drivingFrames++;
                    drivingBytes += bytes - byPlayer;
                    // Tests for exactly zero bytes left after the player's share is taken off, so
                    // one small allocation disqualifies the frame.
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
        Phase("driving", driving, "the game's frame (logic + physics)");
        Phase("shooting", shooting, "the game's frame (logic + physics)");
        Phase("driving", handDriving, "the built-in player's hand per frame");
        Phase("shooting", handShooting, "the built-in player's hand per frame");
        // Needs a full window of 60 samples; with fewer, HeaviestWindow would return 0.
        if (shooting.Count >= 60) Add("heaviest shooting second (mean of its 60 frames)", Us(HeaviestWindow(shooting, 60)), "a few ms");
        Phase("menus and result screens", menu, "frame logic");
        // With no driving frames the row says so, which also avoids dividing by zero.
        Add($"managed bytes per frame while driving ({drivingFrames} frames of the drive itself; the game's frame, not the player's hand)", drivingFrames == 0 ? "n/a (no driving)" : ((double)drivingBytes / drivingFrames).ToString("F1", CultureInfo.InvariantCulture) + " B", "0");
        // For example, 5,700 clean frames out of 6,000 give 95.0 %.
        if (drivingFrames > 0) Add("driving frames that allocate nothing (the rest: the physics engine making bodies and shapes, sorting pairs)", $"{100.0 * drivingClean / drivingFrames:F1} %", "100 %");
        if (edgeFrames > 0) Add($"managed bytes per frame where a drive begins (the HUD coming in) or ends (firing zone, a fall): {edgeFrames} frames", ((double)edgeBytes / edgeFrames).ToString("F0", CultureInfo.InvariantCulture) + " B", "");
        if (shooting.Count > 0) Add($"managed bytes per frame while shooting ({shooting.Count} frames; the game's frame)", ((double)shootingBytes / shooting.Count).ToString("F0", CultureInfo.InvariantCulture) + " B", "0");
        Add($"garbage collections (gen 0 and up) in frames of play / at the boundaries (screens, level starts), over {levelsPlayed} levels", $"{gcInPlay} / {gcElsewhere}", "0 in play");
        // Divides by driving.Count rather than drivingFrames because the player's bytes were also
        // added up in the edge frames.
        if (driving.Count > 0) Add("managed bytes per frame the built-in player allocates while driving", ((double)playerDrivingBytes / driving.Count).ToString("F1", CultureInfo.InvariantCulture) + " B", "(test driver)");
    }

    /// <summary>
    /// The car is under the player's control: movement enabled, no camera move running and no
    /// shooting yet.
    /// </summary>
    private static bool Driving() => MovableScript.Enable && !MovableScript.IsCameraMove && !MovableScript.IsShooting;

    private static void Phase(string name, List<double> times, string what)
    {
        if (times.Count == 0) { Add($"{what}, {name}", "n/a (not reached)"); return; }
        // Sorts a copy, because HeaviestWindow later needs the shooting list in the order the
        // frames ran.
        var a = times.ToArray();
        Array.Sort(a);
        Add($"{what}, {name}: median / p99 / worst ({a.Length} frames)", $"{Us(FrameStats.Pct(a, 0.5))} / {Us(FrameStats.Pct(a, 0.99))} / {Us(a[^1])}", name == "shooting" && what.StartsWith("the game") ? "a few ms" : "");
    }

    /// <summary>
    /// Highest mean of any run of consecutive samples, kept as a running sum that gains the newest
    /// and drops the oldest. With times 1, 5, 3 and a window of 2 the sums are 6 and 8, so the
    /// result is 4.
    /// </summary>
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

    /// <summary>
    /// Switches unit at 1,000 µs: 999.4 gives "999.4 µs" and 1500 gives "1.50 ms".
    /// </summary>
    private static string Us(double us) => us >= 1000 ? $"{us / 1000:F2} ms" : $"{us:F1} µs";

    /// <summary>The level thrown away and cloned anew, as a restart does, timed with the frame that follows: every shipped level, then buildings of 60 to 400 pieces.</summary>
    private static void LevelReload(int times)
    {
        // Read here for names and piece counts. It is indexed by the same l as levels.Levels, so
        // both must hold the levels in the same order.
        var shipped = LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory);
        var all = new List<double>();
        string worstName = "";
        double worst = 0;
        // Reloads adds to these two counters, so they start from zero here.
        _reloadsWithCollection = 0;
        _worstWithoutCollection = 0;
        // The block closes this game before the loop further down creates its own.
        using (var game = new Game(seed: 5))
        {
            game.Host.Run(maxFrames: 300);
            var levels = LevelController.Instance!;
            for (int l = 0; l < levels.Levels.Length; l++)
            {
                levels.CurrentLevelIndex = l;
                var a = Reloads(game, times);
                all.AddRange(a);
                // Reloads returns sorted times, so the last is the slowest for this level.
                if (a[^1] > worst) (worst, worstName) = (a[^1], $"{shipped[l].FileName}, {shipped[l].BuildingPieces} pieces");
            }
        }
        var sorted = all.ToArray();
        Array.Sort(sorted);
        Add($"level reload (restart + its frame), every shipped level ({shipped.Count} x {times}): median / worst", $"{sorted[sorted.Length / 2]:F2} ms / {worst:F2} ms ({worstName})", "<= 5 ms");
        // Must stay ahead of the loop below, whose reloads go on changing the same counters.
        Add($"  of those, reloads with a garbage collection / the worst of the others", $"{_reloadsWithCollection} / {_worstWithoutCollection:F2} ms", "");
        // The counts multiply to 60, 120, 240 and 400 pieces; the last is the one with a target.
        foreach (var (x, y, z) in new[] { (5, 4, 3), (5, 6, 4), (6, 8, 5), (10, 8, 5) })
        {
            // In a raw string opened with two dollar signs single braces are plain JSON text and
            // double braces insert x, y and z.
            var level = LevelLoader.Parse("pieces.json", $$"""
                { "name": "Pieces", "track": { "length": 30, "width": 11 },
                  "walls": [ { "side": "both", "x": 5.8, "z": -20, "length": 70 } ],
                  "firingZone": { "z": 30, "length": 12 },
                  "building": { "z": 60, "groups": [ { "at": [0, 0, 0], "count": [{{x}}, {{y}}, {{z}}], "piece": [1, 1, 1], "color": "red" } ] } }
                """);
            using var game = new Game(seed: 5, GameContent.Create([level, level, level, level, level]));
            game.Host.Run(maxFrames: 300);
            var a = Reloads(game, times);
            Add($"level reload (restart + its frame), a building of {x * y * z} pieces: median / worst of {a.Length}", $"{a[a.Length / 2]:F2} ms / {a[^1]:F2} ms", x * y * z == 400 ? "<= 10 ms" : "");
        }
    }

    /// <summary>
    /// Counts timed reloads during which a collection happened; Reloads updates it and LevelReload
    /// reports it.
    /// </summary>
    private static int _reloadsWithCollection;
    /// <summary>
    /// In milliseconds; stays 0 if each timed reload had a collection.
    /// </summary>
    private static double _worstWithoutCollection;

    /// <summary>Restarts of the current level, each timed with its frame (after two untimed), sorted.</summary>
    private static double[] Reloads(Game game, int times)
    {
        var levels = LevelController.Instance!;
        var costs = new List<double>();
        // Two extra rounds go first and are not recorded. The caller picks the level beforehand,
        // and times must be at least 1 because callers read the last element.
        for (int i = 0; i < times + 2; i++)
        {
            int gcs = GC.CollectionCount(0);
            long t = Stopwatch.GetTimestamp();
            levels.RestartLevel();
            // Part of the timed span, so work that the restart leaves to the next frame is counted
            // as well.
            game.Host.RunFrame();
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            if (i >= 2)
            {
                costs.Add(ms);
                // Separates collection pauses from the cost of the reload itself: a slow reload
                // with a collection does not raise the worst of the others.
                if (GC.CollectionCount(0) != gcs) _reloadsWithCollection++;
                else _worstWithoutCollection = Math.Max(_worstWithoutCollection, ms);
            }
            // Lets the new level run for a while, outside the timing, before it is thrown away
            // again.
            game.Host.Run(maxFrames: 20);
        }
        var a = costs.ToArray();
        Array.Sort(a);
        return a;
    }

    // ---- the executable ----------------------------------------------------------------------

    private static void StartAndMemory(bool window, int runs)
    {
        // Expects the built executable beside this benchmark.
        string exe = Path.Combine(AppContext.BaseDirectory, "scrapstorm");
        foreach (bool headless in window ? new[] { false, true } : new[] { true })
        {
            string mode = headless ? "headless" : "window";
            var times = new List<double>();
            // One launch more than asked for, since the first is not recorded.
            for (int i = 0; i < runs + 1; i++)
            {
                // A new data directory per launch makes each one start without saved data.
                var dir = Directory.CreateTempSubdirectory("scrapstorm-start-");
                try
                {
                    var args = new List<string> { "--frames", "1", "--data-dir", dir.FullName };
                    args.Add(headless ? "--headless" : "--mute");
                    var (ms, _, ok) = Launch(exe, args);
                    // Gives up on this mode after a failed launch. The finally still removes the
                    // directory, and times gathered earlier still give a median row.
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
        }
        // Peak memory over whole runs of levels, beside the bare window on the same renderer.
        int levels = runs < 7 ? 3 : 20;
        // A quick run passes 3 runs and so measures 3 levels here; a full one passes 7 and
        // measures 20.
        var peaks = MemoryBench.Measure([exe], MemoryBench.DefaultBare, levels, 1, window);
        // Without a "bare" entry FirstOrDefault yields a default tuple whose Mb is 0, and the
        // comparison with the bare window is then left out.
        double bare = peaks.FirstOrDefault(p => p.What.StartsWith("bare", StringComparison.Ordinal)).Mb;
        foreach (var (what, mb) in peaks)
            Add($"peak memory (resident): {what}", $"{mb:F0} MB" + (bare > 0 && what.Contains("window", StringComparison.Ordinal) && !what.StartsWith("bare", StringComparison.Ordinal) ? $" ({mb / bare:F2}x the bare window)" : ""),
                what.StartsWith("bare", StringComparison.Ordinal) ? "" : what.Contains("headless", StringComparison.Ordinal) ? "<= 80 MB" : "<= 1.2x the bare window");
        if (window) ColdStarts(runs);
        StartBreakdown(window);
    }

    /// <summary>Fresh processes of the executable, each timed from its own start to the end of its first drawn frame.</summary>
    private static void ColdStarts(int runs)
    {
        // Results are used by position: both[0] is the game and both[1] the bare window, in the
        // order of this list.
        var both = StartupBench.Measure([StartupBench.DefaultExecutable, MemoryBench.DefaultBare], runs, [], verbose: false);
        var (_, steps) = both[0];
        // No recorded first frame means there is nothing to take a median of, so one "failed" row
        // replaces the two below.
        if (steps["frame"].Count == 0) { Add("cold start to the first drawn frame", "failed"); return; }
        double bare = StartupBench.Median(both[1].Steps, "frame");
        Add($"cold start to the first drawn frame (process start to its end, window): median of {steps["frame"].Count}, beside a bare raylib window built the same way", $"{StartupBench.Median(steps, "frame"):F0} ms / {bare:F0} ms ({StartupBench.Median(steps, "frame") / bare:F2}x)", "<= 1.25x the bare window");
        // Labels and values skip the same last step, so they line up one for one.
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
        // Starts again from zero so the file loading above is not part of the next figure.
        sw.Restart();
        using (var game = new Game(seed: 1)) { game.Host.RunFrame(); }
        Add("start, in process: headless runtime + game + first frame (again, warm JIT)", $"{sw.Elapsed.TotalMilliseconds:F0} ms");
        if (window) DrawBench.WindowAndFonts((f, v, t) => Add(f, v, t));
    }

    /// <summary>Wall time from start to exit and, when asked, the peak resident size (from /usr/bin/time).</summary>
    private static (double Ms, long PeakKb, bool Ok) Launch(string exe, List<string> args, bool measurePeak = false)
    {
        // When the peak is wanted and the time tool exists, the executable is run through it;
        // otherwise directly, and the peak stays 0.
        var psi = measurePeak && File.Exists("/usr/bin/time") ? new ProcessStartInfo("/usr/bin/time") : new ProcessStartInfo(exe);
        // The tool's own options must come before the program. %M is the maximum resident size in
        // kilobytes, printed on the error stream behind a prefix that the loop below looks for.
        if (psi.FileName == "/usr/bin/time") { psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("peak-kb %M"); psi.ArgumentList.Add(exe); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        // Started before the process is created, so creation and exit are both in the result.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs; otherwise a child that filled a pipe
        // would block and WaitForExit would not return.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        double ms = sw.Elapsed.TotalMilliseconds;
        long peak = 0;
        foreach (var line in err.Result.Split('\n'))
            if (line.StartsWith("peak-kb ")) peak = long.Parse(line[8..].Trim(), CultureInfo.InvariantCulture);
        // The error text is shown here because the caller receives just Ok = false.
        if (p.ExitCode != 0) Console.Error.WriteLine($"{string.Join(' ', args)}: exit {p.ExitCode}: {err.Result.Trim()}");
        return (ms, peak, p.ExitCode == 0);
    }

    private static string CpuModel()
    {
        try
        {
            // Takes the first matching line, the text after its colon. Where /proc/cpuinfo does
            // not exist the resulting IOException leads to "unknown CPU".
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name")) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        return "unknown CPU";
    }

    private static string Load()
    {
        // The first three fields are the load averages over 1, 5 and 15 minutes: "0.52 0.58 0.59
        // 1/467 1234" gives "0.52 0.58 0.59".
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
    /// <summary>Stopwatch ticks the player spent choosing its input: its hand's time, not the game's.</summary>
    public static long PlayerTicks;

    public static IInputSource Create(Runtime runtime, ScriptedInput _)
    {
        var player = new Metered(new AutoPlayer(runtime, 1000));
        // Replaces the runtime's pointer source, so the scripted input passed in plays no part.
        runtime.Pointer.Source = player;
        return player;
    }

    /// <summary>
    /// Passes each read on to the inner source and adds its cost to Driver's static totals. These
    /// run on across games, so a reader has to take differences.
    /// </summary>
    private sealed class Metered(IInputSource inner) : IInputSource
    {
        public PointerSample Read()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            var s = inner.Read();
            // The clock is stopped before the bytes are read, so that call is not billed to the
            // player.
            PlayerTicks += Stopwatch.GetTimestamp() - t;
            PlayerBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            return s;
        }
    }
}
