/*
 * Steps a GameRun by frames or seconds with scripted keys and pointer moves, then checks the
 * popup, the pointer state, the car or the saved prefs. Input is scripted first and is acted on
 * only as frames run, so a check on its effect has to follow a Frames or Seconds call. Playing
 * reaches a run through the menu, while the steering tests with exact car figures start the drive
 * through CarTestKit on flat levels. Each test gets its own TempDir, so prefs saved by one run
 * can't reach another.
 */
using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>The desktop's keys over the game, and the play area as the screen the game's rules measure.</summary>
public sealed class DesktopControlsTests
{
    /// <summary>
    /// Destroyed screens are skipped, so null means no live popup; two live ones make
    /// SingleOrDefault throw and fail the test.
    /// </summary>
    private static SceneObject? Popup() => Screens(UIManager.Instance!.UIPopupPrefabCreateTransform).SingleOrDefault(p => !p.IsDestroyed);

    /// <summary>Starts at the menu with the game's key controls over the scripted pointer, and taps to play.</summary>
    private static GameRun Playing(TempDir dir)
    {
        var run = StartedAtMenu(dir, out _);
        // The key controls wrap the scripted input and the host reads the wrapper, so a test goes
        // on scripting run.Input and its keys still pass through the controls.
        run.Host.Input = GameApp.KeyControls(run.Input, run.Runtime);
        TapAt(run, new Vector2(270, 500));
        run.Seconds(1);
        // Guards the tests built on this: without a run under way, a check that Escape opened
        // nothing would prove nothing.
        Assert.NotNull(run.Runtime.Scene.FindObjectOfType<UIGameplay>());
        return run;
    }

    [Fact]
    public void Escape_opens_the_settings_over_a_run_and_closes_them_through_their_okay_button()
    {
        using var dir = new TempDir();
        using var run = Playing(dir);
        run.Input.TapKey(Keys.Escape);
        run.Seconds(1);
        Assert.NotNull(Popup());
        run.Input.TapKey(Keys.Escape);
        run.Seconds(1);
        Assert.Null(Popup());
        // Closing the settings must fall back to the same run, not to the menu.
        Assert.NotNull(run.Runtime.Scene.FindObjectOfType<UIGameplay>());
    }

    [Fact]
    public void Escape_does_nothing_while_the_hud_settings_button_is_off()
    {
        using var dir = new TempDir();
        using var run = Playing(dir);
        // Only the button's state changes here, so a popup would mean that Escape goes round the
        // button instead of through it.
        run.Runtime.Scene.FindObjectOfType<UIGameplay>()!.SettingButton!.Interactable = false;
        run.Input.TapKey(Keys.Escape);
        run.Seconds(1);
        Assert.Null(Popup());
    }

    [Fact]
    public void Escape_does_nothing_from_the_firing_zone_on()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, editContent: CarTestKit.FlatLevels);
        // Start-up keeps the loading screen for one second, so a second and a half is enough to
        // get past it.
        run.Seconds(1.5);
        CarTestKit.Drive(run);
        var car = CarTestKit.Car.Transform.Position;
        // Placed relative to where the car is now, so it lies ahead on the car's path wherever the
        // drive began.
        CarTestKit.Volume(run, "FirePos", new Vector3(0f, 0.8f, car.Z + 8f), new Vector3(7f, 3f, 6f));
        // Escape counts for this test only once the camera move has begun, so the wait itself is
        // asserted.
        Assert.True(CarTestKit.RunUntil(run, () => MovableScript.IsCameraMove, 2));
        run.Input.TapKey(Keys.Escape);
        run.Seconds(1);
        Assert.Null(Popup());
        // The clock still runs at full speed, so the key has not paused the game behind a missing
        // popup either.
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Escape_on_the_menu_does_nothing()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        run.Input.TapKey(Keys.Escape);
        run.Seconds(1);
        Assert.Null(Popup());
    }

    [Fact]
    public void Ctrl_Q_quits_mid_drive_as_closing_the_window_does_and_what_the_drive_held_back_is_saved()
    {
        using var dir = new TempDir();
        string prefs = Path.Combine(dir.Path, "prefs.json");
        // Not a using declaration, because the prefs file has to be read after the run is disposed
        // and before the folder goes.
        var run = Playing(dir);
        try
        {
            // Q alone, or Ctrl alone, is no quit.
            run.Input.TapKey(Keys.Q);
            run.Frames(1);
            // Control stays down from here on, so the later tap of Q completes the pair.
            run.Input.PressKey(Keys.Control);
            run.Frames(1);
            Assert.False(run.Runtime.QuitRequested);
            // The drive holds its saves back: a coin counted now is not on disk yet.
            run.Prefs.SetInt("MONEY", 4321);
            // The new value is in memory only; finding it in the file here would mean the drive no
            // longer delays its writes.
            Assert.DoesNotContain("4321", File.ReadAllText(prefs));
            run.Input.TapKey(Keys.Q);
            run.Frames(1);
            Assert.True(run.Runtime.QuitRequested);
            // The main loop ends as when the window is closed: no frame more.
            Assert.Equal(0, run.Host.Run(maxFrames: 60));
        }
        finally
        {
            run.Dispose();
        }
        // Read after Dispose, so the held-back value has to be on disk by the end of shutdown,
        // whichever step wrote it.
        Assert.Contains("\"MONEY\": 4321", File.ReadAllText(prefs));
    }

    [Fact]
    public void Ctrl_Q_quits_from_the_menu_too_even_pressed_and_let_go_between_two_frames()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        // Both keys go down and up before any frame runs, so the controls must notice a tap and
        // not just keys that are still down.
        run.Input.TapKey(Keys.Control | Keys.Q);
        run.Frames(1);
        Assert.True(run.Runtime.QuitRequested);
        Assert.Null(Popup());
    }

    [Fact]
    public void Direction_keys_drag_the_pointer_over_the_hud_but_never_over_the_menu_or_the_settings()
    {
        using var dir = new TempDir();
        using var run = StartedAtMenu(dir, out _);
        run.Host.Input = GameApp.KeyControls(run.Input, run.Runtime);
        run.Input.PressKey(Keys.Right);
        run.Frames(10);
        Assert.False(run.Runtime.Pointer.Held);
        // A pointer press made by the key could count as a tap to play, so the menu must also
        // still be without a run.
        Assert.Null(run.Runtime.Scene.FindObjectOfType<UIGameplay>());
        // Let go before the tap, so the key can't take part in the drag checked next.
        run.Input.ReleaseKey(Keys.Right);

        TapAt(run, new Vector2(270, 500));
        run.Seconds(1);
        run.Input.PressKey(Keys.Right);
        run.Frames(10);
        Assert.True(run.Runtime.Pointer.Held);
        // The drag has to end before the settings open, or the last check could see this old hold
        // instead of the new key's.
        run.Input.ReleaseKey(Keys.Right);
        run.Frames(2);

        run.Input.TapKey(Keys.Escape);
        run.Seconds(1);
        Assert.NotNull(Popup());
        run.Input.PressKey(Keys.Left);
        run.Frames(10);
        Assert.False(run.Runtime.Pointer.Held);
    }

    /// <summary>
    /// A 540x960 window is 9:16 and is used whole. At 1400x800 the play area stops at 3:4, so its
    /// width is 800 * 3 / 4 = 600.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540)]
    [InlineData(1400, 800, 600)]
    public void Steering_measures_a_drag_against_the_play_areas_width_in_any_window(int windowWidth, int windowHeight, int playWidth)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, windowWidth, windowHeight, editContent: CarTestKit.FlatLevels);
        run.Seconds(1.5);
        CarTestKit.Drive(run);
        run.Input.Press(new Vector2(playWidth * 0.5f, windowHeight * 0.7f));
        // The press gets a frame of its own, so the move that follows is measured from it.
        run.Frames();
        // From 0.5 to 0.6 of the width is 54 pixels of 540 or 60 of 600, the same tenth. Measured
        // against the 1400 window, 60 pixels would be only about 0.04 and the check would fail.
        run.Input.MoveTo(new Vector2(playWidth * 0.6f, windowHeight * 0.7f));
        run.Frames();
        // A tenth of the play area's width in one frame: a fifth of the way to RotateSpeed / 10.
        Assert.Equal(0.2f * CarContent.RotateSpeed / 10f, CarTestKit.Car.VelocityX, 3);
    }

    [Fact]
    public void A_held_arrow_key_steers_the_car_as_a_drag_does()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, editContent: CarTestKit.FlatLevels);
        run.Host.Input = GameApp.KeyControls(run.Input, run.Runtime);
        run.Seconds(1.5);
        CarTestKit.Drive(run);
        float x0 = CarTestKit.Car.Transform.Position.X;
        run.Input.PressKey(Keys.Right);
        run.Seconds(0.5);
        Assert.True(CarTestKit.Car.VelocityX > 1f, $"velocity {CarTestKit.Car.VelocityX}");
        Assert.True(CarTestKit.Car.Transform.Position.X > x0 + 0.5f);
        // Right is released first so the two directions don't compete; the car must then go from
        // above 1 to below -1 within half a second.
        run.Input.ReleaseKey(Keys.Right);
        run.Input.PressKey(Keys.A);
        run.Seconds(0.5);
        Assert.True(CarTestKit.Car.VelocityX < -1f, $"velocity {CarTestKit.Car.VelocityX}");
    }

    [Fact]
    public void The_first_run_stores_the_play_area_as_the_screen_size_in_a_landscape_window()
    {
        using var dir = new TempDir();
        // The braces dispose the run before the prefs file is parsed.
        using (var run = new GameRun(dir.Path, width: 1400, height: 800))
            run.Seconds(1.5);
        var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "prefs.json"))).RootElement;
        // The width stored is the play area's 600, not the window's 1400; the height is the same
        // for both.
        Assert.Equal(600, prefs.GetProperty("ScreenWidth").GetInt32());
        Assert.Equal(800, prefs.GetProperty("ScreenHeight").GetInt32());
    }
}
