using System.Diagnostics;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Bench;

/// <summary>
/// One level file played the way --level plays it: what the idle scene costs and allocates per frame with the
/// file polled every frame, and how long the frame that takes in a save (rebuild and restart) lasts.
/// </summary>
public static class LevelWatchBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        var dir = Path.Combine(Path.GetTempPath(), "scrapstorm-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "level.json");
            // The level the gamescene bench idles on, so the two differ only by the polling.
            var shipped = Path.Combine(LevelLoader.DefaultDirectory, "level01.json");
            File.Copy(shipped, file);
            using var runtime = new Runtime(GameApp.LevelFileRuntimeOptions with { DataDirectory = Path.Combine(dir, "data") });
            using var host = new Host(new HeadlessBackend(), runtime);
            host.Open();
            GameApp.StartLevelFile(runtime, file);
            host.Run(maxFrames: 600);

            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Run(maxFrames: frames);
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"idle scene with the file polled: {sw.Elapsed.TotalMicroseconds / frames:F2} µs/frame over {frames} frames");
            Console.WriteLine($"allocated by those frames: {allocated} bytes ({(double)allocated / frames:F1} bytes/frame)");

            var times = new List<double>();
            for (int i = 0; i < 20; i++)
            {
                // Alternate two lengths so every save changes the file's size.
                File.WriteAllText(file, File.ReadAllText(shipped) + new string(' ', i % 2 + 1));
                sw.Restart();
                host.RunFrame();
                sw.Stop();
                times.Add(sw.Elapsed.TotalMilliseconds);
                host.Run(maxFrames: 30);
            }
            times.Sort();
            Console.WriteLine($"frame that takes in a save (rebuild and restart), median of 20: {times[10]:F2} ms (fastest {times[0]:F2}, slowest {times[^1]:F2})");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
