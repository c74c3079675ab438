using System.Diagnostics;
using Scrapstorm.Engine;
using Scrapstorm.Engine.Raylib;
using Scrapstorm.Game;

namespace Scrapstorm.Bench;

/// <summary>
/// What the game's own driving frame costs to draw, level by level, in the real window: the built-in player
/// drives each level on fixed 1/60 s steps, and at a quarter, half and three quarters of its track the same
/// frame is drawn again and again with nothing stepped, so only the drawing is timed (scene, UI and the swap).
/// Builds of the game before and after a change are compared by running this in each in turn.
/// </summary>
public static class DrivingFrameBench
{
    private static readonly float[] Stops = [0.25f, 0.5f, 0.75f];

    /// <summary>Medians per stop, in ms; prints a line per level and returns every stop's median.</summary>
    public static List<double> Run(IReadOnlyList<int> levels, int framesPerStop)
    {
        var all = new List<double>();
        foreach (int level in levels)
        {
            var stops = Level(level, framesPerStop, out int solids);
            all.AddRange(stops);
            Console.WriteLine($"level {level + 1,2}: driving frame {string.Join(" / ", stops.Select(s => s.ToString("F2")))} ms at {string.Join(", ", Stops.Select(s => $"{s:P0}"))} of the track, {solids} solids drawn at half way");
        }
        if (all.Count > 0)
            Console.WriteLine($"driving frame over {all.Count} stops: median {FrameStats.Median([.. all]):F2} ms, mean {all.Average():F2} ms");
        return all;
    }

    private static List<double> Level(int level, int frames, out int solids)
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
            var result = new List<double>();
            var times = new double[frames];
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
                    long t = Stopwatch.GetTimestamp();
                    backend.Render(runtime);
                    times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                }
                if (stop == 0.5f) solids = backend.DrawnSolids;
                result.Add(FrameStats.Median(times));
            }
            return result;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Every frame steps the game by 1/60 s whatever the drawing took, so each build drives the same road.</summary>
    private sealed class FixedStep : IFrameSource
    {
        public FrameFacts Next(FrameFacts measured) => measured with { Seconds = 1f / 60f };
    }
}
