using System.Diagnostics;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Bench;

/// <summary>
/// The opening scene: how long start-up takes (level files, templates, the clone chain, the first frames)
/// and what the idle game scene costs and allocates per frame afterwards.
/// </summary>
public static class GameSceneBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        var dataDir = Path.Combine(Path.GetTempPath(), "scrapstorm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var sw = Stopwatch.StartNew();
            using var runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = dataDir });
            using var host = new Host(new HeadlessBackend(), runtime);
            host.Open();
            GameApp.Start(runtime);
            host.Run(maxFrames: 2);
            sw.Stop();
            Console.WriteLine($"start-up to the second frame (first run, cold): {sw.Elapsed.TotalMilliseconds:F1} ms");

            host.Run(maxFrames: 600);   // past the loading screen and the level-start report
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Run(maxFrames: frames);
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"idle game scene: {sw.Elapsed.TotalMicroseconds / frames:F2} µs/frame over {frames} frames");
            Console.WriteLine($"allocated by those frames: {allocated} bytes ({(double)allocated / frames:F1} bytes/frame)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
