/*
 * Starts the game headless, brings up the failed screen, an advert and the success screen in turn,
 * and prints the time and bytes per frame of each. Run lets some frames pass after each change,
 * then hands the host to Measure. The order matters, since each screen is opened in the same
 * running game.
 */
using System.Diagnostics;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Bench;

/// <summary>
/// The result screens while they run: what a frame of the heart timer, of the advert video and of the coin
/// burst costs and allocates, once each screen has settled.
/// </summary>
public static class ResultBench
{
    public static int Run(string[] _)
    {
        // A directory of its own per run keeps saved data from carrying over.
        var dataDir = Path.Combine(Path.GetTempPath(), "scrapstorm-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir });
            using var host = new Host(new HeadlessBackend(), runtime);
            host.Open();
            GameApp.Start(runtime);
            host.Run(maxFrames: 120);

            UIManager.Instance!.UICreatePrefabs((int)UIPrefabNames.UILevelFail);
            host.Run(maxFrames: 60);
            Measure(host, "failed screen, heart timer running", 300);

            AdsManager.Instance!.ShowAdReward(AdsManager.Instance.rewardNextLevel);
            host.Run(maxFrames: 10);
            Measure(host, "advert video over the game", 200);

            ((LocalAdverts)GamePlatform.Of(runtime).Adverts).Panel!.Skip();
            host.Run(maxFrames: 2);
            UIManager.Instance.UICreatePrefabs((int)UIPrefabNames.UILevelSuccess);
            host.Run(maxFrames: 60);
            var success = runtime.Scene.FindObjectOfType<UILevelSuccess>();
            // Without a success screen or its coin animation this measurement is left out and the
            // run still returns 0.
            if (success?.CoinAnimation is { } burst)
            {
                burst.SetRewardButton();
                host.Run(maxFrames: 30);   // every coin is out
                Measure(host, "coin burst in flight", 40);
            }
            return 0;
        }
        finally
        {
            // Runs after the host and runtime are disposed, since their using scopes end with the
            // try block.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Averages over the frames, so one 3,000-byte allocation in 300 frames shows as 10
    /// bytes/frame.
    /// </summary>
    private static void Measure(Host host, string what, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Run(maxFrames: frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMicroseconds / frames:F2} µs/frame, {(double)allocated / frames:F1} bytes/frame over {frames} frames");
    }
}
