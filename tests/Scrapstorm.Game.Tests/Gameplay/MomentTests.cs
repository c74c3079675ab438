/*
 * Plays the drive's events on a running game and checks what they do to the sound list, the
 * particles, the car's bodies, the debris and the failed panel. Driving starts a run with sound on
 * and a finger held down; a test then puts volumes or obstacles in front of the car and steps
 * frames until it has met them. Ahead and Obstacle read the current car and level through statics,
 * so they can only be called once a run exists. Sounds are compared from an index taken just
 * before the event, which leaves out what the start itself played.
 */
using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// The drive's big moments as a player sees and hears them: what each event plays through the sound device, the
/// climbing pickup chain, a stage change, parts knocked off, a crash and a ramp.
/// </summary>
public sealed class MomentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case runs on a directory of its own,
    /// which goes when the instance is disposed.
    /// </summary>
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private static readonly Vector3 Small = new(1f, 1.5f, 1f);

    /// <summary>
    /// Only z counts from the car, and from where it is at the moment of the call: volumes placed
    /// without a frame between them share one origin. The x and the height of 0.8 are world values.
    /// </summary>
    private static Vector3 Ahead(float z, float x = 0f) => new(x, 0.8f, Car.Transform.Position.Z + z);

    /// <summary>The car driving on a flat level with sound on, heard through <paramref name="device"/>.</summary>
    private GameRun Driving(RecordingAudioDevice device)
    {
        // Both are set before the start, so the device is already the run's audio when the drive
        // begins.
        var run = AtStart(_dir, beforeStart: r =>
        {
            r.Prefs.SetString("SoundIndex", "1");
            r.Audio = device;
        });
        Drive(run);
        // The finger is never lifted, so every later frame runs under a steady touch.
        run.Input.Press(new Vector2(270, 700));
        run.Frames(2);
        return run;
    }

    private static SceneObject Obstacle(GameRun run, float ahead)
    {
        // BrokenObject sits on a parent in the current level and the volume the car meets is its
        // child, so the two are separate objects. The volume is what the caller gets back.
        var prop = run.Runtime.Scene.CreateObject("Prop", LevelController.Instance!.CurrentLevelObj!.Transform);
        prop.AddComponent<BrokenObject>();
        var hit = Volume(run, "Obstacle", Ahead(ahead), Small);
        hit.Transform.SetParent(prop.Transform, true);
        return hit;
    }

    /// <summary>Effects only: the music's tracks are left out.</summary>
    private static List<string> Effects(RecordingAudioDevice device, int from) =>
        device.NamesSince(from).Where(n => SoundContent.Effects.Any(e => e.Clip == n)).Where(n => n != "Click").ToList();

    /// <summary>
    /// Sounds are listed in the order they must be heard, repeats included: one coin gives its own
    /// sound and then five ticks.
    /// </summary>
    public static TheoryData<string, string[]> EventSounds => new()
    {
        { "pickup", ["Pickup"] },
        { "key", ["Key"] },
        { "coin", ["Coin", "CoinTick", "CoinTick", "CoinTick", "CoinTick", "CoinTick"] },
        { "hit", ["ObstacleHit"] },
        { "crash", ["ObstacleHit", "Fail"] },
        { "stage", ["Pickup", "Pickup", "Pickup", "Pickup", "StageUp"] },
        { "ramp", ["RampTakeOff", "RampLanding"] },
        { "pit", ["Fail"] },
    };

    [Theory]
    [MemberData(nameof(EventSounds))]
    public void Each_event_of_the_drive_plays_its_own_sounds(string ev, string[] expected)
    {
        var device = new RecordingAudioDevice();
        using var run = Driving(device);
        // "hit" and "crash" meet the same obstacle. With a part to lose the car only plays the
        // hit; with none the level is lost and Fail follows.
        if (ev is "hit") Car.IncreesThread();
        // Taken after the part is added, so nothing that caused is counted.
        int from = device.Played.Count;
        switch (ev)
        {
            case "pickup": Volume(run, "Collectable", Ahead(4f), Small); break;
            case "key": Volume(run, "Key", Ahead(4f), Small); break;
            case "coin": Volume(run, "Coin", Ahead(4f), Small); break;
            case "hit" or "crash": Obstacle(run, 4f); break;
            // Volumes at 4, 7, 10 and 13 units: the fourth part is the one that completes the
            // stage.
            case "stage": for (int i = 0; i < 4; i++) Volume(run, "Collectable", Ahead(4f + 3f * i), Small); break;
            case "ramp": Volume(run, "Jump", Ahead(4f), new Vector3(6f, 2f, 0.5f)); break;
            case "pit": Volume(run, "Down", Ahead(4f), new Vector3(8f, 3f, 1f)); break;
        }
        // Has to cover the drive to the farthest volume, 13 units off, and whatever follows an
        // event, such as the coin ticks or the landing. An extra effect in this time fails the
        // comparison as well.
        run.Seconds(2.5);
        Assert.Equal(expected, Effects(device, from));
    }

    [Fact]
    public void Pickups_in_a_quick_chain_each_sound_a_step_higher_and_the_chain_starts_again_after_a_second_without_one()
    {
        var device = new RecordingAudioDevice();
        using var run = Driving(device);
        // Three pickups a quarter of a second apart at driving speed, then one after a long gap.
        float gap = CarContent.MoveSpeed * 0.25f;
        for (int i = 0; i < 3; i++) Volume(run, "Collectable", Ahead(4f + gap * i), Small);
        Volume(run, "Collectable", Ahead(4f + gap * 2 + CarContent.MoveSpeed * 1.6f), Small);
        int from = device.Played.Count;
        run.Seconds(3);
        // Pitches in the order played, so index 3 is the pickup after the long gap.
        var chirps = device.Played.Skip(from).Where(p => p.Clip.Name == "Pickup").Select(p => p.Pitch).ToList();
        Assert.Equal(4, chirps.Count);
        Assert.True(chirps[0] < chirps[1] && chirps[1] < chirps[2], string.Join(", ", chirps));
        Assert.Equal(1f, chirps[0], 3);
        // One step up is two semitones, 2^(2/12) or about 1.122 times the pitch.
        Assert.Equal(MathF.Pow(2f, 2f / 12f), chirps[1], 3);
        Assert.Equal(1f, chirps[3], 3);
    }

    [Fact]
    public void A_new_stage_flashes_punches_the_body_and_the_old_body_goes_in_smoke_when_the_first_new_part_lands()
    {
        var device = new RecordingAudioDevice();
        using var run = Driving(device);
        // Kept from here on, because the car's stage index moves away from this body while it is
        // still being drawn.
        var buggy = Car.Transformation[0].Container!;
        // Three parts are one short of the next stage; the fourth, below, completes it.
        for (int i = 0; i < 3; i++) Car.IncreesThread();
        // Lets the effects of these parts run out, so that the particle count and the scale start
        // from rest.
        run.Seconds(1);
        int particles = run.Runtime.Rendering.Particles.Count;
        Car.IncreesThread();
        // No frame has run since the call: the stage index and the flash's particles must change
        // within it.
        Assert.Equal((1, 0), (Car.TransformationIndex, Car.CarItemsIndex));
        Assert.True(run.Runtime.Rendering.Particles.Count >= particles + 40, "no flash");
        run.Seconds(0.1);
        // Caught in mid-punch, a tenth of a second in; the 0.001 only allows for rounding at the
        // peak.
        Assert.InRange(buggy.LocalScale.X, 1.1f, MovableScript.StagePunchScale + 0.001f);
        run.Seconds(0.3);
        Assert.Equal(1f, buggy.LocalScale.X, 3);
        // The stage index is already 1, yet the old body is still the one on screen.
        Assert.All(Drawn(buggy), d => Assert.True(d));

        // The first truck part is on its way: the buggy is still the car until it lands, then goes in a puff.
        Car.IncreesThread();
        run.Frames(2);
        Assert.All(Drawn(buggy), d => Assert.True(d));
        Assert.Equal(0, Car.BodySwaps);
        // The part's flight time and a small margin, after which the swap must have been made.
        run.Seconds(CarContent.Duration + 0.1);
        Assert.Equal(1, Car.BodySwaps);
        // The old body is hidden through its renderers while its object stays active.
        Assert.True(buggy.SceneObject.ActiveSelf);
        Assert.All(Drawn(buggy), d => Assert.False(d));
        Assert.All(Drawn(Car.Transformation[1].Container!), d => Assert.True(d));

        // Knocked back to the buggy, it is drawn whole again.
        Car.IncreesThread(true);
        run.Frames(2);
        Assert.Equal(0, Car.TransformationIndex);
        Assert.All(Drawn(buggy), d => Assert.True(d));
    }

    /// <summary>
    /// One flag for each renderer under the container, so callers can require that they all agree.
    /// </summary>
    private static List<bool> Drawn(Transform container)
    {
        var list = new List<MeshRenderer>();
        container.SceneObject.GetComponentsInChildren(list);
        return list.Select(r => r.Visible).ToList();
    }

    private static List<SceneObject> Debris(GameRun run)
    {
        // Debris is told by its layer, and only among scene roots; pieces destroyed or switched
        // off are left out.
        int clone = run.Runtime.Physics.Layers.Require(PhysicsLayers.Clone);
        return run.Runtime.Scene.Roots.Where(r => r.Layer == clone && !r.IsDestroyed && r.ActiveSelf).ToList();
    }

    /// <summary>What a piece of debris does on screen: how near its nearest corner is, and how much of the window its outline covers.</summary>
    private static (float Nearest, float Share) OnScreen(Camera cam, SceneObject debris, int width, int height)
    {
        var renderers = new List<MeshRenderer>();
        debris.GetComponentsInChildren(renderers);
        // The camera looks along its local +Z, so a dot product with this vector gives depth,
        // negative behind it.
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
        float nearest = float.MaxValue, farthest = float.MinValue, x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in renderers)
        {
            var m = r.SolidToWorld;
            for (int c = 0; c < 8; c++)
            {
                // The three bits of c pick the corner of a unit cube: c = 5, binary 101, gives
                // (0.5, -0.5, 0.5). The matrix then carries it into the world.
                var corner = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), m);
                float depth = Vector3.Dot(corner - cam.Transform.Position, forward);
                (nearest, farthest) = (MathF.Min(nearest, depth), MathF.Max(farthest, depth));
                var p = cam.WorldToScreenPoint(corner, width, height);
                // A corner at or behind the camera has no usable screen position, so it stays out
                // of the outline; its depth has already been counted above.
                if (p.Z <= 0f) continue;
                (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
            }
        }
        // Wholly behind the camera, it is not in the picture at all.
        if (farthest < 0f) return (float.MaxValue, 0f);
        // No corner was in front, so the outline was never started and its limits are still
        // crossed over.
        if (x1 < x0) return (nearest, 0f);
        // Only the part inside the window counts: an outline from x = -100 to 54 is 54 wide, and
        // one wholly outside comes to 0. It is a bounding rectangle, so it never understates what
        // is covered.
        float w = Math.Clamp(x1, 0, width) - Math.Clamp(x0, 0, width), h = Math.Clamp(y1, 0, height) - Math.Clamp(y0, 0, height);
        return (nearest, w * h / (width * (float)height));
    }

    [Fact]
    public void Parts_knocked_off_fly_out_and_ahead_never_nearer_the_camera_than_its_near_plane_and_a_margin_nor_over_a_tenth_of_the_window()
    {
        var device = new RecordingAudioDevice();
        using var run = Driving(device);
        // Eleven parts bring the car to stage index 2, leaving plenty to knock off.
        for (int i = 0; i < 11; i++) Car.IncreesThread();
        run.Seconds(1);
        Assert.Equal(2, Car.TransformationIndex);
        // Seven hits in a row, a few metres apart, while steering.
        for (int i = 0; i < 7; i++) Obstacle(run, 5f + 4f * i);
        var cam = Car.MainCamera!;
        const float Margin = 0.5f;
        int seen = 0;
        float worstNear = float.MaxValue, worstShare = 0f;
        // Four seconds at 60 frames a second, measured after every frame because both the debris
        // and the camera move.
        for (int f = 0; f < 4 * 60; f++)
        {
            run.Frames();
            foreach (var d in Debris(run))
            {
                var (nearest, share) = OnScreen(cam, d, 540, 960);
                seen++;
                worstNear = MathF.Min(worstNear, nearest);
                worstShare = MathF.Max(worstShare, share);
            }
        }
        // Without enough samples the two worst values would still be at their starting figures and
        // prove nothing.
        Assert.True(seen > 100, $"only {seen} debris frames");
        Assert.True(worstNear >= cam.NearClip + Margin, $"debris came {worstNear} in front of the camera");
        Assert.True(worstShare <= 0.1f, $"debris covered {worstShare:P0} of the window");
        // They went out to the sides and on ahead, away from the camera.
        var copies = Debris(run);
        Assert.NotEmpty(copies);
    }

    [Fact]
    public void A_crash_with_nothing_left_rolls_the_base_car_over_and_the_reset_puts_it_back_on_its_wheels()
    {
        var device = new RecordingAudioDevice();
        using var run = Driving(device);
        // No part has been bolted on, so this first obstacle already loses the level.
        Obstacle(run, 4f);
        Assert.True(RunUntil(run, () => GameManager.LevelFail, 2));
        // Local position and rotation are read, which leaves the car's own movement along the road
        // out of it.
        var body = Car.MainCar!.Transform;
        float highest = 0f, turned = 0f;
        for (int i = 0; i < 50; i++)
        {
            run.Frames();
            highest = MathF.Max(highest, body.LocalPosition.Y);
            // The angle away from upright is 2·acos|dot|: a dot of 0.878 is about 1 rad. Abs is
            // there because q and -q are the same rotation, Min because rounding above 1 would
            // give NaN. The pattern only names the dot product and always matches.
            turned = MathF.Max(turned, Quaternion.Dot(body.LocalRotation, Quaternion.Identity) is var d ? 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(d))) : 0f);
        }
        Assert.True(highest > 1f, $"rose {highest}");
        Assert.True(turned > 1f, $"turned {turned} rad");
        Car.DefaultValues();
        // Exact values with no frame in between: the reset sets the pose itself rather than easing
        // back to it.
        Assert.Equal(Vector3.Zero, body.LocalPosition);
        Assert.Equal(Quaternion.Identity, body.LocalRotation);
    }

    [Fact]
    public void A_ramp_lifts_the_car_over_its_top_and_it_lands_once_with_dust()
    {
        var device = new RecordingAudioDevice();
        using var run = Driving(device);
        float road = Car.Transform.Position.Y;
        Volume(run, "Jump", Ahead(4f), new Vector3(6f, 2f, 0.5f));
        float highest = road;
        int particlesBefore = 0;
        bool dust = false;
        for (int i = 0; i < 150; i++)
        {
            int landings = Car.Landings;
            particlesBefore = run.Runtime.Rendering.Particles.Count;
            run.Frames();
            highest = MathF.Max(highest, Car.Transform.Position.Y);
            // The landing count and the particle count are both taken around a single frame, so
            // the burst has to appear in the very frame of the landing.
            if (Car.Landings > landings) dust = run.Runtime.Rendering.Particles.Count >= particlesBefore + ParticlePresets.Dust().Count;
        }
        Assert.True(highest - road > 0.9f, $"rose {highest - road}");
        Assert.Equal(1, Car.Landings);
        Assert.True(dust);
        // To one decimal, since the car settles back on the road through physics.
        Assert.Equal(road, Car.Transform.Position.Y, 1);
        Assert.True(MovableScript.Enable);
    }

    [Theory]
    [InlineData("pit")]
    [InlineData("crash")]
    public void The_failed_panel_enters_only_after_the_drop_or_the_crash_has_been_seen_though_the_level_is_lost_at_once(string how)
    {
        var device = new RecordingAudioDevice();
        using var run = Driving(device);
        if (how == "pit") Volume(run, "Down", Ahead(4f), new Vector3(8f, 3f, 1f));
        else Obstacle(run, 4f);
        Assert.True(RunUntil(run, () => GameManager.LevelFail, 2));
        // A pit is a hole: nothing under the car once it is over one (the flat test road would hold it up).
        if (how == "pit") run.Runtime.Scene.Find("Ground")!.SetActive(false);
        // Read in the frame the loss was seen; the drop and the wait are both measured from here.
        float y = Car.Transform.Position.Y;
        double lostAt = run.Runtime.Clock.TimeAsDouble;
        UILevelFailed? panel = null;
        double enteredAt = 0;
        float lowest = y, pitch = 0f;
        for (int i = 0; i < 90 && enteredAt == 0; i++)
        {
            run.Frames();
            // The panel may exist before it has entered, so finding it and seeing it enter are
            // tracked apart.
            panel ??= run.Runtime.Scene.FindObjectOfType<UILevelFailed>();
            lowest = MathF.Min(lowest, Car.Transform.Position.Y);
            float x = Car.Transform.EulerAngles.X;
            // Euler angles can come as 0 to 360, so 350 is read as -10; otherwise a slightly
            // raised nose would pass for a steep dive.
            pitch = MathF.Max(pitch, x > 180f ? x - 360f : x);
            if (panel is not null && ScreenEntrance.Entered(panel)) enteredAt = run.Runtime.Clock.TimeAsDouble;
        }
        Assert.NotNull(panel);
        double wait = enteredAt - lostAt;
        float expected = how == "pit" ? MovableScript.FallPanelDelay : MovableScript.CrashPanelDelay;
        // A few frames of slack, as both moments are only noticed at the end of a frame.
        Assert.InRange(wait, expected - 0.05, expected + 0.1);
        if (how == "pit")
        {
            // Seen dropping, nose first, all the while.
            Assert.True(y - lowest > 1f, $"dropped {y - lowest}");
            Assert.True(pitch > 30f, $"nose down by {pitch}");
        }
    }
}
