/*
 * Plays shipped levels with AutoPlayer as the pointer source, and checks the player's own summary
 * and counts against the stored preferences and the reported events. Play steps frames until the
 * game asks to quit or the time is used up. Tests that need a known starting point write
 * prefs.json before building the GameRun, so the game begins from those values, and fixed seeds
 * are used throughout. Levels are numbered from zero: LevelIndex picks the level to load, while
 * ActualID counts progress.
 */
using System.Text.Json;

namespace Scrapstorm.Game.Tests;

/// <summary>The built-in player on the shipped levels, through the pointer alone.</summary>
public sealed class AutoPlayerTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>Plays until the player quits (or the time runs out) and returns it.</summary>
    private static AutoPlayer Play(GameRun run, int levels, double maxSeconds)
    {
        var player = new AutoPlayer(run.Runtime, levels);
        run.Runtime.Pointer.Source = player;
        // A frame counts as a sixtieth of a second, so 120 seconds allows 7200 steps. Running out
        // of them is no error here, so callers check QuitRequested or the player's counts
        // themselves.
        for (int i = 0; i < maxSeconds * 60 && !run.Runtime.QuitRequested; i++) run.Frames();
        return player;
    }

    [Fact]
    public void Three_levels_are_driven_and_the_balance_moves_by_exactly_what_the_summary_says()
    {
        File.WriteAllText(_dir.File("prefs.json"), "{\"FIRSTRUNAPP\":\"active\",\"MONEY\":500,\"LevelIndex\":3,\"ActualID\":3}");
        using var run = new GameRun(_dir.Path, seed: 11);
        var player = Play(run, 3, 120);
        Assert.True(run.Runtime.QuitRequested, "the player should have quit after its levels");

        var summary = JsonDocument.Parse(player.SummaryJson()).RootElement;
        Assert.Equal(new[] { "levels", "won", "failed", "credited", "spent", "keys", "stage" }, summary.EnumerateObject().Select(p => p.Name));
        Assert.Equal(3, summary.GetProperty("levels").GetInt32());
        long credited = summary.GetProperty("credited").GetInt64(), spent = summary.GetProperty("spent").GetInt64();
        Assert.True(credited > 0, "driving through coins credits some");
        // The balance starts at 500 from the file above, so credits of 300 and spending of 100
        // would have to leave 700. Money that moves without reaching the player's counts breaks
        // this sum.
        Assert.Equal(500 + credited - spent, run.Prefs.GetInt("MONEY"));
        Assert.Equal(run.Prefs.GetInt("Key"), summary.GetProperty("keys").GetInt32());
        Assert.InRange(summary.GetProperty("stage").GetInt32(), 1, 2);
        Assert.True(summary.GetProperty("won").GetInt32() + summary.GetProperty("failed").GetInt32() <= 3);
    }

    [Fact]
    public void From_a_first_run_it_leaves_every_result_screen_by_its_buttons_and_the_books_and_lines_agree()
    {
        using var run = new GameRun(_dir.Path, seed: 4);
        var player = Play(run, 4, 240);
        Assert.True(run.Runtime.QuitRequested, "the player should have quit after its levels");
        var summary = JsonDocument.Parse(player.SummaryJson()).RootElement;
        long credited = summary.GetProperty("credited").GetInt64(), spent = summary.GetProperty("spent").GetInt64();
        // A fresh folder starts from nothing: the starting balance the first run stores is credited with the rest.
        Assert.Equal(credited - spent, run.Prefs.GetInt("MONEY"));
        Assert.True(credited > 20000, $"credited {credited}");

        var progression = run.Events("progression");
        // One Start is expected for the whole run, although the player is asked for four levels.
        Assert.Single(progression, e => e.GetProperty("status").GetString() == "Start");
        var ads = run.Events("ad");
        Assert.Equal(player.VideosWatched, ads.Count(a => a.GetProperty("action").GetString() == "Show"));
        // A NextLevel video that was shown stands for a skipped level, which adds a Complete
        // without a win. With 3 wins and 1 skip, the range below allows 1 to 4 Complete events.
        int skips = ads.Count(a => a.GetProperty("placement").GetString() == "NextLevel" && a.GetProperty("action").GetString() == "Show");
        int won = summary.GetProperty("won").GetInt32();
        // One Complete per level moved on: each win (unless the level also counted as failed) and each skipped level.
        Assert.InRange(progression.Count(e => e.GetProperty("status").GetString() == "Complete"), skips, won + skips);
        Assert.Null(run.Runtime.Scene.FindObjectOfType<UILevelSuccess>());
        Assert.Null(run.Runtime.Scene.FindObjectOfType<UILevelFailed>());
    }

    [Fact]
    public void A_result_screen_ends_the_level_for_it_and_is_counted_as_won_or_failed()
    {
        File.WriteAllText(_dir.File("prefs.json"), "{\"FIRSTRUNAPP\":\"active\",\"MONEY\":0,\"LevelIndex\":0,\"ActualID\":0}");
        using var run = new GameRun(_dir.Path, seed: 2);
        var player = new AutoPlayer(run.Runtime, 2);
        run.Runtime.Pointer.Source = player;
        int asked = 0;
        // The zone flag can stay up for many frames, so only its change from false to true counts
        // as an arrival. Without this, one level could create a result screen on frame after
        // frame.
        bool wasInZone = false;
        for (int i = 0; i < 120 * 60 && !run.Runtime.QuitRequested; i++)
        {
            run.Frames();
            // Stands in for the shooting phase: the first level is won at the firing zone, the second lost.
            bool inZone = MovableScript.IsCameraMove;
            bool arrived = inZone && !wasInZone;
            wasInZone = inZone;
            if (!arrived) continue;
            asked++;
            if (asked == 1) UIManager.Instance!.UICreatePrefabs(UIPrefabNames.UILevelSuccess);
            else { GameManager.LevelFail = true; UIManager.Instance!.UICreatePrefabs(UIPrefabNames.UILevelFail); }
        }
        Assert.True(run.Runtime.QuitRequested);
        var summary = JsonDocument.Parse(player.SummaryJson()).RootElement;
        Assert.Equal((2, 1, 1), (summary.GetProperty("levels").GetInt32(), summary.GetProperty("won").GetInt32(), summary.GetProperty("failed").GetInt32()));
        // After the win it drove on with the next level started afresh: the analytics saw the level completed.
        Assert.Contains(run.Events("progression"), e => e.GetProperty("status").GetString() == "Complete");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    public void Every_shipped_level_can_be_driven_to_its_end_without_the_car_getting_stuck(int level)
    {
        File.WriteAllText(_dir.File("prefs.json"), $"{{\"LevelIndex\":{level},\"ActualID\":{level}}}");
        using var run = new GameRun(_dir.Path, seed: 5);
        var player = Play(run, 1, 45);
        Assert.Equal(1, player.LevelsDriven);
        var car = MovableScript.Instance!;
        // Either the car got to the firing zone and the level was judged there, or it failed; a car wedged
        // somewhere would do neither.
        Assert.True(player.Won + player.Failed == 1 || MovableScript.IsCameraMove, $"level {level}: the car ended at z {car.Transform.Position.Z}");
    }

    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        // The count before each Add is the next number, so three files would give 0, 1 and 2. File
        // names play no part, and a new level file is covered without a change here, unlike in the
        // theory above, whose numbers are listed by hand.
        foreach (var f in Directory.GetFiles(LevelLoader.DefaultDirectory, "*.json").Order()) data.Add(data.Count);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_is_won_by_the_built_in_player_with_one_of_a_few_seeds(int level)
    {
        var outcomes = new List<string>();
        foreach (int seed in new[] { 3, 5, 8, 13 })
        {
            // Each seed gets its own folder, so what one attempt leaves there cannot change where
            // the next begins.
            using var dir = new TempDir();
            File.WriteAllText(dir.File("prefs.json"), $"{{\"FIRSTRUNAPP\":\"active\",\"LevelIndex\":{level},\"ActualID\":{level}}}");
            using var run = new GameRun(dir.Path, seed: seed);
            var player = Play(run, 1, 60);
            // One win is enough and ends the test. Attempts without a win are kept only for the
            // failure message, with the place the car reached.
            if (player.Won == 1) return;
            outcomes.Add($"seed {seed}: z {MovableScript.Instance!.Transform.Position.Z:F1}, stage {MovableScript.Instance.TransformationIndex}");
        }
        Assert.Fail($"level {level} was never won: {string.Join("; ", outcomes)}");
    }

    [Fact]
    public void A_level_won_by_shooting_raises_ActualID_by_one_and_stores_a_fifth_slot_level_for_the_fifth_level()
    {
        File.WriteAllText(_dir.File("prefs.json"), "{\"LevelIndex\":2,\"ActualID\":3}");
        using var run = new GameRun(_dir.Path, seed: 11);
        var player = Play(run, 1, 60);
        Assert.Equal(1, player.Won);
        // ActualID counts from zero: 3 is the fourth level, and the win makes it 4, the fifth.
        Assert.Equal(4, run.Prefs.GetInt(LevelController.ActualIdKey));
        // The fifth level is drawn from the reserved slots 4, 9, 14, 19.
        Assert.Equal(4, run.Prefs.GetInt(LevelController.LevelIndexKey) % LevelController.FifthSlot);
        Assert.True(run.Runtime.Log.Contains("COMPLETED"));
    }

    [Fact]
    public void After_a_win_the_player_goes_on_to_the_level_that_was_drawn()
    {
        File.WriteAllText(_dir.File("prefs.json"), "{\"LevelIndex\":0,\"ActualID\":0}");
        using var run = new GameRun(_dir.Path, seed: 11);
        var player = Play(run, 2, 90);
        Assert.Equal(2, player.LevelsDriven);
        // The second level may be lost, so one win is enough. ActualID starts at 0 and must rise
        // by one per win and not on a loss, so it ends equal to the wins, 1 or 2.
        Assert.True(player.Won >= 1);
        Assert.Equal(player.Won, run.Prefs.GetInt(LevelController.ActualIdKey));
        // The level now loaded must be the stored one; another draw between storing and loading
        // could make them differ.
        Assert.Equal(LevelController.Instance!.CurrentLevelIndex, run.Prefs.GetInt(LevelController.LevelIndexKey));
    }
}
