/*
 * Checks how pickups build the car up through three stages and how hits take it down again, by
 * calling IncreesThread directly instead of driving into volumes. Each call moves the counters
 * TransformationIndex and CarItemsIndex at once, while flights, shrinks and hiding play out over
 * later frames, so tests of the looks run the clock between calls and tests of the counters need
 * not. Stage 0 takes 4 parts, stage 1 takes 7 and stage 2 takes 12, which is why the event strings
 * are built from 4 and 11 pickups. Most tests leave the car waiting at the start, so it is the
 * parts that move and not the road position.
 */
using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>The car's stages: parts flying on at pickups, knocked off at obstacles, and the stage changes between.</summary>
public sealed class CarGrowthTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>P is a pickup, O an obstacle, each a call of the growth operations as the trigger handler makes them.</summary>
    private static void Play(MovableScript car, string events)
    {
        // The calls follow each other with no frame between them, so a whole string lands in one
        // moment of game time.
        foreach (char e in events)
        {
            if (e == 'P') car.IncreesThread();
            else car.IncreesThread(true);
        }
    }

    /// <summary>
    /// Joins with other events to spell a history: P(4) + "O" is "PPPPO", four pickups and then a
    /// hit.
    /// </summary>
    private static string P(int n) => new('P', n);

    /// <summary>
    /// Each row gives the events before, the event tried, and the expected stage and part count.
    /// The part that fills stage 0 or 1 moves on at once: the fourth pickup gives (1, 0), never (0,
    /// 4). Stage 2 stops at 12, so a 24th pickup changes nothing. A hit with no part or one part in
    /// stage 1 or 2 drops to the stage below, one short of full: (1, 0) and (1, 1) both give (0,
    /// 3), and (2, 0) and (2, 1) both give (1, 6).
    /// </summary>
    public static TheoryData<string, string, int, int> Transitions => new()
    {
        { "", "P", 0, 1 },
        { "P", "P", 0, 2 },
        { P(3), "P", 1, 0 },
        { P(4 + 6), "P", 2, 0 },
        { P(11 + 11), "P", 2, 12 },
        { P(11 + 12), "P", 2, 12 },
        { "P", "O", 0, 0 },
        { "PP", "O", 0, 1 },
        { P(4), "O", 0, 3 },
        { P(4) + "O", "P", 1, 0 },
        { P(5), "O", 0, 3 },
        { P(6), "O", 1, 1 },
        { P(7), "O", 1, 2 },
        { P(4 + 6) + "O", "P", 1, 6 },
        { P(11), "O", 1, 6 },
        { P(12), "O", 1, 6 },
        { P(13), "O", 2, 1 },
        { P(11 + 5), "O", 2, 4 },
        { P(11 + 6), "O", 2, 5 },
        { P(11 + 12), "O", 2, 11 },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_pickup_and_hit_moves_the_stage_counters_as_the_table_says(string before, string ev, int stage, int parts)
    {
        using var run = AtStart(_dir);
        Play(Car, before);
        Play(Car, ev);
        Assert.Equal((stage, parts), (Car.TransformationIndex, Car.CarItemsIndex));
        // No row hits a car that is already at (0, 0), the one state in which a hit fails the
        // level.
        Assert.False(GameManager.LevelFail);
    }

    [Fact]
    public void A_hit_with_nothing_left_fails_the_level_once_and_ends_the_run()
    {
        using var run = AtStart(_dir);
        // The car has to be moving before the hit, or the check for zero velocity would prove
        // nothing.
        Drive(run);
        run.Input.Press(new System.Numerics.Vector2(270, 700));
        run.Seconds(0.3);
        Car.IncreesThread(true);
        Assert.True(GameManager.LevelFail);
        Assert.True(Car.isStart);
        Assert.False(MovableScript.Enable);
        Assert.Equal(Vector3.Zero, Car.Rb!.Velocity);
        Assert.True(Car.LevelEnded);
        // A second hit after the end must neither send another event nor take the counters below
        // zero.
        Car.IncreesThread(true);
        run.Seconds(1.5);
        Assert.NotNull(run.Runtime.Scene.FindObjectOfType<UILevelFailed>());
        Assert.Single(run.Events("progression"), e => e.GetProperty("status").GetString() == "Fail");
        Assert.Equal((0, 0), (Car.TransformationIndex, Car.CarItemsIndex));
    }

    [Fact]
    public void The_collider_follows_the_stage_that_was_current_before_each_add_and_a_complete_car_changes_nothing()
    {
        using var run = AtStart(_dir);
        var box = Car.GetComponent<BoxCollider>()!;
        Assert.Equal(MovableScript.StartColliderSize, box.Size);
        Play(Car, P(4));
        // The fourth pickup leaves the car in stage 1, but it was added while stage 0 was current,
        // so the collider is still that of stage 0.
        Assert.Equal(MovableScript.StageColliders[0].Size, box.Size);
        Play(Car, "P");
        Assert.Equal(MovableScript.StageColliders[1].Size, box.Size);
        Assert.Equal(MovableScript.StageColliders[1].Center, box.Center);
        // These are pickups 6 to 11. The last moves the car to stage 2, and again only the next
        // pickup brings that stage's collider.
        Play(Car, P(6));
        Assert.Equal(MovableScript.StageColliders[1].Size, box.Size);
        Play(Car, "P");
        Assert.Equal(MovableScript.StageColliders[2].Size, box.Size);
        // Losing parts leaves it alone.
        Play(Car, "OO");
        // The two hits went from (2, 1) to (1, 6) and then (1, 5), so the car is back in stage 1
        // with the collider of stage 2.
        Assert.Equal(MovableScript.StageColliders[2].Size, box.Size);
    }

    [Fact]
    public void A_new_part_appears_at_its_spawn_point_with_nothing_of_its_size_and_flies_spinning_to_its_place()
    {
        using var run = AtStart(_dir);
        var stage = Car.Transformation[0];
        var part = stage.CarItems[0].Transform;
        Car.IncreesThread();
        Assert.True(part.SceneObject.ActiveSelf);
        // No frame has run since the call, so this is the very start of the flight.
        Assert.Equal(stage.CarItemSpawnPoints[0].LocalPosition, part.LocalPosition);
        Assert.Equal(Vector3.Zero, part.LocalScale);
        var e = part.EulerAngles;
        run.Seconds(CarContent.Duration * 0.25);
        Assert.NotEqual(Quaternion.Identity, part.Rotation);
        // Together with the quarter above this makes 1.05 of the duration, just past the landing.
        run.Seconds(CarContent.Duration * 0.8);
        Assert.Equal(Vector3.One, part.LocalScale);
        Assert.True(Vector3.Distance(stage.CarItemsEndPosition[0], part.LocalPosition) < 1e-3f);
        // A quaternion and its negative are the same rotation, so the size of the dot product is
        // compared and not its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, part.Rotation)) > 0.9999f);
        Assert.True(Car.MainCar!.ActiveSelf);
    }

    [Fact]
    public void The_second_pickup_shrinks_the_base_car_and_hides_it_once_the_shrink_is_done()
    {
        using var run = AtStart(_dir);
        var main = Car.MainCar!;
        Play(Car, "PP");
        run.Seconds(0.35);
        // The shrink runs from 1 to 0.7, so strictly between them means it is under way, and the
        // base car must still be visible.
        Assert.InRange(main.Transform.LocalScale.X, 0.71f, 0.99f);
        Assert.True(main.ActiveSelf);
        run.Seconds(0.4);
        Assert.False(main.ActiveSelf);
    }

    [Fact]
    public void A_hit_in_stage_0_before_the_shrink_ends_keeps_the_base_car_and_shrinks_the_camera_instead()
    {
        using var run = AtStart(_dir);
        var main = Car.MainCar!;
        var cam = Car.MainCamera!.Transform;
        Play(Car, "PP");
        // Short enough that the hit arrives during the shrink.
        run.Seconds(0.2);
        Play(Car, "O");
        run.Seconds(0.6);
        Assert.True(main.ActiveSelf);
        // The base car's own shrink still finishes; it is only the hiding at its end that does not
        // happen.
        Assert.Equal(0.7f, main.Transform.LocalScale.X, 3);
        // The car is waiting, so neither it nor this point moves while the camera scales. The
        // point lies off the centre line, where a scale that reached the projection would shift it
        // on screen.
        var point = Car.Transform.Position + new Vector3(1f, 1f, 6f);
        var before = Car.MainCamera!.WorldToScreenPoint(point);
        run.Seconds(0.8);
        Assert.Equal(0.7f, cam.LocalScale.X, 3);
        // A camera's scale never changes what it shows.
        var after = Car.MainCamera.WorldToScreenPoint(point);
        Assert.True(Vector3.Distance(before, after) < 1e-3f, $"{before} became {after}");
    }

    [Fact]
    public void Stage_1_parts_shrink_the_buggy_away_and_the_fifth_sends_it_forward_and_hides_it()
    {
        using var run = AtStart(_dir);
        var buggy = Car.Transformation[0].Container!;
        // Fills stage 0 and no more; the buggy keeps its full size until parts of stage 1 arrive.
        Play(Car, P(4));
        run.Seconds(0.8);
        Assert.Equal(1f, buggy.LocalScale.X, 3);
        Play(Car, P(3));
        run.Seconds(0.8);
        Assert.Equal(0.25f, buggy.LocalScale.X, 3);
        Assert.True(buggy.SceneObject.ActiveSelf);
        // The eighth pickup is the fourth part of stage 1. The buggy is hidden within 0.8 s with
        // its scale at 0.7, up from 0.25, and the move forward to 3 is checked half a second
        // later.
        Play(Car, "P");
        run.Seconds(0.8);
        Assert.False(buggy.SceneObject.ActiveSelf);
        Assert.Equal(0.7f, buggy.LocalScale.X, 3);
        run.Seconds(0.5);
        Assert.Equal(3f, buggy.LocalPosition.Z, 2);
    }

    [Fact]
    public void The_fourth_stage_2_part_shrinks_the_truck_to_half_and_hides_it()
    {
        using var run = AtStart(_dir);
        var truck = Car.Transformation[1].Container!;
        // 11 pickups reach stage 2, and the other 4 are its parts.
        Play(Car, P(11 + 4));
        run.Seconds(0.8);
        Assert.False(truck.SceneObject.ActiveSelf);
        Assert.Equal(0.5f, truck.LocalScale.X, 3);
    }

    [Fact]
    public void A_hit_at_stage_1_with_3_parts_throws_part_2_off_and_brings_the_buggy_back_at_half_size()
    {
        using var run = AtStart(_dir);
        var buggy = Car.Transformation[0].Container!;
        Play(Car, P(7));
        // Lets the flights and the shrink finish, so the hit meets a car at rest.
        run.Seconds(1);
        Car.IncreesThread(true);
        Assert.Equal((1, 2), (Car.TransformationIndex, Car.CarItemsIndex));
        // The part thrown off is the one at the lowered count: 3 becomes 2, so item 2 goes and
        // item 1 stays.
        Assert.False(Car.Transformation[1].CarItems[2].ActiveSelf);
        Assert.True(Car.Transformation[1].CarItems[1].ActiveSelf);
        Assert.True(buggy.SceneObject.ActiveSelf);
        Assert.Single(Debris(run));
        run.Seconds(1.05);
        Assert.Equal(0.5f, buggy.LocalScale.X, 3);
        Assert.Equal(Vector3.Zero, buggy.LocalPosition);
    }

    [Fact]
    public void A_hit_at_stage_2_with_6_parts_takes_part_5_and_leaves_the_truck_alone()
    {
        using var run = AtStart(_dir);
        var truck = Car.Transformation[1].Container!;
        Play(Car, P(11 + 6));
        run.Seconds(1);
        // The fourth part of stage 2 hid the truck earlier; this makes sure it is hidden before
        // the hit, so the last check can show that it stays so.
        Assert.False(truck.SceneObject.ActiveSelf);
        Car.IncreesThread(true);
        Assert.Equal((2, 5), (Car.TransformationIndex, Car.CarItemsIndex));
        Assert.False(Car.Transformation[2].CarItems[5].ActiveSelf);
        run.Seconds(1);
        Assert.False(truck.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_hit_at_stage_1_with_no_part_throws_nothing_and_falls_back_to_a_full_buggy()
    {
        using var run = AtStart(_dir);
        Play(Car, P(4));
        run.Seconds(1);
        Car.IncreesThread(true);
        Assert.Equal((0, 3), (Car.TransformationIndex, Car.CarItemsIndex));
        Assert.Empty(Debris(run));
        // The count says 3, yet all four parts are still shown. The next pickup counts the fourth
        // again and leads straight back to (1, 0).
        Assert.All(Car.Transformation[0].CarItems, p => Assert.True(p.ActiveSelf));
        Car.IncreesThread();
        Assert.Equal((1, 0), (Car.TransformationIndex, Car.CarItemsIndex));
    }

    [Fact]
    public void The_last_buggy_part_knocked_off_brings_the_base_car_back_popping_from_half_size_and_the_next_hit_fails()
    {
        using var run = AtStart(_dir);
        var main = Car.MainCar!;
        Play(Car, "PP");
        run.Seconds(1);
        Assert.False(main.ActiveSelf);
        // The first hit leaves one part on and already shows the base car; the second takes that
        // part and sets the base car to half size within the call.
        Play(Car, "O");
        Assert.True(main.ActiveSelf);
        Play(Car, "O");
        Assert.Equal(0.5f, main.Transform.LocalScale.X, 3);
        Assert.False(Car.Transformation[0].CarItems[0].ActiveSelf);
        run.Seconds(0.75);
        Assert.Equal(1f, main.Transform.LocalScale.X, 3);
        Assert.False(GameManager.LevelFail);
        // The car now stands at (0, 0) with nothing to lose.
        Play(Car, "O");
        Assert.True(GameManager.LevelFail);
    }

    /// <summary>
    /// Finds thrown parts among the scene's roots by their layer, leaving out those destroyed or
    /// marked for it, so only debris still in play is counted.
    /// </summary>
    private static List<SceneObject> Debris(GameRun run)
    {
        int clone = run.Runtime.Physics.Layers.Require(PhysicsLayers.Clone);
        return run.Runtime.Scene.Roots.Where(r => r.Layer == clone && !r.IsDestroyed && !r.IsMarkedForDestroy).ToList();
    }

    [Fact]
    public void Debris_is_a_loose_copy_of_the_part_that_flies_up_and_is_gone_five_seconds_later()
    {
        using var run = AtStart(_dir);
        Play(Car, "PP");
        run.Seconds(1);
        var part = Car.Transformation[0].CarItems[1];
        Car.IncreesThread(true);
        var copy = Assert.Single(Debris(run));
        Assert.Equal(part.Name, copy.Name);
        Assert.Null(copy.Transform.Parent);
        Assert.True(copy.ActiveSelf);
        Assert.False(part.ActiveSelf);
        // Read in the same moment as the hit, before physics has moved the copy away from the part
        // it was made from.
        Assert.True(Vector3.Distance(part.Transform.Position, copy.Transform.Position) < 1e-3f);
        var body = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(CarContent.ExplationForce, body.Velocity.Y, 1);
        run.Frames(10);
        Assert.True(copy.Transform.Position.Y > part.Transform.Position.Y + 0.5f);
        // With the 10 frames above this is about 4.87 s, still within the five seconds; the next
        // wait takes it to about 5.22 s.
        run.Seconds(4.7);
        Assert.False(copy.IsDestroyed);
        run.Seconds(0.35);
        Assert.True(copy.IsDestroyed);
    }

    [Theory]
    [InlineData(3, 40)]
    [InlineData(2, 0)]
    public void The_reset_keeps_the_level_coins_only_while_three_keys_are_held(int keys, int expected)
    {
        using var run = AtStart(_dir);
        var values = AppValueController.Instance!;
        // The values below are set away from what the reset should leave, so that each check shows
        // a real change.
        values.KeyCount = keys;
        values.CurrentLevelWinCoin = 40;
        values.CurrentLevelWinKeyCount = 2;
        values.CollectCount = 9;
        GameManager.LevelFail = true;
        LevelController.Instance!.RestartLevel();
        Assert.Equal(expected, values.CurrentLevelWinCoin);
        Assert.Equal((0, 0), (values.CurrentLevelWinKeyCount, values.CollectCount));
        Assert.False(GameManager.LevelFail);
        // The reset undoes what a failure sets, as oneMore is false after one, and puts FireTimer
        // at 10, not at the 15 that the firing zone gives it.
        Assert.Equal((true, false, 10f), (Car.oneMore, MovableScript.Enable, Car.FireTimer));
    }

    [Fact]
    public void The_reset_puts_every_part_away_and_shows_the_base_car_at_full_size()
    {
        using var run = AtStart(_dir);
        // Read before anything has flown, to be compared with the place recorded after the reset.
        var authored = Car.Transformation[0].CarItemsEndPosition[0];
        // Reaches (2, 2) in one go, so all three stages have parts to put away.
        Play(Car, P(13));
        run.Seconds(0.3);
        LevelController.Instance!.RestartLevel();
        run.Frames();
        Assert.Equal((0, 0), (Car.TransformationIndex, Car.CarItemsIndex));
        Assert.True(Car.MainCar!.ActiveSelf);
        Assert.Equal(Vector3.One, Car.MainCar.Transform.LocalScale);
        Assert.Equal(MovableScript.StartColliderSize, Car.GetComponent<BoxCollider>()!.Size);
        // The buggy was being shrunk, moved and hidden by the pickups, so visibility, scale and
        // place are each checked.
        foreach (var stage in Car.Transformation)
        {
            Assert.True(stage.Container!.SceneObject.ActiveSelf);
            Assert.Equal(Vector3.One, stage.Container.LocalScale);
            Assert.Equal(Vector3.Zero, stage.Container.LocalPosition);
            Assert.All(stage.CarItems, p => Assert.False(p.ActiveSelf));
        }
        // Parts caught in flight are recorded at their resting places, not where the flight left them.
        Play(Car, "P");
        run.Seconds(1);
        var rest = Car.Transformation[0].CarItemsEndPosition[0];
        Assert.True(Vector3.Distance(rest, Car.Transformation[0].CarItems[0].Transform.LocalPosition) < 1e-3f);
        Assert.Equal(authored, rest);
    }
}
