/*
 * Plays one JSON level file from a temporary folder and checks what the game makes of it: the run
 * itself, the stored progress, and the reload after a save. Level and WithPatrol build the JSON,
 * Play starts a GameRun on it, and Current, Watcher and CarZ read the running game's state, partly
 * through static instances such as LevelController.Instance. The tests write the file first, start
 * the run, then step frames by hand, so a save shows up in the checks only after a further frame.
 * xUnit constructs the class anew for each test case, which gives each case its own folder, while
 * the game's static state belongs to the whole process.
 */
using System.Globalization;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>One level file played from a designer's folder: the run, the stored progress, and reloading on save.</summary>
public sealed class LevelDesignerTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Folder of the progress store. The constructor only forms the path, so it may not exist until
    /// a run needs it; Snapshot allows for that.
    /// </summary>
    private readonly string _data;
    /// <summary>
    /// The folder and the file name both contain a space, so the tests also cover paths with
    /// spaces.
    /// </summary>
    private readonly string _file;

    public LevelDesignerTests()
    {
        _data = _dir.File("data");
        Directory.CreateDirectory(_dir.File("my levels"));
        _file = _dir.File(Path.Combine("my levels", "my level.json"));
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>A straight level: four pickups and two coins on the centre line (enough for the first gun), a firing zone and a building.</summary>
    private static string Level(string name, float length, string extra = "")
    {
        // Invariant formatting keeps a decimal point in the JSON under any system culture; a comma
        // would split the number in two.
        string l = length.ToString(CultureInfo.InvariantCulture);
        // The building stands 26 beyond the track's end: length 60 puts it at z 86, 145 at z 171.
        string building = (length + 26f).ToString(CultureInfo.InvariantCulture);
        // With two dollar signs, single braces are literal JSON and only double braces insert
        // values. The extra text lands just before the closing brace of the object, so it must be
        // empty or begin with a comma.
        return $$"""
        { "name": "{{name}}", "track": { "length": {{l}}, "width": 11 },
          "pickups": [ [0, 10], [0, 16], [0, 22], [0, 28] ], "coins": [ [0, 13], [0, 19] ],
          "firingZone": { "z": {{l}}, "length": 12 },
          "building": { "z": {{building}}, "groups": [ { "at": [0, 0, 0], "count": [2, 2, 1], "piece": [1, 1, 1], "color": "red" } ] }{{extra}} }
        """;
    }

    /// <summary>
    /// Adds a mover that patrols from x -6 to x 6, 20 beyond the track's end: z 80 for length 60, z
    /// 165 for length 145. The reload test relies on both the first waypoint and that z.
    /// </summary>
    private static string WithPatrol(string name, float length) => Level(name, length, $$"""
        , "movers": [ { "points": [[-6, {{length + 20f}}], [6, {{length + 20f}}]], "speed": 6, "wait": 0.2, "patrol": true } ]
        """);

    /// <summary>
    /// Expects the level file to be written already. The 1.5 seconds carry the run past the loading
    /// screen, so callers can start driving at once; the caller disposes the run.
    /// </summary>
    private GameRun Play()
    {
        var run = new GameRun(_data, levelFile: _file);
        run.Seconds(1.5);
        return run;
    }

    /// <summary>
    /// Looked up afresh on every use, because a reload replaces the level object and a kept
    /// LevelInfo would describe the old one.
    /// </summary>
    private static LevelInfo Current => LevelController.Instance!.CurrentLevelObj!.GetComponent<LevelInfo>()!;
    private static LevelFileWatcher Watcher(GameRun run) => run.Runtime.Scene.FindObjectOfType<LevelFileWatcher>()!;
    private static float CarZ => MovableScript.Instance!.Transform.Position.Z;

    [Fact]
    public void A_level_file_outside_the_shipped_folder_plays_with_the_car_the_hud_the_firing_zone_and_the_shooting()
    {
        File.WriteAllText(_file, Level("Backyard", 60));
        using var run = Play();

        Assert.Single(LevelController.Instance!.Levels);
        Assert.Equal(("Backyard", "my level.json", 60f), (Current.LevelName, Current.FileName, Current.TrackLength));
        var hud = CarTestKit.Drive(run);
        Assert.NotNull(hud);
        // The camera move serves as the sign that the car has reached the firing zone.
        Assert.True(CarTestKit.RunUntil(run, () => MovableScript.IsCameraMove, 20), $"the car never reached the firing zone (z {CarZ})");
        Assert.False(GameManager.LevelFail);
        // The zone starts at 60 and is 12 long, so it ends at 72; the lower bound leaves 5 of
        // slack before its start.
        Assert.InRange(CarZ, 55f, 72f);
        // Four parts arm the first stage's gun: the shooting phase starts as in any level.
        Assert.True(CarTestKit.RunUntil(run, () => MovableScript.IsShooting, 10), "the shooting never started");
    }

    /// <summary>
    /// Whether the data folder already holds progress when the level file is played.
    /// </summary>
    public enum Store { FromEarlierRuns, None }

    [Theory]
    [InlineData(Store.FromEarlierRuns)]
    [InlineData(Store.None)]
    public void A_run_of_a_level_file_reads_the_stored_progress_and_leaves_the_files_exactly_as_they_were(Store store)
    {
        if (store == Store.FromEarlierRuns)
        {
            // Disposed at the end of this block, so the earlier run is closed before the first
            // snapshot is taken.
            using var earlier = new GameRun(_data);
            earlier.Seconds(1.5);
            // A template index the one-level run cannot play, so the run has to change it.
            earlier.Prefs.SetInt(LevelController.LevelIndexKey, 7);
            // Three is the value the later range check builds on: read back as 3, or 4 after a
            // win.
            earlier.Prefs.SetInt(LevelController.ActualIdKey, 3);
        }
        var before = Snapshot();
        // Without a stored file the comparison at the end would pass with nothing to compare.
        if (store == Store.FromEarlierRuns) Assert.Contains("prefs.json", before.Keys);
        File.WriteAllText(_file, Level("Backyard", 60));

        // The braces end the run before the second snapshot, so anything written while closing
        // would be caught as well.
        using (var run = Play())
        {
            float balance = CarTestKit.Balance(run);
            CarTestKit.Drive(run);
            // Down the track, crediting its coins, through the shooting phase to the result screen.
            Assert.True(CarTestKit.RunUntil(run, () => MovableScript.IsShooting, 25), "the shooting never started");
            // Waiting for true and then for false proves that the phase ran and finished; the
            // second wait alone would pass before it began.
            Assert.True(CarTestKit.RunUntil(run, () => !MovableScript.IsShooting, 20), "the shooting never ended");
            run.Seconds(2);
            Assert.True(run.Runtime.Scene.FindObjectOfType<UILevelSuccess>() is not null || run.Runtime.Scene.FindObjectOfType<UILevelFailed>() is not null,
                "no result screen");

            // The run may change values in memory, as the next checks show, but the store must
            // refuse to put them on disk.
            Assert.True(run.Prefs.IsReadOnly);
            Assert.True(CarTestKit.Balance(run) > balance, "no coin was credited, so nothing tried to write");
            // The only level has index 0, so the stored 7 has to be replaced in memory while the
            // file keeps it.
            Assert.Equal(0, run.Prefs.GetInt(LevelController.LevelIndexKey));
            // The levels won so far were read: 3, or 4 once this run is won.
            if (store == Store.FromEarlierRuns) Assert.InRange(LevelController.Instance!.ActualLevelIndex, 3, 4);
            else Assert.True(run.Prefs.Count > 0, "the first-run keys were not set in memory");
        }

        var after = Snapshot();
        // Comparing the sorted names catches files added or removed; the loop below then compares
        // contents byte by byte.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.SequenceEqual(after[name]), $"{name} changed");
    }

    /// <summary>The files of the data folder that hold progress, by name, with their bytes.</summary>
    private Dictionary<string, byte[]> Snapshot()
    {
        var files = new Dictionary<string, byte[]>();
        // A store that was never used has no folder, which counts as an empty set of files.
        if (!Directory.Exists(_data)) return files;
        foreach (var f in Directory.GetFiles(_data))
        {
            string name = Path.GetFileName(f);
            // The log and the analytics file are not progress and may grow during a run, so they
            // are left out of the comparison.
            if (name is "scrapstorm.log" or "analytics.jsonl") continue;
            files[name] = File.ReadAllBytes(f);
        }
        return files;
    }

    /// <summary>Saves of the file at awkward moments: at a level's start, and just after a level ends.</summary>
    public static TheoryData<bool, double> AwkwardSaves()
    {
        // Two moments times six delays give twelve cases, from a save in the same frame to one a
        // full second later.
        var data = new TheoryData<bool, double>();
        foreach (bool atEnd in new[] { false, true })
            foreach (double delay in new[] { 0.0, 0.1, 0.2, 0.3, 0.4, 1.0 })
                data.Add(atEnd, delay);
        return data;
    }

    [Theory]
    [MemberData(nameof(AwkwardSaves))]
    public void The_built_in_player_ends_after_its_levels_whatever_the_saves_of_the_file(bool afterAnEnd, double delay)
    {
        File.WriteAllText(_file, Level("Backyard", 60));
        using var run = Play();
        var player = new AutoPlayer(run.Runtime, 3);
        run.Runtime.Pointer.Source = player;
        int saves = 0, lastDriven = 0;
        bool wasDriving = false;
        double saveAt = -1;
        // The cap of 24,000 frames turns a player that hangs into a failed assertion below instead
        // of an endless test.
        for (int frame = 0; frame < 60 * 400 && !run.Runtime.QuitRequested; frame++)
        {
            run.Frames();
            // Unscaled time keeps counting when the game sets its time scale to 0, so a planned
            // save still comes due.
            double now = run.Runtime.Clock.UnscaledTimeAsDouble;
            bool driving = MovableScript.Enable;
            // True only in the frame where something changes: the count of driven levels has
            // risen, or driving has just switched on.
            bool moment = afterAnEnd ? player.LevelsDriven > lastDriven : driving && !wasDriving;
            // Plans one save at a time, four at most. A reload switches driving off, so the next
            // start is a new moment; without the limit, saves at level starts could keep
            // restarting the level for ever.
            if (moment && saves < 4 && saveAt < 0) saveAt = now + delay;
            if (saveAt >= 0 && now >= saveAt)
            {
                // The counter changes the name on each save, so the contents always differ from
                // the last ones. The frame has already been stepped, so the game can notice the
                // write in the next one at the earliest.
                File.WriteAllText(_file, Level($"Backyard {++saves}", 60));
                saveAt = -1;
            }
            // Updated after the comparison above; doing it earlier would hide every change.
            lastDriven = player.LevelsDriven;
            wasDriving = driving;
        }
        Assert.True(saves > 0, "the file was never saved");
        Assert.True(run.Runtime.QuitRequested, $"the player never finished: {player.LevelsDriven} of 3 levels after {saves} saves");
        Assert.Equal(3, player.LevelsDriven);
    }

    /// <summary>
    /// Ways in which editors put new text at a path. Some keep the same file, others leave a
    /// different file under the same name, and the reload must work for all of them.
    /// </summary>
    public enum Save { InPlace, TempFileRenamedOver, DeletedAndWrittenAgain, OldKeptAsBackupByRename }

    private void SaveAs(Save how, string text)
    {
        switch (how)
        {
            case Save.InPlace:
                File.WriteAllText(_file, text);
                break;
            case Save.TempFileRenamedOver:
                File.WriteAllText(_file + ".swp", text);
                // The path now leads to the file that was written under the other name, and it
                // never goes missing in between.
                File.Move(_file + ".swp", _file, overwrite: true);
                break;
            case Save.DeletedAndWrittenAgain:
                // The path is empty for a moment, but no frame is stepped until the new text is
                // there, so the game sees only the result.
                File.Delete(_file);
                File.WriteAllText(_file, text);
                break;
            case Save.OldKeptAsBackupByRename:
                // The old file lives on under the name with a tilde, and the path gets a newly
                // created file.
                File.Move(_file, _file + "~", overwrite: true);
                File.WriteAllText(_file, text);
                break;
        }
    }

    [Theory]
    [InlineData(Save.InPlace)]
    [InlineData(Save.TempFileRenamedOver)]
    [InlineData(Save.DeletedAndWrittenAgain)]
    [InlineData(Save.OldKeptAsBackupByRename)]
    public void Saving_a_changed_file_rebuilds_the_level_at_the_next_frame_and_restarts_the_run(Save how)
    {
        File.WriteAllText(_file, WithPatrol("First", 60));
        using var run = Play();
        // Kept so that the test can show later that the level object was replaced and then
        // destroyed.
        var oldLevel = LevelController.Instance!.CurrentLevelObj;
        CarTestKit.Drive(run);
        run.Seconds(1.5);
        Assert.True(CarZ > 5f, $"the car did not drive (z {CarZ})");
        var mover = oldLevel!.GetComponentInChildren<WaypointMove>()!;
        // The mover starts at x -6, so passing -5 proves it was under way. The new mover standing
        // at -6 after the save then shows a fresh start.
        Assert.True(CarTestKit.RunUntil(run, () => mover.Transform.Position.X > -5f, 5), "the patrolling mover never left its first waypoint");

        SaveAs(how, WithPatrol("Second", 145));
        // A single frame must be enough; all checks down to the new mover's position run before
        // any further time passes.
        run.Frames(1);

        Assert.Equal(1, Watcher(run).Reloads);
        Assert.Null(Watcher(run).Error);
        Assert.NotSame(oldLevel, LevelController.Instance!.CurrentLevelObj);
        Assert.Equal(("Second", 145f), (Current.LevelName, Current.TrackLength));
        Assert.Equal(0f, CarZ);
        Assert.False(MovableScript.Enable);
        var notice = Watcher(run).Notice!;
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("my level.json reloaded: Second, track 145", BannerText(notice));
        var newMover = LevelController.Instance.CurrentLevelObj!.GetComponentInChildren<WaypointMove>()!;
        Assert.Equal(-6f, newMover.Transform.Position.X, 3);
        // The track length 145 plus 20, compared to three decimals.
        Assert.Equal(165f, newMover.Transform.Position.Z, 3);

        // The run starts again from the menu, like any level start; the note goes after a while.
        run.Seconds(1.5);
        // Still up after 1.5 seconds and gone after 3, so the display time lies between the two.
        Assert.True(notice.ActiveSelf);
        run.Seconds(1.5);
        Assert.False(notice.ActiveSelf);
        var screens = UITestKit.Screens(UIManager.Instance!.UIPrefabCreateTransform);
        Assert.Contains(screens, s => s.GetComponent<UIMainMenu>() is not null);
        Assert.True(oldLevel.IsDestroyed);
        Assert.Equal(0f, CarZ);
        CarTestKit.Drive(run);
        run.Seconds(1);
        Assert.True(CarZ > 5f, "the restarted run does not drive");
        // One save counts as one reload, even after several more seconds of frames.
        Assert.Equal(1, Watcher(run).Reloads);
    }

    [Fact]
    public void A_level_file_reached_through_a_link_reloads_when_the_file_it_leads_to_is_saved_or_the_link_is_set_elsewhere()
    {
        var real = _dir.File("real.json");
        var other = _dir.File("other.json");
        File.WriteAllText(real, Level("Real", 60));
        File.WriteAllText(other, Level("Other", 120));
        File.CreateSymbolicLink(_file, real);
        using var run = Play();
        Assert.Equal("Real", Current.LevelName);

        // Writes to the target only; the link at the level path stays untouched, so watching the
        // link alone would miss this.
        File.WriteAllText(real, Level("Real again", 70));
        run.Frames(1);
        Assert.Equal(("Real again", 70f), (Current.LevelName, Current.TrackLength));

        File.Delete(_file);
        File.CreateSymbolicLink(_file, other);
        run.Frames(1);
        Assert.Equal("Other", Current.LevelName);
        // After the link has moved, saves of the new target must be followed too.
        File.WriteAllText(other, Level("Other again", 130));
        run.Frames(1);
        Assert.Equal("Other again", Current.LevelName);
        // One for the save of the first target, one for the moved link, one for the save of the
        // second target.
        Assert.Equal(3, Watcher(run).Reloads);
    }

    [Fact]
    public void A_save_during_the_loading_screen_builds_the_new_level_and_the_game_opens_on_one_menu()
    {
        File.WriteAllText(_file, Level("First", 60));
        // Started directly, since Play would run on past the loading screen; two frames leave it
        // still showing.
        using var run = new GameRun(_data, levelFile: _file);
        run.Frames(2);
        File.WriteAllText(_file, Level("Second", 145));
        run.Frames(1);
        Assert.Equal(145f, Current.TrackLength);

        run.Seconds(2);
        var screens = UITestKit.Screens(UIManager.Instance!.UIPrefabCreateTransform);
        // Exactly one active screen: a reload during loading must not open a second menu beside
        // the one that loading brings up.
        Assert.Single(screens, s => s.ActiveSelf);
        Assert.NotNull(Assert.Single(screens, s => s.ActiveSelf).GetComponent<UIMainMenu>());
        CarTestKit.Drive(run);
        run.Seconds(1);
        Assert.True(CarZ > 5f, "the run does not drive");
    }

    [Fact]
    public void A_save_while_the_settings_popup_holds_the_run_still_closes_it_and_restarts_at_the_menu()
    {
        File.WriteAllText(_file, Level("First", 60));
        using var run = Play();
        var hud = CarTestKit.Drive(run);
        run.Seconds(0.5);
        UITestKit.Tap(run, UITestKit.Child(hud.SceneObject, "SettingsButton"));
        run.Seconds(1);
        // The open popup stops game time, so the reload has to take effect while the scaled clock
        // stands still.
        Assert.Equal(0f, run.Runtime.Clock.TimeScale);
        Assert.NotEmpty(UITestKit.Screens(UIManager.Instance!.UIPopupPrefabCreateTransform));

        File.WriteAllText(_file, Level("Second", 145));
        run.Frames(1);
        Assert.Equal(145f, Current.TrackLength);
        run.Seconds(1.5);

        Assert.Empty(UITestKit.Screens(UIManager.Instance.UIPopupPrefabCreateTransform));
        Assert.Contains(UITestKit.Screens(UIManager.Instance.UIPrefabCreateTransform), s => s.GetComponent<UIMainMenu>() is not null);
        // If the scale stayed at 0, the restarted run could not move.
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        CarTestKit.Drive(run);
        run.Seconds(1);
        Assert.True(CarZ > 5f, "the restarted run does not drive");
    }

    /// <summary>
    /// Each row holds the text to save and two fragments expected in the message: where the problem
    /// is and what it is. The rows cover cut-off JSON, a value out of range, a misspelt field and a
    /// path with a single waypoint.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSaves => new()
    {
        { "{ \"name\": \"Half\", \"track\": { \"len", "not valid JSON", "line" },
        { Level("Broken", -5), "'track.length'", "must be a number above 0" },
        { Level("Broken", 60).Replace("\"pickups\"", "\"pikcups\""), "'pikcups'", "is not a level field" },
        { Level("Broken", 60, ", \"movers\": [ { \"points\": [[0, 100]], \"speed\": 3 } ]"), "'movers[0].points'", "needs at least two" },
    };

    [Theory]
    [MemberData(nameof(BrokenSaves))]
    public void A_save_that_does_not_load_keeps_the_last_good_level_and_shows_why_until_a_good_save(string broken, string field, string reason)
    {
        File.WriteAllText(_file, Level("Good", 60));
        using var run = Play();
        var level = LevelController.Instance!.CurrentLevelObj;
        var banner = Watcher(run).ErrorBanner!;
        Assert.False(banner.ActiveSelf);
        CarTestKit.Drive(run);
        run.Seconds(0.5);
        // Position just before the bad save; a greater value later shows that the car drove on
        // through it.
        float z = CarZ;

        File.WriteAllText(_file, broken);
        run.Frames(1);

        // Held across the good save below, where the same watcher must clear its error and count
        // the reload.
        var watcher = Watcher(run);
        Assert.NotNull(watcher.Error);
        Assert.StartsWith("level file my level.json: ", watcher.Error);
        Assert.Contains(field, watcher.Error);
        Assert.Contains(reason, watcher.Error);
        Assert.True(banner.ActiveInHierarchy);
        Assert.False(Watcher(run).Notice!.ActiveSelf);
        string shown = BannerText(banner);
        Assert.Contains("my level.json", shown);
        Assert.Contains(field, shown);
        Assert.Contains(reason, shown);

        // The old level plays on, and the car with it.
        run.Seconds(0.5);
        Assert.Same(level, LevelController.Instance.CurrentLevelObj);
        Assert.Equal(("Good", 60f), (Current.LevelName, Current.TrackLength));
        Assert.True(CarZ > z, "the run stopped at the bad save");
        Assert.True(MovableScript.Enable);
        // A failed load does not count as a reload.
        Assert.Equal(0, watcher.Reloads);

        // Fixed again: the banner goes and the fixed level starts.
        File.WriteAllText(_file, Level("Fixed", 70));
        run.Frames(1);
        Assert.Null(watcher.Error);
        Assert.False(banner.ActiveSelf);
        Assert.True(watcher.Notice!.ActiveSelf);
        Assert.Equal(("Fixed", 70f), (Current.LevelName, Current.TrackLength));
        Assert.Equal(1, watcher.Reloads);
    }

    [Fact]
    public void A_save_seen_half_written_shows_an_error_and_the_finished_write_reloads()
    {
        File.WriteAllText(_file, Level("Good", 60));
        using var run = Play();
        var level = LevelController.Instance!.CurrentLevelObj;
        var bytes = System.Text.Encoding.UTF8.GetBytes(Level("Longer", 150));

        // An editor that rewrites the file in place, seen by a frame between two of its writes.
        using (var fs = new FileStream(_file, FileMode.Create, FileAccess.Write, FileShare.ReadWrite))
        {
            // Half the bytes cut the JSON in the middle. The stream's sharing mode lets the game
            // open the file while it is still being written.
            fs.Write(bytes, 0, bytes.Length / 2);
            // Pushes the bytes out of the stream's buffer, so the frame reads a half-filled file
            // and not an empty one.
            fs.Flush();
            run.Frames(1);
            Assert.Contains("not valid JSON", Watcher(run).Error);
            Assert.Same(level, LevelController.Instance.CurrentLevelObj);
            // Subtracting the half from the length also covers an odd count: 301 bytes would be
            // written as 150 and 151.
            fs.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
        }
        run.Frames(1);

        Assert.Null(Watcher(run).Error);
        Assert.Equal(("Longer", 150f), (Current.LevelName, Current.TrackLength));
        // Only the finished write counts; the half-written state raised an error and left the
        // level alone.
        Assert.Equal(1, Watcher(run).Reloads);
    }

    [Fact]
    public void A_removed_file_is_reported_and_its_return_reloads_it()
    {
        File.WriteAllText(_file, Level("Good", 60));
        using var run = Play();
        File.Delete(_file);
        run.Frames(1);
        Assert.Contains("level file my level.json: cannot read it", Watcher(run).Error);
        // The level already built stays in play while its file is missing.
        Assert.Equal("Good", Current.LevelName);

        File.WriteAllText(_file, Level("Back", 80));
        run.Frames(1);
        Assert.Null(Watcher(run).Error);
        Assert.Equal("Back", Current.LevelName);
    }

    [Fact]
    public void Frames_without_a_save_rebuild_nothing()
    {
        File.WriteAllText(_file, Level("Good", 60));
        using var run = Play();
        var level = LevelController.Instance!.CurrentLevelObj;
        // Read without writing: the file is opened, its times are not touched.
        _ = File.ReadAllText(_file);
        run.Seconds(2);
        // Two seconds of frames with an unchanged file must leave both the count and the level
        // object as they were.
        Assert.Equal(0, Watcher(run).Reloads);
        Assert.Same(level, LevelController.Instance.CurrentLevelObj);
    }

    [Theory]
    [InlineData("level file my level.json: field 'track.length' must be a number above 0 and at most 10000")]
    [InlineData("level file /home/someone/a/very/long/path/without/any/spaces/in/it/level.json: cannot read it")]
    [InlineData("short")]
    public void The_banner_breaks_a_message_into_lines_that_fit_and_loses_nothing(string message)
    {
        string wrapped = LevelWatchContent.Wrap(message);
        var lines = wrapped.Split('\n');
        // The lower bound of 1 rules out empty lines as well as overlong ones.
        Assert.All(lines, l => Assert.InRange(l.Length, 1, LevelWatchContent.LineLength));
        // A break may replace a space or split a long word, so spaces and line breaks are dropped
        // on both sides and the remaining characters must match in order.
        Assert.Equal(message.Replace(" ", ""), wrapped.Replace("\n", "").Replace(" ", ""));
    }

    [Fact]
    public void A_level_file_is_not_played_over_a_store_that_writes()
    {
        File.WriteAllText(_file, Level("Good", 60));
        // A host on the ordinary data folder, in contrast to the read-only store that a level-file
        // run uses.
        using var test = new TestHost(_data);
        Assert.Throws<ArgumentException>(() => GameApp.StartLevelFile(test.Runtime, _file));
        // The refusal must come before anything is stored, so no progress file may appear.
        Assert.False(File.Exists(Path.Combine(_data, "prefs.json")));
    }

    private static string BannerText(SceneObject banner)
    {
        // Lines were broken at spaces; put them back together.
        var texts = new List<Text>();
        // Inactive texts are included, so the result does not depend on whether the banner is
        // showing.
        banner.GetComponentsInChildren(texts, includeInactive: true);
        return string.Join(" ", texts.Select(t => t.Value.Replace('\n', ' ')));
    }
}
