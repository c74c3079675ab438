/*
 * Checks how LevelController picks, stores, loads and reports levels. Each test starts a GameRun
 * whose content has been swapped for twenty small generated levels, named level00.json to
 * level19.json, so a loaded level's file name tells its slot. Stored values are planted through
 * beforeStart, ahead of the game's start. The tests then call the controller through its static
 * Instance and compare its two indices with the saved preferences, the level object in the scene
 * and the progression events.
 */
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

public sealed class LevelTests : IDisposable
{
    /// <summary>
    /// Also handed to GameRun as its folder, so two runs within one test share what was saved,
    /// while separate tests do not.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static void TwentyLevels(GameContent c)
    {
        c.Levels = new Template[20];
        // The slot number goes into file name, level name and length (50 to 69). The two-digit
        // form is what the tests rebuild when they look for level{index:00}.json.
        for (int i = 0; i < 20; i++) c.Levels[i] = LevelBuilder.Build(LevelSamples.MinimalFile($"level{i:00}.json", $"Level {i}", 50 + i), c.CoinSplashPrefab, c.CoinSpritePrefab);
    }

    private GameRun Started(Action<Runtime>? beforeStart = null, int seed = 7)
    {
        // The two frames that follow let the game load its first level before a test reads
        // LevelController.Instance.
        var run = new GameRun(_dir.Path, editContent: TwentyLevels, beforeStart: beforeStart, seed: seed);
        run.Frames(2);
        return run;
    }

    /// <summary>Runs the win-time draw many times from the same starting indices and collects the results.</summary>
    private static HashSet<int> Draws(LevelController lc, int current, int actual, int times = 400)
    {
        // With twenty equally likely slots, the chance that 400 draws miss a given one is
        // 0.95^400, about one in a billion, so a set that lacks a slot points to a rule and not to
        // luck.
        var seen = new HashSet<int>();
        for (int i = 0; i < times; i++)
        {
            // Both indices are put back before each draw, because the draw changes both and the
            // next would otherwise start from its result.
            lc.CurrentLevelIndex = current;
            lc.ActualLevelIndex = actual;
            lc.RandomSelectLevelCalculate();
            Assert.Equal(actual + 1, lc.ActualLevelIndex);
            seen.Add(lc.CurrentLevelIndex);
        }
        return seen;
    }

    /// <summary>
    /// The draw raises the count first: 3, 8 and 13 become 4, 9 and 14, each the fifth of its five
    /// when counting from zero. The second row starts on slot 4 and still expects it among the
    /// results, so a fifth level may repeat its slot.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(8, 4)]
    [InlineData(13, 17)]
    public void Every_fifth_level_comes_from_a_fifth_slot(int actualBefore, int current)
    {
        using var run = Started();
        var seen = Draws(LevelController.Instance!, current, actualBefore);
        Assert.Equal(new HashSet<int> { 4, 9, 14, 19 }, seen);
    }

    [Fact]
    public void Other_levels_may_be_any_template_including_the_same_one()
    {
        using var run = Started();
        // The count goes from 0 to 1, which is no fifth level, and slot 7 is no fifth slot, so
        // nothing is held back.
        var seen = Draws(LevelController.Instance!, 7, 0);
        Assert.Equal(Enumerable.Range(0, 20).ToHashSet(), seen);
    }

    [Fact]
    public void A_fifth_slot_is_not_drawn_twice_in_a_row_outside_fifth_levels()
    {
        using var run = Started();
        // The count goes from 1 to 2, an ordinary level, while the current slot 9 is a fifth one.
        // That slot alone is left out, which leaves 19 of 20.
        var seen = Draws(LevelController.Instance!, 9, 1);
        Assert.DoesNotContain(9, seen);
        Assert.Equal(19, seen.Count);
    }

    [Fact]
    public void The_draw_is_saved_and_comes_back_next_run()
    {
        int index, actual;
        // This run has to end before the next one starts on the same folder. The next uses another
        // seed, so an equal index must come from storage and not from a repeated draw.
        using (var run = Started(seed: 99))
        {
            var lc = LevelController.Instance!;
            lc.RandomSelectLevelCalculate();
            (index, actual) = (lc.CurrentLevelIndex, lc.ActualLevelIndex);
            Assert.Equal(index, run.Prefs.GetInt("LevelIndex"));
            Assert.Equal(1, run.Prefs.GetInt("ActualID"));
        }
        using var next = Started();
        Assert.Equal((index, actual), (LevelController.Instance!.CurrentLevelIndex, LevelController.Instance.ActualLevelIndex));
        Assert.Equal($"level{index:00}.json", LevelController.Instance.CurrentLevelObj!.GetComponent<LevelInfo>()!.FileName);
    }

    [Fact]
    public void A_first_launch_stores_zero_and_plays_template_zero_at_the_origin()
    {
        using var run = Started();
        Assert.Equal(0, run.Prefs.GetInt("LevelIndex"));
        // The key itself must exist, so the zero is a stored value.
        Assert.True(run.Prefs.HasKey("ActualID"));
        Assert.Equal(0, run.Prefs.GetInt("ActualID"));
        var level = LevelController.Instance!.CurrentLevelObj!;
        Assert.Equal("level00.json", level.GetComponent<LevelInfo>()!.FileName);
        Assert.Equal(Vector3.Zero, level.Transform.Position);
        Assert.Equal(Quaternion.Identity, level.Transform.Rotation);
        Assert.NotNull(level.Scene);
    }

    [Theory]
    [InlineData(42)]
    [InlineData(-3)]
    [InlineData(20)]
    public void A_stored_index_outside_the_list_is_repaired_to_zero(int stored)
    {
        // Valid indices are 0 to 19, so 20 is the first one past the end. The count of 6 is sound
        // and must survive the repair of the index.
        using var run = Started(r => { r.Prefs.SetInt("LevelIndex", stored); r.Prefs.SetInt("ActualID", 6); });
        var lc = LevelController.Instance!;
        Assert.Equal(0, lc.CurrentLevelIndex);
        // The repair is written back too, so the bad value is gone from storage.
        Assert.Equal(0, run.Prefs.GetInt("LevelIndex"));
        Assert.Equal(6, lc.ActualLevelIndex);
        Assert.Equal("level00.json", lc.CurrentLevelObj!.GetComponent<LevelInfo>()!.FileName);
        Assert.True(run.Runtime.Log.Contains($"stored LevelIndex {stored} is outside"));
    }

    [Fact]
    public void A_negative_stored_level_count_is_repaired_to_zero()
    {
        // The reverse case: the index 3 is valid and stays, and just the count is repaired.
        using var run = Started(r => { r.Prefs.SetInt("LevelIndex", 3); r.Prefs.SetInt("ActualID", -4); });
        Assert.Equal((3, 0), (LevelController.Instance!.CurrentLevelIndex, LevelController.Instance.ActualLevelIndex));
        Assert.Equal(0, run.Prefs.GetInt("ActualID"));
    }

    private static int LevelClones(GameRun run)
    {
        // Counts the LevelInfo components in the scene, one for each level object, so a level left
        // behind by a reload shows up as 2.
        var found = new List<LevelInfo>();
        run.Runtime.Scene.FindObjectsOfType(found);
        return found.Count;
    }

    [Fact]
    public void Next_level_reports_complete_saves_the_keys_and_replaces_the_clone()
    {
        using var run = Started(r => r.Prefs.SetInt("LevelIndex", 6));
        run.Seconds(1.5);
        var lc = LevelController.Instance!;
        // Kept before NextLevel, which puts a new object in CurrentLevelObj.
        var old = lc.CurrentLevelObj!;
        AppValueController.Instance!.KeyCount = 4;

        lc.NextLevel();
        run.Frames();

        Assert.False(old.IsAlive());
        Assert.True(lc.CurrentLevelObj.IsAlive());
        Assert.NotSame(old, lc.CurrentLevelObj);
        Assert.Equal(1, LevelClones(run));
        // NextLevel does not draw: without RandomSelectLevelCalculate before it, the same slot is
        // played again.
        Assert.Equal(6, lc.CurrentLevelIndex);
        // KeyCount was set to 4 and 3 is stored, so the count is not saved as it stands.
        Assert.Equal(3, run.Prefs.GetInt("Key"));
        var complete = run.Events("progression").Where(e => e.GetProperty("status").GetString() == "Complete").ToList();
        Assert.Single(complete);
        Assert.Equal("6", complete[0].GetProperty("progression").GetString());
    }

    [Fact]
    public void After_a_win_next_level_plays_the_chosen_template_and_reports_its_index()
    {
        using var run = Started();
        var lc = LevelController.Instance!;
        lc.RandomSelectLevelCalculate();
        // Read after the draw, which has already moved the index. The Complete event therefore
        // carries the drawn slot and not slot 0, where the run began.
        int chosen = lc.CurrentLevelIndex;
        lc.NextLevel();
        run.Frames();
        Assert.Equal($"level{chosen:00}.json", lc.CurrentLevelObj!.GetComponent<LevelInfo>()!.FileName);
        var complete = run.Events("progression").Single(e => e.GetProperty("status").GetString() == "Complete");
        Assert.Equal(LevelController.LevelText(chosen), complete.GetProperty("progression").GetString());
    }

    [Fact]
    public void Restart_reloads_the_same_level_and_reports_nothing()
    {
        using var run = Started();
        // Waits past the start report, due after one second; sent later, it would raise the line
        // count compared below.
        run.Seconds(1.5);
        int before = run.Platform.Events.Lines.Count;
        var lc = LevelController.Instance!;
        var old = lc.CurrentLevelObj;
        lc.RestartLevel();
        run.Frames();
        Assert.False(old.IsAlive());
        Assert.Equal(1, LevelClones(run));
        Assert.Equal(0, lc.CurrentLevelIndex);
        Assert.Equal(before, run.Platform.Events.Lines.Count);
    }

    [Fact]
    public void The_level_start_is_reported_once_one_second_after_the_game_scene_starts()
    {
        using var run = Started(r => r.Prefs.SetInt("LevelIndex", 12));
        // Stops just short of the one second, and the next 0.2 seconds step over it. The restart
        // afterwards gets two more seconds, in which a second report would have shown up.
        run.Seconds(0.9);
        Assert.Empty(run.Events("progression"));
        run.Seconds(0.2);
        var start = Assert.Single(run.Events("progression"));
        Assert.Equal("Start", start.GetProperty("status").GetString());
        Assert.Equal("12", start.GetProperty("progression").GetString());
        LevelController.Instance!.RestartLevel();
        run.Seconds(2);
        Assert.Single(run.Events("progression"));
    }
}
