/*
 * Runs ResultScreenPlayer, which chooses its own taps, against the result screens of a started
 * game and checks where it ends up and what that did to the coins, the advert events and the
 * level. Each test gives the player a seed that fixes its first choice and shows a result screen,
 * then Drive passes its taps to the input until it has left the screens between levels.
 */
using static Scrapstorm.Game.Tests.ResultKit;

namespace Scrapstorm.Game.Tests;

public sealed class ResultScreenPlayerTests
{
    /// <summary>A seed whose first choice is to watch the video, or not to.</summary>
    private static int SeedThatWatches(bool watch)
    {
        // Tries seeds from 0 upwards until the first draw falls on the wanted side of WatchShare.
        // This relies on the player making its video choice with the first draw from a Random of
        // the same seed.
        int s = 0;
        while ((new Random(s).NextDouble() < ResultScreenPlayer.WatchShare) != watch) s++;
        return s;
    }

    /// <summary>Feeds the player's taps to the pointer until the screen has been left; returns the seconds it took.</summary>
    private static double Drive(GameRun run, ResultScreenPlayer player)
    {
        double start = run.Runtime.Clock.UnscaledTimeAsDouble;
        // The condition does work as well: RunUntil calls it before each frame, so a tap given
        // here is handled by the frame that follows. The limit of 1800 frames is 30 seconds at 60
        // frames a second.
        RunUntil(run, () =>
        {
            if (player.Step(out var at)) run.Input.Tap(at);
            return !player.IsBetweenLevels && !Manager.IsScreenBusy;
        }, 60 * 30);
        return run.Runtime.Clock.UnscaledTimeAsDouble - start;
    }

    [Theory]
    [InlineData(UIPrefabNames.UILevelSuccess, false)]
    [InlineData(UIPrefabNames.UILevelSuccess, true)]
    [InlineData(UIPrefabNames.UILevelFail, false)]
    [InlineData(UIPrefabNames.UILevelFail, true)]
    public void It_taps_no_thanks_or_watches_the_video_and_ends_on_the_menu(UIPrefabNames id, bool watch)
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        Values.CurrentLevelWinCoin = 20;
        int before = Values.MONEY;
        var player = new ResultScreenPlayer(run.Runtime, SeedThatWatches(watch));
        if (id == UIPrefabNames.UILevelSuccess) Show<UILevelSuccess>(run, id);
        else Show<UILevelFailed>(run, id);
        Assert.True(player.IsBetweenLevels);

        double took = Drive(run, player);
        Assert.NotNull(SettledScreen(run).GetComponent<UIMainMenu>());
        Assert.Equal(watch ? 1 : 0, player.VideosWatched);
        // With 20 coins won, a success pays all 20 and a failure pays half, 10. A watched video
        // adds another 20 after a success, or StabilSpendCoin after a failure.
        int paid = id == UIPrefabNames.UILevelSuccess ? 20 : 10;
        int reward = id == UIPrefabNames.UILevelSuccess ? 20 : Values.StabilSpendCoin;
        Assert.Equal(before + paid + (watch ? reward : 0), Values.MONEY);
        // No thanks waits for its button; the video takes its length.
        Assert.InRange(took, watch ? 5.0 : 3.0, watch ? 9.0 : 4.0);
        Assert.Equal(watch ? 1 : 0, AdEvents(run).Count);
    }

    [Fact]
    public void A_skipped_video_leaves_it_the_no_thanks_button()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir, AdvertMode.Skip);
        var player = new ResultScreenPlayer(run.Runtime, SeedThatWatches(true));
        // Kept from before the screen is shown, because Levels.CurrentLevelObj refers to another
        // object once the level has been restarted.
        var level = Levels.CurrentLevelObj;
        Show<UILevelFailed>(run, UIPrefabNames.UILevelFail);
        Drive(run, player);
        Assert.NotNull(SettledScreen(run).GetComponent<UIMainMenu>());
        Assert.Equal("FailedShow", Assert.Single(AdEvents(run)).GetProperty("action").GetString());
        Assert.True(level!.IsDestroyed);
        Assert.Empty(Progressions(run, "Complete"));
    }

    [Fact]
    public void With_three_keys_it_goes_through_the_chest_and_back_to_the_menu()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        Values.KeyCount = 3;
        var player = new ResultScreenPlayer(run.Runtime, SeedThatWatches(false));
        Show<UILevelSuccess>(run, UIPrefabNames.UILevelSuccess);
        Drive(run, player);
        Assert.NotNull(SettledScreen(run).GetComponent<UIMainMenu>());
    }
}
