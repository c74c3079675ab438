namespace Scrapstorm.Game.Tests;

/// <summary>The player's history as --stats sums it up from the analytics file the game writes.</summary>
public sealed class PlayerStatsTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>One session of the built-in player over the data folder: what it counted, and the game time it ran.</summary>
    private (AutoPlayer Player, double Seconds) Session(int levels, int seed)
    {
        using var run = new GameRun(_dir.Path, seed: seed);
        var player = new AutoPlayer(run.Runtime, levels);
        run.Runtime.Pointer.Source = player;
        for (int frames = 0; !run.Runtime.QuitRequested && frames < levels * 60 * 90; frames++) run.Frames();
        Assert.True(run.Runtime.QuitRequested, $"the player drove {player.LevelsDriven} of {levels} levels");
        return (player, run.Runtime.Clock.UnscaledTimeAsDouble);
    }

    [Fact]
    public void Two_sessions_of_play_add_up_to_what_the_player_drove_earned_and_spent_and_the_time_it_took()
    {
        // Past the first run's set-up: the starting coins are a gift, not earnings, and the player would count them.
        File.WriteAllText(_dir.File("prefs.json"), "{\"FIRSTRUNAPP\":\"active\",\"MONEY\":100}");
        var (first, firstSeconds) = Session(4, seed: 3);
        var (second, secondSeconds) = Session(3, seed: 5);
        var stats = PlayerStats.Read(_dir.Path);

        Assert.Equal(2, stats.Sessions);
        Assert.Equal(first.LevelsDriven + second.LevelsDriven, stats.Started);
        Assert.Equal((first.Won + second.Won, first.Failed + second.Failed), (stats.Won, stats.Failed));
        Assert.Equal(first.Credited + second.Credited, stats.CoinsEarned);
        Assert.Equal(first.Spent + second.Spent, stats.CoinsSpent);
        // Each line's seconds are rounded to a tenth.
        Assert.InRange(stats.Seconds, firstSeconds + secondSeconds - 1, firstSeconds + secondSeconds + 1);
        Assert.Equal(7, stats.Last.Count);
        Assert.Equal(stats.Won, stats.Last.Count(r => r.Won));
        // A level's coins are all of the run's within it: together they are at most what was earned.
        Assert.True(stats.Last.Sum(r => r.Coins) <= stats.CoinsEarned);
        Assert.Equal(stats.Last.Max(r => r.Coins), stats.Best!.Coins);
        Assert.Equal(stats.Last.Max(r => r.Level), stats.Highest);
        Assert.Equal(0, stats.Skipped);
    }

    [Fact]
    public void A_won_level_is_one_start_and_one_result_line_holding_its_own_coins_and_time()
    {
        using var run = new GameRun(_dir.Path, editContent: CarTestKit.FlatLevels);
        run.Seconds(1.5);
        double started = run.Runtime.Clock.UnscaledTimeAsDouble;
        CarTestKit.Drive(run);
        var values = AppValueController.Instance!;
        long before = values.MoneyCredited;
        run.Seconds(2);
        values.CurrentLevelWinCoin = 40;
        UIManager.Instance!.UICreatePrefabs((int)UIPrefabNames.UILevelSuccess);
        run.Seconds(1);
        double ended = run.Runtime.Clock.UnscaledTimeAsDouble;

        var lines = run.Events(PlayHistory.LevelEvent);
        Assert.Equal(["start", "won"], lines.Select(l => l.GetProperty("status").GetString()));
        Assert.All(lines, l => Assert.Equal(1, l.GetProperty("level").GetInt32()));
        var won = lines[1];
        Assert.Equal(values.MoneyCredited - before, won.GetProperty("credited").GetInt64());
        Assert.True(won.GetProperty("credited").GetInt64() >= 40);
        Assert.InRange(won.GetProperty("seconds").GetDouble(), 1.9, ended - started + 0.1);
    }
}
