/*
 * Opens the settings popup over the main menu or over the game's HUD and checks its toggles, its
 * okay button and its links by tapping their scene objects. While the popup is open the game's
 * time scale is zero, yet the frames run by a test still advance the interface, so the tests tell
 * paused from running by the game clock. What okay does depends on what lies beneath: over the HUD
 * the car drives on, over the menu it stays idle. NoBrowser takes the place of the platform's
 * browser to force the failure message.
 */
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>A browser that cannot open anything, as on a machine without one.</summary>
public sealed class NoBrowser : IBrowser
{
    /// <summary>
    /// Lets a test tell a link that failed to open from a tap that never reached the browser.
    /// </summary>
    public int Asked { get; private set; }
    public bool Open(string address)
    {
        Asked++;
        return false;
    }
}

public sealed class SettingsPopupTests
{
    /// <summary>
    /// Needs the main menu on screen. It goes through the settings button as a player would, then
    /// gives the popup half a second to load before looking it up.
    /// </summary>
    private static UIPopupSettings OpenFromMenu(GameRun run)
    {
        var menu = run.Runtime.Scene.FindObjectOfType<UIMainMenu>()!;
        Tap(run, Child(menu.SceneObject, "SettingsButton"));
        run.Seconds(0.5);
        return run.Runtime.Scene.FindObjectOfType<UIPopupSettings>()!;
    }

    [Fact]
    public void The_music_toggle_shows_and_flips_the_music_player_without_storing_it()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        var music = SoundManager.Instance!.MusicSource!;
        // Switched off before the popup opens, because the first check is that the button takes
        // its colour from the player's current state.
        music.Enabled = false;
        var popup = OpenFromMenu(run);
        Assert.Equal(popup.DeActiveColor, popup.SoundButtonImage!.Color);

        Tap(run, popup.SoundButtonImage.SceneObject);
        Assert.True(music.Enabled);
        Assert.Equal(popup.ActiveColor, popup.SoundButtonImage.Color);
        Tap(run, popup.SoundButtonImage.SceneObject);
        Assert.False(music.Enabled);
        Assert.Equal(popup.DeActiveColor, popup.SoundButtonImage.Color);
        // The player is off at this point while the stored text still reads 1, which shows that
        // the toggle was not saved.
        Assert.Equal("1", run.Prefs.GetString("MusicIndex"));
    }

    [Fact]
    public void The_vibration_toggle_switches_the_haptics()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        var haptics = run.Platform.Haptics;
        var popup = OpenFromMenu(run);
        Assert.Equal(popup.ActiveColor, popup.VibrateButtonImage!.Color);
        Tap(run, popup.VibrateButtonImage.SceneObject);
        Assert.False(haptics.Enabled);
        Assert.Equal(popup.DeActiveColor, popup.VibrateButtonImage.Color);
        // The count covers the whole run, so zero rules out this pulse and also any from the taps
        // before it.
        haptics.Pulse(HapticKind.Selection);
        Assert.Equal(0, ((LocalHaptics)haptics).PulseCount);
        Tap(run, popup.VibrateButtonImage.SceneObject);
        Assert.True(haptics.Enabled);
        Assert.Equal(popup.ActiveColor, popup.VibrateButtonImage.Color);
    }

    [Fact]
    public void Over_the_hud_the_game_stands_still_and_okay_lets_the_car_drive_on()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        Tap(run, Child(run.Runtime.Scene.FindObjectOfType<UIMainMenu>()!.SceneObject, "TapToPlay"));
        run.Seconds(1);
        var hud = run.Runtime.Scene.FindObjectOfType<UIGameplay>()!;
        Tap(run, Child(hud.SceneObject, "SettingsButton"));
        run.Seconds(0.5);
        var popup = run.Runtime.Scene.FindObjectOfType<UIPopupSettings>()!;
        Assert.Equal(UIPopupSettingsLayout.PopupDim, popup.GetComponent<Image>()!.Color.A, 3);

        double gameTime = run.Runtime.Clock.TimeAsDouble;
        run.Seconds(1);
        // Exact equality is right for these doubles: a paused clock adds nothing, however many
        // frames are run.
        Assert.Equal(gameTime, run.Runtime.Clock.TimeAsDouble);

        Tap(run, Child(popup.SceneObject, "OkButton"));
        run.Frames(1);
        Assert.True(popup.IsDestroyed);
        Assert.True(MovableScript.Enable);
        // Enable set with isStart cleared is the state of a driving car; over the menu the same
        // button must leave the opposite pair.
        Assert.False(MovableScript.Instance!.isStart);
        run.Seconds(0.5);
        Assert.True(run.Runtime.Clock.TimeAsDouble > gameTime);
    }

    [Fact]
    public void Over_the_menu_the_popup_dims_as_over_the_hud_and_okay_leaves_the_car_idle()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        var menu = run.Runtime.Scene.FindObjectOfType<UIMainMenu>()!;
        var popup = OpenFromMenu(run);
        Assert.Equal(UIPopupSettingsLayout.PopupDim, popup.GetComponent<Image>()!.Color.A, 3);
        // The menu's own blocker adds no darkness of its own.
        Assert.True(menu.BlockImage!.SceneObject.ActiveSelf);
        // The blocker is active but fully transparent, so the dimming comes from the popup's own
        // image and is as dark as over the HUD.
        Assert.Equal(0f, menu.BlockImage.Color.A);
        Assert.Equal(0f, run.Runtime.Clock.TimeScale);

        Tap(run, Child(popup.SceneObject, "OkButton"));
        run.Frames(1);
        // Okay takes the blocker away again, since it would otherwise stay over the menu.
        Assert.False(menu.BlockImage.SceneObject.ActiveSelf);
        Assert.False(MovableScript.Enable);
        Assert.True(MovableScript.Instance!.isStart);
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_popup_closed_by_another_screen_lets_the_game_run_without_running_the_okay_steps()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        var menu = run.Runtime.Scene.FindObjectOfType<UIMainMenu>()!;
        var popup = OpenFromMenu(run);
        // Closes the popup through the manager, so the okay button's handler is not involved.
        UIManager.Instance!.UIPopupDestroyPrefabTransform();
        run.Frames(1);
        Assert.True(popup.IsDestroyed);
        // The time scale must come back because the popup is gone, not because okay was pressed;
        // otherwise this way of closing would leave the game frozen.
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        // Hiding the blocker is one of the okay steps, so finding it still active shows that they
        // did not run.
        Assert.True(menu.BlockImage!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("PrivacyButton", GameLinks.PrivacyPolicy)]
    [InlineData("UserAgreementButton", GameLinks.TermsOfUse)]
    [InlineData("LicenseAgreementButton", GameLinks.LicenseAgreement)]
    public void The_links_open_their_pages(string button, string address)
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out var browser);
        var popup = OpenFromMenu(run);
        Tap(run, Child(popup.SceneObject, button));
        // Comparing the whole list also catches a page opened twice or a second page opened along
        // with it.
        Assert.Equal([address], browser.Opened);
        Assert.False(popup.MessageText!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_link_that_cannot_be_opened_tells_the_player_for_a_moment_while_the_game_is_paused()
    {
        using var dir = new TempDir();
        var browser = new NoBrowser();
        // The browser has to be replaced before the game starts, so this test builds its own run
        // and waits for the menu itself.
        using var run = new GameRun(dir.Path, beforeStart: r => GamePlatform.Of(r).Browser = browser);
        run.Seconds(1.5);
        var popup = OpenFromMenu(run);
        Tap(run, Child(popup.SceneObject, "PrivacyButton"));
        Assert.Equal(1, browser.Asked);
        Assert.True(popup.MessageText!.SceneObject.ActiveInHierarchy);
        Assert.Equal(UIPopupSettings.LinkFailedMessage, popup.MessageText.Value);
        // Checks 0.2 seconds before the message is due to go and, after 0.4 more, 0.2 seconds past
        // it. The time scale is zero meanwhile, so the message has to be timed by something other
        // than game time.
        run.Seconds(UIPopupSettings.MessageSeconds - 0.2);
        Assert.True(popup.MessageText.SceneObject.ActiveInHierarchy);
        run.Seconds(0.4);
        Assert.False(popup.MessageText.SceneObject.ActiveInHierarchy);
    }
}
