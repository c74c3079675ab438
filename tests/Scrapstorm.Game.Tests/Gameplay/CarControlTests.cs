/*
 * Checks how drags, the side probes and standing still steer, stop or end the car's run, by
 * playing the game on flat levels frame by frame and reading the car's state. A test begins with
 * AtStart, which leaves the car waiting with MovableScript.Enable false; the tests that need it
 * moving then call Drive, which taps the menu. The car, the Enable flag and GameManager.LevelFail
 * are reached through statics, so they always mean the run started last.
 */
using System.Numerics;
using static Scrapstorm.Game.Tests.CarTestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>Driving and steering the car with the pointer, the side probes and the stand-still rule.</summary>
public sealed class CarControlTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so no two cases share a directory. The run is a
    /// local disposed inside the test, before this directory goes.
    /// </summary>
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// What one standing frame is expected to add to AfkTime.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(4.2f, 3.5f)]
    [InlineData(-9f, -3.5f)]
    [InlineData(1.25f, 1.25f)]
    public void The_car_is_kept_within_the_track_every_frame_even_while_waiting(float x, float expected)
    {
        using var run = AtStart(_dir);
        Assert.False(MovableScript.Enable);
        var p = Car.Transform.Position;
        // Only X is replaced. 4.2 and -9 must come back to the edges at 3.5 and -3.5, while 1.25
        // lies inside and must survive unchanged.
        Car.Transform.Position = p with { X = x };
        run.Frames();
        Assert.Equal(expected, Car.Transform.Position.X, 4);
        // The write moved the body too: physics does not pull the car back where it was.
        run.Frames(10);
        Assert.Equal(expected, Car.Transform.Position.X, 3);
    }

    [Fact]
    public void Once_released_the_car_drives_forward_at_its_speed()
    {
        using var run = AtStart(_dir);
        Drive(run);
        // The finger is held without moving, so there is no drag and X has to stay at 0.
        run.Input.Press(new Vector2(270, 700));
        float z0 = Car.Transform.Position.Z;
        run.Seconds(1);
        float travelled = Car.Transform.Position.Z - z0;
        Assert.InRange(travelled, CarContent.MoveSpeed * 0.9f, CarContent.MoveSpeed * 1.02f);
        Assert.Equal(0f, Car.Transform.Position.X, 3);
    }

    [Fact]
    public void A_drag_steers_by_a_fifth_of_the_way_to_its_target_each_frame_and_a_still_finger_lets_it_decay()
    {
        using var run = AtStart(_dir);
        Drive(run);
        run.Input.Press(new Vector2(270, 700));
        run.Frames();
        Assert.Equal(0f, Car.VelocityX);
        // A tenth of the width in one frame: the target is RotateSpeed / 10.
        run.Input.MoveTo(new Vector2(270 + 54, 700));
        run.Frames();
        float target = CarContent.RotateSpeed / 10f;
        // The velocity starts at 0, so a fifth of the way to the target is 0.2 of it.
        Assert.Equal(0.2f * target, Car.VelocityX, 3);
        Assert.Equal(Car.VelocityX, Car.Rb!.Velocity.X, 3);
        run.Frames();
        // With the finger still the target is 0, so four fifths of the velocity remain: 0.2 * 0.8
        // = 0.16 of the drag's target.
        Assert.Equal(0.2f * target * 0.8f, Car.VelocityX, 3);
    }

    [Theory]
    [InlineData(1f, 0.2f)]        // the wall on the right zeroes a rightward velocity first
    [InlineData(-1f, 0.2f + 0.8f * 0.2f)] // a wall on the left does not stop a rightward drag
    public void A_wall_within_two_units_stops_sideways_motion_towards_it_before_the_drag_is_applied(float side, float fractionOfTarget)
    {
        using var run = AtStart(_dir);
        Drive(run);
        var at = Car.RayPoint!.Position;
        // Centred 1.6 units out and 0.2 wide, the wall has its near face 1.5 units from the probe.
        // It reaches from 10 units behind to 50 ahead, so the car stays beside it throughout.
        Volume(run, "Wall", new Vector3(at.X + side * 1.6f, at.Y, at.Z + 20f), new Vector3(0.2f, 3f, 60f), trigger: false);
        run.Input.Press(new Vector2(200, 700));
        run.Frames();
        run.Input.MoveTo(new Vector2(200 + 54, 700));
        run.Frames();
        float target = CarContent.RotateSpeed / 10f;
        // Both cases agree here, because the first drag finds no sideways velocity that a wall
        // could stop.
        Assert.Equal(0.2f * target, Car.VelocityX, 3);
        run.Input.MoveTo(new Vector2(200 + 108, 700));
        run.Frames();
        // A right wall zeroes the old velocity and the drag then adds 0.2 of the target. With the
        // wall on the left the old 0.2 is kept and the result is 0.2 + 0.8 * 0.2 = 0.36. Zeroing
        // after the drag would give 0 on the right.
        Assert.Equal(fractionOfTarget * target, Car.VelocityX, 3);
    }

    [Fact]
    public void A_release_stops_the_car_dead_for_that_frame_which_counts_as_standing_and_the_next_frame_drives_on()
    {
        using var run = AtStart(_dir);
        Drive(run);
        run.Input.Press(new Vector2(270, 700));
        run.Seconds(0.5);
        // Sampled rather than assumed zero, since the menu tap has already added a frame.
        float afk = Car.AfkTime;
        run.Input.Release();
        run.Frames();
        Assert.Equal(Vector3.Zero, Car.Rb!.Velocity);
        Assert.Equal(0f, Car.VelocityX);
        Assert.Equal(afk + Frame, Car.AfkTime, 5);
        run.Frames();
        // No finger is down now, yet the car drives and AfkTime stays put: the release counts, not
        // the lack of a touch.
        Assert.Equal(CarContent.MoveSpeed, Car.Rb.Velocity.Z, 3);
        Assert.Equal(afk + Frame, Car.AfkTime, 5);
    }

    /// <summary>
    /// The pairs bracket the limit of ten units by a tenth, on both sides of the car.
    /// </summary>
    [Theory]
    [InlineData(9.9f, -1f, true)]
    [InlineData(10.1f, -1f, false)]
    [InlineData(9.9f, 1f, true)]
    [InlineData(10.1f, 1f, false)]
    public void Something_on_the_jump_probe_layer_within_ten_units_ends_steering_and_the_car_tips_forward(float distance, float side, bool ends)
    {
        using var run = AtStart(_dir);
        Drive(run);
        run.Input.Press(new Vector2(270, 700));
        run.Frames();
        var at = Car.RayPoint!.Position;
        // The marker's near face is the given distance from the probe's origin.
        Volume(run, "JumpProbe", new Vector3(at.X + side * (distance + 0.1f), at.Y, at.Z + 20f), new Vector3(0.2f, 3f, 60f));
        run.Frames();
        Assert.Equal(!ends, MovableScript.Enable);
        if (!ends) return;
        Assert.Equal(0f, Car.VelocityX);
        // The body keeps the velocity it had.
        Assert.Equal(CarContent.MoveSpeed, Car.Rb!.Velocity.Z, 0);
        // The camera is still following after 0.3 s and has let go by 0.45 s, so the switch is
        // pinned between the two.
        run.Seconds(0.3);
        Assert.True(Car.CameraFollow);
        run.Seconds(0.15);
        Assert.False(Car.CameraFollow);
        Assert.False(run.Runtime.Scene.Find("Main Camera")!.GetComponent<CameraFollow>()!.Enabled);
        run.Seconds(0.6);
        Assert.Equal(20f, Car.Transform.EulerAngles.X, 1);
    }

    /// <summary>A tap in every frame: each release stops the car for that frame.</summary>
    private static void StandFor(GameRun run, double seconds)
    {
        // Each tap adds one frame to AfkTime, so 2 seconds take 120 taps.
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++) UITestKit.TapAt(run, new Vector2(270, 700));
    }

    [Fact]
    public void Standing_still_more_than_three_seconds_in_total_fails_the_level_once_and_ends_the_run()
    {
        using var run = AtStart(_dir);
        Drive(run);
        // The tap on the menu that started play was a release too.
        Assert.Equal(Frame, Car.AfkTime, 5);
        StandFor(run, 2.0);
        Assert.Equal(2.0f + Frame, Car.AfkTime, 4);
        run.Input.Press(new Vector2(270, 700));
        // A second of holding neither adds to the total nor resets it.
        run.Seconds(1);
        Assert.Equal(2.0f + Frame, Car.AfkTime, 4);
        // 57 more taps bring the total to about 2.97 s, just short of the limit; the 6 after them
        // make it about 3.07 s.
        StandFor(run, 0.95);
        Assert.False(GameManager.LevelFail);
        Assert.True(MovableScript.Enable);
        StandFor(run, 0.1);
        Assert.True(GameManager.LevelFail);
        Assert.True(Car.isStart);
        Assert.False(Car.oneMore);
        // The run is over: steering off, body stopped, nothing more counts.
        Assert.False(MovableScript.Enable);
        Assert.True(Car.LevelEnded);
        var fails = run.Events("progression").Where(e => e.GetProperty("status").GetString() == "Fail").ToList();
        Assert.Equal("0", Assert.Single(fails).GetProperty("progression").GetString());
        run.Seconds(1.5);
        Assert.NotNull(run.Runtime.Scene.FindObjectOfType<UILevelFailed>());
        float z = Car.Transform.Position.Z;
        run.Seconds(1);
        Assert.Equal(z, Car.Transform.Position.Z, 1);
        // Counted again 2.5 s after the first check, to catch a failure reported late or twice.
        Assert.Single(run.Events("progression"), e => e.GetProperty("status").GetString() == "Fail");
    }

    [Fact]
    public void The_camera_follows_the_car_forward_and_keeps_looking_at_it_from_above()
    {
        using var run = AtStart(_dir);
        Drive(run);
        run.Input.Press(new Vector2(270, 700));
        run.Seconds(1);
        var cam = run.Runtime.Scene.Find("Main Camera")!.Transform;
        Assert.Equal(24f, cam.EulerAngles.X, 2);
        Assert.Equal(Car.Transform.Position.Z + GameScene.CameraStart.Z, cam.Position.Z, 1);
        // Steered to one side, the camera stays on the centre line and turns towards the car.
        run.Input.MoveTo(new Vector2(420, 700));
        run.Seconds(0.5);
        Assert.True(Car.Transform.Position.X > 1f);
        Assert.Equal(0f, cam.Position.X, 3);
        // The upper bound rules out a turn to the other side, which would read just under 360.
        Assert.True(cam.EulerAngles.Y > 2f && cam.EulerAngles.Y < 90f, $"camera yaw {cam.EulerAngles.Y}");
    }

    /// <summary>
    /// The bounds 340 and 20 enclose zero, so 350 is inside, 30 goes to 20, and 300 goes to 340,
    /// the nearer bound. A negative input comes back in the 0 to 360 range: -15 clamps to -10,
    /// given as 350.
    /// </summary>
    [Theory]
    [InlineData(350f, 340f, 20f, 350f)]
    [InlineData(30f, 340f, 20f, 20f)]
    [InlineData(300f, 340f, 20f, 340f)]
    [InlineData(-15f, -10f, 10f, 350f)]
    [InlineData(5f, -10f, 10f, 5f)]
    public void ClampAngle_keeps_an_angle_between_bounds_on_the_circle(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, MovableScript.ClampAngle(angle, min, max), 3);
}
