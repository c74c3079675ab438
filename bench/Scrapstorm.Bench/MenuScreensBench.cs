/*
 * Times one-off content first, then starts the game on a headless host, opens the store and runs
 * its roulette to the end. One stopwatch serves every stage and is restarted for each. The content
 * calls come before the game starts, so their cost lands in their own figures and not in the
 * start.
 */
using System.Diagnostics;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Bench;

/// <summary>
/// The made-at-start content (every sound clip, every store picture) and the store: how long opening it
/// takes, and what a frame of its roulette costs and allocates.
/// </summary>
public static class MenuScreensBench
{
    public static int Run(string[] _)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "scrapstorm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = dataDir });
            using var host = new Host(new HeadlessBackend(), runtime);
            host.Open();

            var sw = Stopwatch.StartNew();
            SoundContent.Register(runtime.Resources);
            Console.WriteLine($"synthesising every sound clip (once per process): {sw.Elapsed.TotalMilliseconds:F1} ms");
            sw.Restart();
            // Called for the painting it sets off; the returned picture is dropped.
            StoreCatalogue.Picture("");
            Console.WriteLine($"painting every store and chest picture (once per process): {sw.Elapsed.TotalMilliseconds:F1} ms");

            GameApp.Start(runtime);
            host.Run(maxFrames: 120);
            sw.Restart();
            UIManager.Instance!.UICreatePrefabs((int)UIPrefabNames.UIStore);
            int frames = 0;
            // Stepping one frame at a time makes the count exact, and the limit of 600 ends the
            // wait if no store appears.
            while (runtime.Scene.FindObjectOfType<UIStore>() is null && frames < 600) { host.Run(maxFrames: 1); frames++; }
            Console.WriteLine($"store opened in {frames} frames, {sw.Elapsed.TotalMilliseconds:F1} ms of work (outro wait included)");

            var store = runtime.Scene.FindObjectOfType<UIStore>()!;
            host.Run(maxFrames: 30);
            store.SetUnlockRandomButton();
            // The first frame after the spin is requested stays out of the figures.
            host.Run(maxFrames: 1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            int roulette = 0;
            // The timer is checked before each frame, so the frame that ends the spin is counted
            // too. For example, 6,000 µs over 120 frames prints as 50.0.
            while (store.AnimationTimerActive) { host.Run(maxFrames: 1); roulette++; }
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"roulette: {sw.Elapsed.TotalMicroseconds / roulette:F1} µs/frame over {roulette} frames, {(double)allocated / roulette:F0} bytes/frame (the effect clones of its ticks included)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
