
/*
 * Steps the game through start-up and reads the bar of UILoading, first frame by frame for its
 * movement, then on both sides of the moment it is hidden. UILoading.Instance is read only after
 * frames have run.
 */
namespace Scrapstorm.Game.Tests;

public sealed class LoadingScreenTests
{
    [Fact]
    public void The_bar_glides_to_its_target_without_overshooting_and_follows_it_back_down()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        run.Frames(2);   // the services start in the frame after the start-up chain made them
        var loading = UILoading.Instance!;
        Assert.Equal("LOADING", loading.LoadingText!.Value);
        float last = 0f;
        // The loop has to end before start-up resets the bar to 0, which would break the rule that
        // it only rises.
        for (int i = 0; i < 50; i++)
        {
            run.Frames(1);
            Assert.True(loading.SliderValue >= last && loading.SliderValue <= 0.5f);
            last = loading.SliderValue;
        }
        Assert.InRange(last, 0.3f, 0.5f);

        loading.TargetSliderValue = 0.1f;
        run.Frames(1);
        Assert.True(loading.SliderValue < last && loading.SliderValue > 0.1f, "moves down a share of the gap, not at once");
    }

    [Fact]
    public void Start_up_hides_the_loading_screen_after_one_second_and_resets_the_bar_at_once()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        // 0.95 and then 0.1 more seconds put the two looks just before and just after the
        // one-second mark.
        run.Seconds(0.95);
        var loading = UILoading.Instance!;
        Assert.True(loading.UILoadingContainer!.ActiveSelf);
        Assert.True(loading.SliderValue > 0f);
        run.Seconds(0.1);
        Assert.False(loading.UILoadingContainer.ActiveSelf);
        // Exactly 0, so the reset sets the value itself instead of letting it glide down to a new
        // target.
        Assert.Equal(0f, loading.SliderValue);
        Assert.Equal(0f, loading.TargetSliderValue);
        Assert.NotNull(run.Runtime.Scene.FindObjectOfType<UIMainMenu>());
    }
}
