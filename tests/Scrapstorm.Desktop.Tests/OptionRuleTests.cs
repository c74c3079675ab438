/*
 * Pins down the exact wording and exit code with which the command line turns down bad input. Most
 * cases call the parser, or the program's entry through RunMain, inside the test process, where
 * stderr can be captured. Cases that depend on the working folder or the environment start the
 * built executable instead. Refusals must also come early, so several tests check that no data
 * folder or stray file has been made.
 */
using System.Diagnostics;

namespace Scrapstorm.Desktop.Tests;

/// <summary>
/// What the command line refuses, and how it says so: a missing value, a value that is another option, a path that
/// cannot be what its option needs, options that cannot go together; the help's lines; a missing home folder.
/// </summary>
[Collection("console")]
public sealed class OptionRuleTests
{
    /// <summary>Runs the executable's entry in this process: its exit code and what it wrote to stderr.</summary>
    private static (int Code, string Stderr) RunMain(params string[] args)
    {
        var err = new StringWriter();
        // The error stream belongs to the whole process. The result's parts are evaluated from
        // left to right, so Main has finished writing before the text is read, and the old stream
        // is put back even if Main throws.
        var old = Console.Error;
        Console.SetError(err);
        try { return (Program.Main(args), err.ToString()); }
        finally { Console.SetError(old); }
    }

    /// <summary>
    /// Each pair is an option and the words that follow "needs" in its message. --check-levels is
    /// not listed because its folder may be left out.
    /// </summary>
    public static TheoryData<string, string> ValueOptions => new()
    {
        { "--data-dir", "a folder" }, { "--seconds", "a number of seconds" }, { "--frames", "a number of frames" },
        { "--autoplay", "a number of levels" }, { "--seed", "a whole number" }, { "--screenshot", "a file to save the picture in" },
        { "--record", "a file to write the recording to" }, { "--replay", "a recording file" }, { "--levels", "a folder of level files" },
        { "--window", "a size such as 540x960" }, { "--level", "a level file" }, { "--ads", "a mode: ready, unavailable, skip or fail" },
    };

    [Theory]
    [MemberData(nameof(ValueOptions))]
    public void An_option_without_its_value_or_followed_by_another_option_is_refused_saying_what_it_needs(string option, string needs)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse([option]));
        Assert.Equal($"{option} needs {needs}", e.Message);
        // Here the option is followed by --headless, which must be reported and not swallowed as
        // the value. The message also tells how to give a name that really starts with dashes.
        e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--mute", option, "--headless", "--frames", "3"]));
        Assert.Equal($"{option} needs {needs}, not the option --headless (a name that starts with -- can be given as ./--headless)", e.Message);
        // An empty value is refused as well; only the start of that message is fixed.
        e = Assert.Throws<ArgumentException>(() => CommandLine.Parse([option, ""]));
        Assert.StartsWith($"{option} needs {needs}", e.Message);
    }

    [Theory]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--record", "--seed")]
    public void A_forgotten_value_creates_nothing_named_after_the_next_option(string option, string next)
    {
        using var dir = new TempDir();
        // The child works in an empty folder, so a relative name wrongly taken as the value would
        // show up there: "--data-dir --headless" would leave a folder called --headless.
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "scrapstorm")) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir.Path };
        foreach (var a in new[] { option, next, "3", "--headless", "--frames", "3" }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(2, p.ExitCode);
        Assert.StartsWith($"scrapstorm: {option} needs ", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>The cases of a bad path: the option, what stands at its path, and the start of the message after "scrapstorm: ".</summary>
    public static TheoryData<string, string, string> BadPaths => new()
    {
        { "--replay", "folder", "--replay: {0} is a folder, not a recording" },
        { "--replay", "missing", "--replay: {0} does not exist" },
        { "--record", "folder", "--record: {0} is a folder; give the name of a file to write, e.g. {0}/run.rec" },
        { "--record", "under-missing", "--record: the folder {1} does not exist, so {0} cannot be written" },
        { "--record", "under-file", "--record: {1} is a file, so {0} cannot be written in it" },
        { "--screenshot", "folder", "--screenshot: {0} is a folder; give the name of a file to write, e.g. {0}/shot.png" },
        { "--screenshot", "under-missing", "--screenshot: the folder {1} does not exist, so {0} cannot be written" },
        { "--screenshot", "under-file", "--screenshot: {1} is a file, so {0} cannot be written in it" },
        { "--level", "folder", "--level: {0} is a folder, not a level file" },
        { "--level", "missing", "--level: {0} does not exist" },
        { "--levels", "file", "--levels: {0} is a file, not a folder of level files" },
        { "--levels", "missing", "--levels: the folder {0} does not exist" },
        { "--check-levels", "file", "--check-levels: {0} is a file, not a folder of level files" },
        { "--check-levels", "missing", "--check-levels: the folder {0} does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_that_cannot_serve_its_option_is_refused_saying_what_is_wrong_with_it(string option, string what, string message)
    {
        using var dir = new TempDir();
        // The last arm is the "under-missing" case, a file in a folder that is never made. In
        // "under-file" the parent is itself a file, the one written just below.
        string path = what switch
        {
            "folder" => dir.Path,
            "missing" => dir.File("nothing here"),
            "file" => dir.File("a file"),
            "under-file" => Path.Combine(dir.File("a file"), "x"),
            _ => Path.Combine(dir.File("no folder"), "x"),
        };
        File.WriteAllText(dir.File("a file"), "x");
        string data = dir.File("data");
        // --check-levels refuses game options, so it gets none; they would change the message.
        // --screenshot needs the window, so --headless is left out on the next line for the same
        // reason.
        string[] rest = option == "--check-levels" ? [] : ["--headless", "--frames", "3", "--data-dir", data];
        if (option == "--screenshot") rest = ["--frames", "3", "--data-dir", data];
        var (code, stderr) = RunMain([option, path, .. rest]);
        Assert.Equal(2, code);
        // {0} stands for the path and {1} for its parent: for "under-file" these are "a file/x"
        // and "a file" in the temporary folder.
        Assert.Equal($"scrapstorm: {string.Format(message, path, Path.GetDirectoryName(path))}", stderr.Trim());
        Assert.False(Directory.Exists(data), "the data folder was made before the path was refused");
    }

    [Theory]
    [InlineData("--autoplay plays the game, not the test scene; give one", "--test-scene", "--autoplay", "2", "--headless")]
    [InlineData("--seed cannot go with --replay, which plays with the seed it recorded", "--replay", "{rec}", "--seed", "4", "--headless")]
    [InlineData("--check-levels checks the level files and starts no game; it takes only --headless, --mute and --verbose (got --autoplay)", "--check-levels", "--autoplay", "3")]
    [InlineData("--stats prints the history and starts no game; it takes only --data-dir and --json (got --autoplay)", "--stats", "--autoplay", "3")]
    [InlineData("--json goes with --stats, the only output it shapes", "--json", "--headless")]
    [InlineData("--record and --replay cannot be used together", "--record", "{dir}/r.rec", "--replay", "{rec}")]
    [InlineData("--reset cannot go with --level, which leaves the stored progress as it is", "--level", "{level}", "--reset")]
    [InlineData("--screenshot needs the window; with --headless nothing is drawn", "--headless", "--screenshot", "{dir}/s.png")]
    public void Options_that_cannot_go_together_are_refused_with_exit_code_2_before_anything_starts(string message, params string[] args)
    {
        using var dir = new TempDir();
        // The files exist so that no complaint about a missing path comes up instead. Their
        // contents are no valid recording or level, yet the message must be about the combination
        // of options.
        File.WriteAllText(dir.File("run.rec"), "");
        File.WriteAllText(dir.File("level.json"), "{}");
        // Attribute arguments must be constants, so the rows carry placeholders that are replaced
        // here by paths in this test's folder.
        args = [.. args.Select(a => a.Replace("{rec}", dir.File("run.rec")).Replace("{level}", dir.File("level.json")).Replace("{dir}", dir.Path)), "--data-dir", dir.File("data")];
        // Drops the --data-dir pair just added, which --check-levels does not take; it would be
        // one more option to complain about. --stats accepts it, so it stays there.
        if (args[0] == "--check-levels") args = args[..^2];
        var (code, stderr) = RunMain(args);
        Assert.Equal(2, code);
        Assert.Equal($"scrapstorm: {message}", stderr.Trim());
        Assert.False(Directory.Exists(dir.File("data")));
    }

    [Fact]
    public void Every_line_of_the_help_is_whole_and_fits_a_terminal()
    {
        var lines = CommandLine.Usage.Split('\n');
        Assert.All(lines, l => Assert.True(l.Length <= 100, $"{l.Length} columns: {l}"));
        // Each option's text, with the lines that carry it on, ends on a whole phrase.
        var text = string.Join(" ", lines.Select(l => l.Trim()));
        // Takes the options that open an indented line; those mentioned in the middle of a
        // description are skipped.
        foreach (var option in System.Text.RegularExpressions.Regex.Matches(CommandLine.Usage, @"^\s+(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline).Select(m => m.Groups[1].Value))
        {
            // The space after the name keeps --level from finding the line of --levels.
            var line = lines.First(l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
            int at = Array.IndexOf(lines, line);
            var said = line.Trim();
            // A line indented by at least 20 spaces carries on the text above it; the first line
            // indented less ends the entry. Changing the help's layout means changing this number.
            for (int i = at + 1; i < lines.Length && lines[i].StartsWith(new string(' ', 20), StringComparison.Ordinal); i++) said += " " + lines[i].Trim();
            string last = said.Split(' ')[^1];
            // A last word such as "and" or "the", or a closing comma or colon, shows that the text
            // was cut off. "exit" is on the list too, so an entry may not end with "and exit".
            Assert.True(last is not ("exit" or "and" or "or" or "the" or "a" or "to" or "with" or "of") && !said.EndsWith(',') && !said.EndsWith(':'),
                $"{option}'s help stops short: \"{said}\"");
        }
        Assert.Contains("print a table and", CommandLine.Usage);
    }

    [Fact]
    public void A_home_folder_that_does_not_exist_is_said_once_and_the_data_folder_goes_in_it_never_in_the_current_folder()
    {
        using var dir = new TempDir();
        // Two separate folders: the one the game starts in exists, the home folder does not. A
        // fallback to the current folder would therefore leave something in "here".
        string cwd = dir.File("here"), home = dir.File("gone");
        Directory.CreateDirectory(cwd);
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "scrapstorm")) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = cwd };
        foreach (var a in new[] { "--headless", "--frames", "30" }) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        // An inherited XDG_DATA_HOME would name the data folder itself, and HOME would not be
        // used.
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        // A missing home folder is only a notice: the run goes on, ends with 0 and creates the
        // whole path down to the data folder.
        Assert.Equal(0, p.ExitCode);
        string data = Path.Combine(home, ".local", "share", "scrapstorm");
        Assert.Equal($"scrapstorm: the home folder {home} (HOME) does not exist; the data folder is {data}", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }

    [Fact]
    public void The_published_folder_is_ignored_by_git()
    {
        // Climbs from the output folder to the one holding the solution, because git resolves the
        // path below against its working folder.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Scrapstorm.sln"))) root = root.Parent;
        Assert.NotNull(root);
        // With -q git prints nothing and answers by exit code: 0 if the path is ignored, 1 if not.
        // The path need not exist, so nothing has to be published first.
        var psi = new ProcessStartInfo("git", ["check-ignore", "-q", "dist/linux-x64/scrapstorm"]) { UseShellExecute = false, WorkingDirectory = root.FullName, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(30_000));
        Assert.True(p.ExitCode == 0, $"git check-ignore said {p.ExitCode}: {p.StandardError.ReadToEnd()}");
    }
}
