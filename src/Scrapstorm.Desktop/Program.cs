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
        InputRecording? replay;
        try { (cl, replay) = Recordings.Prepare(cl, args); }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"scrapstorm: {e.Message}");
            return 2;
        }
        if (cl.Version)
        {
            Console.WriteLine($"scrapstorm {typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0"}");
            return 0;
        }

        string? scratch = replay is not null && cl.DataDir is null ? Recordings.TemporaryDataDirectory() : null;
        var dataDir = cl.DataDir ?? scratch ?? RuntimeOptions.DefaultDataDirectory(GameApp.DataFolderName);
        Runtime? runtime = null;
        try
        {
            if (cl.Reset)
                foreach (var f in new[] { "prefs.json", "prefs.json.bak" })
                    File.Delete(Path.Combine(dataDir, f));
            if (replay is not null) Recordings.RestorePreferences(dataDir, GameApp.RuntimeOptions.PreferencesFileName, replay);
            runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = dataDir, Seed = cl.Seed ?? Environment.TickCount, Verbose = cl.Verbose });
            IBackend backend = Backends.Create(cl, replay);
            using var host = new Host(backend, runtime);
            host.Open();
            using var recorder = Recordings.Install(host, runtime, cl, replay, args);
            if (cl.TestScene) TestScene.Build(runtime);
            else GameApp.Start(runtime);
            if (replay is null || replay.Frames.Count > 0) host.Run(Recordings.FrameLimit(cl, replay), cl.Seconds);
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
        finally
        {
            if (scratch is not null) try { Directory.Delete(scratch, true); } catch (IOException) { }
        }
    }
}
