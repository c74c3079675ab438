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
            int warm = FrameStats.WarmUp(host);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Run(maxFrames: frames);
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"idle game scene: {sw.Elapsed.TotalMicroseconds / frames:F2} µs/frame over {frames} frames after {warm} warm-up frames");
            Console.WriteLine($"allocated by those frames: {allocated} bytes ({(double)allocated / frames:F1} bytes/frame)");

            // Driving a real level with the built-in player: pickups, coins, obstacles and the parts flying on.
            var player = new AutoPlayer(runtime, 1_000);
            runtime.Pointer.Source = player;
            host.Run(maxFrames: 120);    // the menu tap and the first metres
            const int driveFrames = 900;
            before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Run(maxFrames: driveFrames);
            sw.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"driving a level: {sw.Elapsed.TotalMicroseconds / driveFrames:F2} µs/frame over {driveFrames} frames, " +
                $"{(double)allocated / driveFrames:F1} bytes/frame (what pickups, coins and hits start)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
