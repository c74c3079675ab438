using System.Reflection;
using System.Runtime.ExceptionServices;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Desktop;

/// <summary>
/// The executable. Exit codes: 0 done; 2 bad arguments, bad content or an unusable data folder (one line on
/// stderr, before any window opens); 1 an unexpected failure (one line with the path of the log). SIGINT and SIGTERM
/// end the run as closing the window does (exit 0); 130 or 143 only when that end itself fails.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args);

    /// <summary>Runs the game; <paramref name="afterStart"/> is called once the game has started (tests inject a failure there).</summary>
    public static int Run(string[] args, Action<Runtime>? afterStart = null)
    {
        var timeline = new StartTimeline();
        timeline.Mark("main");
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
            if (!cl.Help) cl.CheckPaths();
        }
        catch (ArgumentException e) { return Refuse(e.Message); }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (cl.Stats)
        {
            try { return Stats(cl.DataDir ?? DefaultDataDirectory(), cl.Json); }
            catch (StorageException e) { return Refuse(e.Message); }
        }
        InputRecording? replay;
        try { (cl, replay) = Recordings.Prepare(cl, args); }
        catch (ContentException e) { return Refuse(e.Message); }
        if (cl.Version)
        {
            Console.WriteLine($"scrapstorm {typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0"}");
            return 0;
        }

        if (cl.CheckLevels is not null) return CheckLevels(cl.CheckLevels.Length > 0 ? cl.CheckLevels : LevelLoader.DefaultDirectory);

        // A level file is played over preferences that are read and never written.
        var options = cl.Level is null ? GameApp.RuntimeOptions : GameApp.LevelFileRuntimeOptions;
        // A replay given no data folder plays in a fresh one, so the player's own progress is never touched.
        string? scratch = replay is not null && cl.DataDir is null ? Recordings.TemporaryDataDirectory() : null;
        string dataDir;
        try { dataDir = cl.DataDir ?? scratch ?? DefaultDataDirectory(); }
        catch (StorageException e) { return Refuse(e.Message); }
        string logPath = Path.Combine(dataDir, options.LogFileName);
        Runtime? runtime = null;
        UnhandledExceptionEventHandler lastChance = (_, e) =>
        {
            // A failure on another thread: the same one line and exit code as on the main thread.
            Report(runtime?.Log, logPath, e.ExceptionObject as Exception);
            Environment.Exit(1);
        };
        AppDomain.CurrentDomain.UnhandledException += lastChance;
        using var signals = new StopSignals();
        DataFolder? folder = null;
        try
        {
            IBackend backend = Backends.Create(cl, replay);
            Host? host = null;
            AutoPlayer? player = null;
            InputRecorder? recorder = null;
            // The data folder and the game are checked, read and built on a worker while the window is made here,
            // hidden: making the window is the longest step of the start. A bad data folder or level file still
            // stops the start before any window is seen.
            if (!cl.TestScene) GameApp.PrepareInBackground();
            var loading = Task.Run(() =>
            {
                folder = DataFolder.Open(dataDir, options.PreferencesFileName, options.LockFileName);
                if (cl.Reset)
                    foreach (var f in new[] { options.PreferencesFileName, options.PreferencesFileName + ".bak" })
                        File.Delete(Path.Combine(dataDir, f));
                timeline.Mark("folder");
                GameContent? content = cl.TestScene ? null
                    : cl.Level is not null ? GameApp.LevelFileContent(cl.Level)
                    : GameContent.Create(LevelLoader.LoadDirectory(cl.Levels ?? LevelLoader.DefaultDirectory));
                timeline.Mark("content");
                if (replay is not null) Recordings.RestorePreferences(dataDir, options.PreferencesFileName, replay);
                runtime = new Runtime(options with { DataDirectory = dataDir, Seed = cl.Seed ?? Environment.TickCount, Verbose = cl.Verbose });
                if (folder.Removed.Count > 0)
                    runtime.Log.Info($"data folder: removed what a killed copy left, or a link in a file's place: {string.Join(", ", folder.Removed.Select(SafeFile.Printable))}");
                timeline.Mark("runtime");
                host = new Host(backend, runtime);
                // The built-in player plays through the pointer alone, in the device's place (and is recorded like one).
                player = cl.Autoplay > 0 && content is not null ? new AutoPlayer(runtime, cl.Autoplay) : null;
                recorder = Recordings.Install(host, runtime, cl, replay, args, player);
                if (content is null) TestScene.Build(runtime);
                else
                {
                    if (GamePlatform.Of(runtime).Adverts is LocalAdverts adverts) adverts.Mode = cl.Ads;
                    if (cl.Level is not null) GameApp.StartLevelFile(runtime, cl.Level, content);
                    else GameApp.Start(runtime, content);
                }
                timeline.Mark("game");
            });
            ExceptionDispatchInfo? windowFault = null;
            try
            {
                backend.Prepare();
                timeline.Mark("window");
            }
            catch (Exception e) { windowFault = ExceptionDispatchInfo.Capture(e); }
            // A fault in the data folder or the game's files is reported before one of the window, as when they were read first.
            try { loading.GetAwaiter().GetResult(); }
            catch
            {
                recorder?.Dispose();
                (host as IDisposable ?? backend).Dispose();
                throw;
            }
            var running = host!;
            signals.Attach(running);
            bool ended = false;
            try
            {
                windowFault?.Throw();
                running.Open();
                afterStart?.Invoke(runtime!);
                var log = running.Runtime.Log;
                void FirstFrame()
                {
                    running.FrameDrawn -= FirstFrame;
                    timeline.Mark("frame");
                    log.Info(timeline.Describe());
                }
                running.FrameDrawn += FirstFrame;
                if (replay is null || replay.FrameCount > 0) running.Run(Recordings.FrameLimit(cl, replay), cl.Seconds);
                if (signals.Received != 0) log.Info($"signal {signals.Name}: ending as when the window closes");
                if (player is not null) Console.WriteLine(player.SummaryJson());
                int code = 0;
                if (cl.Screenshot is not null && SaveScreenshot(backend, cl.Screenshot) is { } why)
                {
                    Console.Error.WriteLine($"scrapstorm: cannot write the screenshot {SafeFile.Printable(cl.Screenshot)} ({why})");
                    code = 1;
                }
                // The end a closed window gets: the recording's end line, the final save.
                recorder?.Dispose();
                running.Dispose();
                ended = true;
                if (signals.Received != 0 && running.Runtime.Prefs.HasUnsavedChanges) return signals.ExitCode;
                return code;
            }
            finally
            {
                if (!ended)
                {
                    recorder?.Dispose();
                    running.Dispose();
                }
            }
        }
        catch (StorageException e) { return Refuse(e.Message); }
        catch (ContentException e) { return Refuse(e.Message); }
        catch (Scrapstorm.Engine.Raylib.WindowUnavailableException e)
        {
            Console.Error.WriteLine($"scrapstorm: {SafeFile.Printable(e.Message)}");
            return 1;
        }
        catch (Exception e)
        {
            Report(runtime?.Log, logPath, e);
            return signals.Received != 0 ? signals.ExitCode : 1;
        }
        finally
        {
            folder?.Dispose();
            replay?.Dispose();
            AppDomain.CurrentDomain.UnhandledException -= lastChance;
            if (scratch is not null)
                try { Directory.Delete(scratch, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The data folder under the user's data home, saying once when the home folder it lies in is missing.</summary>
    /// <exception cref="StorageException">There is no home folder at all.</exception>
    private static string DefaultDataDirectory()
    {
        string dir = RuntimeOptions.DefaultDataDirectory(GameApp.DataFolderName);
        if (RuntimeOptions.MissingHome() is { } home)
            Console.Error.WriteLine($"scrapstorm: the home folder {SafeFile.Printable(home)} (HOME) does not exist; the data folder is {SafeFile.Printable(dir)}");
        return dir;
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine($"scrapstorm: {SafeFile.Printable(message)}");
        return 2;
    }

    /// <summary>The last-chance report: the whole failure to the log (which never throws), one line to stderr.</summary>
    private static void Report(DebugLog? log, string logPath, Exception? e)
    {
        string what = e?.Message ?? "unknown failure";
        try
        {
            if (log is not null) log.Error($"unexpected failure: {e}");
            else using (var fresh = new DebugLog(logPath)) fresh.Error($"unexpected failure: {e}");
        }
        catch (Exception) { /* the one line below still goes out */ }
        Console.Error.WriteLine($"scrapstorm: unexpected failure: {SafeFile.Printable(what)} (details in {SafeFile.Printable(log?.FilePath ?? logPath)})");
    }

    /// <summary>Saves the screenshot; null when it was written, else why not.</summary>
    private static string? SaveScreenshot(IBackend backend, string path)
    {
        if (backend.IsHeadless) return "the headless backend draws nothing";
        try
        {
            if (backend.SaveScreenshot(path)) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        // Find the reason: most often the file itself cannot be created.
        bool existed = File.Exists(path);
        try
        {
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        return "the image could not be encoded; the file name must end in .png";
    }

    /// <summary>Prints the player's history from the data folder's analytics file; it reads, never writes.</summary>
    private static int Stats(string dataDir, bool json)
    {
        PlayerStats stats;
        try { stats = PlayerStats.Read(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"cannot read the history in {dataDir}: {e.Message}");
        }
        Console.Out.Write(json ? stats.Json() + "\n" : stats.Table(Path.Combine(dataDir, EventLog.FileName)));
        return 0;
    }

    /// <summary>Prints the level table of <paramref name="directory"/>; 0 when every file loads, 2 otherwise.</summary>
    private static int CheckLevels(string directory)
    {
        IReadOnlyList<LevelCheckRow> rows;
        try { rows = LevelCheck.Folder(directory, play: true); }
        catch (ContentException e) { return Refuse(e.Message); }
        Console.Out.Write(LevelCheck.Format(rows, CarContent.StagePartCounts, directory));
        return rows.Count > 0 && rows.All(r => r.IsValid) ? 0 : 2;
    }
}
