using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>The haptics stand-in: pulses of the track, its switch, and the shake a light impact gives the camera.</summary>
public sealed class HapticsTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private static (GameRun Run, Camera Camera) DrivingWithTwoParts(TempDir dir)
    {
        var run = AtStart(dir);
        Drive(run);
        run.Input.Press(new Vector2(270, 700));
        Car.IncreesThread();
        Car.IncreesThread();
        return (run, run.Runtime.Scene.Find("Main Camera")!.GetComponent<Camera>()!);
    }

    private static SceneObject Obstacle(GameRun run, float ahead)
    {
        var prop = run.Runtime.Scene.CreateObject("Prop", LevelController.Instance!.CurrentLevelObj!.Transform);
        prop.AddComponent<BrokenObject>();
        var hit = Volume(run, "Obstacle", new Vector3(0f, 0.8f, Car.Transform.Position.Z + ahead), new Vector3(1f, 1.5f, 1f));
        hit.Transform.SetParent(prop.Transform, true);
        return hit;
    }

    [Fact]
    public void An_obstacle_hit_shakes_the_drawn_camera_briefly_without_moving_the_camera_the_game_sees()
    {
        var (run, camera) = DrivingWithTwoParts(_dir);
        using var _ = run;
        var hit = Obstacle(run, 5f);
        Assert.True(RunUntil(run, () => !hit.ActiveSelf, 2));
        run.Frames(2);
        Assert.NotEqual(Vector3.Zero, camera.DrawOffset);
        Assert.True(camera.DrawOffset.Length() < 0.3f);
        // The pose stays the follow's: right behind the car at its fixed offset, on the centre line.
        Assert.Equal(Car.Transform.Position.Z + GameScene.CameraStart.Z, camera.Transform.Position.Z, 2);
        Assert.Equal(0f, camera.Transform.Position.X, 4);
        run.Seconds(0.3);
        Assert.Equal(Vector3.Zero, camera.DrawOffset);
        Assert.Equal(1, ((LocalHaptics)run.Platform.Haptics).PulseCount);
    }

    [Fact]
    public void With_the_switch_off_there_is_no_pulse_and_no_shake()
    {
        var (run, camera) = DrivingWithTwoParts(_dir);
        using var _ = run;
        var haptics = (LocalHaptics)run.Platform.Haptics;
        haptics.Enabled = false;
        var hit = Obstacle(run, 5f);
        var pickup = Volume(run, "Collectable", new Vector3(0f, 0.8f, Car.Transform.Position.Z + 9f), new Vector3(1f, 1.5f, 1f));
        bool shook = false;
        for (int i = 0; i < 90; i++)
        {
            run.Frames();
            shook |= camera.DrawOffset != Vector3.Zero;
        }
        Assert.False(hit.ActiveSelf);
        Assert.False(pickup.ActiveSelf);
        Assert.False(shook);
        Assert.Equal(0, haptics.PulseCount);
    }
}
