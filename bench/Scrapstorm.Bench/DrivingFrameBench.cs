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
                if (Environment.GetEnvironmentVariable("DRAWBENCH_VERBOSE") is not null)
                {
                    int statics = backend.DrawnStaticVertices;
                    var byShape = runtime.Rendering.Renderers.Where(r => r.Visible).GroupBy(r => r.Shape)
                        .Select(g => $"{g.Key} {g.Count()}x{PrimitiveMesh.Get(g.Key).VertexCount}");
                    Console.WriteLine("  registered: " + string.Join(", ", byShape) + $"; particles {runtime.Rendering.Particles.Live.Length}");
                    var with = new double[8];
                    var without = new double[8];
                    var sunk = new double[8];
                    for (int k = 0; k < 8; k++)
                    {
                        with[k] = Block(backend, runtime, 10, show: true);
                        without[k] = Block(backend, runtime, 10, show: false);
                        foreach (var r in runtime.Rendering.StaticRenderers) r.Transform.LocalPosition = new System.Numerics.Vector3(0f, -3f, 0f);
                        sunk[k] = Block(backend, runtime, 10, show: true);
                        foreach (var r in runtime.Rendering.StaticRenderers) r.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                    }
                    Console.WriteLine($"  stop {stop:P0}: {backend.DrawnSolids} solids ({backend.DrawnVertices} vertices), {statics} static vertices in {backend.DrawnStaticBatches} batches; with scenery {FrameStats.Median(with):F2} ms, without {FrameStats.Median(without):F2} ms, sunk {FrameStats.Median(sunk):F2}");
                }
                result.Add(FrameStats.Median(times));
            }
            return result;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static double Block(RaylibBackend backend, Runtime runtime, int frames, bool show)
    {
        foreach (var r in runtime.Rendering.StaticRenderers) r.Visible = show;
        backend.Render(runtime);
        long t = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) backend.Render(runtime);
        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds / frames;
        foreach (var r in runtime.Rendering.StaticRenderers) r.Visible = true;
        return ms;
    }

    /// <summary>Every frame steps the game by 1/60 s whatever the drawing took, so each build drives the same road.</summary>
    private sealed class FixedStep : IFrameSource
    {
        public FrameFacts Next(FrameFacts measured) => measured with { Seconds = 1f / 60f };
    }
}
