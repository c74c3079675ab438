using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.ResultKit;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>A result screen asked for with a delay: its work is done at once, its panel and buttons come later.</summary>
public sealed class ScreenEntranceTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private const float Delay = 1f;

    /// <summary>Asks for the screen with the delay and runs until it is swapped in; returns the seconds that took.</summary>
    private static (Component Screen, double Swapped) ShowLate(GameRun run, UIPrefabNames id)
    {
        double asked = run.Runtime.Clock.TimeAsDouble;
        Manager.UICreatePrefabs(id, Delay);
        RunUntil(run, () => !Manager.IsScreenBusy, 120);
        run.Frames(1);
        Component screen = id == UIPrefabNames.UILevelSuccess
            ? run.Runtime.Scene.FindObjectOfType<UILevelSuccess>()!
            : run.Runtime.Scene.FindObjectOfType<UILevelFailed>()!;
        return (screen, run.Runtime.Clock.TimeAsDouble - asked);
    }

    private static Button RewardButton(Component screen) => screen switch
    {
        UILevelSuccess s => s.Get2XButton!,
        UILevelFailed f => f.RewardedButton!,
        _ => throw new ArgumentException("not a result screen"),
    };

    [Theory]
    [InlineData(UIPrefabNames.UILevelSuccess)]
    [InlineData(UIPrefabNames.UILevelFail)]
    public void A_late_screen_pays_at_once_stays_clear_and_deaf_until_its_entrance_then_counts_its_delay_from_there(UIPrefabNames id)
    {
        using var run = AtMenu(_dir);
        Values.CurrentLevelWinCoin = 40;
        int before = Values.MONEY;
        var (screen, swapped) = ShowLate(run, id);
        Assert.True(swapped < Delay, $"swapped in after {swapped:F2} s");
        // The result itself does not wait.
        Assert.Equal(before + (id == UIPrefabNames.UILevelSuccess ? 40 : 20), Values.MONEY);

        var group = screen.GetComponent<CanvasGroup>()!;
        var reward = RewardButton(screen);
        Assert.Equal(0f, group.Alpha);
        Assert.False(reward.IsInteractable);
        // A tap on the hidden reward button does nothing.
        Tap(run, reward.SceneObject);
        Assert.False(Adverts(run).Panel?.IsOpen ?? false);
        Assert.Empty(AdEvents(run));

        run.Seconds(Delay - swapped - 0.05);
        Assert.Equal(0f, group.Alpha);
        Assert.False(reward.IsInteractable);
        run.Seconds(0.1 + 0.3);
        Assert.Equal(1f, group.Alpha, 2);
        Assert.True(reward.IsInteractable);

        // The no-thanks button shows three seconds after the entrance, not after the swap.
        var noThanks = Child(screen.SceneObject, "NoThanksButton");
        run.Seconds(3 - 0.4 - 0.1);
        Assert.False(noThanks.ActiveInHierarchy);
        run.Seconds(0.2);
        Assert.True(noThanks.ActiveInHierarchy);
    }

    [Fact]
    public void The_heart_of_a_late_failed_screen_starts_at_its_entrance()
    {
        using var run = AtMenu(_dir);
        var level = Levels.CurrentLevelObj;
        var (screen, swapped) = ShowLate(run, UIPrefabNames.UILevelFail);
        var failed = (UILevelFailed)screen;
        run.Seconds(Delay - swapped - 0.05);
        Assert.Equal(1f, failed.HeartFull!.FillAmount);
        // Ten seconds after the swap the heart still has the delay to run.
        run.Seconds(10 - Delay + 0.05 + 0.5);
        Assert.Same(level, Levels.CurrentLevelObj);
        Assert.True(failed.RewardedButton!.SceneObject.ActiveSelf);
        run.Seconds(Delay);
        Assert.True(level!.IsDestroyed);
        Assert.NotNull(SettledScreen(run).GetComponent<UIMainMenu>());
    }

    [Fact]
    public void A_screen_asked_for_without_a_delay_enters_with_its_own_intro_and_takes_taps_at_once()
    {
        using var run = AtMenu(_dir);
        var screen = Show<UILevelSuccess>(run, UIPrefabNames.UILevelSuccess);
        Assert.True(ScreenEntrance.Entered(screen));
        run.Seconds(0.3);
        Assert.Equal(1f, screen.GetComponent<CanvasGroup>()!.Alpha, 2);
        Assert.True(screen.Get2XButton!.IsInteractable);
        Tap(run, screen.Get2XButton.SceneObject);
        Assert.True(Adverts(run).Panel!.IsOpen);
    }
}
