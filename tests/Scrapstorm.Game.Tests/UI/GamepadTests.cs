using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// A player with a gamepad alone, through the engine's stand-in for one: the cursor and the south button work the
/// menus, the stick steers as a drag does, Start is the settings button and the east button is back.
/// </summary>
public sealed class GamepadTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>The game at its menu with the gamepad made a finger under the key controls, as the executable chains them.</summary>
    private GameRun AtMenu()
    {
        var run = new GameRun(_dir.Path, editContent: CarTestKit.FlatLevels);
        run.Host.Input = GameApp.KeyControls(GameApp.GamepadControls(run.Input, run.Runtime), run.Runtime);
        run.Seconds(1.5);
        return run;
    }

    /// <summary>Leans the stick towards <paramref name="element"/> until the cursor is over its middle, then lets go.</summary>
    private static void CursorTo(GameRun run, SceneObject element)
    {
        var target = element.GetComponent<RectTransform>()!.ScreenRect.Center;
        // A touch of the stick shows the cursor.
        run.Input.SetStick(new Vector2(0.3f, 0f));
        run.Frames();
        for (int i = 0; i < 600; i++)
        {
            var at = run.Runtime.VirtualCursor ?? throw new InvalidOperationException("no cursor is shown");
            var way = target - at;
            if (way.Length() < 4f) break;
            // Lean less as the cursor nears, so it stops on the spot.
            float lean = 0.25f + 0.75f * MathF.Min(1f, way.Length() / 40f);
            run.Input.SetStick(Vector2.Normalize(way) * lean);
            run.Frames();
        }
        run.Input.SetStick(Vector2.Zero);
        run.Frames();
        Assert.True(Vector2.Distance(run.Runtime.VirtualCursor!.Value, target) < 8f, $"the cursor stopped at {run.Runtime.VirtualCursor}, not at {target}");
    }

    private static void Press(GameRun run, GamepadButtons button, double seconds = 1)
    {
        run.Input.TapButton(button);
        run.Seconds(seconds);
    }

    private static T? Shown<T>(GameRun run) where T : Component =>
        run.Runtime.Scene.FindObjectOfType<T>() is { IsActiveAndEnabled: true } c ? c : null;

    [Fact]
    public void The_menus_and_a_run_are_played_with_the_gamepad_alone()
    {
        using var run = AtMenu();
        var menu = Shown<UIMainMenu>(run)!;
        Assert.Null(run.Runtime.VirtualCursor);

        // The store through the cursor and the south button; back out with the east button.
        CursorTo(run, Child(menu.SceneObject, "StoreButton"));
        Press(run, GamepadButtons.South);
        Assert.NotNull(Shown<UIStore>(run));
        Press(run, GamepadButtons.East);
        menu = Shown<UIMainMenu>(run)!;
        Assert.NotNull(menu);

        // Start on the menu does what Escape does there: nothing.
        Press(run, GamepadButtons.Start);
        Assert.Null(Shown<UIPopupSettings>(run));

        // The settings button with the cursor; the east button closes the popup through its okay button.
        CursorTo(run, Child(menu.SceneObject, "SettingsButton"));
        Press(run, GamepadButtons.South);
        Assert.NotNull(Shown<UIPopupSettings>(run));
        Press(run, GamepadButtons.East);
        Assert.Null(Shown<UIPopupSettings>(run));

        // A tap of the south button on the menu's open ground plays.
        CursorTo(run, Child(menu.SceneObject, "TapToPlay"));
        Press(run, GamepadButtons.South, 0.5);
        Assert.NotNull(Shown<UIGameplay>(run));
        Assert.True(MovableScript.Enable);
        // Over the driving screen there is no cursor: the stick steers.
        Assert.Null(run.Runtime.VirtualCursor);

        // The stick and the d-pad steer as a drag does, each way.
        float x0 = CarTestKit.Car.Transform.Position.X;
        run.Input.SetStick(new Vector2(1f, 0f));
        run.Seconds(0.4);
        Assert.True(run.Runtime.Pointer.Held);
        Assert.True(CarTestKit.Car.VelocityX > 1f, $"velocity {CarTestKit.Car.VelocityX}");
        Assert.True(CarTestKit.Car.Transform.Position.X > x0 + 0.3f);
        run.Input.SetStick(Vector2.Zero);
        run.Frames();
        Assert.False(run.Runtime.Pointer.Held);
        run.Input.PressButton(GamepadButtons.DpadLeft);
        run.Seconds(0.4);
        Assert.True(CarTestKit.Car.VelocityX < -1f, $"velocity {CarTestKit.Car.VelocityX}");
        run.Input.ReleaseButton(GamepadButtons.DpadLeft);
        run.Frames();

        // A stick resting a little off centre is still: no drag.
        run.Input.SetStick(new Vector2(0.15f, -0.1f));
        run.Frames(5);
        Assert.False(run.Runtime.Pointer.Held);
        run.Input.SetStick(Vector2.Zero);

        // The south button held is the finger held (what fires in the firing zone), where the drag grips.
        run.Input.PressButton(GamepadButtons.South);
        run.Frames(3);
        Assert.True(run.Runtime.Pointer.Held);
        Assert.Equal(GameApp.DragGrip * new Vector2(540, 960), run.Runtime.Pointer.Position);
        run.Input.ReleaseButton(GamepadButtons.South);
        run.Frames();
        Assert.False(run.Runtime.Pointer.Held);

        // Start presses the settings button, as Escape does, and again closes them: the run goes on.
        Press(run, GamepadButtons.Start);
        Assert.NotNull(Shown<UIPopupSettings>(run));
        Assert.False(MovableScript.Enable);
        // With the popup open the stick moves the cursor, never the car.
        run.Input.SetStick(new Vector2(0f, 1f));
        run.Frames(5);
        Assert.NotNull(run.Runtime.VirtualCursor);
        Assert.False(run.Runtime.Pointer.Held);
        run.Input.SetStick(Vector2.Zero);
        Press(run, GamepadButtons.Start);
        Assert.Null(Shown<UIPopupSettings>(run));
        Assert.True(MovableScript.Enable);
    }

    [Fact]
    public void The_east_button_is_the_chests_back_button_and_does_nothing_while_that_is_off()
    {
        using var run = AtMenu();
        UIManager.Instance!.UICreatePrefabs((int)UIPrefabNames.UIChestReward);
        run.Seconds(2);
        var chest = Shown<UIChestReward>(run)!;
        chest.BackButton!.Interactable = false;
        Press(run, GamepadButtons.East);
        Assert.NotNull(Shown<UIChestReward>(run));
        chest.BackButton.Interactable = true;
        Press(run, GamepadButtons.East);
        Assert.Null(Shown<UIChestReward>(run));
        Assert.NotNull(Shown<UIMainMenu>(run));
    }

    [Fact]
    public void Steering_with_the_stick_allocates_nothing_once_warm()
    {
        using var run = AtMenu();
        CarTestKit.Drive(run);
        run.Input.SetStick(new Vector2(0.6f, 0f));
        run.Seconds(0.5);
        run.Input.SetStick(new Vector2(-0.6f, 0f));
        run.Seconds(0.5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(run.Runtime.Pointer.Held);
        Assert.True(bytes == 0, $"{bytes} bytes allocated in 60 frames of steering with the stick");
    }

    [Fact]
    public void Moving_the_mouse_puts_the_cursor_away_and_the_mouse_wins_while_it_is_held()
    {
        using var run = AtMenu();
        run.Input.SetStick(new Vector2(0f, -1f));
        run.Frames(10);
        run.Input.SetStick(Vector2.Zero);
        run.Frames();
        Assert.NotNull(run.Runtime.VirtualCursor);
        run.Input.MoveTo(new Vector2(100, 100));
        run.Frames();
        Assert.Null(run.Runtime.VirtualCursor);
        run.Input.Press(new Vector2(120, 300));
        run.Input.TapButton(GamepadButtons.South);
        run.Frames();
        Assert.Equal(new Vector2(120, 300), run.Runtime.Pointer.Position);
        run.Input.Release();
        run.Frames();
    }
}
