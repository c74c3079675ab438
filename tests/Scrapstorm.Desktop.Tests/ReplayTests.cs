/*
 * Checks that a recorded run can be played back to the same saved preferences and analytics lines,
 * and that recordings which cannot be replayed are refused without touching a player's data.
 * Recordings come from input scripted against a test host, from the built-in player run as a
 * separate process, or from text written by hand. Replays run either inside the test process with
 * the error stream captured, or as a process of their own. Comparisons read prefs.json and
 * analytics.jsonl from the two data folders. Some tests swap the console's error stream or
 * XDG_DATA_HOME, which belong to the whole process, and put them back in a finally block.
 */
using System.Numerics;
using System.Text.Json;
using Scrapstorm.Engine;
using Scrapstorm.Game;

namespace Scrapstorm.Desktop.Tests;

/// <summary>A run recorded with --record's machinery and played back by the executable's --replay.</summary>
[Collection("console")]
public sealed class ReplayTests
{
    /// <summary>
    /// The scripted run is hosted with this seed, and the recording is later searched for it as the
    /// line "seed 99".
    /// </summary>
    private const int Seed = 99;

    /// <summary>Plays the game headless from scripted input, recording it as --record does.</summary>
    private static void RecordScriptedRun(string dataDir, string file)
    {
        using var test = new TestHost(dataDir, 540, 960, Seed, GameApp.RuntimeOptions);
        // The recorder goes in before the game starts, so the loading screen's frames are recorded
        // too. Its block sits inside the host's scope: it is disposed first, while the host still
        // exists. The argument list includes --headless on purpose, as the caller asserts that
        // this option does not reach the file.
        using (var recorder = Recordings.Install(test.Host, test.Runtime, CommandLine.Parse(["--record", file]), null, ["--record", file, "--headless"]))
        {
            GameApp.Start(test.Runtime);
            var input = test.Input;
            test.Frames(150);                          // the loading screen goes, the menu comes
            input.Tap(new Vector2(270, 500));          // tap to play
            test.Frames(30);
            // The key stays down over 40 frames, so the press and the release fall into different
            // frames of the recording.
            input.PressKey(Keys.Right);                // steer with a key
            test.Frames(40);
            input.ReleaseKey(Keys.Right);
            input.Press(new Vector2(200, 700));        // and with a drag
            // One frame runs after each move, so the drag is spread over 20 frames, from x 200 to
            // x 314 in steps of 6, instead of arriving as a single jump.
            for (int i = 0; i < 20; i++) { input.MoveTo(new Vector2(200 + i * 6, 700)); test.Frames(); }
            input.Release();
            input.TapKey(Keys.Escape);                 // settings over the run, then back
            test.Frames(60);
            input.TapKey(Keys.Escape);
            test.Frames(120);
            Assert.NotNull(recorder);
        }
    }

    /// <summary>
    /// Values are kept as raw JSON text, so a comparison also notices a changed type: the number 2
    /// and the string "2" differ.
    /// </summary>
    internal static Dictionary<string, string> Prefs(string dir) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(dir, "prefs.json")))!
            .ToDictionary(p => p.Key, p => p.Value.GetRawText());

    /// <summary>The analytics lines with their times taken out.</summary>
    internal static List<string> Lines(string dir) => File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Select(line =>
    {
        // Each line is parsed and written again without its time, which leaves the other
        // properties to compare. The list keeps the file's order, so two runs match only if they
        // logged the same events in the same sequence.
        var o = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(line)!;
        o.Remove("time");
        return JsonSerializer.Serialize(o);
    }).ToList();

    /// <summary>
    /// Runs the program's entry point in the test process and returns its exit code with what it
    /// wrote to the error stream. The tuple is evaluated left to right, so the text is read only
    /// after Main has returned. The old stream comes back even when Main throws; otherwise later
    /// tests would write into this buffer.
    /// </summary>
    private static (int Code, string Err) RunInProcess(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { return (Program.Main(args), err.ToString()); }
        finally { Console.SetError(old); }
    }

    [Fact]
    public void A_recorded_run_replayed_headless_leaves_the_same_progress_and_analytics_lines()
    {
        using var temp = new TempDir();
        string recorded = temp.File("recorded"), replayed = temp.File("replayed"), file = temp.File("run.rec");
        // The run starts from progress a player already had: the replay must start from it too.
        Directory.CreateDirectory(recorded);
        // Must be written before the run is recorded, because the recording is expected to carry
        // this starting progress: MONEY 1234 is looked for in its text below.
        File.WriteAllText(Path.Combine(recorded, "prefs.json"), """{"FIRSTRUNAPP":"active","MONEY":1234,"LevelIndex":2,"ActualID":2}""");
        RecordScriptedRun(recorded, file);

        var text = File.ReadAllText(file);
        Assert.Contains($"seed {Seed}\n", text);
        Assert.Contains("\"MONEY\":1234", text);
        Assert.Contains(" keys Right Right\n", text);
        Assert.DoesNotContain("arg --headless", text);

        // The replay gets an empty data folder of its own, so any progress it starts from can come
        // only from the recording.
        var (code, err) = RunInProcess("--headless", "--replay", file, "--data-dir", replayed);
        Assert.True(code == 0, err);
        Assert.Equal(Prefs(recorded), Prefs(replayed));
        var lines = Lines(replayed);
        Assert.Equal(Lines(recorded), lines);
        // Guards against two logs that agree merely because neither holds any progression event.
        Assert.Contains(lines, l => l.Contains("\"progression\""));
    }

    [Fact]
    public void A_replay_without_a_data_folder_leaves_the_players_own_alone()
    {
        using var temp = new TempDir();
        string home = temp.File("home"), file = temp.File("run.rec");
        var (code, err) = RunInProcess("--headless", "--frames", "30", "--record", file, "--data-dir", temp.File("recorded"));
        Assert.True(code == 0, err);
        // The closing line gives the number of frames: --frames 30 ends the file with "end 30".
        Assert.EndsWith("end 30\n", File.ReadAllText(file));
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The folder is named but not created, so its mere existence after the replay shows that
        // something was written to the default place. The variable is restored before the
        // assertions, so a failing one cannot leave it changed.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        try { (code, err) = RunInProcess("--headless", "--replay", file); }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
        Assert.True(code == 0, err);
        Assert.False(Directory.Exists(home), "the replay wrote into the default data folder");
    }

    /// <summary>Records the built-in player with the executable, headless; returns the folder it played in.</summary>
    /// <param name="frames">Stop after this many frames (0: when the levels are played).</param>
    /// <param name="extra">More options for the recorded run.</param>
    internal static string RecordAutoplay(TempDir temp, string file, int levels, int frames = 0, params string[] extra)
    {
        // The folder name is fixed, so a second call with the same temporary folder would continue
        // from the first one's progress.
        string recorded = temp.File("recorded");
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string[] args = ["--headless", "--autoplay", levels.ToString(inv), "--record", file, "--data-dir", recorded, "--seed", "3"];
        // Zero adds no --frames option, and the number of levels alone decides when the run stops.
        if (frames > 0) args = [.. args, "--frames", frames.ToString(inv)];
        args = [.. args, .. extra];
        var (code, output) = WindowTests.Run(null, args);
        Assert.True(code == 0, output);
        // Checked only without a frame limit, since a limit may stop the run before its levels are
        // done. With 8 levels the output must contain "levels":8.
        if (frames == 0) Assert.Contains($"\"levels\":{levels}", output);
        return recorded;
    }

    /// <summary>
    /// Compares both files a run leaves behind: the preferences for the final state, the analytics
    /// for the path that led there. Runs that went differently but ended with equal preferences
    /// still fail on the second comparison.
    /// </summary>
    internal static void AssertSameState(string recorded, string replayed)
    {
        Assert.Equal(Prefs(recorded), Prefs(replayed));
        Assert.Equal(Lines(recorded), Lines(replayed));
    }

    [Fact]
    public void A_recorded_autoplay_run_replays_headless_to_the_same_balance_level_and_analytics_lines()
    {
        using var temp = new TempDir();
        string file = temp.File("auto.rec");
        // Whole levels: the menu, the drive, the firing zone, the shooting with buildings coming down, the result
        // screens; enough of them that contacts found in a different order would show.
        string recorded = RecordAutoplay(temp, file, 8, 0, "--ads", "skip");
        // The built-in player's pointer is in the file; the option that started it is not, the advert mode is.
        var text = File.ReadAllText(file);
        // If the option were carried along, the replay would start the built-in player again on
        // top of its recorded pointer.
        Assert.DoesNotContain("--autoplay", text);
        Assert.Contains("arg --ads\narg skip\n", text);
        Assert.NotEqual("20000", Prefs(recorded)["MONEY"]);

        string replayed = temp.File("replayed");
        var (code, output) = WindowTests.Run(null, "--headless", "--replay", file, "--data-dir", replayed);
        Assert.True(code == 0, output);
        AssertSameState(recorded, replayed);
    }

    [Fact]
    public async Task Two_processes_with_the_same_seed_play_the_same_game()
    {
        using var temp = new TempDir();
        string first = temp.File("first"), second = temp.File("second");
        // The data folder is the only argument that differs between the two processes.
        string[] Args(string dir) => ["--headless", "--autoplay", "12", "--seed", "5", "--data-dir", dir];
        // Side by side, as separate processes: each seeds its own hashing, which must not reach the game.
        var runs = new[] { first, second }.Select(dir => Task.Run(() => WindowTests.Run(null, Args(dir)))).ToArray();
        var results = await Task.WhenAll(runs);
        var (code1, out1) = results[0];
        var (code2, out2) = results[1];
        Assert.True(code1 == 0, out1);
        Assert.True(code2 == 0, out2);
        Assert.Contains("\"levels\":12", out1);
        // The whole output is compared, so the program must print nothing that depends on the data
        // folder or on how long the run took.
        Assert.Equal(out1, out2);
        AssertSameState(first, second);
    }

    [Fact]
    public void A_run_that_fails_still_leaves_a_whole_recording()
    {
        using var temp = new TempDir();
        string file = temp.File("run.rec");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        // The callback throws in place of normal play. The error has to come back as exit code 1
        // with its message on the error stream, not as an exception leaving Run.
        try { code = Program.Run(["--headless", "--frames", "30", "--record", file, "--data-dir", temp.File("data")], _ => throw new InvalidOperationException("injected")); }
        finally { Console.SetError(old); }
        Assert.Equal(1, code);
        Assert.Contains("injected", err.ToString());
        using var recording = InputRecording.Load(file);
        // The file loads although no frame was played, so its ending was written on the failure
        // path as well; a file without its end line is refused as cut short.
        Assert.Equal(0, recording.FrameCount);
    }

    /// <summary>
    /// The first text has a valid header but no end line, the second has no valid header, and null
    /// means the file is never created.
    /// </summary>
    [Theory]
    [InlineData("input-recording 2\nseed 4\narea 540 960\n0 time 0.016666668\n3 pointer hd 1 2\n", "cut short")]
    [InlineData("not a recording\n", "not a recording")]
    [InlineData(null, "does not exist")]
    public void A_bad_or_cut_short_recording_exits_2_with_one_line(string? text, string message)
    {
        using var temp = new TempDir();
        string file = temp.File("bad.rec");
        if (text is not null) File.WriteAllText(file, text);
        var (code, err) = RunInProcess("--headless", "--replay", file, "--data-dir", temp.File("data"));
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        // The last newline is trimmed before splitting, so exactly one line of text passes and a
        // stack trace would fail.
        Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.False(Directory.Exists(temp.File("data")), "a bad recording touched the data folder");
    }

    /// <summary>A recording with the given arg lines (after the seed and area) and thirty quiet frames.</summary>
    private static string Recording(TempDir temp, params string[] argLines)
    {
        string file = temp.File("planted.rec");
        File.WriteAllText(file, "input-recording 2\nseed 4\narea 540 960\n" + string.Concat(argLines.Select(a => $"arg {a}\n")) + "0 time 0.016666668\nend 30\n");
        return file;
    }

    /// <summary>
    /// Attribute values must be constants, so PLAYER stands for the folder that is created only
    /// when the test runs.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "PLAYER")]
    [InlineData("--data-dir")]
    [InlineData("--reset")]
    [InlineData("--level", "PLAYER/prefs.json")]
    [InlineData("--verbose")]
    [InlineData("--record", "PLAYER/prefs.json")]
    [InlineData("--levels")]
    [InlineData("--ads", "fail", "--screenshot", "PLAYER/x.png")]
    public void A_recording_that_carries_an_option_outside_the_fixed_list_is_refused_and_touches_nothing(params string[] argLines)
    {
        using var temp = new TempDir();
        string player = temp.File("player");
        Directory.CreateDirectory(player);
        string prefs = Path.Combine(player, "prefs.json");
        File.WriteAllText(prefs, "{\"MONEY\": 123456, \"LevelIndex\": 7}");
        File.WriteAllText(prefs + ".bak", "{\"MONEY\": 12345}");
        string file = Recording(temp, [.. argLines.Select(a => a.Replace("PLAYER", player))]);
        int bad = Array.FindIndex(argLines, a => a is not ("--ads" or "fail")) + 4;

        var home = temp.File("home");
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        (int code, string err) = (0, "");
        // No --data-dir is passed, so a replay that fell back to the default folder would create
        // the one XDG_DATA_HOME names.
        try { (code, err) = RunInProcess("--headless", "--replay", file, "--frames", "5"); }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }

        Assert.Equal(2, code);
        string line = Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.Contains($"line {bad}", line);
        // A lone --levels is refused for a different reason than the other cases: its value is
        // missing.
        Assert.Contains(argLines.Length == 1 && argLines[0] == "--levels" ? "wants its value" : "may not carry", line);
        Assert.Equal("{\"MONEY\": 123456, \"LevelIndex\": 7}", File.ReadAllText(prefs));
        Assert.Equal("{\"MONEY\": 12345}", File.ReadAllText(prefs + ".bak"));
        // The unchanged contents above do not rule out extra files; the sorted listing does, such
        // as the x.png of the screenshot case.
        Assert.Equal(["prefs.json", "prefs.json.bak"], Directory.GetFiles(player).Select(f => Path.GetFileName(f)).Order());
        Assert.False(Directory.Exists(home));
    }

    [Fact]
    public void A_recording_keeps_only_the_options_that_shape_the_game_and_its_replay_takes_them()
    {
        using var temp = new TempDir();
        string file = temp.File("run.rec");
        var (code, err) = RunInProcess("--headless", "--frames", "20", "--ads", "fail", "--record", file, "--data-dir", temp.File("d"), "--verbose", "--mute", "--seed", "5");
        Assert.True(code == 0, err);
        var args = File.ReadAllLines(file).Where(l => l.StartsWith("arg ")).ToArray();
        // Verbose, mute, frames, folder and record options must all be dropped. The seed is not
        // among the arg lines either, as the recording has a line of its own for it.
        Assert.Equal(["arg --ads", "arg fail"], args);
        (code, err) = RunInProcess("--headless", "--replay", file);
        Assert.True(code == 0, err);
    }

    [Theory]
    [InlineData("--record")]
    [InlineData("--replay")]
    public void A_level_file_cannot_be_recorded_or_replayed(string option)
    {
        // The refusal comes from parsing alone, so neither a.rec nor mine.json needs to exist.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse([option, "a.rec", "--level", "mine.json"]));
        Assert.Contains("never carries a level file", e.Message);
    }

    [Fact]
    public void Record_and_replay_together_are_refused()
    {
        // Each option is valid by itself; only the pair is refused, again before any file is
        // opened.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--record", "a", "--replay", "b"]));
        Assert.Contains("--record and --replay", e.Message);
    }
}
