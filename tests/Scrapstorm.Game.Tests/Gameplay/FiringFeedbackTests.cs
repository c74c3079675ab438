/*
 * Plays the game up to the shooting phase and checks what the player sees and hears there. Armed
 * builds a run with a recording audio device and drives until MovableScript.IsShooting. The tests
 * then either keep the press held so that the car fires, or call Builds.Loosen and CrackEffect
 * directly for an exact cause. Sounds are counted by clip name from a mark in device.Played, so a
 * mark has to be taken just before the action it measures. The countdown test needs no run at all.
 */
using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>What the shooting phase tells the player besides the picture: the meter of how much is down, the "+1" pops, the sounds.</summary>
public sealed class FiringFeedbackTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The expected text comes from the invariant "F2" format, so TimerText must round and carry as
    /// it does: 3.999 reads "4.00". Zero and negative seconds must match as well.
    /// </summary>
    [Theory]
    [InlineData(15f)]
    [InlineData(12.345f)]
    [InlineData(3.999f)]
    [InlineData(0.05f)]
    [InlineData(0f)]
    [InlineData(16f)]
    [InlineData(17.5f)]
    [InlineData(-0.25f)]
    public void The_countdown_reads_its_seconds_with_two_decimals(float seconds) =>
        Assert.Equal(seconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), UIGameplay.TimerText(seconds));

    /// <summary>The game on a short level with a 5 × 4 × 2 block, effects on or off, played to the moment shooting is armed.</summary>
    private GameRun Armed(RecordingAudioDevice device, bool effects = true, int pickups = 4, bool holdStill = false, int depth = 2)
    {
        var run = new GameRun(_dir.Path, editContent: ShootingKit.Levels(5, 4, depth), beforeStart: r =>
        {
            // Preferences and the audio device are set before the start. SoundIndex "1" switches
            // effects on and "0" switches them off.
            r.Prefs.SetString("FIRSTRUNAPP", "active");
            r.Prefs.SetString("SoundIndex", effects ? "1" : "0");
            r.Audio = device;
        });
        run.Seconds(1.5);
        for (int i = 0; i < pickups; i++)
        {
            // Parts are added by direct calls instead of driving over pickups, which keeps the
            // level free of them.
            Car.IncreesThread();
            run.Seconds(0.8);
        }
        Drive(run);
        run.Input.Press(new Vector2(270, 700));
        Assert.True(RunUntil(run, () => MovableScript.IsShooting, 12), "shooting never began");
        // Tests that need bullets keep the press held. The others let go, so that the pieces that
        // fall are those they loosen themselves.
        if (!holdStill) run.Input.Release();
        return run;
    }

    private static int Count(RecordingAudioDevice device, string clip, int from = 0) => device.NamesSince(from).Count(n => n == clip);

    [Fact]
    public void The_meter_fills_towards_the_early_win_with_its_mark_at_the_time_out_win_and_each_knock_pops_a_plus_one_that_pays_nothing()
    {
        using var run = Armed(new RecordingAudioDevice());
        var hud = Hud(run)!;
        var builds = run.Runtime.Scene.FindObjectOfType<Builds>()!;
        Assert.True(hud.DownMeter!.SceneObject.ActiveInHierarchy, "the meter shows while shooting");
        Assert.Equal(0f, hud.DownMeter.FillAmount);
        // The bar is full at 70% down and the time-out win is at 50%, so the mark sits at 0.5 /
        // 0.7 = 5/7 of the bar.
        Assert.Equal(5f / 7f, UIGameplay.TimeOutMark, 4);

        var pops = hud.PopLayer!;
        int money = AppValueController.Instance!.MONEY;
        var piece = builds.Pieces.First(p => p.IsStanding);
        // Taken before the piece is loosened, since the pop must appear where the piece stood on
        // screen.
        var expected = Car.MainCamera!.WorldToScreenPoint(piece.Transform.Position);
        // Too slow to push the pieces behind it out too.
        builds.Loosen(piece, new Vector3(0f, 0f, 2f));
        var pop = Assert.Single(pops.Children, c => c.SceneObject.ActiveSelf);
        Assert.Equal("+1", pop.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal(expected.X, pop.Position.X, 1);
        Assert.Equal(expected.Y, pop.Position.Y, 1);
        run.Seconds(0.3);
        // Screen Y grows downwards, so a smaller Y is higher. By 0.8 seconds in all the pop has
        // gone inactive again.
        Assert.True(pop.Position.Y < expected.Y - 20f, "it rises");
        run.Seconds(0.5);
        Assert.False(pop.SceneObject.ActiveSelf);
        Assert.Equal(money, AppValueController.Instance.MONEY);

        // Half the block down is the time-out win's mark; seven tenths down fills the bar.
        foreach (var (down, fill) in new[] { (20, 5f / 7f), (28, 1f) })
        {
            while (builds.Result - builds.Remaining < down) builds.Loosen(builds.Pieces.First(p => p.IsStanding));
            // The loop counts pieces already down, including the first one. Of 5 × 4 × 2 = 40
            // pieces, 20 down gives 20/28 = 5/7 and 28 down gives 1. The frame lets the meter
            // catch up before it is read.
            run.Frames(1);
            Assert.Equal(fill, hud.DownMeter.FillAmount, 3);
        }
    }

    [Fact]
    public void A_volley_sounds_one_shot_at_a_pitch_of_its_own_and_the_camera_swing_whooshes()
    {
        var device = new RecordingAudioDevice();
        using var run = Armed(device, holdStill: true);
        Assert.Equal(1, Count(device, "CameraWhoosh"));
        int from = device.Played.Count;
        var haptics = (LocalHaptics)run.Platform.Haptics;
        int volleys = 0;
        // Each volley gives one light pulse, which counts volleys independently of the audio. No
        // frame runs between taking the mark and subscribing, so both counts cover the same
        // volleys.
        haptics.Pulsed += k => { if (k == HapticKind.LightImpact) volleys++; };
        run.Seconds(1.2);
        Assert.True(volleys >= 4, $"{volleys} volleys");
        var shots = device.Played.Skip(from).Where(v => v.Clip.Name == "Shot").ToList();
        Assert.Equal(volleys, shots.Count);
        Assert.Contains(shots, s => s.Pitch != shots[0].Pitch);
        Assert.All(shots, s => Assert.InRange(s.Pitch, 0.85f, 1.15f));
    }

    [Fact]
    public void Knocked_pieces_knock_but_a_collapse_rumbles_at_a_limited_rate_instead_of_buzzing()
    {
        var device = new RecordingAudioDevice();
        // A depth of 12 gives 240 pieces. The test loosens 71 itself, more than the usual 40, and
        // First throws once none is standing.
        using var run = Armed(device, depth: 12);
        var builds = run.Runtime.Scene.FindObjectOfType<Builds>()!;
        int from = device.Played.Count;
        builds.Loosen(builds.Pieces.First(p => p.IsStanding), new Vector3(0f, 0f, 4f));
        Assert.Equal(1, Count(device, "Impact", from));
        // Ten pieces in one frame are one knock.
        from = device.Played.Count;
        for (int i = 0; i < 10; i++) builds.Loosen(builds.Pieces.First(p => p.IsStanding));
        // No frame has run since the single knock above, so its gap may swallow this one too; zero
        // is as valid as one.
        Assert.True(Count(device, "Impact", from) <= 1);
        // Over a second of steady knocking, no more than the limit allows.
        from = device.Played.Count;
        for (int f = 0; f < 60; f++)
        {
            builds.Loosen(builds.Pieces.First(p => p.IsStanding));
            run.Frames(1);
        }
        int knocks = Count(device, "Impact", from);
        // The lower bound catches a limiter that goes quiet under steady knocking. The extra one
        // allows for a knock at the very start of the second: a gap of 0.1, for example, would
        // allow 11.
        Assert.InRange(knocks, 8, (int)(1f / builds.ImpactGap) + 1);
    }

    [Fact]
    public void A_mover_blown_apart_by_bullets_explodes_with_a_bang()
    {
        var device = new RecordingAudioDevice();
        using var run = Armed(device);
        var level = LevelController.Instance!.CurrentLevelObj!;
        var root = run.Runtime.Scene.CreateObject("Mover", level.Transform);
        var prop = root.AddComponent<BrokenObject>();
        prop.brokenObject = run.Runtime.Scene.CreateObject("Broken", root.Transform);
        run.Frames(1);
        int from = device.Played.Count;
        prop.CrackEffect(false);
        Assert.Equal(1, Count(device, "Explosion", from));
        // Broken by the car as an obstacle it makes no bang.
        var other = run.Runtime.Scene.CreateObject("Obstacle", level.Transform).AddComponent<BrokenObject>();
        run.Frames(1);
        from = device.Played.Count;
        other.CrackEffect(true);
        Assert.Equal(0, Count(device, "Explosion", from));
    }

    [Fact]
    public void With_effects_switched_off_the_firing_zone_is_silent()
    {
        var device = new RecordingAudioDevice();
        using var run = Armed(device, effects: false, holdStill: true);
        run.Seconds(2);
        var builds = run.Runtime.Scene.FindObjectOfType<Builds>()!;
        // Proves that bullets did hit, so the silence is not for want of anything to sound. The
        // counts have no mark and cover the whole run, camera swing included.
        Assert.True(builds.Remaining < builds.Result, "pieces were knocked");
        foreach (var clip in new[] { "Shot", "Impact", "CameraWhoosh", "Explosion" }) Assert.Equal(0, Count(device, clip));
    }
}
