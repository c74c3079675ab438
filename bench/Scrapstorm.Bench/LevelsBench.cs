/*
 * Times the loading and building of the level files once, then plays each chosen level on its own
 * runtime, headless host and data folder. One host carries a level through all its phases, so
 * their order matters: 2 opening frames, 60 measured while settling, 240 unmeasured, 600 measured
 * at rest, then 600 with the movers on.
 */
using System.Diagnostics;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Bench;

/// <summary>
/// The level files: how long loading and building all of them takes, and for each level what a frame costs while
/// its building settles after the level is cloned, once it sleeps, and with every mover patrolling.
/// </summary>
public static class LevelsBench
{
    public static int Run(string[] args)
    {
        var sw = Stopwatch.StartNew();
        var files = LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory);
        double load = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        GameContent.Create(files);
        Console.WriteLine($"{files.Count} level files: loaded and checked in {load:F1} ms, built in {sw.Elapsed.TotalMilliseconds:F1} ms");

        // Arguments are zero-based positions in the loaded list, so "0 2" plays its first and
        // third files. Select is lazy: each argument is parsed only when the loop reaches it.
        var indices = args.Length > 0 ? args.Select(int.Parse) : Enumerable.Range(0, files.Count);
        Console.WriteLine("level  pieces  bodies  settling µs/frame  asleep µs/frame  patrolling µs/frame  bytes/frame");
        foreach (int index in indices)
        {
            var dataDir = Path.Combine(Path.GetTempPath(), "scrapstorm-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = dataDir });
                using var host = new Host(new HeadlessBackend(), runtime);
                host.Open();
                // Stored before Start, since this preference is how the chosen level reaches the
                // game.
                runtime.Prefs.SetInt(LevelController.LevelIndexKey, index);
                GameApp.Start(runtime);
                host.Run(maxFrames: 2);
                var settling = FrameMeter.Run(host, 60);
                host.Run(maxFrames: 240);
                var asleep = FrameMeter.Run(host, 600);
                var movers = new List<WaypointMove>();
                runtime.Scene.FindObjectsOfType(movers);
                // The flag goes on first, so StartSettings runs with patrolling already set.
                foreach (var m in movers) { m.IsPatrol = true; m.StartSettings(); }
                var patrolling = FrameMeter.Run(host, 600);
                Console.WriteLine($"{index,5}  {files[index].BuildingPieces,6}  {runtime.Physics.BodyCount,6}  {settling.MicrosPerFrame,17:F1}  {asleep.MicrosPerFrame,15:F1}  {patrolling.MicrosPerFrame,19:F1}  {patrolling.BytesPerFrame,11:F1}");
            }
            finally
            {
                // The host and runtime are disposed on leaving the try block, before this delete.
                try { Directory.Delete(dataDir, true); } catch (IOException) { }
            }
        }
        return 0;
    }
}
