using System.Diagnostics.Tracing;
using System.Globalization;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Bench;

/// <summary>
/// What the frames allocate while the built-in player drives: <c>-- alloc [FRAMES]</c>. Managed bytes per frame,
/// exactly, for the frames of the drive itself and apart from them the frames where a drive begins (the HUD
/// coming in over the menu) and ends (the firing zone, a fall, a crash); then what was allocated by type, from
/// the runtime's allocation samples (one about every 100 KB). The samples reach the listener a little late, so
/// a few from the frames around a drive's start and end (cloning screens) show among them.
/// <c>-- alloc [FRAMES] shooting</c> samples the shooting frames instead.
/// </summary>
public static class AllocBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 40_000;
        bool shootingSamples = args.Contains("shooting");
        long shootingBytes = 0;
        int shootingFrames = 0;
        var dataDir = Directory.CreateTempSubdirectory("scrapstorm-alloc-").FullName;
        try
        {
            using var runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = dataDir, Seed = 21 });
            using var host = new Host(new HeadlessBackend(540, 960), runtime);
            host.Open();
            GameApp.Start(runtime);
            Driver.Create(runtime, new ScriptedInput());
            host.Run(maxFrames: 6000);

            var drive = new Tally();
            var edges = new Tally();
            using var listener = new Sampler();
            for (int i = 0; i < frames && !runtime.QuitRequested; i++)
            {
                var before = Phase.Of();
                listener.Driving = shootingSamples ? MovableScript.IsShooting : before.Driving && !before.ScreenBusy;
                bool shooting = MovableScript.IsShooting;
                long player = Driver.PlayerBytes;
                long b = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b - (Driver.PlayerBytes - player);
                if (shooting && MovableScript.IsShooting) { shootingFrames++; shootingBytes += bytes; }
                if (!before.Driving) continue;
                var after = Phase.Of();
                // The drive itself: driving when the frame began and when it ended, with no screen change under way.
                if (after.Driving && !before.ScreenBusy && !after.ScreenBusy) drive.Add(bytes);
                else edges.Add(bytes);
            }

            Console.WriteLine($"driving, the drive itself: {drive.Frames} frames, {drive.Bytes} B, {drive.PerFrame} B per frame, {drive.Clean} frames allocate nothing ({drive.CleanShare})");
            Console.WriteLine($"driving, where a drive begins or ends: {edges.Frames} frames, {edges.Bytes} B, {edges.PerFrame} B per frame");
            Console.WriteLine($"driving, all frames: {drive.Frames + edges.Frames} frames, {((double)(drive.Bytes + edges.Bytes) / Math.Max(1, drive.Frames + edges.Frames)).ToString("F1", CultureInfo.InvariantCulture)} B per frame");
            Console.WriteLine($"shooting: {shootingFrames} frames, {((double)shootingBytes / Math.Max(1, shootingFrames)).ToString("F1", CultureInfo.InvariantCulture)} B per frame");
            Console.WriteLine(shootingSamples ? "samples while shooting, by type (each stands for about 100 KB):" : "samples while driving with no screen change under way, by type (each stands for about 100 KB):");
            foreach (var (type, n) in listener.ByType.OrderByDescending(e => e.Value).Take(15)) Console.WriteLine($"{n,6}  {type}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Where the run stands at a frame's edge.</summary>
    private readonly record struct Phase(bool Driving, bool ScreenBusy)
    {
        public static Phase Of() => new(
            MovableScript.Enable && !MovableScript.IsCameraMove && !MovableScript.IsShooting,
            UIManager.Instance?.IsScreenBusy == true);
    }

    private sealed class Tally
    {
        public int Frames, Clean;
        public long Bytes;

        public void Add(long bytes)
        {
            Frames++;
            Bytes += bytes;
            if (bytes == 0) Clean++;
        }

        public string PerFrame => ((double)Bytes / Math.Max(1, Frames)).ToString("F1", CultureInfo.InvariantCulture);
        public string CleanShare => (100.0 * Clean / Math.Max(1, Frames)).ToString("F1", CultureInfo.InvariantCulture) + " %";
    }

    private sealed class Sampler : EventListener
    {
        public volatile bool Driving;
        public readonly Dictionary<string, int> ByType = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!Driving || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload is null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (ByType) ByType[type] = ByType.GetValueOrDefault(type) + 1;
        }
    }
}
