/*
 * Checks rewarded videos from request to payout. AdsManager.ShowAdReward stores the request in
 * whichRewardSelect and opens the local advert panel, which pauses the game and counts down five
 * seconds. When the panel closes, its result reaches the game on the next frame, where it grants a
 * reward or not, writes an analytics event and clears the request. Each test starts at the main
 * menu through AtMenu, whose AdvertMode decides how the video turns out, and then reads the
 * balance, the level, the current screen and the ad events.
 */
using System.Text.Json;
using static Scrapstorm.Game.Tests.ResultKit;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

public sealed class AdvertTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so saved data does not carry
    /// over from one case to the next.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Looked up at each use, so it follows the game that is running. It needs a game started by
    /// AtMenu, since the instance can be null.
    /// </summary>
    private static AdsManager Ads => AdsManager.Instance!;

    /// <summary>
    /// Flattens an ad event so it can be compared in one assertion. GetProperty throws when a field
    /// is missing, so an incomplete event fails the test too.
    /// </summary>
    private static (string Action, string Placement, long Elapsed) Ad(JsonElement e) =>
        (e.GetProperty("action").GetString()!, e.GetProperty("placement").GetString()!, e.GetProperty("elapsed").GetInt64());

    // ---- the stand-in ----------------------------------------------------------------------

    [Fact]
    public void The_video_counts_down_with_skip_showing_and_close_appears_at_the_end()
    {
        using var run = AtMenu(_dir);
        var adverts = Adverts(run);
        Assert.True(adverts.IsInitialized);
        Assert.True(adverts.IsReady(Ads.Rewarded_Android));
        Ads.ShowAdReward(Ads.reward300);
        run.Frames(1);
        var panel = adverts.Panel!;
        Assert.True(panel.IsOpen);
        // One video at a time: the placement is not ready again while its own video is open.
        Assert.False(adverts.IsReady(Ads.Rewarded_Android));
        Assert.Equal("5", panel.CountdownText!.Value);
        Assert.True(panel.SkipButton!.SceneObject.ActiveInHierarchy);
        Assert.False(panel.CloseButton!.SceneObject.ActiveInHierarchy);
        run.Seconds(2.5);
        // The remaining time is rounded up: just under 2.5 s left reads 3.
        Assert.Equal("3", panel.CountdownText.Value);
        // 2.5 + 2.6 = 5.1 s, just past the end of the countdown.
        run.Seconds(2.6);
        Assert.False(panel.CountdownText.SceneObject.ActiveInHierarchy);
        Assert.False(panel.SkipButton.SceneObject.ActiveInHierarchy);
        Assert.True(panel.CloseButton.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void While_the_video_shows_game_time_stands_still_the_game_beneath_cannot_be_tapped_and_the_timer_measures_real_time()
    {
        using var run = AtMenu(_dir);
        var menu = SettledScreen(run);
        var store = Child(menu, "StoreButton");
        double gameTime = run.Runtime.Clock.TimeAsDouble;
        Ads.ShowAdReward(Ads.reward300);
        run.Seconds(2);
        // Two seconds of real time have passed, but none on the game clock.
        Assert.Equal(gameTime, run.Runtime.Clock.TimeAsDouble, 3);
        Tap(run, store);
        run.Seconds(1);
        // The tap on the store button beneath the video started no screen change.
        Assert.False(Manager.IsScreenBusy);
        Assert.Same(menu, SettledScreen(run));

        WatchToTheEnd(run);
        Assert.False(GamePause.Of(run.Runtime).IsPaused);
        run.Seconds(0.5);
        // Half a second was run, and asking for only 0.4 leaves room for frame rounding.
        Assert.True(run.Runtime.Clock.TimeAsDouble > gameTime + 0.4);
        var (action, placement, elapsed) = Ad(Assert.Single(AdEvents(run)));
        Assert.Equal(("Show", "Get300"), (action, placement));
        // About five seconds in milliseconds. Measured on the paused game clock it would be close
        // to 0.
        Assert.InRange(elapsed, 5000, 5200);
    }

    [Fact]
    public void Pauses_nest_the_game_runs_again_only_when_the_video_is_gone_and_the_window_is_back()
    {
        using var run = AtMenu(_dir);
        var pause = GamePause.Of(run.Runtime);
        Ads.ShowAdReward(Ads.reward300);
        run.Frames(1);
        run.Backend.HasFocus = false;
        run.Frames(1);
        // The video ends while the window is still out of focus. That lifts one of two reasons to
        // pause, so the game must stay paused.
        Tap(run, Adverts(run).Panel!.SkipButton!.SceneObject);
        run.Frames(2);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, run.Runtime.Clock.TimeScale);
        run.Backend.HasFocus = true;
        run.Frames(1);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);

        // The other way round: the social service covers the game, and the window goes away and comes back.
        var social = (LocalSocial)run.Platform.Social;
        social.SetGameShown(false);
        run.Backend.HasFocus = false;
        run.Frames(1);
        run.Backend.HasFocus = true;
        run.Frames(1);
        // Regaining focus lifts only the pause that losing it caused; the social overlay still
        // holds its own.
        Assert.True(pause.IsPaused);
        social.SetGameShown(true);
        // No frame is needed here: the pause ends within the call.
        Assert.False(pause.IsPaused);
    }

    [Fact]
    public void A_result_reaches_the_game_on_the_frame_after_the_panel_closes()
    {
        using var run = AtMenu(_dir);
        int before = Values.MONEY;
        Ads.ShowAdReward(Ads.reward300);
        var panel = Adverts(run).Panel!;
        RunUntil(run, () => panel.CloseButton!.SceneObject.ActiveInHierarchy, 600);
        Tap(run, panel.CloseButton!.SceneObject);
        Assert.False(panel.IsOpen);
        // Closing hides the panel at once, but the result is still on its way, so neither the
        // balance nor the pending request has changed.
        Assert.Equal(before, Values.MONEY);
        Assert.Equal("Get300", Ads.whichRewardSelect);
        run.Frames(1);
        // The reward named Get300 pays Values.StabilSpendCoin, whatever its name suggests.
        Assert.Equal(before + Values.StabilSpendCoin, Values.MONEY);
        Assert.Equal("", Ads.whichRewardSelect);
    }

    // ---- AdsManager -------------------------------------------------------------------------

    [Theory]
    [InlineData(AdvertMode.Skip)]
    [InlineData(AdvertMode.Fail)]
    public void A_skipped_or_failed_video_grants_nothing_and_is_reported_as_a_failed_show(AdvertMode mode)
    {
        using var run = AtMenu(_dir, mode);
        Values.CurrentLevelWinCoin = 20;
        var screen = Show<UILevelFailed>(run, UIPrefabNames.UILevelFail);
        int before = Values.MONEY;
        var level = Levels.CurrentLevelObj;
        Tap(run, screen.RewardedButton!.SceneObject);
        Assert.True(Adverts(run).IsShowing);
        // The request is cleared when the result is handled, which makes it the signal that the
        // video is over.
        RunUntil(run, () => Ads.whichRewardSelect == "", 300);
        Assert.Equal(before, Values.MONEY);
        Assert.Same(level, Levels.CurrentLevelObj);
        // Without a reward the button stays usable, so the player can try again.
        Assert.True(screen.RewardedButton.Interactable);
        Assert.Same(screen.SceneObject, SettledScreen(run));
        // A show that failed reports an elapsed time of 0.
        Assert.Equal(("FailedShow", "NextLevel", 0L), Ad(Assert.Single(AdEvents(run))));
        // The timer of a video that did not finish is left running.
        Assert.True(((LocalAnalytics)run.Platform.Analytics).HasTimer("NextLevel"));
    }

    [Fact]
    public void A_placement_that_is_not_ready_shows_nothing_and_the_failed_screen_goes_on_counting()
    {
        using var run = AtMenu(_dir, AdvertMode.Unavailable);
        var screen = Show<UILevelFailed>(run, UIPrefabNames.UILevelFail);
        run.Seconds(1);
        Tap(run, screen.RewardedButton!.SceneObject);
        Assert.False(Adverts(run).IsShowing);
        Assert.Equal(("FailedShow", "NextLevel", 0L), Ad(Assert.Single(AdEvents(run))));
        // No video opened, so no result arrives to clear the request.
        Assert.Equal("NextLevel", Ads.whichRewardSelect);
        run.Seconds(1);
        // The seconds before and after the tap both count, since no video opened to pause the
        // game.
        Assert.Equal("8", screen.HeartCounterText!.Value);
    }

    [Fact]
    public void A_show_finished_callback_with_nothing_pending_is_ignored()
    {
        using var run = AtMenu(_dir);
        int before = Values.MONEY;
        // Comparing the number of event lines shows that neither call was reported.
        int lines = run.Platform.Events.Lines.Count;
        Ads.OnAdvertShowFinished(Ads.Rewarded_Android, AdShowResult.Finished);
        Ads.OnAdvertShowFinished(Ads.Rewarded_Android, AdShowResult.Skipped);
        Assert.Equal(before, Values.MONEY);
        Assert.Equal(lines, run.Platform.Events.Lines.Count);
    }

    /// <summary>
    /// Get2xGet300 contains two identifiers but is paid as Get2x, the 40 coins set below.
    /// Get300NextLevel pays 245 and keeps the level, so the Get300 row is reached before the
    /// NextLevel one.
    /// </summary>
    [Theory]
    [InlineData("Get2xGet300", 40)]        // the first row of the table wins
    [InlineData("store:Get300", 245)]      // contained in, not equal to
    [InlineData("Get300NextLevel", 245)]
    [InlineData("Nothing", 0)]             // no row: nothing granted, still reported
    public void A_reward_is_the_first_row_whose_identifier_the_request_contains(string request, int paid)
    {
        using var run = AtMenu(_dir);
        Values.CurrentLevelWinCoin = 40;
        int before = Values.MONEY;
        var level = Levels.CurrentLevelObj;
        Ads.ShowAdReward(request);
        WatchToTheEnd(run);
        Assert.Equal(before + paid, Values.MONEY);
        Assert.Equal(("Show", request), (Ad(Assert.Single(AdEvents(run))).Action, Ad(AdEvents(run)[0]).Placement));
        // Besides the amount, the level object shows which row ran: doubling the coins moves on to
        // another level, the other requests here leave it in place.
        if (request.StartsWith("Get2x")) Assert.NotSame(level, Levels.CurrentLevelObj);
        else Assert.Same(level, Levels.CurrentLevelObj);
    }

    /// <summary>
    /// Three keys open the chest before the menu; two go straight to the menu.
    /// </summary>
    [Theory]
    [InlineData(2, UIPrefabNames.MainMenu)]
    [InlineData(3, UIPrefabNames.UIChestReward)]
    public void Double_coins_pays_the_level_twice_disables_its_button_bursts_and_then_moves_on(int keys, UIPrefabNames expected)
    {
        using var run = AtMenu(_dir);
        Values.KeyCount = keys;
        Values.CurrentLevelWinCoin = 40;
        Levels.RandomSelectLevelCalculate();
        // Kept now, because the Complete event checked at the end must carry this index.
        int next = Levels.CurrentLevelIndex;
        // Read before the success screen opens, so the 80 expected later is the level's 40 coins
        // twice.
        int before = Values.MONEY;
        var screen = Show<UILevelSuccess>(run, UIPrefabNames.UILevelSuccess);
        Tap(run, screen.Get2XButton!.SceneObject);
        Assert.True(Adverts(run).IsShowing);
        WatchToTheEnd(run);

        Assert.Equal(before + 80, Values.MONEY);
        // The balance is saved as soon as it is paid, before the coin animation has finished.
        Assert.Equal(before + 80, run.Prefs.GetInt("MONEY"));
        Assert.False(screen.Get2XButton.Interactable);
        Assert.True(screen.CoinAnimation!.IsRunning);
        Assert.Same(screen.SceneObject, SettledScreen(run));

        RunUntil(run, () => !screen.CoinAnimation.IsRunning, 60 * 5);
        Assert.Equal("80", screen.CoinCountText!.Value);
        // The end of the burst does not yet complete the level; that follows on the next frame.
        Assert.Empty(Progressions(run, "Complete"));
        run.Frames(1);
        Assert.True(Manager.IsScreenBusy);
        var shown = SettledScreen(run);
        Assert.Equal(expected == UIPrefabNames.UIChestReward, shown.GetComponent<UIChestReward>() is not null);
        Assert.Equal(expected == UIPrefabNames.MainMenu, shown.GetComponent<UIMainMenu>() is not null);
        Assert.Equal(next.ToString(), Assert.Single(Progressions(run, "Complete")).GetProperty("progression").GetString());
        // Moving on must not pay the coins a second time.
        Assert.Equal(before + 80, Values.MONEY);
    }

    [Fact]
    public void The_no_thanks_delay_stands_still_while_a_video_plays()
    {
        using var run = AtMenu(_dir);
        var screen = Show<UILevelSuccess>(run, UIPrefabNames.UILevelSuccess);
        var noThanks = Child(screen.SceneObject, "NoThanksButton");
        run.Seconds(1);
        Tap(run, screen.Get2XButton!.SceneObject);
        // Still within the five-second countdown, so the skip button is there to be tapped.
        run.Seconds(4.5);
        Tap(run, Adverts(run).Panel!.SkipButton!.SceneObject);
        run.Seconds(1.5);
        // Only 1 + 1.5 = 2.5 s of game time have passed. With the 4.5 s of video counted in, it
        // would be 7 s and the button would be showing.
        Assert.False(noThanks.ActiveInHierarchy);
        // Brings the game time to 3.1 s, so the delay ends somewhere between 2.5 and 3.1 s.
        run.Seconds(0.6);
        Assert.True(noThanks.ActiveInHierarchy);
    }

    [Fact]
    public void Skip_level_after_a_failure_pays_the_unlock_price_and_replays_the_same_level_number()
    {
        using var run = AtMenu(_dir);
        Values.CurrentLevelWinCoin = 10;
        int index = Levels.CurrentLevelIndex, number = Levels.ActualLevelIndex;
        var level = Levels.CurrentLevelObj;
        // Created before the failed screen opens, so it counts every teardown from there on.
        var teardowns = new LevelTeardowns(run);
        var screen = Show<UILevelFailed>(run, UIPrefabNames.UILevelFail);
        int before = Values.MONEY;
        run.Seconds(8);
        Tap(run, screen.RewardedButton!.SceneObject);
        // Watching takes longer than the heart has left; it stands still meanwhile.
        WatchToTheEnd(run);

        Assert.Equal(before + Values.StabilSpendCoin, Values.MONEY);
        // Unlike after a skipped video, a granted reward disables the button, so it cannot be
        // claimed twice.
        Assert.False(screen.RewardedButton.Interactable);
        Assert.True(level!.IsDestroyed);
        // The level object was replaced, but both the index and the level number stay as they
        // were.
        Assert.Equal((index, number), (Levels.CurrentLevelIndex, Levels.ActualLevelIndex));
        // The instance's name has a "(Clone)" suffix that the level's root does not, so it is
        // stripped before comparing.
        Assert.Equal(Levels.Levels[index].Root.Name, Levels.CurrentLevelObj!.Name.Replace("(Clone)", "").Trim());
        Assert.Equal(index.ToString(), Assert.Single(Progressions(run, "Complete")).GetProperty("progression").GetString());
        Assert.NotNull(SettledScreen(run).GetComponent<UIMainMenu>());
        // Gives a failed-screen countdown that was still alive time to run out. A count of 1 shows
        // that the level was not torn down again.
        run.Seconds(3);
        Assert.Equal(1, teardowns.Count);
        var menu = SettledScreen(run).GetComponent<UIMainMenu>()!;
        // ActualLevelIndex counts from zero, the label from one.
        Assert.Equal("LEVEL " + (number + 1), menu.LevelText!.Value);
    }

    [Fact]
    public void Get300_refreshes_an_open_store_and_otherwise_changes_only_the_balance()
    {
        using var run = AtMenu(_dir);
        int price = Values.StabilSpendCoin;
        int before = Values.MONEY;
        var menu = SettledScreen(run);
        Ads.ShowAdReward(Ads.reward300);
        WatchToTheEnd(run);
        Assert.Equal(before + price, Values.MONEY);
        // With no store open, the reward leaves the current screen alone.
        Assert.Same(menu, SettledScreen(run));

        var store = Show<UIStore>(run, UIPrefabNames.UIStore);
        Assert.Equal((before + price).ToString(), store.CoinCountText!.Value);
        Ads.ShowAdReward(Ads.reward300);
        WatchToTheEnd(run);
        Assert.Equal(before + 2 * price, Values.MONEY);
        // The store was already open when the coins arrived, so its text must have been refreshed,
        // not just read on opening.
        Assert.Equal((before + 2 * price).ToString(), store.CoinCountText.Value);
        Assert.Same(store.SceneObject, SettledScreen(run));
    }

    [Fact]
    public void Key3_gives_an_open_chest_three_keys_again()
    {
        using var run = AtMenu(_dir);
        Ads.ShowAdReward(Ads.reward3xKey);
        WatchToTheEnd(run);   // no chest open: nothing to refill

        var chest = Show<UIChestReward>(run, UIPrefabNames.UIChestReward);
        // Two different values, neither of them 3, so the refill has to set both counters.
        chest.KeyCount = 1;
        chest.KeyCountFor = 0;
        Ads.ShowAdReward(Ads.reward3xKey);
        WatchToTheEnd(run);
        Assert.Equal((3, 3), (chest.KeyCount, chest.KeyCountFor));
        // Both videos are reported, including the first one, which had no chest to refill.
        Assert.Equal(2, AdEvents(run).Count(e => e.GetProperty("action").GetString() == "Show"));
    }

    [Fact]
    public void The_banner_is_shown_once_its_placement_is_ready_asking_every_half_second()
    {
        using var run = AtMenu(_dir, AdvertMode.Unavailable);
        var adverts = Adverts(run);
        var routine = Ads.StartRoutine(Ads.ShowBannerWhenReady(BannerPosition.TopCenter));
        // The routine asks at about 0, 0.5 and 1.0 s, each time in vain; its next try comes at 1.5
        // s.
        run.Seconds(1.2);
        Assert.Null(adverts.BannerShown);
        adverts.Mode = AdvertMode.Ready;
        run.Seconds(0.2);
        // The placement has been ready since 1.2 s, but at 1.4 s the routine has not asked again.
        Assert.Null(adverts.BannerShown);
        // At 1.55 s the 1.5 s try has happened and the banner is up.
        run.Seconds(0.15);
        Assert.Equal(Ads.Banner_Android, adverts.BannerShown);
        Assert.Equal(BannerPosition.TopCenter, adverts.BannerPosition);
        run.Frames(2);
        // Once the banner is shown the routine ends and stops asking.
        Assert.True(routine.IsDone);
    }
}
