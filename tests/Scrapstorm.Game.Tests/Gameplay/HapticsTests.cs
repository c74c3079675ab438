/*
 * Checks that hitting an obstacle pulses the haptics once and shakes only the drawn picture.
 * DrivingWithTwoParts gives a moving car with two parts, and Obstacle puts a breakable prop in its
 * path. The camera keeps its game pose in its transform and the shake in separate draw values, and
 * DrawnShift measures the gap between the two in pixels. The second test repeats the hit with the
 * switch off and expects neither pulse nor shake.
 */
using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>The haptics stand-in: pulses of the track, its switch, and the shake a light impact gives the camera.</summary>
public sealed class HapticsTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The run is handed over undisposed; each test takes it into a using of its own.
    /// </summary>
    private static (GameRun Run, Camera Camera) DrivingWithTwoParts(TempDir dir)
    {
        var run = AtStart(dir);
        Drive(run);
        run.Input.Press(new Vector2(270, 700));
        Car.IncreesThread();
        Car.IncreesThread();
        return (run, run.Runtime.Scene.Find("Main Camera")!.GetComponent<Camera>()!);
    }

    /// <summary>
    /// Returns the trigger volume, not the prop, because the volume going inactive is how the tests
    /// learn that the car hit it.
    /// </summary>
    private static SceneObject Obstacle(GameRun run, float ahead)
    {
        var prop = run.Runtime.Scene.CreateObject("Prop", LevelController.Instance!.CurrentLevelObj!.Transform);
        prop.AddComponent<BrokenObject>();
        var hit = Volume(run, "Obstacle", new Vector3(0f, 0.8f, Car.Transform.Position.Z + ahead), new Vector3(1f, 1.5f, 1f));
        hit.Transform.SetParent(prop.Transform, true);
        return hit;
    }

    /// <summary>Window pixels between where a world point is drawn and where the game's camera pose puts it, at 540×960.</summary>
    private static float DrawnShift(Camera camera, Vector3 world)
    {
        // Both projections share the point, field of view and window size, so the result is 0
        // exactly when the draw values add nothing.
        var pose = Camera.Project(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, world, 540, 960);
        var drawn = Camera.Project(camera.Transform.Position + camera.DrawOffset, camera.DrawRotation, camera.FieldOfView, world, 540, 960);
        return Vector2.Distance(new Vector2(pose.X, pose.Y), new Vector2(drawn.X, drawn.Y));
    }

    private static bool Under(Transform t, Transform root)
    {
        // The root counts as under itself, and the walk ends at a transform without a parent.
        for (var p = t; p is not null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void An_obstacle_hit_shakes_the_drawn_picture_by_a_few_pixels_without_moving_the_camera_the_game_sees_or_the_interface()
    {
        var (run, camera) = DrivingWithTwoParts(_dir);
        using var _ = run;
        var hit = Obstacle(run, 5f);
        Assert.True(RunUntil(run, () => !hit.ActiveSelf, 2));
        var ui = run.Runtime.UI;
        var hud = Hud(run)!.SceneObject;
        // ToList freezes the rectangles here. Left as a lazy query, it would be read again from
        // the current draw list at each comparison and could not show movement.
        var still = ui.DrawList.Where(i => Under(i.Graphic.SceneObject.Transform, hud.Transform)).Select(i => i.ScreenRect).ToList();
        float peak = 0f, far = 0f;
        for (int i = 0; i < 12; i++)
        {
            run.Frames();
            // The shake varies from frame to frame, so the largest shift over the 12 frames is
            // kept.
            peak = MathF.Max(peak, DrawnShift(camera, Car.Transform.GetChild(0).Position));
            // The whole picture moves alike: a point far down the road moves as much as the car.
            far = MathF.Max(far, DrawnShift(camera, Car.Transform.Position + new Vector3(0f, 0f, 60f)));
            Assert.Equal(still, ui.DrawList.Where(d => Under(d.Graphic.SceneObject.Transform, hud.Transform)).Select(d => d.ScreenRect));
        }
        Assert.InRange(peak, 4f, 8f);
        // Moving the camera sideways alone would shift a point 60 further off much less than the
        // car, so this range holds only if the view also turns.
        Assert.InRange(far, 4f, 8f);
        // The pose stays the follow's: right behind the car at its fixed offset, on the centre line.
        Assert.Equal(Car.Transform.Position.Z + GameScene.CameraStart.Z, camera.Transform.Position.Z, 2);
        Assert.Equal(0f, camera.Transform.Position.X, 4);
        run.Seconds(0.3);
        // Exactly zero: the shake must end completely, not fade to a small remainder.
        Assert.Equal(0f, DrawnShift(camera, Car.Transform.Position));
        // Counted since the run began, so adding the two parts gave no pulse.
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
            // Reads the draw values themselves, so even a shake too small to see in pixels would
            // be caught in any of the 90 frames.
            shook |= camera.DrawOffset != Vector3.Zero || camera.DrawTurn != Quaternion.Identity;
        }
        // Both volumes must have been taken, or the missing pulse and shake would prove nothing.
        Assert.False(hit.ActiveSelf);
        Assert.False(pickup.ActiveSelf);
        Assert.False(shook);
        Assert.Equal(0, haptics.PulseCount);
    }
}
