/*
 * Tests UICoinAnimation on its own, on a small screen that Build places in a game standing at the
 * main menu. A test sets the sums in Values, chooses the mode flags through Build's configure
 * callback, starts the burst with SetRewardButton and runs frames until IsRunning is false. The
 * outcome is then read from the counter text, the balance and the pending prize.
 */
using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.ResultKit;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

public sealed class CoinAnimationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test has its own folder. The run is
    /// disposed at the end of the test method, before Dispose removes the folder.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>A screen with a reward button low down, a coin counter high up and a button under the blocker.</summary>
    private static UICoinAnimation Build(GameRun run, Action<UICoinAnimation> configure, out Button under)
    {
        Button? pressed = null;
        var template = Template.Create("CoinTestScreen", root =>
        {
            UIBuilder.Rect(root).Stretch();
            var button = UIBuilder.Panel(root, "RewardButton", new Vector2(0.5f), new Vector2(0, 500), new Vector2(400, 160), Color.White);
            var row = UIBuilder.Node(root, "CounterRow");
            UIBuilder.Rect(row).Place(new Vector2(0.5f, 0f), new Vector2(200, 150), new Vector2(500, 120));
            var icon = UIBuilder.Panel(row, "Icon", new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(100, 100), UIBuilder.Gold);
            var text = UIBuilder.Label(row, "Counter", "0", 80, Color.White);
            pressed = UIBuilder.Button(root, "Other", "OTHER", new Vector2(0.5f), Vector2.Zero, new Vector2(300, 120), Color.Black, () => { }, 40);
            // The callback sets mode and speeds while the template is built, so the placed screen
            // has them from the start.
            UICoinAnimationLayout.CoinBurst(root, button.RectTransform!, icon.RectTransform!, text, configure);
        });
        var screen = run.Runtime.Scene.Instantiate(template, Manager.UIPopupPrefabCreateTransform!);
        run.Frames(1);
        under = Child(screen, "Other").GetComponent<Button>()!;
        return screen.GetComponent<UICoinAnimation>()!;
    }

    private static string RunToTheEnd(GameRun run, UICoinAnimation animation, List<string>? seen = null)
    {
        // The text is noted before the end is tested, so the final value is in the list too. The
        // limit is 600 frames.
        RunUntil(run, () =>
        {
            seen?.Add(animation.CoinCountText!.Value);
            return !animation.IsRunning;
        }, 60 * 10);
        return animation.CoinCountText!.Value;
    }

    [Fact]
    public void Success_mode_counts_with_a_plus_and_ends_on_the_bare_number_crediting_nothing()
    {
        using var run = AtMenu(_dir);
        Values.CurrentLevelWinCoin = 60;
        int before = Values.MONEY;
        var animation = Build(run, a => a.succses = true, out _);
        animation.SetRewardButton();
        var seen = new List<string>();
        string final = RunToTheEnd(run, animation, seen);
        Assert.Contains(seen, s => s.StartsWith('+'));
        Assert.DoesNotContain('+', final);
        // Success mode counts from the win to twice the win, here 60 to 120. The last coin may
        // stop the count early, so any value between is accepted.
        Assert.InRange(int.Parse(final), 60, 120);
        Assert.Equal(before, Values.MONEY);
        Assert.Equal(before, run.Prefs.GetInt("MONEY"));
    }

    [Fact]
    public void Chest_mode_credits_the_prize_only_when_the_last_coin_has_landed()
    {
        using var run = AtMenu(_dir);
        Values.RewardedCoin = 150;
        int before = Values.MONEY;
        var animation = Build(run, a => a.chest = true, out _);
        animation.SetRewardButton();
        var coins = animation.CoinsParent!;
        int frames = 0;
        while (animation.IsRunning)
        {
            // Checked before each frame while the burst runs, so a credit even one frame too early
            // fails.
            Assert.Equal(before, Values.MONEY);
            Assert.Equal(150, Values.RewardedCoin);
            run.Frames(1);
            Assert.True(++frames < 600);
        }
        Assert.Equal(before + 150, Values.MONEY);
        Assert.Equal(before + 150, run.Prefs.GetInt("MONEY"));
        Assert.Equal(0, Values.RewardedCoin);
        // No coin objects may be left behind once the prize has been credited.
        Assert.Empty(Screens(coins));
        Assert.DoesNotContain('+', animation.CoinCountText!.Value);
    }

    [Theory]
    // Coins that never reach the counter let the count run to its end value.
    [InlineData(true, true, false, 70, 140, true)]          // shop, then success: success wins
    [InlineData(false, true, true, 20000, 20150, false)]    // success, then chest: chest wins
    [InlineData(true, false, true, 20000, 20150, false)]
    [InlineData(true, false, false, 20000, 20245, true)]
    public void With_several_flags_the_last_in_the_order_shop_success_chest_wins(bool shop, bool success, bool chest, int first, int last, bool plus)
    {
        using var run = AtMenu(_dir);
        Values.CurrentLevelWinCoin = 70;
        Values.RewardedCoin = 150;
        // The expected numbers in the rows rest on these two: shop counts from 20000 to 20000 +
        // 245, chest to 20000 + 150, and success from 70 to 140.
        Assert.Equal(20000, Values.MONEY);
        Assert.Equal(245, Values.StabilSpendCoin);
        // A lerp speed of 0 keeps the coin from reaching the counter, so nothing cuts the count
        // short and the end value can be checked exactly.
        var animation = Build(run, a => { a.shop = shop; a.succses = success; a.chest = chest; a.FinalLerpSpeed = 0f; a.SpawnCoinCount = 1; }, out _);
        animation.SetRewardButton();
        var seen = new List<string>();
        string final = RunToTheEnd(run, animation, seen);
        Assert.Equal(last.ToString(), final);
        // Drops the label's "0" from before counting began, so that the first entry is a real step
        // of the count.
        var counting = seen.Where(v => v != "0").ToList();
        // The final value is left out because it is written without a plus in every mode.
        Assert.All(counting.Where(v => v != final), v => Assert.Equal(plus, v.StartsWith('+')));
        // The first value must lie in the lowest tenth of the range, for success 70 to 77, which
        // shows where the count began.
        Assert.InRange(int.Parse(counting[0].TrimStart('+')), first, first + (last - first) / 10);
    }

    [Fact]
    public void A_last_coin_that_lands_early_leaves_the_counter_short_of_the_end_value()
    {
        using var run = AtMenu(_dir);
        Values.CurrentLevelWinCoin = 300;
        // The very high speed brings the coins in almost at once, so the count from 300 must stop
        // before its end value of 600.
        var animation = Build(run, a => { a.succses = true; a.FinalLerpSpeed = 1000f; }, out _);
        animation.SetRewardButton();
        int final = int.Parse(RunToTheEnd(run, animation));
        Assert.InRange(final, 300, 599);
    }

    [Fact]
    public void The_burst_blocks_the_screen_while_it_runs_and_spreads_from_the_button()
    {
        using var run = AtMenu(_dir);
        Values.CurrentLevelWinCoin = 10;
        var animation = Build(run, a => a.succses = true, out var under);
        int taps = 0;
        under.AddListener(() => taps++);
        // A tap before the burst proves that the button works, so a missing tap later can only
        // come from the blocker.
        Tap(run, under.SceneObject);
        Assert.Equal(1, taps);

        animation.SetRewardButton();
        run.Frames(1);
        Assert.True(animation.RayBlockImage!.ActiveInHierarchy);
        var button = animation.RewardButtonRectTransform!.Transform.Position;
        var coins = Screens(animation.CoinsParent);
        Assert.NotEmpty(coins);
        // Depth is left out of the distance; the extra unit allows for rounding and the first
        // frame's movement.
        Assert.True(Vector2.Distance(new(coins[0].Transform.Position.X, coins[0].Transform.Position.Y), new(button.X, button.Y)) < animation.CircleOffset + 1f);
        // Aims at the button's place on the screen while the blocker lies over it, so the count
        // has to stay at 1.
        run.Input.Tap(under.RectTransform()!.ScreenRect.Center);
        run.Frames(1);
        Assert.Equal(1, taps);

        RunToTheEnd(run, animation);
        Assert.False(animation.RayBlockImage.ActiveInHierarchy);
        Tap(run, under.SceneObject);
        Assert.Equal(2, taps);
    }
}

internal static class ButtonRects
{
    /// <summary>
    /// Looks the component up on the button's object and gives null if there is none, so callers
    /// must know it is there.
    /// </summary>
    public static RectTransform? RectTransform(this Button b) => b.SceneObject.GetComponent<RectTransform>();
}
