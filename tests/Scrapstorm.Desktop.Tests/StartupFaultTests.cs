/*
 * Starts the built game on broken data folders, level folders and preference files, and checks its
 * exit code and the text it prints. The tests of the first class plant a fault in a fresh
 * temporary folder, run the game as a separate process through WindowTests.Run, and delete the
 * folder in a finally block. The second class calls Program.Run inside the test process instead,
 * because it has to hand in a callback that receives the running Runtime. Console.Error belongs to
 * the whole process, so it is swapped for such a run and put back afterwards.
 */
using System.Diagnostics;
using System.Text;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Desktop.Tests;

/// <summary>
/// What the built executable does with a bad data folder, bad level files or bad options: exit code 2 and
/// exactly one line on stderr naming the culprit, before any window opens (these runs have no display, so a
/// window attempt would end with exit code 1 instead).
/// </summary>
public sealed class StartupFaultTests
{
    /// <summary>
    /// The good level files beside the test binaries. Tests copy them to a temporary folder before
    /// damaging one, so this shared set stays intact for the other tests.
    /// </summary>
    private static string LevelsBeside => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

    /// <summary>
    /// Dropping empty entries removes the piece after the final newline: "a\n" gives one line, not
    /// two. Blank lines are not counted either.
    /// </summary>
    private static string[] StderrLines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Makes a named pipe with the system tool, as the File class has no call for it. The exit code
    /// is checked so that a pipe that was not made fails here, not later as a puzzling result from
    /// the game.
    /// </summary>
    private static void Mkfifo(string path)
    {
        using var p = Process.Start("mkfifo", path)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Data folder faults: (what to plant in the folder, what the line must say).</summary>
    public static TheoryData<string, string> DataFolderFaults() => new()
    {
        { "data-dir-is-a-file", "is a file, not a folder" },
        { "prefs-is-a-folder", "prefs.json is a folder, not a file" },
        { "prefs-is-a-fifo", "not a regular file); nothing was changed" },
        { "folder-cannot-be-written", "cannot be written" },
        { "folder-cannot-be-created", "cannot be created" },
        { "lock-is-a-folder", "scrapstorm.lock is not a file" },
    };

    [Theory]
    [MemberData(nameof(DataFolderFaults))]
    public void An_unusable_data_folder_is_one_line_and_exit_code_2(string fault, string says)
    {
        var dir = Directory.CreateTempSubdirectory("scrapstorm-folder-");
        try
        {
            // Only a path so far: the case decides whether it becomes a file or a folder, or is
            // replaced by one under /sys.
            string data = Path.Combine(dir.FullName, "data");
            switch (fault)
            {
                case "data-dir-is-a-file": File.WriteAllText(data, "x"); break;
                // CreateDirectory makes the missing parents too, so this one call gives both the
                // data folder and the folder that sits where the preferences file belongs.
                case "prefs-is-a-folder": Directory.CreateDirectory(Path.Combine(data, "prefs.json")); break;
                // Opening a pipe for reading waits until somebody writes to it, so the game has to
                // look at the kind of file before it opens it, or this run would hang.
                case "prefs-is-a-fifo": Directory.CreateDirectory(data); Mkfifo(Path.Combine(data, "prefs.json")); break;
                case "folder-cannot-be-written": data = "/sys"; break; // even root cannot make files there
                case "folder-cannot-be-created": data = "/sys/scrapstorm"; break;
                case "lock-is-a-folder": Directory.CreateDirectory(Path.Combine(data, "scrapstorm.lock")); break;
            }
            var (code, output) = WindowTests.Run(null, "--frames", "5", "--data-dir", data);
            Assert.Equal(2, code);
            // Single fails on no line as well as on two, so a stack trace after the message would
            // fail the test.
            var line = Assert.Single(StderrLines(output));
            Assert.Contains(says, line);
            // In the two /sys cases data was reassigned above, so the line must name that path and
            // not the temporary folder.
            Assert.Contains(data, line);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_second_copy_on_a_folder_in_use_says_so_and_exits_2_and_the_first_copy_keeps_it()
    {
        var dir = Directory.CreateTempSubdirectory("scrapstorm-lock-");
        try
        {
            // Stands in for the first copy: the test process itself holds the folder, under the
            // same preference and lock file names the game uses, until the using block ends.
            using (var first = DataFolder.Open(dir.FullName, GameApp.RuntimeOptions.PreferencesFileName, GameApp.RuntimeOptions.LockFileName))
            {
                var (code, output) = WindowTests.Run(null, "--headless", "--frames", "5", "--data-dir", dir.FullName);
                Assert.Equal(2, code);
                Assert.Contains("is in use by another copy of the game", Assert.Single(StderrLines(output)));
                // A copy that was turned away must leave no preferences behind. This is checked
                // before the run below, which is let in and may write the file itself.
                Assert.False(File.Exists(Path.Combine(dir.FullName, "prefs.json")));
            }
            // Once the first copy has quit, the folder is free.
            Assert.Equal(0, WindowTests.Run(null, "--headless", "--frames", "5", "--data-dir", dir.FullName).Code);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Reset_on_a_folder_that_does_not_exist_yet_has_nothing_to_delete_and_runs()
    {
        var dir = Directory.CreateTempSubdirectory("scrapstorm-reset-");
        try
        {
            // Two levels are missing, so the game has to create the parent as well. The prefs.json
            // found at the end shows that the run went on to write its data after the reset.
            string data = Path.Combine(dir.FullName, "not", "yet");
            var (code, output) = WindowTests.Run(null, "--headless", "--frames", "5", "--reset", "--data-dir", data);
            Assert.True(code == 0, output);
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("not-json", "not valid JSON")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("link-to-dev-zero", "not a regular file")]
    [InlineData("link-to-dev-urandom", "not a regular file")]
    [InlineData("too-large", "larger than")]
    [InlineData("invalid-utf8", "not valid UTF-8")]
    [InlineData("lone-surrogate", "not valid Unicode")]
    [InlineData("newline-in-name", "bad\\nname.json")]
    public void A_bad_level_folder_entry_is_one_line_naming_the_file_and_exit_code_2(string fault, string says)
    {
        var dir = Directory.CreateTempSubdirectory("scrapstorm-levels-");
        try
        {
            string levels = Path.Combine(dir.FullName, "levels");
            Directory.CreateDirectory(levels);
            // The whole good set is copied, so the fault planted below is the only thing wrong
            // with the folder.
            foreach (var f in Directory.GetFiles(LevelsBeside, "*.json")) File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
            string bad = Path.Combine(levels, "level03.json");
            string good = File.ReadAllText(bad);
            switch (fault)
            {
                case "not-json": File.WriteAllText(bad, "{ nope"); break;
                // The good file goes first because mkfifo refuses a path that exists; creating a
                // symbolic link does too.
                case "fifo": File.Delete(bad); Mkfifo(bad); break;
                // This device never reaches an end, so reading it whole would not finish. The link
                // itself looks like an ordinary entry, so the check has to follow it to its
                // target.
                case "link-to-dev-zero": File.Delete(bad); File.CreateSymbolicLink(bad, "/dev/zero"); break;
                case "link-to-dev-urandom": File.Delete(bad); File.CreateSymbolicLink(bad, "/dev/urandom"); break;
                // Adds one more property holding 2 * 1024 * 1024 = 2097152 spaces, so the case
                // works only while the game's size limit is below that.
                case "too-large": File.WriteAllText(bad, good.TrimEnd().TrimEnd('}') + ", \"pad\": \"" + new string(' ', 2 * 1024 * 1024) + "\"}"); break;
                // 0xC3 opens a two-byte sequence and must be followed by a byte from 0x80 to 0xBF;
                // 0x28 is outside that range, so decoding fails at the very end of the file.
                case "invalid-utf8": File.WriteAllBytes(bad, [.. Encoding.UTF8.GetBytes(good.Replace("Level", "Lev")), 0xC3, 0x28]); break;
                case "lone-surrogate": File.WriteAllText(bad, good.Replace("\"name\": \"", "\"name\": \"\\ud800")); break;
                // Here level03.json stays good and an extra file is the culprit. Its line break
                // must be printed as a backslash and an n, or the message would spread over two
                // lines.
                case "newline-in-name": File.WriteAllText(Path.Combine(levels, "bad\nname.json"), "{ nope"); break;
            }
            var (code, output) = WindowTests.Run(null, "--headless", "--frames", "5", "--levels", levels, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.Equal(2, code);
            var line = Assert.Single(StderrLines(output));
            Assert.Contains(says, line);
            Assert.Contains(fault == "newline-in-name" ? "bad\\nname.json" : "level03.json", line);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_bad_level_file_is_reported_before_a_missing_display_though_the_window_is_made_while_the_levels_are_read()
    {
        var dir = Directory.CreateTempSubdirectory("scrapstorm-levels-");
        try
        {
            string levels = Path.Combine(dir.FullName, "levels");
            Directory.CreateDirectory(levels);
            foreach (var f in Directory.GetFiles(LevelsBeside, "*.json")) File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
            File.WriteAllText(Path.Combine(levels, "level04.json"), "{ nope");
            var (code, output) = WindowTests.Run(null, "--frames", "5", "--levels", levels, "--data-dir", Path.Combine(dir.FullName, "data"));
            // Without --headless and without a display two things are wrong at once, and the code
            // tells which one was reported: 2 for the level file, 1 for the window.
            Assert.Equal(2, code);
            var line = Assert.Single(StderrLines(output));
            Assert.Contains("level04.json", line);

            // With good files the same start meets the missing display: exit 1, saying so.
            File.Copy(Path.Combine(LevelsBeside, "level04.json"), Path.Combine(levels, "level04.json"), overwrite: true);
            (code, output) = WindowTests.Run(null, "--frames", "5", "--levels", levels, "--data-dir", Path.Combine(dir.FullName, "data"));
            // This also proves the first half: the display really was missing there, so the level
            // fault won over it.
            Assert.Equal(1, code);
            Assert.Contains("no display", Assert.Single(StderrLines(output)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("invalid-utf8")]
    [InlineData("lone-surrogate")]
    [InlineData("byte-order-mark")]
    [InlineData("wrong-types")]
    public void Damaged_preferences_never_stop_the_game(string fault)
    {
        var dir = Directory.CreateTempSubdirectory("scrapstorm-prefs-");
        try
        {
            string prefs = Path.Combine(dir.FullName, "prefs.json");
            // Every variant keeps MONEY at 777 in its readable part, so the value can be looked
            // for afterwards. In the last one 777.0 must still count as 777, while 5000000000 is
            // beyond the int maximum of 2147483647 and true is no text or number.
            byte[] bytes = fault switch
            {
                "invalid-utf8" => [.. "{\"FIRSTRUNAPP\": \"active\", \"MONEY\": 777, \"Language\": \""u8, 0xFF, 0xFE, .. "\"}"u8],
                "lone-surrogate" => "{\"FIRSTRUNAPP\": \"active\", \"MONEY\": 777, \"Language\": \"\\udfff\"}"u8.ToArray(),
                "byte-order-mark" => [0xEF, 0xBB, 0xBF, .. "{\"FIRSTRUNAPP\": \"active\", \"MONEY\": 777}"u8],
                _ => "{\"FIRSTRUNAPP\": \"active\", \"MONEY\": 777.0, \"GOLD\": 5000000000, \"Key\": true}"u8.ToArray(),
            };
            File.WriteAllBytes(prefs, bytes);
            var (code, output) = WindowTests.Run(null, "--headless", "--frames", "30", "--data-dir", dir.FullName);
            Assert.True(code == 0, output);
            // Read from disk by a new store once the game has exited, so this is what the next
            // start would find.
            Assert.Equal(777, new PreferenceStore(prefs).GetInt("MONEY"));
            // The original bytes are kept aside whenever something in them could not be kept.
            var aside = Directory.GetFiles(dir.FullName, "prefs.json.*-*");
            // The pattern asks for a further dot and a dash after prefs.json, so the live file
            // does not match. Skipping a byte order mark loses nothing, hence no copy; otherwise
            // there must be exactly one, equal byte for byte.
            if (fault == "byte-order-mark") Assert.Empty(aside);
            else Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(aside)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>The last-chance paths, run in this process so a failure can be injected once the game has started.</summary>
[Collection("console")]
public sealed class FailurePathTests
{
    private sealed class Throwing : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("a component fault");
    }

    /// <summary>
    /// Runs the game in this process and returns its exit code with what it wrote to stderr. The
    /// tuple is evaluated from left to right, so the text is taken only after Run has returned, and
    /// the finally block restores the old writer even if Run throws.
    /// </summary>
    private static (int Code, string Stderr) RunCapturingStderr(string[] args, Action<Runtime>? afterStart)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { return (Program.Run(args, afterStart), err.ToString()); }
        finally { Console.SetError(old); }
    }

    [Fact]
    public void An_unexpected_failure_after_the_host_exists_prints_one_line_with_the_log_path_and_exits_1()
    {
        var dir = Directory.CreateTempSubdirectory("scrapstorm-fail-");
        try
        {
            // The callback throws as soon as it is given the runtime. Run must turn that into an
            // exit code; an exception escaping from it would fail the test here.
            var (code, stderr) = RunCapturingStderr(["--headless", "--frames", "10", "--data-dir", dir.FullName],
                _ => throw new InvalidOperationException("injected failure"));
            Assert.Equal(1, code);
            string log = Path.Combine(dir.FullName, "scrapstorm.log");
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("unexpected failure: injected failure", line);
            Assert.Contains(log, line);
            Assert.Contains("at Scrapstorm.Desktop", File.ReadAllText(log)); // the details went to the log, not the terminal
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_log_on_a_full_disk_does_not_stop_the_game_when_a_component_fails()
    {
        // Where the system has no such device the test ends here and counts as passed.
        if (!File.Exists("/dev/full")) return;
        var dir = Directory.CreateTempSubdirectory("scrapstorm-fulllog-");
        try
        {
            // Every write to /dev/full fails with "no space left". The link is planted before the
            // start, so the game's log goes there from its first line.
            File.CreateSymbolicLink(Path.Combine(dir.FullName, "scrapstorm.log"), "/dev/full");
            int frames = 0;
            var (code, stderr) = RunCapturingStderr(["--headless", "--frames", "20", "--data-dir", dir.FullName], r =>
            {
                // This object throws on each update, and the counter beside it shows whether
                // frames keep running in spite of the fault and the failing log.
                r.Scene.CreateObject("faulty").AddComponent<Throwing>();
                r.Scene.CreateObject("counter").AddComponent(new Counter(() => frames++));
            });
            Assert.True(code == 0, stderr);
            // Of the 20 frames asked for, one may pass without reaching the counter.
            Assert.True(frames >= 19, $"{frames} frames ran");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private sealed class Counter(Action tick) : Component
    {
        protected override void OnUpdate() => tick();
    }
}
