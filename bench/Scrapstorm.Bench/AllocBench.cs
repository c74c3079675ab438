using System.Diagnostics.Tracing;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Bench;

/// <summary>
/// What the frames allocate while the built-in player drives, by type, from the runtime's allocation samples
/// (one about every 100 KB): <c>-- alloc [FRAMES]</c>.
/// </summary>
public static class AllocBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 40_000;
        var dataDir = Directory.CreateTempSubdirectory("scrapstorm-alloc-").FullName;
        try
        {
            using var runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = dataDir, Seed = 21 });
            using var host = new Host(new HeadlessBackend(540, 960), runtime);
            host.Open();
            GameApp.Start(runtime);
            runtime.Pointer.Source = new AutoPlayer(runtime, 1000);
            host.Run(maxFrames: 6000);
            using var listener = new Sampler();
            for (int i = 0; i < frames && !runtime.QuitRequested; i++)
            {
                listener.Driving = MovableScript.Enable && !MovableScript.IsCameraMove && !MovableScript.IsShooting;
                host.RunFrame();
            }
            Console.WriteLine("samples while driving, by type (each stands for about 100 KB):");
            foreach (var (type, n) in listener.ByType.OrderByDescending(e => e.Value).Take(15)) Console.WriteLine($"{n,6}  {type}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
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
