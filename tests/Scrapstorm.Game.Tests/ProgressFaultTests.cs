/*
 * Checks that coins, settings and the player record survive kills, failed saves and damaged text.
 * A kill needs a real process, so those tests start the Writer program on a temporary folder and
 * then open its prefs.json with a new PreferenceStore, which shows what reached the disk. Failed
 * saves are staged inside the test process by FullDiskRun, which hooks the store's file steps.
 * AssertFirstRunWhole defines a complete first run for both kinds: its keys must reach the disk
 * together or not at all.
 */
using System.Diagnostics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>The player's progress under faults: kills during the first run, saves that fail, damaged records.</summary>
public sealed class ProgressFaultTests
{
    /// <summary>
    /// Expected beside the test assembly, so the program has to be built into the same output
    /// folder.
    /// </summary>
    private static readonly string Writer = Path.Combine(AppContext.BaseDirectory, "Scrapstorm.PrefsWriter.dll");

    /// <summary>Starts the game in a child process that kills itself before its store's <paramref name="killAt"/>-th write step.</summary>
    private static async Task<(int Code, string Stdout)> FirstRunChild(string dataDir, int killAt)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Writer, "firstrun", dataDir, killAt.ToString() }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read from before the wait: a child that fills a pipe nobody reads would
        // block, and the wait would never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        // A killAt of 0 means no kill, so then a non-zero exit is a real failure and is reported
        // with the child's error text. For a planned kill the caller judges the exit code.
        Assert.True(p.ExitCode == 0 || killAt > 0, $"the child failed: {await stderr}");
        return (p.ExitCode, await stdout);
    }

    /// <summary>
    /// Expects the starting balance unless the caller has changed it since. For gold only the key's
    /// presence is checked, not its amount.
    /// </summary>
    private static void AssertFirstRunWhole(PreferenceStore p, int money = 20000)
    {
        Assert.Equal("active", p.GetString("FIRSTRUNAPP"));
        Assert.Equal((1080, 1920), (p.GetInt("ScreenWidth"), p.GetInt("ScreenHeight")));
        Assert.Equal(money, p.GetInt("MONEY"));
        Assert.True(p.HasKey("GOLD"));
        Assert.Equal(1, p.GetInt("QualityIndex"));
        Assert.Equal("1", p.GetString("SoundIndex"));
        Assert.Equal("1", p.GetString("MusicIndex"));
    }

    [Fact]
    public async Task A_first_run_killed_at_any_of_its_writes_leaves_all_or_none_of_it_and_the_next_start_completes_it()
    {
        Assert.True(File.Exists(Writer), $"missing {Writer}");
        using var whole = new TempDir();
        // A run without a kill comes first to learn how many write steps there are; the loop then
        // kills a fresh first run before each of them in turn.
        var (code, stdout) = await FirstRunChild(whole.Path, 0);
        Assert.Equal(0, code);
        int steps = int.Parse(stdout.Trim().Split(' ')[1]);
        // Guards the loop below, which would pass without testing anything if the count were 0.
        Assert.True(steps >= 3, $"only {steps} write steps in a first run");

        for (int k = 1; k <= steps; k++)
        {
            using var dir = new TempDir();
            var (killed, _) = await FirstRunChild(dir.Path, k);
            Assert.NotEqual(0, killed);

            var after = new PreferenceStore(dir.File("prefs.json"));
            // A null path means the store did not have to put the file aside as unreadable, so the
            // kill left no half-written file.
            Assert.Null(after.QuarantinedPath);
            // The marker decides which of the two allowed states this is: with it every first-run
            // value must be there, without it the coins must be missing too.
            if (after.HasKey("FIRSTRUNAPP")) AssertFirstRunWhole(after);
            else Assert.False(after.HasKey("MONEY"), $"kill at step {k}: coins on disk without the first-run marker");

            // The same folder is started again without a kill, which must finish or keep the first
            // run, whichever state the kill left.
            Assert.Equal(0, (await FirstRunChild(dir.Path, 0)).Code);
            var restarted = new PreferenceStore(dir.File("prefs.json"));
            AssertFirstRunWhole(restarted);
            Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        }
    }

    [Fact]
    public async Task A_game_killed_mid_drive_loses_only_that_drives_coins_and_nothing_stored_before()
    {
        using var dir = new TempDir();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Writer, "drive", dir.Path }) psi.ArgumentList.Add(a);
        string[] said;
        using (var p = Process.Start(psi)!)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            said = (await stdout).Trim().Split(' ');
            // The child's answer is five words, with the stored coins, the level count and the
            // coins held in memory at positions 1, 2 and 4. Checking the shape first gives a
            // readable failure instead of a parse error.
            Assert.True(said.Length == 5 && said[0] == "stored", $"the child said '{string.Join(' ', said)}' ({p.ExitCode}): {await stderr}");
            // The child must have died rather than ended normally, or this would not be a kill in
            // mid-drive.
            Assert.NotEqual(0, p.ExitCode);
        }
        int stored = int.Parse(said[1]), levels = int.Parse(said[2]), held = int.Parse(said[4]);
        // Without coins earned since the last save there would be nothing to lose, and the check
        // on the stored balance would prove little.
        Assert.True(held > stored);

        // The file parses and holds everything saved before the drive; only the drive's own coins are gone.
        var after = new PreferenceStore(dir.File("prefs.json"));
        Assert.Null(after.QuarantinedPath);
        Assert.Equal(stored, after.GetInt("MONEY"));
        Assert.Equal(levels, after.GetInt("ActualID"));
        Assert.Equal("active", after.GetString("FIRSTRUNAPP"));

        // The game starts again on it and keeps it.
        Assert.Equal(0, (await FirstRunChild(dir.Path, 0)).Code);
        // The folder already holds the first-run marker, so this start must leave balance and
        // level alone rather than hand out the starting coins again.
        var restarted = new PreferenceStore(dir.File("prefs.json"));
        Assert.Equal((stored, levels), (restarted.GetInt("MONEY"), restarted.GetInt("ActualID")));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
    }

    /// <summary>A run of the real game whose store fails its saves while <see cref="Full"/> is set (a full disk, faked at the store's file steps).</summary>
    private sealed class FullDiskRun : IDisposable
    {
        /// <summary>
        /// Looked at on every file step, so a test can fill or free the disk in the middle of a
        /// run.
        /// </summary>
        public bool Full;
        /// <summary>Called with the temporary file about to replace the preference file.</summary>
        public Action<string>? Saving;

        public FullDiskRun(string dataDir, bool full)
        {
            Full = full;
            var options = new PreferenceStoreOptions
            {
                BeforeStep = step =>
                {
                    // Reads pass even on a full disk, so the store can still open. Any other step
                    // throws before it is carried out, and at the replace step the temporary file
                    // is written but not yet in place.
                    if (step == "read") return;
                    if (Full) throw new IOException("No space left on device");
                    if (step == "replace") Saving?.Invoke(Path.Combine(dataDir, "prefs.json.tmp"));
                },
            };
            Runtime = new Runtime(GameApp.RuntimeOptions with { DataDirectory = dataDir, CatchComponentExceptions = false, Seed = 7, PreferenceStore = options });
            Host = new Host(new HeadlessBackend(1080, 1920), Runtime);
            Host.Open();
            // Set before GameApp.Start, so that the first run finds a fixed memory size and device
            // id instead of those of the test machine.
            Runtime.System.SystemMemoryMB = 4096;
            Runtime.System.DeviceUniqueIdentifier = "dev";
            GameApp.Start(Runtime, GameContent.Create(LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory)));
        }

        public Runtime Runtime { get; }
        public Host Host { get; }
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_first_run_on_a_full_disk_keeps_playing_from_memory_and_the_next_good_save_writes_all_of_it()
    {
        using var dir = new TempDir();
        using (var run = new FullDiskRun(dir.Path, full: true))
        {
            run.Host.RunSeconds(1.5);
            // This checks the values in memory; the file check below shows that none of them
            // reached the disk.
            AssertFirstRunWhole(run.Runtime.Prefs);
            Assert.Equal(20000, AppValueController.Instance!.MONEY);
            Assert.True(run.Runtime.Prefs.HasUnsavedChanges);
            Assert.False(File.Exists(dir.File("prefs.json")));
            // Exactly one message is expected, however many saves fail while the disk is full.
            Assert.Single(run.Runtime.Log.Recent, l => l.Contains("cannot save"));

            // Space again: the next change writes every value, the whole first run with it.
            run.Full = false;
            // One small change is enough: 20000 + 5 = 20005 is saved together with every value
            // still waiting. The file is then read through a new store, as the running one would
            // only show its memory.
            Assert.True(AppValueController.Instance.GameMoneyEconomy(5));
            Assert.False(run.Runtime.Prefs.HasUnsavedChanges);
            AssertFirstRunWhole(new PreferenceStore(dir.File("prefs.json")), money: 20005);
        }
    }

    [Fact]
    public void A_first_run_that_never_reached_the_disk_runs_again_whole_at_the_next_start()
    {
        using var dir = new TempDir();
        // The disk is still full when the run is disposed, so a save on closing cannot write the
        // file either.
        using (var run = new FullDiskRun(dir.Path, full: true))
            run.Host.RunSeconds(0.5);
        Assert.False(File.Exists(dir.File("prefs.json")));
        using var next = new FullDiskRun(dir.Path, full: false);
        next.Host.RunSeconds(0.5);
        AssertFirstRunWhole(new PreferenceStore(dir.File("prefs.json")));
    }

    [Fact]
    public void No_save_of_a_first_run_holds_part_of_its_keys()
    {
        using var dir = new TempDir();
        using var run = new FullDiskRun(dir.Path, full: false);
        string[] firstRunKeys = ["FIRSTRUNAPP", "ScreenWidth", "ScreenHeight", "MONEY", "GOLD", "QualityIndex", "SoundIndex", "MusicIndex"];
        var held = new List<int>();
        // Hooked up once the constructor has returned, so it sees the saves made while frames run.
        // Each one is opened as a store of its own just before it replaces the real file.
        run.Saving = tmp =>
        {
            var saved = new PreferenceStore(tmp);
            held.Add(firstRunKeys.Count(saved.HasKey));
        };
        run.Host.RunSeconds(0.5);
        Assert.NotEmpty(held);
        // Either 0 or all 8 keys may be in a save. The last save must hold all 8, so a run that
        // never stored them cannot pass.
        Assert.All(held, n => Assert.True(n == 0 || n == firstRunKeys.Length, $"a save held {n} of the {firstRunKeys.Length} first-run keys"));
        Assert.Equal(firstRunKeys.Length, held[^1]);
    }

    [Fact]
    public void A_damaged_player_record_kept_aside_never_overwrites_one_kept_earlier()
    {
        using var dir = new TempDir();
        string[] damaged = ["{\"ID\":\"first\",", "{\"ID\":\"second\","];
        // Each round starts the game in the same folder with another damaged record. The first
        // goes to the plain backup key, and the second finds that taken and goes to the key ending
        // in 2.
        foreach (var d in damaged)
        {
            using var run = new GameRun(dir.Path, beforeStart: r => r.Prefs.SetString("PlayerData", d));
            run.Frames(2);
        }
        // A third start plants nothing, which shows that both copies also outlast an ordinary
        // start.
        using var last = new GameRun(dir.Path);
        last.Frames(2);
        Assert.Equal(damaged[0], last.Prefs.GetString(AppValueController.PlayerDataBackupKey));
        Assert.Equal(damaged[1], last.Prefs.GetString(AppValueController.PlayerDataBackupKey + "2"));
    }

    [Fact]
    public void A_player_record_with_text_that_does_not_decode_is_kept_aside_not_a_crash()
    {
        using var dir = new TempDir();
        // The escape is half of a surrogate pair: well-formed as JSON syntax, but no valid text,
        // so it fails when the string is decoded rather than when the braces and quotes are
        // parsed.
        const string bad = "{\"ID\":\"\\ud800\",\"AvatarIndex\":\"3\"}";
        using var run = new GameRun(dir.Path, beforeStart: r => r.Prefs.SetString("PlayerData", bad), deviceId: "dev");
        run.Frames(2);
        Assert.Equal(bad, run.Prefs.GetString(AppValueController.PlayerDataBackupKey));
        Assert.Equal("dev", AppValueController.Instance!.playerData.DeviceID);
    }

    [Fact]
    public void A_store_that_lost_only_its_first_run_marker_keeps_the_balance_it_still_holds()
    {
        using var dir = new TempDir();
        // The text breaks off inside the marker's name, so the two entries before it are whole and
        // the marker is lost.
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{\n  \"MONEY\": 4321,\n  \"MusicIndex\": \"0\",\n  \"FIRSTRUNA");
        using var run = new GameRun(dir.Path, 1080, 1920, 4096);
        run.Frames(2);
        Assert.Equal("active", run.Prefs.GetString("FIRSTRUNAPP"));
        // The first-run set-up runs again but keeps what it finds: 4321 instead of the usual
        // 20000, and music at "0" instead of "1".
        Assert.Equal(4321, run.Prefs.GetInt("MONEY"));
        Assert.Equal(4321, AppValueController.Instance!.MONEY);
        Assert.Equal("0", run.Prefs.GetString("MusicIndex"));
        Assert.Equal("1", run.Prefs.GetString("SoundIndex")); // what was missing is filled in
        Assert.Equal(1080, run.Prefs.GetInt("ScreenWidth"));
    }
}
