/*
 * Launches the game with chosen screen sizes, memory, stored preferences or missing templates, and
 * checks what start-up leaves behind: preference keys, service singletons, log lines, the loading
 * screen and the texts. The beforeStart and editContent callbacks act before the start-up chain
 * runs. Two frames are enough for the chain to finish, so longer waits appear where a timer, a
 * reload or a broken chain is tested. A second GameRun on the same TempDir reads what the first
 * one stored.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

public sealed class StartupTests
{
    /// <summary>
    /// The effects switch is written as "1" when the width is below 1920 or the memory below 3000,
    /// so either shortage is enough. Height plays no part in the rows.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 4096, "1")]   // narrower than 1920
    [InlineData(2160, 3840, 6000, "")]    // wide and roomy: effects stay off
    [InlineData(1920, 3413, 3000, "")]    // exactly on both limits
    [InlineData(1920, 3413, 2999, "1")]   // one megabyte short
    [InlineData(3000, 5333, 1024, "1")]   // wide but short of memory
    public void First_run_writes_the_first_run_keys(int width, int height, int memoryMB, string soundIndex)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, width, height, memoryMB);
        run.Frames(2);
        var p = run.Prefs;
        Assert.Equal("active", p.GetString("FIRSTRUNAPP"));
        Assert.Equal(width, p.GetInt("ScreenWidth"));
        Assert.Equal(height, p.GetInt("ScreenHeight"));
        Assert.Equal(20000, p.GetInt("MONEY"));
        // Asks for the key itself, because a value of 0 might not show that anything was written.
        Assert.True(p.HasKey("GOLD"));
        Assert.Equal(0, p.GetInt("GOLD"));
        Assert.Equal(1, p.GetInt("QualityIndex"));
        Assert.Equal(1, run.Runtime.System.QualityLevel);
        Assert.Equal(soundIndex, p.GetString("SoundIndex"));
        // A missing key reads as empty text, so this tells "never written" apart from "written as
        // empty" for the two rows that expect no switch.
        Assert.Equal(soundIndex.Length > 0, p.HasKey("SoundIndex"));
        Assert.Equal("1", p.GetString("MusicIndex"));
        Assert.Equal(20000, AppValueController.Instance!.MONEY);
        Assert.Equal(width, AppValueController.Instance.ScreenWidth);
        Assert.Equal(height, AppValueController.Instance.ScreenHeight);
    }

    [Fact]
    public void A_second_run_writes_no_first_run_key_and_loads_the_stored_values()
    {
        using var dir = new TempDir();
        // The first run must be closed before the second opens the same folder, so that its
        // changes are stored by then.
        using (var first = new GameRun(dir.Path, 1080, 1920, 4096))
        {
            first.Frames(2);
            // Values a player (or an edit) changed since the first run.
            first.Prefs.SetInt("MONEY", 1234);
            first.Prefs.SetInt("GOLD", 7);
            first.Prefs.SetInt("ScreenWidth", 777);
            first.Prefs.DeleteKey("SoundIndex");
            first.Prefs.SetInt("QualityIndex", 3);
        }
        // Another screen size makes a repeated first-run step visible: it would replace the stored
        // width 777 and height 1920 with 2560 and 4000.
        using var second = new GameRun(dir.Path, 2560, 4000, 16000);
        second.Frames(2);
        var p = second.Prefs;
        Assert.Equal(777, p.GetInt("ScreenWidth"));
        Assert.Equal(1920, p.GetInt("ScreenHeight"));
        Assert.Equal(1234, p.GetInt("MONEY"));
        Assert.False(p.HasKey("SoundIndex"));
        Assert.Equal(3, p.GetInt("QualityIndex"));
        var values = AppValueController.Instance!;
        Assert.Equal(1234, values.MONEY);
        Assert.Equal(7, values.GOLD);
        Assert.Equal(777, values.ScreenWidth);
    }

    [Fact]
    public void The_chain_makes_every_service_once_and_a_reload_of_the_scene_keeps_one_of_each()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        run.Frames(2);
        Assert.True(run.Runtime.Log.Contains("AppStartActivityManager Complete"));
        // The references are taken before the reload, so the second check is made on the very same
        // objects and not on replacements.
        Component?[] services =
        [
            AppValueController.Instance, LanguageManager.Instance, UILoading.Instance, SoundManager.Instance,
            AdsManager.Instance, GaManager.Instance, UIManager.Instance, FacebookManager.Instance,
        ];
        Assert.All(services, s => Assert.True(s.IsAlive()));
        Assert.NotNull(run.Runtime.Scene.FindObjectOfType<AutoQualityDetect>());
        Assert.NotNull(run.Runtime.Scene.Find("UITempTransform"));
        Assert.Equal(GameManager.TargetFrameRate, run.Runtime.Clock.TargetFrameRate);

        AppValueController.Instance!.LoadScene(0);
        run.Seconds(1);
        Assert.All(services, s => Assert.True(s.IsAlive()));
        // Searches the scene because Instance holds one reference and would not reveal a second
        // copy.
        var found = new List<AppValueController>();
        run.Runtime.Scene.FindObjectsOfType(found);
        Assert.Single(found);
        var languages = new List<LanguageManager>();
        run.Runtime.Scene.FindObjectsOfType(languages);
        Assert.Single(languages);
        Assert.Same(services[0], AppValueController.Instance);
        Assert.True(LevelController.Instance.IsAlive());
        // Skipping one and demanding a single rest means exactly two activation events, one for
        // each load of the scene.
        Assert.Single(run.Events("activation").Skip(1)); // the reload's manager reports its own activation
    }

    [Fact]
    public void A_missing_template_stops_the_chain_logs_the_error_and_the_game_goes_on()
    {
        using var dir = new TempDir();
        // Without this template the chain breaks in the middle: player state and language come
        // before it and exist, while loading screen, sound, analytics and UI stay null.
        using var run = new GameRun(dir.Path, editContent: c => c.UILoadingCanvas = null);
        run.Seconds(3);
        Assert.True(run.Runtime.Log.Contains("error AppStartActivityManager ERROR"));
        Assert.True(AppValueController.Instance.IsAlive());
        Assert.True(LanguageManager.Instance.IsAlive());
        Assert.Null(UILoading.Instance);
        Assert.Null(SoundManager.Instance);
        Assert.Null(GaManager.Instance);
        Assert.Null(UIManager.Instance);
        // The first-run step is done before the chain reaches the missing template, so its mark is
        // stored despite the error.
        Assert.Equal("active", run.Prefs.GetString("FIRSTRUNAPP"));
        // The level does not hang on the chain: it is made even when later services are missing.
        Assert.True(LevelController.Instance!.CurrentLevelObj.IsAlive());
    }

    [Fact]
    public void Without_the_player_state_the_first_run_is_left_for_the_next_start()
    {
        using var dir = new TempDir();
        // Here the chain breaks at the player state, so neither the first-run mark nor the
        // language service, which comes later, is made.
        using var run = new GameRun(dir.Path, editContent: c => c.AppValueController = null);
        run.Seconds(2);
        Assert.True(run.Runtime.Log.Contains("error AppStartActivityManager ERROR"));
        Assert.False(run.Prefs.HasKey("FIRSTRUNAPP"));
        Assert.Null(LanguageManager.Instance);
        Assert.True(LevelController.Instance!.CurrentLevelObj.IsAlive());
    }

    [Fact]
    public void The_loading_screen_aims_at_half_and_hides_after_one_second()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        run.Frames(2);
        var loading = UILoading.Instance!;
        Assert.Equal(0.5f, loading.TargetSliderValue);
        Assert.True(loading.UILoadingContainer!.ActiveSelf);
        // Two frames and 0.8 s stay below the one-second limit; the further 0.3 s below brings the
        // total to about 1.1 s, just past it.
        run.Seconds(0.8);
        Assert.True(loading.UILoadingContainer.ActiveSelf);
        run.Seconds(0.3);
        Assert.False(loading.UILoadingContainer.ActiveSelf);
        Assert.Equal(0f, loading.TargetSliderValue);
        Assert.NotNull(run.Runtime.Scene.FindObjectOfType<UIMainMenu>());
    }

    [Fact]
    public void The_english_texts_are_in_force_whatever_language_was_stored()
    {
        using var dir = new TempDir();
        // Stored before start, so the language service finds "TR" and has to overwrite it with
        // "EN".
        using var run = new GameRun(dir.Path, beforeStart: r => r.Prefs.SetString("Language", "TR"));
        run.Frames(2);
        Assert.Equal("EN", run.Prefs.GetString("Language"));
        var t = LanguageManager.Instance!;
        // The two arrays are matched by position, so a text added to one needs its partner at the
        // same place in the other.
        Assert.Equal(
            ["LOADING", "PLAY", "LEVEL ", "Terms Of Use", "Privacy Policy", "LEVEL FAILED", "CLAIM X2", "NO THANKS!", "SKIP LVL", "LEVEL COMPLETED", "", "MATCH THEM!"],
            new[] { t.LoadingText, t.PlayText, t.LevelText, t.TermOfUseText, t.PrivacyPolicyText, t.LevelFailedText, t.ClaimRewardsText, t.NoThanksText, t.NextLevel, t.LevelCompletedText, t.LootRewardsText, t.TestText });
        // LevelText brings its own trailing space and the index counts from zero, so index 0 gives
        // "LEVEL 1".
        Assert.Equal("LEVEL 1", t.LevelText + (LevelController.Instance!.ActualLevelIndex + 1));
    }
}
