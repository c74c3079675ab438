/*
 * Puts trigger volumes on named layers in the car's path, lets it drive into them and checks the
 * effects on the car, the counters, the stored balance and the HUD. Driving starts a run, taps the
 * menu and holds the finger still; Ahead then places a volume relative to where the car is at that
 * moment, so it can only be used once a run exists. Waiting is done either for a fixed time or
 * with RunUntil, where a test has to time something from the moment of contact.
 */
using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>What the car does with the volumes it drives into, found by their physics layer.</summary>
public sealed class CarTriggerTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// At 0.8 wide, two of these at x -0.5 and 0.5 stand side by side with a gap of 0.2, so the car
    /// enters both in the same step.
    /// </summary>
    private static readonly Vector3 Small = new(0.8f, 1.5f, 0.8f);

    /// <summary>Released and held, so the car drives straight down the middle.</summary>
    private GameRun Driving(Action<GameContent>? edit = null, Action<Runtime>? beforeStart = null)
    {
        var run = AtStart(_dir, edit, beforeStart);
        Drive(run);
        // The press is never released, as a release would stop the car for a frame.
        run.Input.Press(new Vector2(270, 700));
        return run;
    }

    /// <summary>
    /// With its centre at 0.8, a Small volume reaches from 0.05 to 1.55, just above the road
    /// surface at 0.
    /// </summary>
    private static Vector3 Ahead(float z, float x = 0f) => new(x, 0.8f, Car.Transform.Position.Z + z);

    [Fact]
    public void Two_coins_entered_in_the_same_step_give_one_coin_flight_and_the_second_stays_untouched()
    {
        using var run = Driving();
        var a = Volume(run, "Coin", Ahead(6f, -0.5f), Small);
        var b = Volume(run, "Coin", Ahead(6f, 0.5f), Small);
        float before = Balance(run);
        run.Seconds(2.5);
        // The car must be well past both coins, or an untouched one might only be one not yet
        // reached.
        Assert.True(Car.Transform.Position.Z > a.Transform.Position.Z + 3f);
        // Exactly one is gone; which of the two is left open.
        Assert.NotEqual(a.ActiveSelf, b.ActiveSelf);
        Assert.Equal(before + CarContent.CoinSpriteSpawnCount, Balance(run));
    }

    [Fact]
    public void A_pickup_and_an_obstacle_in_the_same_step_are_both_handled()
    {
        using var run = Driving();
        // Two parts on first, so the obstacle takes one back instead of failing the level.
        Car.IncreesThread();
        Car.IncreesThread();
        var pickup = Volume(run, "Collectable", Ahead(6f, -0.5f), Small);
        var prop = run.Runtime.Scene.CreateObject("Prop", LevelController.Instance!.CurrentLevelObj!.Transform);
        prop.AddComponent<BrokenObject>();
        var obstacle = Volume(run, "Obstacle", Ahead(6f, 0.5f), Small);
        // The obstacle hangs under an object with a BrokenObject. Passing true keeps its world
        // position, so it stays in the car's path.
        obstacle.Transform.SetParent(prop.Transform, true);
        var taps = (LocalHaptics)run.Platform.Haptics;
        var kinds = new List<HapticKind>();
        taps.Pulsed += kinds.Add;
        run.Seconds(1.5);
        Assert.False(pickup.ActiveSelf);
        Assert.False(obstacle.ActiveSelf);
        // The two direct calls above do not raise this count; only the volume does.
        Assert.Equal(1, AppValueController.Instance!.CollectCount);
        // Two parts, one more, one knocked off.
        Assert.Equal((0, 2), (Car.TransformationIndex, Car.CarItemsIndex));
        // Both lists are sorted, so the order in which the two volumes are handled does not
        // matter.
        Assert.Equal(new[] { HapticKind.Selection, HapticKind.LightImpact }.Order(), kinds.Order());
    }

    [Fact]
    public void Pickups_coins_and_keys_count_one_per_frame_step_and_a_refused_one_is_never_taken_later()
    {
        using var run = Driving();
        var pickup = Volume(run, "Collectable", Ahead(6f, -0.5f), Small);
        var key = Volume(run, "Key", Ahead(6f, 0.5f), Small);
        run.Seconds(1.5);
        // One of the two is taken and the other is still there after the car has driven through
        // it.
        Assert.NotEqual(pickup.ActiveSelf, key.ActiveSelf);
        int taken = AppValueController.Instance!.CollectCount + AppValueController.Instance.CurrentLevelWinKeyCount;
        Assert.Equal(1, taken);
    }

    [Fact]
    public void A_coin_pays_its_sprites_one_by_one_as_they_land_the_last_one_nine_tenths_of_a_second_after_the_pickup()
    {
        using var run = Driving();
        var coin = Volume(run, "Coin", Ahead(4f), Small);
        Assert.True(RunUntil(run, () => !coin.ActiveSelf, 3));
        double taken = run.Runtime.Clock.TimeAsDouble;
        float start = Balance(run);
        var credits = new List<(double At, float Balance)>();
        for (int i = 0; i < 90; i++)
        {
            run.Frames();
            float now = Balance(run);
            // Compares with the last balance recorded, or with the starting one before the first
            // credit, so only frames in which money arrived are noted.
            if (now != (credits.Count > 0 ? credits[^1].Balance : start)) credits.Add((run.Runtime.Clock.TimeAsDouble - taken, now));
        }
        // Five credits of 1 each: the coin is not paid as one sum.
        Assert.Equal(Enumerable.Range(1, 5).Select(k => start + k), credits.Select(c => c.Balance));
        // The margin of 0.02 s is slightly more than one frame.
        Assert.InRange(credits[0].At, 0.5 - 0.02, 0.5 + 0.02);
        Assert.InRange(credits[^1].At, 0.9 - 0.02, 0.9 + 0.02);
        // The counter counts up live.
        Assert.Equal(((int)credits[^1].Balance).ToString(), Hud(run)!.CoinText!.Value);
        // The coins go straight to the stored balance and not into the level's winnings.
        Assert.Equal(0, AppValueController.Instance!.CurrentLevelWinCoin);
    }

    [Fact]
    public void A_coin_taken_with_no_hud_is_lost()
    {
        using var run = AtStart(_dir);
        // Play is switched on by hand, without the menu tap, so no HUD is ever shown.
        MovableScript.Enable = true;
        Car.isStart = false;
        run.Input.Press(new Vector2(270, 700));
        var coin = Volume(run, "Coin", Ahead(4f), Small);
        float before = Balance(run);
        run.Seconds(2);
        Assert.False(coin.ActiveSelf);
        Assert.Equal(before, Balance(run));
    }

    [Fact]
    public void A_fourth_key_leaves_the_held_and_stored_keys_at_three_while_the_level_counts_four()
    {
        using var run = Driving();
        // The keys lie 4 units apart, so each is met in a step of its own and none is refused.
        for (int i = 0; i < 4; i++) Volume(run, "Key", Ahead(5f + 4f * i), Small);
        run.Seconds(3);
        var values = AppValueController.Instance!;
        Assert.Equal(4, values.CurrentLevelWinKeyCount);
        Assert.Equal(3, values.KeyCount);
        Assert.Equal(3, run.Prefs.GetInt("Key"));
    }

    [Fact]
    public void A_ramp_tips_the_nose_up_holds_it_for_a_second_and_levels_again()
    {
        using var run = Driving();
        var ramp = Volume(run, "Jump", Ahead(3f), new Vector3(6f, 2f, 0.5f));
        // Times are counted from the first visible tilt: -15 is reached by 0.45 s, still held at
        // 1.35 s, and level again at 2.55 s.
        Assert.True(RunUntil(run, () => Pitch() < -0.5f, 2));
        run.Seconds(0.45);
        Assert.Equal(-15f, Pitch(), 1);
        run.Seconds(0.9);
        Assert.Equal(-15f, Pitch(), 1);
        run.Seconds(1.2);
        Assert.Equal(0f, Pitch(), 1);
        Assert.True(MovableScript.Enable);
    }

    /// <summary>
    /// Turns the 0 to 360 reading into a signed angle, so that nose up is negative: 345 becomes
    /// -15.
    /// </summary>
    private static float Pitch()
    {
        float x = Car.Transform.EulerAngles.X;
        return x > 180f ? x - 360f : x;
    }

    [Fact]
    public void A_fall_zone_fails_the_level_without_an_analytics_event_stops_the_car_and_nothing_after_it_counts()
    {
        using var run = Driving();
        // The fall zone, the key and the firing zone stand in line at 4, 9 and 14 units, so a car
        // that kept rolling would meet the other two.
        Volume(run, "Down", Ahead(4f), new Vector3(8f, 3f, 1f));
        var key = Volume(run, "Key", Ahead(9f), Small);
        var zone = Volume(run, "FirePos", Ahead(14f), new Vector3(8f, 3f, 3f));
        Assert.True(RunUntil(run, () => GameManager.LevelFail, 2));
        Assert.False(MovableScript.Enable);
        Assert.True(Car.isStart);
        run.Seconds(2);
        Assert.NotNull(run.Runtime.Scene.FindObjectOfType<UILevelFailed>());
        // Unlike a failure by standing still or by a hit, this one sends no event.
        Assert.DoesNotContain(run.Events("progression"), e => e.GetProperty("status").GetString() == "Fail");
        // The car does not drive on behind the failed screen into the key or the firing zone.
        Assert.True(key.ActiveSelf);
        Assert.False(MovableScript.IsCameraMove);
        Assert.True(Car.Transform.Position.Z < zone.Transform.Position.Z - 3f);
        Assert.Equal(0, AppValueController.Instance!.CurrentLevelWinKeyCount);
    }

    [Fact]
    public void The_firing_zone_stops_the_car_shows_15_and_glides_it_onto_the_zone_centre_in_half_a_second()
    {
        using var run = Driving();
        // Steers to the right while the zone's centre lies to the left at -1.5, so the glide has a
        // real distance to cover.
        run.Input.MoveTo(new Vector2(330, 700));
        run.Frames(10);
        run.Input.MoveTo(new Vector2(330, 700));
        var zone = Volume(run, "FirePos", Ahead(8f, -1.5f), new Vector3(7f, 3f, 6f));
        var hud = Hud(run)!;
        Assert.True(RunUntil(run, () => MovableScript.IsCameraMove, 2));
        Assert.False(MovableScript.Enable);
        Assert.True(Car.isStart);
        Assert.Equal(MovableScript.FireTime, Car.FireTimer);
        Assert.Equal("15", hud.TimeText!.Value);
        Assert.Same(hud.TimeText.SceneObject, Car.FireTextObjcetTemp);
        Assert.False(hud.SettingButton!.Interactable);
        // The car is not yet at the centre on entry, so the next check cannot pass without the
        // glide.
        Assert.NotEqual(-1.5f, Car.Transform.Position.X, 2);
        run.Seconds(0.52);
        Assert.Equal(-1.5f, Car.Transform.Position.X, 2);
        run.Seconds(0.5);
        Assert.Equal(Vector3.Zero, hud.LevelText!.Transform.Parent!.LocalScale);
        Assert.True(hud.TimeText.Transform.Parent!.SceneObject.ActiveSelf);
        run.Seconds(2);
        Assert.False(hud.SettingButton.Interactable);
        // The car has stood for about three seconds, the limit that fails a level, and none of it
        // was counted.
        Assert.Equal(0f, Car.AfkTime, 1);
    }
}
