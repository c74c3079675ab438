using System.Globalization;

namespace Scrapstorm.Desktop;

/// <summary>The executable's options. Bad input is a clear message, never a stack trace.</summary>
public sealed record CommandLine
{
    public bool Help { get; init; }
    public bool Version { get; init; }
    public bool Headless { get; init; }
    public bool Verbose { get; init; }
    public bool Reset { get; init; }
    public string? DataDir { get; init; }
    public double Seconds { get; init; }
    public int Frames { get; init; }
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public bool TestScene { get; init; }
    public bool Mute { get; init; }
    /// <summary>Write every frame's input here.</summary>
    public string? Record { get; init; }
    /// <summary>Play the input recorded in this file instead of the mouse and keys.</summary>
    public string? Replay { get; init; }
    /// <summary>One level file to play (and reload on every save) instead of the shipped set.</summary>
    public string? Level { get; init; }
    /// <summary>Set when the level files are to be checked instead of played; empty means the shipped folder.</summary>
    public string? CheckLevels { get; init; }
    public Scrapstorm.Game.AdvertMode Ads { get; init; } = Scrapstorm.Game.AdvertMode.Ready;
    /// <summary>Levels the built-in player drives (0: a person plays).</summary>
    public int Autoplay { get; init; }
    /// <summary>Folder of level files to play instead of the ones beside the program.</summary>
    public string? Levels { get; init; }
    /// <summary>Print the player's history from the analytics file and quit.</summary>
    public bool Stats { get; init; }
    /// <summary>With <see cref="Stats"/>: as one JSON object.</summary>
    public bool Json { get; init; }

    public const string Usage = """
        usage: scrapstorm [options]
          --help               show this help
          --version            print the version
          --data-dir DIR       keep preferences, analytics and the log in DIR
          --headless           no window or audio; fixed 1/60 s frames as fast as the machine runs
          --seconds S          quit after S seconds of game time
          --frames N           quit after N frames
          --screenshot FILE    save the last frame as PNG when quitting (window mode)
          --window WxH         window size in pixels (default 540x960)
          --seed N             seed of the random service
          --test-scene         show the drawing test scene instead of the game
          --mute               do not open the sound device
          --record FILE        write every frame's input (pointer, keys, frame time, play-area size),
                               the seed and the stored preferences to FILE, to replay the run later
          --replay FILE        play FILE's input back, headless or in the window, from the stored
                               preferences, seed and options it was recorded with; the run ends with it.
                               Without --data-dir it plays in a fresh folder and leaves yours alone
          --level FILE         play this level file, reloading it on every save; progress is not saved
          --check-levels [DIR] check every level file in DIR (default: the shipped ones), print a table and
                               quit: exit 0 when all load, 2 when one does not
          --ads MODE           advert videos: ready (default), unavailable, skip or fail
          --autoplay N         the built-in player drives N levels through the pointer, prints a
                               one-line JSON summary and quits
          --levels DIR         read the level files from DIR instead of beside the program
          --reset              delete the stored preferences before starting
          --verbose            also write the debug log to stderr
          --stats              print your history (levels, coins, videos, time, the best and the last ten
                               levels) from the data folder's analytics file and quit
          --json               with --stats: print it as one JSON object

        keys: arrows or A/D steer and aim as a drag would, Escape opens or closes the settings, Backspace is
        back, F11 switches to and from the full screen, Ctrl+Q quits
        gamepad: the left stick or d-pad steers and aims (a cursor in the menus), south is the finger,
        Start the settings, east is back

        exit codes: 0 done, 2 bad arguments, bad content, a bad recording or an unusable data folder
        (one line on stderr), 1 an unexpected failure (one line naming the log)
        """;

    /// <summary>
    /// The options a recording carries, each with whether it takes a value: only those that shape the game itself
    /// (which levels, how adverts end, which scene). The seed, the play area and the stored preferences it keeps
    /// apart; how a run is watched, where it keeps its files and anything else are never taken from a file.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, bool> Recordable = new Dictionary<string, bool>
    {
        ["--levels"] = true,
        ["--ads"] = true,
        ["--test-scene"] = false,
    };

    /// <summary>The options of <paramref name="args"/> a recording keeps, with their values, in order.</summary>
    public static List<string> KeptInRecording(IReadOnlyList<string> args)
    {
        var kept = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] is "--data-dir" or "--seconds" or "--frames" or "--autoplay" or "--seed" or "--screenshot" or "--record" or "--replay" or "--level" or "--window") { i++; continue; }
            if (!Recordable.TryGetValue(args[i], out bool takesValue)) continue;
            kept.Add(args[i]);
            if (takesValue && i + 1 < args.Count) kept.Add(args[++i]);
        }
        return kept;
    }

    /// <summary>What each option that takes a value wants, as the refusal of a missing one says.</summary>
    private static readonly Dictionary<string, string> Wants = new()
    {
        ["--data-dir"] = "a folder",
        ["--seconds"] = "a number of seconds",
        ["--frames"] = "a number of frames",
        ["--autoplay"] = "a number of levels",
        ["--seed"] = "a whole number",
        ["--screenshot"] = "a file to save the picture in",
        ["--record"] = "a file to write the recording to",
        ["--replay"] = "a recording file",
        ["--levels"] = "a folder of level files",
        ["--window"] = "a size such as 540x960",
        ["--level"] = "a level file",
        ["--ads"] = "a mode: ready, unavailable, skip or fail",
    };

    /// <summary>
    /// Refuses a path that cannot be what its option needs, saying what is wrong with it (a folder where a file
    /// goes, a file where a folder goes, nothing there, or a folder to write in that does not exist). It reads and
    /// creates nothing; the data folder says its own faults when it is opened.
    /// </summary>
    /// <exception cref="ArgumentException">A path is wrong; the message names the option and the path.</exception>
    public void CheckPaths()
    {
        FileToWrite("--record", Record);
        FileToWrite("--screenshot", Screenshot);
        FileToRead("--replay", Replay, "a recording");
        FileToRead("--level", Level, "a level file");
        FolderToRead("--levels", Levels);
        if (CheckLevels is { Length: > 0 }) FolderToRead("--check-levels", CheckLevels);
    }

    private static void FileToWrite(string option, string? path)
    {
        if (path is null) return;
        if (Directory.Exists(path)) throw new ArgumentException($"{option}: {path} is a folder; give the name of a file to write, e.g. {Path.Combine(path, option == "--record" ? "run.rec" : "shot.png")}");
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "/";
        if (File.Exists(folder)) throw new ArgumentException($"{option}: {folder} is a file, so {path} cannot be written in it");
        if (!Directory.Exists(folder)) throw new ArgumentException($"{option}: the folder {folder} does not exist, so {path} cannot be written");
    }

    private static void FileToRead(string option, string? path, string what)
    {
        if (path is null) return;
        if (Directory.Exists(path)) throw new ArgumentException($"{option}: {path} is a folder, not {what}");
        if (!File.Exists(path)) throw new ArgumentException($"{option}: {path} does not exist");
    }

    private static void FolderToRead(string option, string? path)
    {
        if (path is null || Directory.Exists(path)) return;
        throw new ArgumentException(File.Exists(path)
            ? $"{option}: {path} is a file, not a folder of level files"
            : $"{option}: the folder {path} does not exist");
    }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message fit for the player.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                // A value is never taken from the next option: "--data-dir --headless" is a forgotten folder, not one named "--headless".
                if (i + 1 >= args.Count || args[i + 1].Length == 0) throw new ArgumentException($"{a} needs {Wants[a]}");
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs {Wants[a]}, not the option {args[i + 1]} (a name that starts with -- can be given as ./{args[i + 1]})");
                return args[++i];
            }
            c = a switch
            {
                "--help" or "-h" => c with { Help = true },
                "--version" => c with { Version = true },
                "--headless" => c with { Headless = true },
                "--verbose" => c with { Verbose = true },
                "--reset" => c with { Reset = true },
                "--test-scene" => c with { TestScene = true },
                "--mute" => c with { Mute = true },
                "--data-dir" => c with { DataDir = NonEmpty(a, Next()) },
                "--seconds" => c with { Seconds = PositiveDouble(a, Next()) },
                "--frames" => c with { Frames = PositiveInt(a, Next()) },
                "--autoplay" => c with { Autoplay = PositiveInt(a, Next()) },
                "--seed" => c with { Seed = AnyInt(a, Next()) },
                "--screenshot" => c with { Screenshot = NonEmpty(a, Next()) },
                "--record" => c with { Record = NonEmpty(a, Next()) },
                "--replay" => c with { Replay = NonEmpty(a, Next()) },
                "--levels" => c with { Levels = NonEmpty(a, Next()) },
                "--window" => WithWindow(c, a, Next()),
                "--level" => c with { Level = NonEmpty(a, Next()) },
                "--check-levels" => c with { CheckLevels = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? NonEmptyFolder(a, args[++i]) : "" },
                "--ads" => c with { Ads = AdsMode(a, Next()) },
                "--stats" => c with { Stats = true },
                "--json" => c with { Json = true },
                _ => throw new ArgumentException($"unknown option '{a}' (try --help)"),
            };
        }
        if (c.Json && !c.Stats)
            throw new ArgumentException("--json goes with --stats, the only output it shapes");
        if (c.Stats && args.FirstOrDefault(o => o.StartsWith('-') && o is not ("--stats" or "--json" or "--data-dir")) is { } other)
            throw new ArgumentException($"--stats prints the history and starts no game; it takes only --data-dir and --json (got {other})");
        if (c.Record is not null && c.Replay is not null)
            throw new ArgumentException("--record and --replay cannot be used together");
        if (c.Replay is not null && c.Autoplay > 0)
            throw new ArgumentException("--replay plays the recorded input; it cannot be used with --autoplay");
        if (c.Level is not null && (c.Record is not null || c.Replay is not null))
            throw new ArgumentException("--level cannot go with --record or --replay: a recording never carries a level file");
        if (c.Level is not null && c.Reset)
            throw new ArgumentException("--reset cannot go with --level, which leaves the stored progress as it is");
        if (c.Level is not null && c.TestScene)
            throw new ArgumentException("--level and --test-scene each choose what to show; give one");
        if (c.Level is not null && c.Levels is not null)
            throw new ArgumentException("--level and --levels each choose the levels to play; give one");
        if (c.TestScene && c.Autoplay > 0)
            throw new ArgumentException("--autoplay plays the game, not the test scene; give one");
        if (c.Replay is not null && c.Seed is not null)
            throw new ArgumentException("--seed cannot go with --replay, which plays with the seed it recorded");
        // Beside the check only what it does anyway (no window, no sound) or how much it logs.
        if (c.CheckLevels is not null && args.FirstOrDefault(o => o.StartsWith('-') && o is not ("--check-levels" or "--headless" or "--mute" or "--verbose")) is { } besides)
            throw new ArgumentException($"--check-levels checks the level files and starts no game; it takes only --headless, --mute and --verbose (got {besides})");
        if (c.Headless && c.Screenshot is not null)
            throw new ArgumentException("--screenshot needs the window; with --headless nothing is drawn");
        return c;
    }

    private static CommandLine WithWindow(CommandLine c, string name, string value)
    {
        var parts = value.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 100 || h < 100 || w > 8192 || h > 8192)
            throw new ArgumentException($"{name} wants WIDTHxHEIGHT between 100 and 8192, e.g. 540x960 (got '{value}')");
        return c with { WindowWidth = w, WindowHeight = h };
    }

    private static Scrapstorm.Game.AdvertMode AdsMode(string name, string v) => v switch
    {
        "ready" => Scrapstorm.Game.AdvertMode.Ready,
        "unavailable" => Scrapstorm.Game.AdvertMode.Unavailable,
        "skip" => Scrapstorm.Game.AdvertMode.Skip,
        "fail" => Scrapstorm.Game.AdvertMode.Fail,
        _ => throw new ArgumentException($"{name} wants ready, unavailable, skip or fail (got '{v}')"),
    };

    private static string NonEmpty(string name, string v) => v.Length > 0 ? v : throw new ArgumentException($"{name} needs {Wants[name]}");

    private static string NonEmptyFolder(string name, string v) => v.Length > 0 ? v : throw new ArgumentException($"{name} needs a folder of level files, or nothing for the shipped ones");

    private static double PositiveDouble(string name, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d)
            ? d : throw new ArgumentException($"{name} wants a positive number of seconds (got '{v}')");

    private static int PositiveInt(string name, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new ArgumentException($"{name} wants a positive whole number (got '{v}')");

    private static int AnyInt(string name, string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n : throw new ArgumentException($"{name} wants a whole number (got '{v}')");
}
