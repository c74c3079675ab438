/*
 * Checks how the firing countdown is shown and how the level is judged from the pieces still
 * standing, without driving to a firing zone. OnTheHud gets a drive going so that the HUD's timer
 * text exists, PlainBuilding adds pieces that are only counted, and StartCountdown sets the car's
 * timer and flags directly. The building has to stand for a frame before KnockDownTo thins it,
 * since the result weighs what is left against the number it began with. Two judgements are
 * covered: an early win while more than three seconds remain, and the final one at 0.
 */
using System.Globalization;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;
using static Scrapstorm.Game.Tests.ShootingSetup;

namespace Scrapstorm.Game.Tests;

/// <summary>The countdown of the shooting phase, its text and pulse, and the level's result from the standing pieces.</summary>
public sealed class ShootingResultTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private GameRun OnTheHud()
    {
        var run = AtStart(_dir);
        Drive(run);
        return run;
    }

    /// <summary>
    /// At exactly 30 percent the rounding of the product decides: 200 × 0.3f comes to about
    /// 60.000004, so 60 standing wins, while 10 × 0.3f rounds to 3 and 3 standing does not.
    /// </summary>
    [Theory]
    [InlineData(10, 3, false)] // 10 × 0.3 is 3, not more than 3
    [InlineData(10, 2, true)]
    [InlineData(50, 15, true)] // 15.000001 in single precision (15 in double)
    [InlineData(50, 16, false)]
    [InlineData(90, 27, true)]
    [InlineData(100, 30, true)]
    [InlineData(200, 60, true)]
    [InlineData(200, 61, false)]
    public void The_early_win_needs_fewer_standing_than_30_percent_in_single_precision(int pieces, int standing, bool wins)
    {
        using var run = OnTheHud();
        var builds = PlainBuilding(run, pieces);
        var values = AppValueController.Instance!;
        int coinsBefore = values.CurrentLevelWinCoin;
        int actualBefore = LevelController.Instance!.ActualLevelIndex;
        StartCountdown(run, Car);
        KnockDownTo(builds, standing);
        run.Frames(1);

        // One frame is enough for the early win, which ends the timer, the shooting and oneMore
        // together.
        Assert.Equal(!wins, Car.IsFireTimer);
        Assert.Equal(!wins, MovableScript.IsShooting);
        Assert.Equal(!wins, Car.oneMore);
        Assert.Equal(wins ? actualBefore + 1 : actualBefore, LevelController.Instance.ActualLevelIndex);
        // One coin for each piece down: 50 pieces with 15 standing pay 35. Without a win nothing
        // is paid yet, as the countdown goes on.
        Assert.Equal(wins ? coinsBefore + pieces - standing : coinsBefore, values.CurrentLevelWinCoin);
        if (wins) Assert.Equal(pieces - standing, values.DeltaCoin);
        // The success screen comes some time after the win itself, so it gets 1.5 seconds. In the
        // losing cases the timer is still far from 0, so neither screen may show.
        run.Seconds(1.5);
        Assert.Equal(wins, SuccessShown(run));
        Assert.False(FailShown(run));
        if (wins) Assert.True(run.Runtime.Log.Contains("COMPLETED"));
    }

    /// <summary>
    /// Half of the 10 pieces is 5, and 5 standing is not under half, so it loses.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    public void At_the_time_out_under_half_standing_wins_and_every_knocked_piece_is_paid_either_way(int standing, bool wins)
    {
        using var run = OnTheHud();
        var builds = PlainBuilding(run, 10);
        var values = AppValueController.Instance!;
        // A marker value: if the level is lost it must still be there, which shows that only a win
        // writes DeltaCoin.
        values.DeltaCoin = 77;
        int coinsBefore = values.CurrentLevelWinCoin;
        KnockDownTo(builds, standing);
        // Inside the last seconds already: no early win, only the judgement at 0.
        StartCountdown(run, Car, 1f);
        // 59 frames leave about 0.017 of the second, so the timer still runs; the two below take
        // it past 0 with a frame to spare for rounding.
        run.Frames(59);
        Assert.True(Car.IsFireTimer);
        run.Frames(2);

        Assert.False(Car.IsFireTimer);
        Assert.Equal(0f, Car.FireTimer);
        Assert.False(MovableScript.IsShooting);
        Assert.False(MovableScript.Enable);
        Assert.Equal(coinsBefore + 10 - standing, values.CurrentLevelWinCoin);
        Assert.Equal(wins ? 10 - standing : 77, values.DeltaCoin);
        Assert.Equal(!wins, GameManager.LevelFail);
        // After a loss the expected value is true, so isStart must still be set; after a win it is
        // compared with itself and nothing is asked of it.
        Assert.Equal(!wins || Car.isStart, Car.isStart);
        run.Seconds(1.5);
        Assert.Equal(wins, SuccessShown(run));
        Assert.Equal(!wins, FailShown(run));
        Assert.True(run.Runtime.Log.Contains(wins ? "COMPLETED" : "FAİL"));
    }

    [Fact]
    public void Knocking_8_of_10_down_with_2_seconds_left_waits_for_the_time_out_and_then_wins_with_8_coins()
    {
        using var run = OnTheHud();
        var builds = PlainBuilding(run, 10);
        var values = AppValueController.Instance!;
        int coinsBefore = values.CurrentLevelWinCoin;
        StartCountdown(run, Car);
        // By now the time for an early win is over. Two of 10 standing would have won at once
        // before that.
        RunUntil(run, () => Car.FireTimer <= 2f, 20);
        KnockDownTo(builds, 2);
        // One second of the two left, so the countdown must still be running.
        run.Frames(60);
        Assert.True(Car.IsFireTimer);
        Assert.True(MovableScript.IsShooting);
        Assert.False(SuccessShown(run));

        Assert.True(RunUntil(run, () => !Car.IsFireTimer, 2));
        Assert.Equal(coinsBefore + 8, values.CurrentLevelWinCoin);
        Assert.Equal(8, values.DeltaCoin);
        run.Seconds(1.5);
        Assert.True(SuccessShown(run));
    }

    [Fact]
    public void The_timer_counts_down_in_two_decimals_whatever_the_locale_pulses_from_frame_721_and_ends_on_frame_901_at_0_00()
    {
        var culture = CultureInfo.CurrentCulture;
        // A locale that writes decimals with a comma, as German does.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // The invariant culture itself is read-only, so a clone is changed.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        // Set before the run is built and put back in the finally, because other tests may share
        // this thread.
        CultureInfo.CurrentCulture = comma;
        try
        {
            using var run = OnTheHud();
            var text = Hud(run)!.TimeText!;
            var texts = new List<string>();
            int pulseFrame = 0, endFrame = 0;
            StartCountdown(run, Car);
            // 960 frames are 16 seconds, one more than the countdown, to see that the text stays
            // at 0.00.
            for (int frame = 1; frame <= 960; frame++)
            {
                run.Frames(1);
                // Index i holds the text after frame i + 1, so texts[59] belongs to frame 60, one
                // second in.
                texts.Add(text.Value);
                if (pulseFrame == 0 && !Car.oneMore) pulseFrame = frame;
                if (endFrame == 0 && !Car.IsFireTimer) endFrame = frame;
            }
            Assert.Equal(new[] { "14.98", "14.97", "14.95" }, texts.Take(3));
            Assert.Equal("14.00", texts[59]);
            // 720 frames use up 12 of the 15 seconds and leave 3.00; the pulse begins on the frame
            // after. The end follows the same way, 900 frames and one more.
            Assert.Equal(721, pulseFrame);
            Assert.Equal("3.00", texts[719]);
            Assert.Equal(901, endFrame);
            // After frame 899 one sixtieth of a second is left, 0.0167, which rounds to 0.02.
            Assert.Equal("0.02", texts[898]);
            Assert.All(texts.Skip(900), t => Assert.Equal("0.00", t));
            Assert.DoesNotContain(texts, t => t.Contains(','));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_last_seconds_pulse_alternates_red_and_the_counter_colour_while_the_text_swells_and_ends_red_at_full_size()
    {
        using var run = OnTheHud();
        var text = Hud(run)!.TimeText!;
        // Just above three seconds, so the pulse is sure to begin within the one second allowed.
        StartCountdown(run, Car, 3.2f);
        Assert.True(RunUntil(run, () => !Car.oneMore, 1));
        // Each step takes half a second: at its end the text is at the step's colour and size, give or take a frame.
        run.Frames(30);
        Near(Color.Red, text.Color);
        Assert.Equal(1.3f, text.Transform.LocalScale.X, 1);
        run.Frames(30);
        Near(CarContent.AımCounterColor, text.Color);
        Assert.Equal(1f, text.Transform.LocalScale.X, 1);
        // No building here, so the HUD stays after the time-out and the pulse plays out.
        run.Seconds(3.5);
        // Exact this time, not near: the pulse has finished and must have set its final colour.
        Assert.Equal(Color.Red, text.Color);
        Assert.Equal(1f, text.Transform.LocalScale.X, 3);
        Assert.Equal("0.00", text.Value);
    }

    private static void Near(Color expected, Color actual)
    {
        // The summed difference of the three colour channels; alpha is not compared. The slack
        // covers a step caught a frame before or after its end.
        float d = MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B);
        Assert.True(d < 0.15f, $"expected about {expected}, got {actual}");
    }

    [Fact]
    public void Without_a_building_the_timer_stops_at_0_and_no_result_is_given()
    {
        using var run = OnTheHud();
        int actualBefore = LevelController.Instance!.ActualLevelIndex;
        // Ends well inside the wait below, which leaves about a second in which a result screen
        // could turn up.
        StartCountdown(run, Car, 0.5f);
        run.Seconds(1.5);
        Assert.False(Car.IsFireTimer);
        Assert.Equal(0f, Car.FireTimer);
        Assert.Equal("0.00", Hud(run)!.TimeText!.Value);
        Assert.Equal(actualBefore, LevelController.Instance.ActualLevelIndex);
        Assert.False(SuccessShown(run));
        Assert.False(FailShown(run));
        Assert.NotNull(Hud(run));
    }
}
