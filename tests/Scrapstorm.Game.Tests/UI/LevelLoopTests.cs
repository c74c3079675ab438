/*
 * Plays several rounds in one GameRun and keeps its own sum, credited, of what each result screen
 * should pay. The levels are not driven to their end: the test sets the coins won and shows the
 * result screen itself. Each exit must lead back to the menu, because the next Play starts by
 * checking for it. The sum is compared with the money in memory and in the prefs only at the end,
 * so a wrong payment in any round shows up there.
 */
using static Scrapstorm.Game.Tests.ResultKit;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>Four level ends in a row, each left a different way, as a player would with the pointer alone.</summary>
public sealed class LevelLoopTests
{
    [Fact]
    public void Every_way_out_of_a_result_screen_leads_back_to_play_and_the_books_balance()
    {
        using var dir = new TempDir();
        using var run = AtMenu(dir);
        int start = Values.MONEY, credited = 0;

        void Play()
        {
            // Waits for the screen to settle, then proves that the exit taken before this call did
            // return to the menu.
            var menu = SettledScreen(run);
            Assert.NotNull(menu.GetComponent<UIMainMenu>());
            TapAt(run, new System.Numerics.Vector2(270, 480));
            Assert.NotNull(SettledScreen(run).GetComponent<UIGameplay>());
        }

        // Won, no thanks.
        Play();
        // Set before the screen is shown, so that the screen has this amount to pay out.
        Values.CurrentLevelWinCoin = 30;
        Levels.RandomSelectLevelCalculate();
        var won = Show<UILevelSuccess>(run, UIPrefabNames.UILevelSuccess);
        credited += 30;
        run.Seconds(3.1);
        Tap(run, won.NoThanksText!.Transform.Parent!.SceneObject);

        // Lost, the heart runs out.
        Play();
        Values.CurrentLevelWinCoin = 9;
        Show<UILevelFailed>(run, UIPrefabNames.UILevelFail);
        // Half of the 9 coins, rounded down.
        credited += 4;
        run.Seconds(10.1);

        // Lost, the level skipped for a video.
        Play();
        // With no coins won, the whole credit of this round is the skip's StabilSpendCoin.
        Values.CurrentLevelWinCoin = 0;
        var lost = Show<UILevelFailed>(run, UIPrefabNames.UILevelFail);
        Tap(run, lost.RewardedButton!.SceneObject);
        WatchToTheEnd(run);
        credited += Values.StabilSpendCoin;

        // Won, the coins doubled by a video.
        Play();
        Values.CurrentLevelWinCoin = 12;
        Levels.RandomSelectLevelCalculate();
        var doubled = Show<UILevelSuccess>(run, UIPrefabNames.UILevelSuccess);
        Tap(run, doubled.Get2XButton!.SceneObject);
        WatchToTheEnd(run);
        credited += 24;
        // The coin animation must finish before the next round, so that the menu is reached and
        // the total is final.
        RunUntil(run, () => !doubled.CoinAnimation!.IsRunning, 600);
        run.Frames(1);
        Play();

        Assert.Equal(start + credited, Values.MONEY);
        Assert.Equal(start + credited, run.Prefs.GetInt("MONEY"));
        Assert.Single(Progressions(run, "Start"));
        // The two wins and the skipped level count as complete; the loss that ran out is not
        // logged as a failure.
        Assert.Equal(3, Progressions(run, "Complete").Count);
        Assert.Empty(Progressions(run, "Fail"));
        var ads = AdEvents(run);
        Assert.Equal(["NextLevel", "Get2x"], ads.Select(a => a.GetProperty("placement").GetString()));
        Assert.All(ads, a => Assert.Equal("Show", a.GetProperty("action").GetString()));
        Assert.Equal(2, Levels.ActualLevelIndex);
    }
}
