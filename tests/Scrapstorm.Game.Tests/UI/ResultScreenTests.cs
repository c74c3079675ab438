/*
 * Checks what the success and failed screens pay, when their buttons appear and what leaving them
 * does to the level. Most of the tests start a game at the menu, set the counters in Values, show
 * a screen and then tap or wait. The counters have to be set before Show, because the screen
 * credits its coins as it starts. Coins are compared with the balance read beforehand, and level
 * changes with the level object or the count of teardowns.
 */
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.ResultKit;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

public sealed class ResultScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no saved state passes from
    /// one case to the next. The game is a using local and closes before Dispose releases the
    /// folder.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_success_screen_shows_the_levels_gains_and_credits_its_coins_once()
    {
        using var run = AtMenu(_dir);
        Values.CurrentLevelWinCoin = 40;
        Values.CurrentLevelWinKeyCount = 2;
        Values.CollectCount = 5;
        int before = Values.MONEY;

        var screen = Show<UILevelSuccess>(run, UIPrefabNames.UILevelSuccess);
        Assert.Equal(("LEVEL COMPLETED", "CLAIM X2", "NO THANKS!"), (screen.LevelCompletedText!.Value, screen.ClaimRewardsText!.Value, screen.NoThanksText!.Value));
        // The 40 coins appear twice, once as the gain and once as what the video would add.
        Assert.Equal(("+2", "+40", "+40", "+5"),
            (screen.ChestKeyCountText!.Value, screen.CoinCountText!.Value, screen.RewardedCoinText!.Value, screen.CollectCoinText!.Value));
        Assert.Equal(before + 40, Values.MONEY);
        Assert.Equal(before + 40, run.Prefs.GetInt("MONEY"));
        // Four seconds go past the moment the no-thanks button appears, so a second credit at that
        // point would be seen.
        run.Seconds(4);
        Assert.Equal(before + 40, Values.MONEY);
    }

    /// <summary>
    /// Halves are whole coins: 7 gives 3, and 1 gives 0, so a single coin is lost.
    /// </summary>
    [Theory]
    [InlineData(40, 20)]
    [InlineData(7, 3)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void The_failed_screen_credits_the_rounded_down_half_once(int won, int credited)
    {
        using var run = AtMenu(_dir);
        Values.CurrentLevelWinCoin = won;
        int before = Values.MONEY;
        var screen = Show<UILevelFailed>(run, UIPrefabNames.UILevelFail);
        Assert.Equal(("LEVEL FAILED", "SKIP LVL", "NO THANKS!"), (screen.LevelFailedText!.Value, screen.ClaimRewardsText!.Value, screen.NoThanksText!.Value));
        Assert.Equal(before + credited, Values.MONEY);
        Assert.Equal(before + credited, run.Prefs.GetInt("MONEY"));
        // Paid: a restart that keeps the counter cannot pay the same half again at the next result.
        Assert.Equal(0, Values.CurrentLevelWinCoin);
    }

    [Fact]
    public void A_kept_counter_after_a_failure_is_not_paid_again_by_the_next_result()
    {
        using var run = AtMenu(_dir);
        Values.KeyCount = 3;
        Values.CurrentLevelWinCoin = 30;
        int before = Values.MONEY;
        var failed = Show<UILevelFailed>(run, UIPrefabNames.UILevelFail);
        // The button is hidden for the first three seconds, so a tap before that would not reach
        // it.
        run.Seconds(3.2);
        Tap(run, failed.NoThanksText!.Transform.Parent!.SceneObject);
        SettledScreen(run);
        // The restarted level is won without knocking anything down.
        Show<UILevelSuccess>(run, UIPrefabNames.UILevelSuccess);
        // Only half of the 30 is added. Had the counter survived the failure, the success screen
        // would have paid on top of these 15.
        Assert.Equal(before + 15, Values.MONEY);
    }

    [Theory]
    [InlineData(UIPrefabNames.UILevelSuccess)]
    [InlineData(UIPrefabNames.UILevelFail)]
    public void No_thanks_shows_only_after_three_seconds(UIPrefabNames id)
    {
        using var run = AtMenu(_dir);
        Component screen = id == UIPrefabNames.UILevelSuccess ? Show<UILevelSuccess>(run, id) : Show<UILevelFailed>(run, id);
        var noThanks = Child(screen.SceneObject, "NoThanksButton");
        // Show has already run a frame after the swap, so this ends just short of three seconds
        // and the next 0.1 goes just past it.
        run.Seconds(2.95);
        Assert.False(noThanks.ActiveInHierarchy);
        run.Seconds(0.1);
        Assert.True(noThanks.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, UIPrefabNames.MainMenu)]
    [InlineData(2, UIPrefabNames.MainMenu)]
    [InlineData(3, UIPrefabNames.UIChestReward)]
    public void No_thanks_after_a_win_leads_to_the_chest_with_three_keys_else_the_menu_and_loads_the_next_level(int keys, UIPrefabNames expected)
    {
        using var run = AtMenu(_dir);
        Values.KeyCount = keys;
        Levels.RandomSelectLevelCalculate();
        // Read before the tap, because the tap loads another level while the Complete event must
        // still carry this index.
        int next = Levels.CurrentLevelIndex;
        var oldLevel = Levels.CurrentLevelObj;
        var screen = Show<UILevelSuccess>(run, UIPrefabNames.UILevelSuccess);
        run.Seconds(3.1);
        Tap(run, screen.NoThanksText!.Transform.Parent!.SceneObject);

        // Checked before SettledScreen, so the level has to be replaced by the tap itself and not
        // at the end of the screen change.
        Assert.True(oldLevel!.IsDestroyed);
        Assert.NotSame(oldLevel, Levels.CurrentLevelObj);
        var complete = Assert.Single(Progressions(run, "Complete"));
        Assert.Equal(next.ToString(), complete.GetProperty("progression").GetString());
        var shown = SettledScreen(run);
        Assert.Equal(expected == UIPrefabNames.UIChestReward, shown.GetComponent<UIChestReward>() is not null);
        Assert.Equal(expected == UIPrefabNames.MainMenu, shown.GetComponent<UIMainMenu>() is not null);
    }

    [Fact]
    public void No_thanks_while_the_level_counts_as_failed_changes_screen_but_not_level()
    {
        using var run = AtMenu(_dir);
        var level = Levels.CurrentLevelObj;
        var screen = Show<UILevelSuccess>(run, UIPrefabNames.UILevelSuccess);
        run.Seconds(3.1);
        // Set after the screen is up and before the tap, so it is the tap that meets the flag. The
        // menu still opens, but the level object stays and no Complete event is sent.
        GameManager.LevelFail = true;
        Tap(run, screen.NoThanksText!.Transform.Parent!.SceneObject);
        Assert.NotNull(SettledScreen(run).GetComponent<UIMainMenu>());
        Assert.Same(level, Levels.CurrentLevelObj);
        Assert.Empty(Progressions(run, "Complete"));
    }

    [Fact]
    public void The_heart_counts_down_from_ten_and_at_zero_hides_the_skip_button_restarts_the_level_and_opens_the_menu()
    {
        using var run = AtMenu(_dir);
        var level = Levels.CurrentLevelObj;
        int index = Levels.CurrentLevelIndex, number = Levels.ActualLevelIndex;
        var screen = Show<UILevelFailed>(run, UIPrefabNames.UILevelFail);
        Assert.Equal("10", screen.HeartCounterText!.Value);
        double start = run.Runtime.Clock.TimeAsDouble;

        run.Seconds(5);
        Assert.Equal("5", screen.HeartCounterText.Value);
        // Five of the ten seconds are gone, so the fill is near 0.5; the margin of 0.05 allows
        // half a second either way.
        Assert.InRange(screen.HeartFull!.FillAmount, 0.45f, 0.55f);
        Assert.Same(level, Levels.CurrentLevelObj);

        // The hidden skip button marks the moment the heart reaches zero. About five seconds are
        // left, and the limit allows six.
        RunUntil(run, () => !screen.RewardedButton!.SceneObject.ActiveSelf, 60 * 6);
        Assert.InRange(run.Runtime.Clock.TimeAsDouble - start, 9.95, 10.05);
        Assert.Equal("0", screen.HeartCounterText.Value);
        Assert.True(level!.IsDestroyed);
        // Same index and same number: the level was built again, and the player did not move on.
        Assert.Equal((index, number), (Levels.CurrentLevelIndex, Levels.ActualLevelIndex));
        Assert.NotNull(SettledScreen(run).GetComponent<UIMainMenu>());
        Assert.Empty(Progressions(run, "Complete"));
        Assert.Empty(Progressions(run, "Fail"));
    }

    [Theory]
    [InlineData(UIPrefabNames.UILevelSuccess)]
    [InlineData(UIPrefabNames.UILevelFail)]
    public void A_double_tap_on_no_thanks_moves_the_level_on_once(UIPrefabNames id)
    {
        using var run = AtMenu(_dir);
        var teardowns = new LevelTeardowns(run);
        Component screen = id == UIPrefabNames.UILevelSuccess ? Show<UILevelSuccess>(run, id) : Show<UILevelFailed>(run, id);
        run.Seconds(3.1);
        var noThanks = Child(screen.SceneObject, "NoThanksButton");
        Tap(run, noThanks);
        // The second tap comes while the first one's screen change may still be under way. If it
        // were acted on, a second level would be torn down and, after a win, a second Complete
        // event sent.
        Tap(run, noThanks);
        SettledScreen(run);
        Assert.Equal(1, teardowns.Count);
        Assert.Equal(id == UIPrefabNames.UILevelSuccess ? 1 : 0, Progressions(run, "Complete").Count);
    }

    [Fact]
    public void A_tap_in_the_frame_the_heart_runs_out_restarts_the_level_once()
    {
        using var run = AtMenu(_dir);
        var teardowns = new LevelTeardowns(run);
        var screen = Show<UILevelFailed>(run, UIPrefabNames.UILevelFail);
        // The heart took its first step in the start frame; find the frame of its last one, as it counts.
        int steps = 0;
        // Repeats the countdown's own float subtraction instead of assuming 10 × 60 = 600 steps,
        // as rounding in 1/60 can shift the count by one.
        for (float left = UILevelFailed.HeartSeconds; left > 0f; left -= 1f / 60f) steps++;
        // One step was spent in the start frame, so after steps - 2 more frames exactly one is
        // left, and it falls within the tap.
        run.Frames(steps - 2);
        Assert.True(screen.RewardedButton!.SceneObject.ActiveSelf, "the heart ran out before the tap");
        Tap(run, Child(screen.SceneObject, "NoThanksButton"));
        Assert.Equal(1, teardowns.Count);
        SettledScreen(run);
        // A second restart could also come late, so the count is read again after the screen has
        // settled and another second has passed.
        run.Seconds(1);
        Assert.Equal(1, teardowns.Count);
    }
}
