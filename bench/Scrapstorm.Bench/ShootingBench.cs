using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Bench;

/// <summary>
/// The heaviest moment of the game: the real game, headless, a fully grown car (the last stage with all its 12
/// parts: five bullets a volley) shooting the largest building, with the level's movers, for the whole phase,
/// aimed by the built-in player. Every frame of the shooting phase is timed whole (logic and physics; headless
/// frames draw nothing). The level is played again and again; rounds are played until two in a row agree on
/// the median within 10 % (the JIT and the pools warm), and only those after count.
/// </summary>
public static class ShootingBench
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 6;
        var files = LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory);
        var largest = files.OrderByDescending(f => f.BuildingPieces).First();
        // Movers as the level places them, moved with the building to the short road.
        float shift = 30f - largest.FiringZone.Z;
        var movers = largest.Movers.Select(m => m with { Points = m.Points.Select(p => p + new Vector2(0f, shift)).ToList() }).ToList();
        Report($"largest shipped building ({largest.FileName}, {largest.BuildingPieces} pieces, {movers.Count} movers)", largest.Building, largest.Building.Z - largest.FiringZone.Z, rounds, movers);
        var block = new BuildingSpec(0f, [new BuildingGroupSpec(Vector3.Zero, 5, 6, 5, new Vector3(1.2f, 1f, 1.2f), "red")]);
        Report("a 150-piece block (5 × 6 × 5)", block, 28f, rounds, []);
        return 0;
    }

    private static void Report(string title, BuildingSpec building, float distance, int rounds, IReadOnlyList<MoverSpec> movers)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "scrapstorm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var input = new ScriptedInput();
            using var runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir, Seed = 7 });
            using var host = new Host(new HeadlessBackend(540, 960, input), runtime);
            host.Open();
            var level = ShortLevel(building, distance) with { Movers = movers };
            var content = GameContent.Create([level, level, level, level, level]);
            GameApp.Start(runtime, content);
            // Overrides for comparing solver choices: BENCH_SUBSTEPS=n, BENCH_ITER=solver,relaxation.
            if (Environment.GetEnvironmentVariable("BENCH_SUBSTEPS") is { } sub) runtime.Physics.Substeps = int.Parse(sub);
            if (Environment.GetEnvironmentVariable("BENCH_ITER") is { } it) runtime.Physics.SolverIterations = (int.Parse(it.Split(',')[0]), int.Parse(it.Split(',')[1]));
            host.RunSeconds(1.5);
            var menu = runtime.Scene.FindObjectOfType<UIMainMenu>()!;
            runtime.UI.Layout();
            input.Tap(Find(menu.SceneObject, "TapToPlay")!.GetComponent<RectTransform>()!.ScreenRect.Center);
            host.RunFrame();

            int warmUp = 0;
            double last = double.MaxValue;
            // Warm until two rounds in a row agree on the median frame within 10 % (at least three, at most twelve).
            for (int steady = 0; warmUp < 12 && (warmUp < 3 || steady < 2); warmUp++)
            {
                double median = Percentile(Round(runtime, host, input).Micros, 0.5);
                steady = Math.Abs(median - last) <= 0.1 * last ? steady + 1 : 0;
                last = median;
            }
            var frames = new List<double>();
            var cpu = new List<double>();
            var rows = new List<string>();
            for (int r = 0; r < rounds; r++)
            {
                var (micros, cpuMicros, row) = Round(runtime, host, input);
                frames.AddRange(micros);
                cpu.AddRange(cpuMicros);
                rows.Add(row);
            }
            frames.Sort();
            Console.WriteLine($"{title}: {rounds} rounds after {warmUp} warm-up rounds, {frames.Count} shooting frames");
            Console.WriteLine($"  frame (logic + physics): median {frames[frames.Count / 2]:F0} µs, p99 {frames[(int)(frames.Count * 0.99)]:F0} µs, worst {frames[^1]:F0} µs, mean {frames.Average():F0} µs");
            if (cpu.Count > 0)
                Console.WriteLine($"  frame on the CPU (the thread's own run time, without waits for a CPU): median {Percentile(cpu, 0.5):F0} µs, p99 {Percentile(cpu, 0.99):F0} µs, worst {Percentile(cpu, 1.0):F0} µs");
            Console.WriteLine($"  machine load average at the end: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} CPUs");
            foreach (var row in rows) Console.WriteLine("  " + row);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>One level: the car grows whole, drives into the zone and shoots until the result.</summary>
    private static (List<double> Micros, List<double> CpuMicros, string Row) Round(Runtime runtime, Host host, ScriptedInput input)
    {
        var car = MovableScript.Instance!;
        var levels = LevelController.Instance!;
        levels.RestartLevel();
        UIManager.Instance!.UICreatePrefabs(UIPrefabNames.UIGameplay);
        host.RunSeconds(1);
        // Every part of every stage, bolted on while the car waits at the start: the last stage whole, with all its guns.
        for (int i = 0; i < 40 && !(car.TransformationIndex == car.Transformation.Count - 1 && car.CarItemsIndex >= car.Transformation[^1].CarItems.Count); i++)
        {
            car.IncreesThread();
            host.RunSeconds(0.8);
        }
        MovableScript.Enable = true;
        car.isStart = false;
        host.RunFrame();
        input.Press(new Vector2(270, 700));
        for (int i = 0; i < 60 * 15 && !MovableScript.IsShooting; i++) host.RunFrame();

        var pilot = new ShootingPilot();
        var screen = new Vector2(runtime.System.ScreenWidth, runtime.System.ScreenHeight);
        var builds = runtime.Scene.FindObjectOfType<Builds>()!;
        // Overrides for comparing choices: BENCH_TUMBLE=n (loose pieces awake at once), BENCH_SLEEP=speed,delay,
        // BENCH_RUBBLE=height (below it resting pieces turn to fixed rubble; negative: never).
        if (Environment.GetEnvironmentVariable("BENCH_RUBBLE") is { } rubble) builds.RubbleHeight = float.Parse(rubble, System.Globalization.CultureInfo.InvariantCulture);
        if (Environment.GetEnvironmentVariable("BENCH_TUMBLE") is { } tumble) builds.MaxTumbling = int.Parse(tumble);
        if (Environment.GetEnvironmentVariable("BENCH_SLEEP") is { } sleep)
        {
            builds.LooseSleepSpeed = float.Parse(sleep.Split(',')[0], System.Globalization.CultureInfo.InvariantCulture);
            builds.LooseSleepDelay = float.Parse(sleep.Split(',')[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        var micros = new List<double>(1000);
        var cpuMicros = new List<double>(1000);
        int peakAwake = 0, peakBullets = 0, peakStanding = 0, peakLoose = 0;
        var sw = new Stopwatch();
        double physics = 0;
        var physicsMicros = new List<double>(1000);
        runtime.PhysicsStepOverride = (w, dt) =>
        {
            long t0 = Stopwatch.GetTimestamp();
            w.Simulate(dt);
            physics += (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        };
        int gcs = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        while (MovableScript.IsShooting)
        {
            if (pilot.Steer(car, screen, out var at))
            {
                if (input.IsHeld) input.MoveTo(at);
                else input.Press(at);
            }
            else input.Release();
            physics = 0;
            long cpu0 = ThreadCpuNanos();
            sw.Restart();
            host.RunFrame();
            sw.Stop();
            long cpu1 = ThreadCpuNanos();
            micros.Add(sw.Elapsed.TotalMicroseconds);
            if (cpu0 >= 0) cpuMicros.Add((cpu1 - cpu0) / 1000.0);
            physicsMicros.Add(physics);
            int awake = runtime.Physics.AwakeBodyCount;
            if (awake > peakAwake)
            {
                peakAwake = awake;
                peakStanding = builds.Pieces.Count(p => p.IsStanding && p.Body is { IsSleeping: false });
                peakLoose = builds.Pieces.Count(p => !p.IsStanding && p.Body is { IsSleeping: false });
            }
            peakBullets = Math.Max(peakBullets, runtime.Scene.Roots.Count(o => o.Name == "Bullet" && o.Transform.Position.Y > -100f));
        }
        gcs = GC.CollectionCount(0) - gcs;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        runtime.PhysicsStepOverride = null;
        input.Release();
        // As after a result screen: the last bullets are gone before the next level starts.
        host.RunSeconds(3);
        int standing = builds.IsDestroyed ? -1 : builds.Remaining;
        string row = $"stage {car.TransformationIndex} with {car.CarItemsIndex} parts, {(GameManager.LevelFail ? "lost" : "won")} after {micros.Count / 60.0:F1} s, {standing} of {builds.Result} standing; peak awake bodies {peakAwake} ({peakStanding} standing, {peakLoose} loose), peak bullets in flight {peakBullets}; physics median {Percentile(physicsMicros, 0.5):F0} p99 {Percentile(physicsMicros, 0.99):F0} µs; rest median {Percentile(micros.Zip(physicsMicros, (a, b) => a - b).ToList(), 0.5):F0} p99 {Percentile(micros.Zip(physicsMicros, (a, b) => a - b).ToList(), 0.99):F0} µs; {gcs} gen-0 collections, {bytes / Math.Max(1, micros.Count)} bytes a frame";
        return (micros, cpuMicros, row);
    }

    /// <summary>A straight 30-unit road to the firing zone; the building stands <paramref name="distance"/> past the zone's start.</summary>
    private static LevelFile ShortLevel(BuildingSpec building, float distance)
    {
        const string json = """
        { "name": "Bench", "track": { "length": 30, "width": 11 },
          "walls": [ { "side": "both", "x": 5.8, "z": -20, "length": 70 } ],
          "firingZone": { "z": 30, "length": 12 },
          "building": { "z": 70, "groups": [ { "at": [0, 0, 0], "count": [1, 1, 1], "piece": [1, 1, 1], "color": "red" } ] } }
        """;
        var file = LevelLoader.Parse("bench.json", json);
        return file with { Building = building with { Z = 30f + distance } };
    }

    /// <summary>
    /// Nanoseconds this thread has run on a CPU, or -1 where the clock is missing. On a loaded machine the wall
    /// clock also counts the time the thread waited for a CPU; this does not.
    /// </summary>
    private static long ThreadCpuNanos()
    {
        try
        {
            return clock_gettime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : -1;
        }
        catch (DllNotFoundException) { return -1; }
        catch (EntryPointNotFoundException) { return -1; }
    }

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
    }

    private static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Transform.Children)
            if (Find(c.SceneObject, name) is { } f) return f;
        return null;
    }
}
