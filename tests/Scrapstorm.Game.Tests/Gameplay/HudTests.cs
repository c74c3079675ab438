/*
 * Plays the game headless on flat levels and checks what the HUD shows and how its settings button
 * holds and releases the run. Tests get a run from AtStart and, except where the menu tap itself
 * is tried, a live HUD from Drive. The pausing tests then tap SettingsButton and later close the
 * popup through its OkButton. A pause is read from the clock's TimeScale, MovableScript.Enable,
 * Car.isStart and the button's Interactable; a car released to drive has Enable true and isStart
 * false.
 */
using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>The gameplay HUD: its counters, its layout contract, and pausing the run from its settings button.</summary>
public sealed class HudTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so runs do not share a data folder. The run
    /// is disposed when the test method ends, before this folder is.
    /// </summary>
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_hud_shows_level_one_and_the_balance_with_the_aim_marker_first_and_the_timer_panel_off()
    {
        using var run = AtStart(_dir);
        var hud = Drive(run);
        Assert.Equal("LEVEL 1", hud.LevelText!.Value);
        Assert.Equal(run.Prefs.GetInt("MONEY").ToString(), hud.CoinText!.Value);
        // The marker's place is a contract: the firing-zone sequence expects Car.AimImage to be
        // the HUD's child 0.
        var aim = hud.Transform.GetChild(0).SceneObject;
        Assert.NotNull(aim.GetComponent<Image>());
        Assert.False(aim.ActiveSelf);
        Assert.True(hud.LevelText.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.False(hud.TimeText!.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.NotNull(hud.TimeText.Transform.Parent.SceneObject.GetComponent<Image>());
        Assert.True(hud.SettingButton!.Interactable);
        // Coins land on the counter's icon, inside the counter's panel on screen.
        run.Runtime.UI.Layout();
        var panel = hud.CoinText.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var p = hud.CoinTransform!.Position;
        Assert.True(panel.Contains(new Vector2(p.X, p.Y)), $"coin target {p} outside the counter {panel}");
    }

    /// <summary>
    /// Fails on no popup as well as on two, so callers run frames after the settings tap before
    /// asking for it.
    /// </summary>
    private static SceneObject Popup() => Assert.Single(Screens(UIManager.Instance!.UIPopupPrefabCreateTransform));

    [Fact]
    public void The_settings_button_freezes_the_run_under_the_popup_and_okay_lets_the_car_drive_on_from_where_it_stopped()
    {
        using var run = AtStart(_dir);
        var hud = Drive(run);
        run.Input.Press(new Vector2(270, 700));
        run.Seconds(0.5);
        run.Input.Release();
        // Only 5 units ahead, so a car that coasted during the two seconds below would take it and
        // switch it off.
        var pickup = Volume(run, "Collectable", new Vector3(0f, 0.8f, Car.Transform.Position.Z + 5f), new Vector3(1f, 1.5f, 1f));
        Tap(run, Child(hud.SceneObject, "SettingsButton"));
        Assert.False(MovableScript.Enable);
        Assert.True(Car.isStart);
        Assert.False(hud.SettingButton!.Interactable);
        float z = Car.Transform.Position.Z;
        float afk = Car.AfkTime;
        run.Seconds(2);
        var popup = Popup();
        // Nothing moves: the car does not coast into the pickup ahead, standing time is not counted.
        Assert.Equal(z, Car.Transform.Position.Z, 3);
        Assert.True(pickup.ActiveSelf);
        Assert.Equal(afk, Car.AfkTime);
        // A second popup cannot be asked for from the HUD.
        Tap(run, Child(hud.SceneObject, "SettingsButton"));
        // Gives a wrongly requested second popup time to appear before the count.
        run.Seconds(0.5);
        Assert.Single(Screens(UIManager.Instance!.UIPopupPrefabCreateTransform));

        Tap(run, Child(popup, "OkButton"));
        Assert.True(MovableScript.Enable);
        Assert.False(Car.isStart);
        Assert.True(hud.SettingButton.Interactable);
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        run.Input.Press(new Vector2(270, 700));
        run.Seconds(1);
        Assert.False(pickup.ActiveSelf);
        // More than 8 units in a second carries the car past the pickup, which shows that both
        // steering and collecting work again.
        Assert.True(Car.Transform.Position.Z > z + 8f);
    }

    [Theory]
    [InlineData("camera")]
    [InlineData("shooting")]
    [InlineData("lost")]
    public void Okay_unfreezes_the_game_but_releases_the_car_only_while_it_is_still_driving_the_track(string state)
    {
        using var run = AtStart(_dir);
        var hud = Drive(run);
        Tap(run, Child(hud.SceneObject, "SettingsButton"));
        run.Seconds(0.5);
        var popup = Popup();
        // The state changes after the pause began, so Okay has to judge the car by how things
        // stand when it closes, not by how they stood at the settings tap.
        switch (state)
        {
            case "camera": MovableScript.IsCameraMove = true; break;
            case "shooting": MovableScript.IsShooting = true; break;
            default: Car.EndRun(); break;
        }
        Tap(run, Child(popup, "OkButton"));
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
        Assert.False(MovableScript.Enable);
        Assert.True(Car.isStart);
        Assert.False(hud.SettingButton!.Interactable);
    }

    [Fact]
    public void Okay_does_not_give_back_steering_that_a_pit_edge_had_ended()
    {
        using var run = AtStart(_dir);
        var hud = Drive(run);
        run.Input.Press(new Vector2(270, 700));
        run.Frames();
        var at = Car.RayPoint!.Position;
        // The box is centred 20 ahead and 60 long, so it runs from 10 behind the ray point to 50
        // ahead, 5 units to the side. The car is beside it wherever the next frame puts it.
        Volume(run, "JumpProbe", new Vector3(at.X - 5f, at.Y, at.Z + 20f), new Vector3(0.2f, 3f, 60f));
        run.Frames();
        // Steering must already be off before the pause, or the last check would prove nothing
        // about what Okay restores.
        Assert.False(MovableScript.Enable);
        run.Input.Release();
        Tap(run, Child(hud.SceneObject, "SettingsButton"));
        run.Seconds(0.5);
        Tap(run, Child(Popup(), "OkButton"));
        Assert.False(MovableScript.Enable);
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_hud_replaced_while_paused_does_not_leave_the_game_frozen()
    {
        using var run = AtStart(_dir);
        var hud = Drive(run);
        Tap(run, Child(hud.SceneObject, "SettingsButton"));
        Assert.Equal(0f, run.Runtime.Clock.TimeScale);
        // Swaps the HUD for the menu while its popup is open; the hud variable still refers to the
        // replaced component.
        UIManager.Instance!.UICreatePrefabs(UIPrefabNames.MainMenu);
        run.Seconds(1);
        Assert.Null(Hud(run));
        Assert.False(hud.IsPaused);
        // The popup is still open over the menu, and the game beneath a popup stands still until it closes.
        Assert.Equal(0f, run.Runtime.Clock.TimeScale);
        // The HUD that began the pause is gone by now, so closing the popup has to restart the
        // clock without it.
        Tap(run, Child(Popup(), "OkButton"));
        Assert.Equal(1f, run.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_menu_tap_while_another_screen_change_runs_leaves_the_car_waiting()
    {
        using var run = AtStart(_dir);
        var menu = run.Runtime.Scene.FindObjectOfType<UIMainMenu>()!;
        // Starts a screen change without running a frame, so the tap below lands while the manager
        // is busy and the old menu is still there.
        UIManager.Instance!.UICreatePrefabs(UIPrefabNames.UIStore);
        Assert.True(UIManager.Instance.IsScreenBusy);
        Tap(run, Child(menu.SceneObject, "TapToPlay"));
        Assert.False(MovableScript.Enable);
        Assert.True(Car.isStart);
        run.Seconds(1);
        Assert.Null(Hud(run));
        Assert.Equal(0f, Car.Transform.Position.Z, 1);
    }
}
