using System.Reflection;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"scrapstorm: {e.Message}");
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (cl.Version)
        {
            Console.WriteLine($"scrapstorm {typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0"}");
            return 0;
        }

        var dataDir = cl.DataDir ?? RuntimeOptions.DefaultDataDirectory(GameApp.DataFolderName);
        Runtime? runtime = null;
        try
        {
            if (cl.Reset)
                foreach (var f in new[] { "prefs.json", "prefs.json.bak" })
                    File.Delete(Path.Combine(dataDir, f));
            runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = dataDir, Seed = cl.Seed ?? Environment.TickCount, Verbose = cl.Verbose });
            IBackend backend = Backends.Create(cl);
            using var host = new Host(backend, runtime);
            host.Open();
            if (cl.TestScene) TestScene.Build(runtime);
            else GameApp.Start(runtime);
            host.Run(cl.Frames, cl.Seconds);
            if (cl.Screenshot is not null && !backend.SaveScreenshot(cl.Screenshot))
                Console.Error.WriteLine($"scrapstorm: no screenshot saved ({backend.Name} backend draws nothing)");
            return 0;
        }
        catch (Scrapstorm.Engine.Raylib.WindowUnavailableException e)
        {
            Console.Error.WriteLine($"scrapstorm: {e.Message}");
            return 1;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"scrapstorm: {e.Message}");
            return 2;
        }
        catch (Exception e)
        {
            var log = runtime?.Log.FilePath;
            runtime?.Log.Error($"unexpected failure: {e}");
            Console.Error.WriteLine($"scrapstorm: unexpected failure: {e.Message}" + (log is null ? "" : $" (details in {log})"));
            return 1;
        }
    }
}
