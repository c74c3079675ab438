/*
 * Plays the firing stage through whole game runs and reads back shots, bullets, gun angles, the
 * aim marker and the timer text. Armed brings a run to the point of shooting after a given number
 * of pickups, and the next frame fires the first volley, so the tests read their starting state
 * before that frame and the results after it. ShotFrames counts shots by their light haptic pulse.
 * The timer test alone builds its own run, because it has to watch the camera sequence that comes
 * before shooting.
 */
using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;
using static Scrapstorm.Game.Tests.ShootingRun;

namespace Scrapstorm.Game.Tests;

/// <summary>Aiming by drag and firing while the finger is held on target, stage by stage.</summary>
public sealed class ShootingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder. Each run
    /// is a using local and so ends before Dispose releases the folder.
    /// </summary>
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Returns the frame numbers, counted from 1, in which a light pulse came while the run
    /// advanced. The handler captures the loop variable itself, not a copy, so each pulse is stored
    /// under the frame being run. A frame with two light pulses would appear twice.
    /// </summary>
    private static List<int> ShotFrames(GameRun run, int frames)
    {
        var shots = new List<int>();
        var haptics = (LocalHaptics)run.Platform.Haptics;
        int frame = 0;
        void OnPulse(HapticKind k) { if (k == HapticKind.LightImpact) shots.Add(frame); }
        haptics.Pulsed += OnPulse;
        for (frame = 1; frame <= frames; frame++) run.Frames(1);
        // Without this, a later call on the same run would still feed this call's list.
        haptics.Pulsed -= OnPulse;
        return shots;
    }

    [Fact]
    public void Held_on_target_stage_0_fires_on_the_first_frame_and_then_every_quarter_second_with_a_light_pulse()
    {
        // Four pickups leave stage 1 empty: the car falls back to stage 0, whose fire speed is 1.25. The
        // building is deep, so the straight aim finds a piece behind every one it knocks out.
        using var run = Armed(_dir, 4, 5, 6, 8);
        Assert.Equal(0, Car.TransformationIndex);
        Assert.Equal(1.25f, Car.PelboFireSpeed);
        var shots = ShotFrames(run, 120);
        Assert.Equal(1, shots[0]);
        var gaps = shots.Zip(shots.Skip(1), (a, b) => b - a).ToList();
        // Shots 15 or 16 frames apart, starting at frame 1, give 8 shots in 120 frames and so 7
        // gaps. The count is checked because the check on all gaps would pass on an empty list.
        Assert.True(gaps.Count >= 6, $"{shots.Count} shots in two seconds");
        Assert.All(gaps, g => Assert.InRange(g, 15, 16));
    }

    [Fact]
    public void Holding_while_the_aim_ray_hits_nothing_fires_nothing_leaves_the_marker_and_still_runs_the_shot_timer_down()
    {
        using var run = Armed(_dir, 4);
        // This frame fires once and places the marker on a real hit, which gives the later checks
        // something that could wrongly change.
        run.Frames(1);
        var marker = Car.AimImage!.Transform.Position;
        // The gun turned to the sky; the drag is nil, so it stays there.
        Car.AimNode(0)!.EulerAngles = new Vector3(-60f, 0f, 0f);
        float timer = Car.ShootTimer;
        int bullets = Bullets(run);
        var shots = ShotFrames(run, 60);
        Assert.Empty(shots);
        Assert.Equal(marker, Car.AimImage.Transform.Position);
        // The bullet from the first frame may land during this second, so the count may fall but
        // must not rise.
        Assert.True(Bullets(run) <= bullets);
        // Sixty frames are one second. A shot would have set the timer again, so the full drop of
        // 1 also shows that none was fired.
        Assert.Equal(timer - 1f, Car.ShootTimer, 3);
    }

    [Theory]
    [InlineData(4, 1)]   // stage 0: one bullet from the single gun
    [InlineData(9, 2)]   // stage 1 with 5 parts: the cab gun (part 6) is not on yet, the bed gun fires alone
    [InlineData(11, 4)]  // stage 1 whole (stage 2 was empty): two from each twin gun
    [InlineData(15, 4)]  // stage 2 with 4 parts: the hull guns, no cannon yet (part 5)
    [InlineData(17, 5)]  // stage 2 with 6 parts: two from each hull gun and one from the cannon
    public void A_volley_fires_every_bullet_of_the_stage_at_once_with_its_muzzle_flashes(int pickups, int bullets)
    {
        using var run = Armed(_dir, pickups);
        // Nothing is in flight yet, so the count after one frame is that of a single volley.
        Assert.Equal(0, Bullets(run));
        run.Frames(1);
        Assert.Equal(bullets, Bullets(run));
        Assert.True(run.Runtime.Rendering.Particles.Count >= bullets * 5, $"every barrel flashes: {run.Runtime.Rendering.Particles.Count} particles");
    }

    [Fact]
    public void Aimed_bullets_fly_straight_at_the_aimed_point_and_reach_it_in_a_third_of_a_second()
    {
        using var run = Armed(_dir, 4);
        run.Frames(1);
        var target = Car.hit.Point;
        var bullet = run.Runtime.Scene.Roots.Single(o => o.Name == "Bullet");
        var body = bullet.GetComponent<Rigidbody>()!;
        var muzzle = Car.GunObj01!.Transform.GetChild(0).GetChild(0).Position;
        // Covering the distance in a third of a second means a velocity of three times the vector
        // from muzzle to target: 12 units away gives 36 units a second.
        Assert.True(Vector3.Distance(3f * (target - muzzle), body.Velocity) < 1e-3f);
        Assert.False(body.UseGravity);
        // Without gravity it keeps its line; it is gone once it hits the building.
        run.Frames(5);
        // The bullet may already have hit after five frames, and its velocity then says nothing
        // about the aim.
        if (InFlight(bullet)) Assert.True(Vector3.Distance(3f * (target - muzzle), body.Velocity) < 1e-3f);
        // A third of a second is 20 frames, and 25 have passed since the shot by the end of this
        // call.
        run.Frames(20);
        Assert.False(InFlight(bullet));
    }

    [Fact]
    public void A_bullets_streak_grows_out_of_the_muzzle_and_never_reaches_back_past_it()
    {
        using var run = Armed(_dir, 4);
        run.Frames(1);
        var bullet = run.Runtime.Scene.Roots.Single(o => o.Name == "Bullet");
        var muzzle = Car.GunObj01!.Transform.GetChild(0).GetChild(0).Position;
        var tracer = bullet.Transform.GetChild(1).SceneObject.GetComponent<MeshRenderer>()!;
        var lengths = new List<float>();
        for (int f = 0; f < 12 && !bullet.IsDestroyed; f++)
        {
            run.Frames(1);
            // Size is local, so the scale is multiplied in to compare the streak with distances in
            // the world.
            float length = tracer.Size.Z * tracer.Transform.LossyScale.Z;
            float flown = Vector3.Distance(bullet.Transform.GetChild(0).Position, muzzle);
            // The streak may be as long as the way flown, but a twentieth of its full length is
            // allowed from the start, when almost nothing has been flown.
            Assert.True(length <= MathF.Max(flown, 0.05f * BulletContent.TracerLength) + 1e-3f, $"frame {f}: a streak of {length} after {flown} flown");
            lengths.Add(length);
        }
        Assert.True(lengths.Count >= 3 && lengths[^1] > lengths[0], $"the streak grows: {string.Join(", ", lengths)}");
        Assert.True(lengths.Max() <= BulletContent.TracerLength + 1e-3f);
    }

    [Fact]
    public void The_third_gun_fires_along_its_barrel_at_60_units_a_second()
    {
        using var run = Armed(_dir, 17);
        run.Frames(1);
        var forward = Car.GunObj03!.Transform.GetChild(0).Forward;
        // The volley's other bullets are in this list too, with velocities of their own, so one
        // match is enough.
        var speeds = run.Runtime.Scene.Roots.Where(InFlight).Select(o => o.GetComponent<Rigidbody>()!.Velocity).ToList();
        Assert.Contains(speeds, v => Vector3.Distance(v, 60f * forward) < 1e-3f);
    }

    [Fact]
    public void In_stage_2_a_long_drag_leaves_the_third_gun_at_20_degrees_of_yaw_and_10_of_pitch()
    {
        using var run = Armed(_dir, 17);
        Assert.Equal(2, Car.TransformationIndex);
        var gun = Car.GunObj03!.Transform;
        // The drag ends 400 pixels right and 200 up from its start. At 80 degrees per 540 pixels
        // that would be about 59 degrees of yaw and 30 of pitch, well past both limits.
        for (int i = 0; i < 20; i++)
        {
            run.Input.MoveTo(new Vector2(270 + 20 * (i + 1), 700 - 10 * (i + 1)));
            run.Frames(1);
        }
        Assert.Equal(20f, gun.EulerAngles.Y, 2);
        // Angles read back from 0 to 360, so 350 is a pitch of -10, which is upward.
        Assert.Equal(350f, gun.EulerAngles.X, 2);
        Assert.Equal(0f, gun.EulerAngles.Z, 2);
        // The way back is twice as long, 800 pixels left and 400 down, so it reaches the opposite
        // limits even if the first drag were counted past its own. A yaw of -20 reads as 340.
        for (int i = 0; i < 40; i++)
        {
            run.Input.MoveTo(new Vector2(670 - 20 * (i + 1), 500 + 10 * (i + 1)));
            run.Frames(1);
        }
        Assert.Equal(340f, gun.EulerAngles.Y, 2);
        Assert.Equal(10f, gun.EulerAngles.X, 2);
    }

    [Fact]
    public void In_stage_0_the_drag_turns_the_gun_without_a_limit_and_the_marker_follows_the_aimed_point()
    {
        using var run = Armed(_dir, 4);
        var node = Car.AimNode(0)!;
        var before = Car.AimImage!.Transform.Position;
        for (int i = 0; i < 4; i++)
        {
            run.Input.MoveTo(new Vector2(270 + 10 * (i + 1), 700));
            run.Frames(1);
        }
        // 40 pixels of a 540-pixel window at 80 degrees per width.
        Assert.Equal(40f / 540f * 80f, node.EulerAngles.Y, 2);
        var marker = Car.AimImage.Transform.Position;
        Assert.True(marker.X > before.X + 20f, "the marker moved right with the aim");
        // The marker lives in screen pixels, so the world point that was hit is projected through
        // the camera before comparing.
        var expected = Car.MainCamera!.WorldToScreenPoint(Car.hit.Point);
        Assert.Equal(expected.X, marker.X, 1);
        Assert.Equal(expected.Y, marker.Y, 1);
        // Another 400 pixels bring the drag to 440, about 65 degrees, far beyond the 20 that stage
        // 2 allows.
        for (int i = 0; i < 10; i++)
        {
            run.Input.MoveTo(new Vector2(310 + 40 * (i + 1), 700));
            run.Frames(1);
        }
        Assert.True(node.EulerAngles.Y > 40f, $"yaw {node.EulerAngles.Y}");
    }

    [Fact]
    public void A_switched_off_gun_stays_silent_while_the_other_still_fires()
    {
        using var run = Armed(_dir, 17);
        // Switched off before the first frame, since that frame fires the volley. Of the five
        // bullets at 17 pickups this hull gun gives two, which leaves three.
        Car.GunObj01!.SetActive(false);
        run.Frames(1);
        Assert.Equal(3, Bullets(run));
    }

    [Fact]
    public void The_timer_shows_15_through_the_camera_sequence_and_counts_down_from_the_first_shooting_frame()
    {
        using var run = new GameRun(_dir.Path, editContent: ShootingKit.Levels(5, 6, 3));
        run.Seconds(1.5);
        for (int i = 0; i < 4; i++)
        {
            Car.IncreesThread();
            run.Seconds(0.8);
        }
        var hud = Drive(run);
        run.Input.Press(new Vector2(270, 700));
        Assert.True(RunUntil(run, () => MovableScript.IsCameraMove, 10));
        var text = hud.TimeText!;
        int frames = 0;
        // The count goes up only while shooting is off, so it equals the frames run. The cap of
        // 300 ends a sequence that never finishes, and the check after the loop then fails.
        while (!MovableScript.IsShooting && frames++ < 300)
        {
            Assert.Equal("15", text.Value);
            Assert.False(Car.IsFireTimer);
            run.Frames(1);
        }
        Assert.True(MovableScript.IsShooting);
        // 0.5 s glide, 0.7 s for the stage to show whole, 1 s of camera flight.
        Assert.InRange(frames, 130, 136);
        Assert.Equal("15", text.Value);
        run.Frames(1);
        // One frame takes a sixtieth of a second: 15 - 0.0167 = 14.983, shown with two decimals.
        Assert.Equal("14.98", text.Value);
    }
}
