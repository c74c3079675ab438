/*
 * Tests the options that play one level file or check a folder of them. Parsing rules are tested
 * directly on CommandLine.Parse; everything else goes through Scrapstorm, which starts the built
 * executable without a display and returns its exit code and both outputs. Tests that need a
 * damaged or separate level file write it to the temporary folder, so the shipped levels stay
 * unchanged for the others.
 */
using System.Diagnostics;

namespace Scrapstorm.Desktop.Tests;

/// <summary>--level and --check-levels, read from the command line and run through the built executable.</summary>
public sealed class LevelOptionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so no test sees
    /// another's files.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string ShippedLevels => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

    [Theory]
    [InlineData(new[] { "--check-levels" }, "", false)]
    [InlineData(new[] { "--check-levels", "some/dir" }, "some/dir", false)]
    [InlineData(new[] { "--check-levels", "--headless" }, "", true)]
    public void Check_levels_takes_an_optional_folder(string[] args, string folder, bool headless)
    {
        // In the last case the argument after --check-levels is itself an option: it must not be
        // taken for the folder and must still have its own effect.
        var c = CommandLine.Parse(args);
        Assert.Equal((folder, headless), (c.CheckLevels, c.Headless));
    }

    [Theory]
    [InlineData(new[] { "--level" }, "--level needs a level file")]
    [InlineData(new[] { "--level", "a.json", "--reset" }, "--reset cannot go with --level")]
    [InlineData(new[] { "--level", "a.json", "--test-scene" }, "--level and --test-scene")]
    [InlineData(new[] { "--levels", "dir", "--level", "a.json" }, "--level and --levels")]
    public void Level_options_that_cannot_work_are_refused(string[] args, string message)
    {
        // Parse alone has to refuse these, before any file is looked for; a.json and dir do not
        // exist.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Check_levels_passes_the_shipped_set_with_a_row_for_each_file()
    {
        var (code, stdout, stderr) = Scrapstorm("--check-levels");
        Assert.True(code == 0, $"exit {code}: {stderr}{stdout}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("file", lines[0]);
        int files = Directory.GetFiles(ShippedLevels, "*.json").Length;
        // The table must have as many rows as there are files. The space after ".json" matches the
        // name column of a row, so a new level needs no change here.
        Assert.Equal(files, lines.Count(l => l.StartsWith("level", StringComparison.Ordinal) && l.Contains(".json ")));
        Assert.DoesNotContain("ERROR", stdout);
        // The last two lines sum up the run: first whether the files are valid, then how the
        // levels played.
        Assert.Contains("all valid", lines[^2]);
        // Each level played by the built-in player: none it never wins, none it wins without a pickup.
        Assert.Contains("no level flagged", lines[^1]);
        Assert.DoesNotContain(lines[..^1], l => l.Contains("NEVER WON") || l.Contains("WON WITH NO PICKUP"));
    }

    [Fact]
    public void Check_levels_on_a_folder_with_one_broken_file_prints_its_error_in_its_row_and_exits_2()
    {
        var folder = _dir.File("levels");
        Directory.CreateDirectory(folder);
        foreach (var name in new[] { "level01.json", "level02.json" })
            File.Copy(Path.Combine(ShippedLevels, name), Path.Combine(folder, name));
        var text = File.ReadAllText(Path.Combine(ShippedLevels, "level03.json"));
        // Only the case of one letter changes, so this also shows that field names are matched
        // exactly. The other two files stay valid, to show that one bad file does not stop the
        // check of the rest.
        File.WriteAllText(Path.Combine(folder, "level03.json"), text.Replace("\"firingZone\"", "\"firingzone\""));

        var (code, stdout, stderr) = Scrapstorm("--check-levels", folder);
        Assert.Equal(2, code);
        // A broken file is a result of the check and belongs in the table on stdout; a missing
        // folder, in the next test, is reported on stderr.
        Assert.Equal("", stderr);
        var rows = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(6, rows.Length); // header, three rows, two closing lines
        Assert.DoesNotContain("ERROR", rows[1] + rows[2]);
        Assert.StartsWith("level03.json  ERROR field 'firingzone' is not a level field", rows[3]);
        // Rows 1 to 3 are the files and row 4 counts the broken ones.
        Assert.Contains("1 of 3", rows[4]);
        Assert.StartsWith("won: ", rows[5]);
    }

    [Fact]
    public void Check_levels_on_a_missing_folder_says_so_and_exits_2()
    {
        var (code, _, stderr) = Scrapstorm("--check-levels", _dir.File("nowhere"));
        Assert.Equal(2, code);
        Assert.Contains("does not exist", stderr);
    }

    [Fact]
    public void A_bad_level_file_is_one_line_naming_the_file_and_the_field_and_exit_2_before_any_progress_is_written()
    {
        var file = _dir.File("mine.json");
        // The misspelt field sits inside the track object, so the message has to give its path,
        // track.lenght, and not just the name.
        File.WriteAllText(file, File.ReadAllText(Path.Combine(ShippedLevels, "level01.json")).Replace("\"length\"", "\"lenght\""));
        var data = _dir.File("data");

        var (code, stdout, stderr) = Scrapstorm("--level", file, "--headless", "--frames", "30", "--data-dir", data);
        Assert.Equal(2, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("scrapstorm: level file mine.json: field 'track.lenght' is not a level field", line);
        Assert.Equal("", stdout);
        // The data folder is checked before the content, as in every run; no progress is written to it.
        Assert.Empty(Directory.Exists(data) ? Directory.GetFiles(data, "prefs.json*") : []);
    }

    [Fact]
    public void A_headless_run_of_a_copied_level_leaves_the_stored_progress_byte_for_byte()
    {
        var data = _dir.File("data");
        // An ordinary run first creates the progress file that the later run must leave alone.
        var (code, _, stderr) = Scrapstorm("--headless", "--frames", "120", "--data-dir", data);
        Assert.True(code == 0, stderr);
        var prefs = Path.Combine(data, "prefs.json");
        // Progress the one-level run has to rewrite in memory: a template index it does not have.
        File.WriteAllText(prefs, File.ReadAllText(prefs).Replace("\"LevelIndex\": 0", "\"LevelIndex\": 12"));
        var before = File.ReadAllBytes(prefs);
        var file = _dir.File("copy.json");
        File.Copy(Path.Combine(ShippedLevels, "level04.json"), file);

        (code, _, stderr) = Scrapstorm("--level", file, "--headless", "--seconds", "5", "--data-dir", data);
        Assert.True(code == 0, stderr);
        // Comparing bytes rather than values also catches a rewrite that only changes order or
        // spacing.
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.False(File.Exists(prefs + ".tmp"));
        // With a single level only index 0 exists, so the stored 12 is out of range. The log line
        // proves that the run really read the changed progress and had to correct it, which makes
        // the unchanged file meaningful.
        Assert.Contains("outside the 1 levels", File.ReadAllText(Path.Combine(data, "scrapstorm.log")));
    }

    private static (int Code, string Stdout, string Stderr) Scrapstorm(params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "scrapstorm")) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // With neither display variable set, the child cannot open a window on the desktop of
        // whoever runs the tests.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both reads start before the wait; a pipe left unread could fill up and block the game,
        // which would then never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Kills child processes too, so that a hung game leaves nothing running after the
            // test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not quit within two minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
