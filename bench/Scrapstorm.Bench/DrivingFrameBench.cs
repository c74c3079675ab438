using System.Diagnostics;
using System.Runtime.InteropServices;
using Scrapstorm.Engine;
using Scrapstorm.Engine.Raylib;
using Scrapstorm.Game;

namespace Scrapstorm.Bench;

/// <summary>
/// What the game's own driving frame costs to draw, level by level, in the real window: the built-in player
/// drives each level on fixed 1/60 s steps, and at a quarter, half and three quarters of its track the same
/// frame is drawn again and again with nothing stepped, so only the drawing is timed (scene, UI and the swap).
/// Each frame is timed twice: on the wall clock, and as the CPU time of the drawing thread, which a busy machine
/// disturbs far less (with LP_NUM_THREADS=0 a software renderer does all its work on that thread).
/// Builds of the game before and after a change are compared by running this in each in turn.
/// </summary>
public static partial class DrivingFrameBench
{
    private static readonly float[] Stops = [0.25f, 0.5f, 0.75f];

    /// <summary>Prints a line per level and the medians over every stop.</summary>
    public static void Run(IReadOnlyList<int> levels, int framesPerStop)
    {
        var wall = new List<double>();
        var cpu = new List<double>();
        foreach (int level in levels)
        {
            var stops = Level(level, framesPerStop, out int solids);
            wall.AddRange(stops.Select(s => s.Wall));
            cpu.AddRange(stops.Select(s => s.Cpu));
            Console.WriteLine($"level {level + 1,2}: driving frame {string.Join(" / ", stops.Select(s => $"{s.Wall:F2}"))} ms wall, " +
                $"{string.Join(" / ", stops.Select(s => $"{s.Cpu:F2}"))} ms CPU at {string.Join(", ", Stops.Select(s => $"{s:P0}"))} of the track, {solids} solids at half way");
        }
        if (wall.Count > 0)
            Console.WriteLine($"driving frame over {wall.Count} stops: median {FrameStats.Median([.. wall]):F2} ms wall, {FrameStats.Median([.. cpu]):F2} ms CPU of the drawing thread");
    }

    private static List<(double Wall, double Cpu)> Level(int level, int frames, out int solids)
    {
        solids = 0;
        var dataDir = Path.Combine(Path.GetTempPath(), "scrapstorm-drawbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            File.WriteAllText(Path.Combine(dataDir, "prefs.json"), $"{{\"FIRSTRUNAPP\":\"active\",\"MONEY\":0,\"LevelIndex\":{level},\"ActualID\":{level}}}");
            using var runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = dataDir, Seed = 3 });
            var backend = new RaylibBackend(new RaylibBackendOptions { Audio = false, Resizable = false, AntiAliasing = !RenderDevice.SoftwareOnly() });
            using var host = new Host(backend, runtime) { FrameSource = new FixedStep() };
            host.Open();
            GameApp.Start(runtime);
            runtime.Pointer.Source = new AutoPlayer(runtime, 1);
            var result = new List<(double, double)>();
            var wall = new double[frames];
            var cpu = new double[frames];
            foreach (float stop in Stops)
            {
                // Drive on to the stop (at most a minute of game time), uncapped.
                for (int i = 0; i < 3600 && !runtime.QuitRequested; i++)
                {
                    runtime.Clock.TargetFrameRate = 0;
                    host.RunFrame();
                    var car = MovableScript.Instance;
                    var info = LevelController.Instance?.CurrentLevelObj?.GetComponent<LevelInfo>();
                    if (car is not null && info is not null && MovableScript.Enable && car.Transform.Position.Z >= stop * info.TrackLength) break;
                }
                for (int i = 0; i < 10; i++) backend.Render(runtime);
                for (int i = 0; i < frames; i++)
                {
                    double c = ThreadCpuMs();
                    long t = Stopwatch.GetTimestamp();
                    backend.Render(runtime);
                    wall[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                    cpu[i] = ThreadCpuMs() - c;
                }
                if (stop == 0.5f) solids = backend.DrawnSolids;
                result.Add((FrameStats.Median(wall), FrameStats.Median(cpu)));
            }
            return result;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time the calling thread has used, in ms.</summary>
    private static double ThreadCpuMs()
    {
        const int ThreadCpuClock = 3;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
    }

    /// <summary>Every frame steps the game by 1/60 s whatever the drawing took, so each build drives the same road.</summary>
    private sealed class FixedStep : IFrameSource
    {
        public FrameFacts Next(FrameFacts measured) => measured with { Seconds = 1f / 60f };
    }
}
