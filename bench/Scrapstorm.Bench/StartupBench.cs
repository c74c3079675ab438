using System.Diagnostics;
using Scrapstorm.Engine;
using Scrapstorm.Engine.Raylib;
using Scrapstorm.Game;

namespace Scrapstorm.Bench;

/// <summary>
/// One cold start, the way the executable starts: from the moment the process began to the end of the first drawn
/// frame in the window, with its parts. Run it as a fresh process each time (the ship bench does).
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        var began = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        double Since() => (DateTime.UtcNow - began).TotalMilliseconds;
        double main = Since();
        var dataDir = Directory.CreateTempSubdirectory("scrapstorm-cold-").FullName;
        try
        {
            var sw = Stopwatch.StartNew();
            var content = GameContent.Create(LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory));
            double levels = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            using var runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = dataDir, Seed = 1 });
            using var host = new Host(new RaylibBackend(new RaylibBackendOptions { Audio = false }), runtime);
            host.Open();
            double window = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            GameApp.Start(runtime, content);
            double game = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            host.RunFrame();
            double frame = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"first-frame {Since():F0} main {main:F0} levels {levels:F0} window {window:F0} game {game:F0} frame {frame:F0}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
