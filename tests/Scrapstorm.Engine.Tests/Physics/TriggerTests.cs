/*
 * Pins down when trigger enters are raised: once per crossing or stay, again after reactivation,
 * and not after the receiver was switched off or destroyed. Tests place bodies and triggers in a
 * PhysicsRig, call Watch on the objects whose events matter, advance time and compare rig.Events.
 * An entry reads "watched>other" for a trigger enter and "watched*other" for a solid contact. Two
 * small components change their own object from inside OnTriggerEnter, to test changes made while
 * a step's events are being delivered.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A car-like body driven along +z at a set speed, without gravity.</summary>
    private static SceneObject Car(PhysicsRig rig, float speed, float z = -5f)
    {
        var car = rig.Box("car", new Vector3(0, 1, z), new Vector3(1, 1, 1), "Player", mass: 1);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // A speed of 0 leaves the body where it was placed, as gravity is off, so it overlaps a
        // trigger there from the first step.
        rb.Velocity = new Vector3(0, 0, speed);
        return car;
    }

    [Fact]
    public void A_body_driving_through_a_trigger_gets_one_enter_and_so_does_the_trigger()
    {
        using var rig = new PhysicsRig();
        var car = Car(rig, speed: 5);
        var coin = rig.Box("coin", new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Coin", trigger: true);
        rig.Watch(car);
        rig.Watch(coin);

        // The car goes from z -5 to about 10, while the coin covers only z -1 to 1.
        rig.Seconds(3); // in, through and well out again

        // The comparison is ordered: the moving body's enter comes before the trigger's own.
        Assert.Equal(["car>coin", "coin>car"], rig.Events);
        Assert.True(car.Transform.Position.Z > 5, "the trigger must not stop the body");
    }

    [Fact]
    public void Two_triggers_entered_in_one_step_give_two_enters_in_a_stable_order()
    {
        var runs = new List<List<string>>();
        // The scene is built twice from scratch, so an order that varied between runs would show
        // up as a difference between the two lists.
        for (int run = 0; run < 2; run++)
        {
            using var rig = new PhysicsRig();
            // The car spans x -0.5 to 0.5 and the triggers start at 0.35 on either side, so it
            // clips both of them.
            var car = Car(rig, speed: 5, z: -1.6f);
            // Both faces are 0.5 ahead of the car's front: the car reaches them in the same step.
            rig.Box("pickup", new Vector3(-0.6f, 1, 0), new Vector3(0.5f, 1, 1), "Collectable", trigger: true);
            rig.Box("obstacle", new Vector3(0.6f, 1, 0), new Vector3(0.5f, 1, 1), "Obstacle", trigger: true);
            rig.Watch(car);
            rig.Seconds(0.5);
            runs.Add(rig.Events.ToList());
        }

        // The expected order is also the order in which the two triggers were made.
        Assert.Equal(["car>pickup", "car>obstacle"], runs[0]);
        Assert.Equal(runs[0], runs[1]);
    }

    [Fact]
    public void Deactivating_a_trigger_stops_its_enters_and_reactivating_lets_it_enter_again()
    {
        using var rig = new PhysicsRig();
        var car = Car(rig, speed: 0, z: 0);
        var key = rig.Box("key", new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Key", trigger: true);
        rig.Watch(car);

        rig.Frames(3);
        Assert.Equal(["car>key"], rig.Events);

        key.SetActive(false);
        rig.Frames(5);
        // Neither staying inside nor the deactivation adds an entry.
        Assert.Equal(["car>key"], rig.Events);

        key.SetActive(true);
        rig.Frames(3);
        // Switching the trigger off forgets the overlap, so a car that never moved counts as
        // entering anew.
        Assert.Equal(["car>key", "car>key"], rig.Events);
    }

    [Fact]
    public void A_trigger_deactivated_by_an_enter_handler_gets_no_more_enters_in_the_same_step()
    {
        using var rig = new PhysicsRig();
        var a = Car(rig, speed: 0, z: 0);
        a.Name = "a";
        var b = Car(rig, speed: 0, z: 0.2f);
        b.Name = "b";
        // Large enough to hold both bodies from the start, so both enters fall due together.
        var coin = rig.Box("coin", new Vector3(0, 1, 0), new Vector3(3, 3, 3), "Coin", trigger: true);
        rig.Watch(coin);
        var taker = coin.AddComponent<TakeOnce>();

        rig.Frames(3);

        // One enter gets through, and the test leaves open which of the two bodies caused it.
        Assert.Equal(1, taker.Taken);
        Assert.Single(rig.Events);
    }

    [Fact]
    public void A_body_resting_in_a_trigger_while_asleep_does_not_enter_again()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var crate = rig.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1);
        // Reaches down to y -0.5 and so overlaps the ground as well, yet the crate alone is
        // expected in the events.
        var zone = rig.Box("zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3), "FirePos", trigger: true);
        rig.Watch(zone);

        rig.Seconds(4);
        // Asserted so that the WakeUp below really wakes a sleeping body; otherwise the test would
        // prove nothing about sleep.
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);
        crate.GetComponent<Rigidbody>()!.WakeUp();
        rig.Seconds(1);

        Assert.Equal(["zone>crate"], rig.Events);
    }

    /// <summary>
    /// Switches its own object off inside the callback, while the other body's enter is still due
    /// in the same step.
    /// </summary>
    private sealed class TakeOnce : Component
    {
        public int Taken;
        protected override void OnTriggerEnter(Collider other)
        {
            Taken++;
            SceneObject.SetActive(false);
        }
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(100f)]
    public void A_fast_bullet_crossing_a_thin_trigger_enters_it_once(float speed)
    {
        using var rig = new PhysicsRig();
        // Covers z 9.85 to 10.15. At speed 60 the bullet moves 1.2 per 0.02 s step, from 9.6 to
        // 10.8, so no step ends with it inside. Testing overlap only at the end of steps would
        // miss it.
        var target = rig.Box("damage", new Vector3(0, 1, 10), new Vector3(2, 2, 0.3f), "Obstacle", trigger: true);
        var bullet = rig.Box("bullet", new Vector3(0, 1, 0), new Vector3(0.1f), "Bullet", mass: 0.1f);
        var rb = bullet.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, speed);
        rig.Watch(target);

        rig.Seconds(0.5);

        Assert.Equal(["damage>bullet"], rig.Events);
        Assert.True(bullet.Transform.Position.Z > 20f, "a trigger does not stop the bullet");
    }

    [Fact]
    public void An_object_destroyed_by_its_first_enter_gets_no_more_enters()
    {
        using var rig = new PhysicsRig();
        var bullet = Car(rig, speed: 0, z: 0);
        bullet.Name = "bullet";
        // Both triggers overlap the bullet where it stands, so a second enter would follow if
        // destruction did not prevent it.
        rig.Box("first", new Vector3(-0.4f, 1, 0), new Vector3(0.5f, 1, 1), "Obstacle", trigger: true);
        rig.Box("second", new Vector3(0.4f, 1, 0), new Vector3(0.5f, 1, 1), "Obstacle", trigger: true);
        rig.Watch(bullet);
        bullet.AddComponent<DestroyOnEnter>();

        rig.Frames(3);

        Assert.Equal(["bullet>first"], rig.Events);
        Assert.True(bullet.IsDestroyed);
    }

    private sealed class DestroyOnEnter : Component
    {
        protected override void OnTriggerEnter(Collider other) => Destroy(SceneObject);
    }

    [Fact]
    public void A_body_resizing_its_collider_inside_a_trigger_does_not_enter_it_again()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var car = rig.Box("car", new Vector3(0, 0.5f, 0), Vector3.One, "Player", mass: 1);
        rig.Box("zone", new Vector3(0, 1, 0), new Vector3(6, 3, 6), "FirePos", trigger: true);
        rig.Watch(car);
        rig.Frames(10);

        var box = car.GetComponent<BoxCollider>()!;
        // The resized box stays well within the zone, which reaches 3 units to each side, so a
        // second enter could only come from the resize itself.
        box.Size = new Vector3(2, 1, 3);
        box.Center = new Vector3(0, 0, 0.2f);
        rig.Frames(30);

        // Sorted because the order of ground contact and zone enter is not under test. The exact
        // list also rules out a repeated ground contact.
        Assert.Equal(["car*ground", "car>zone"], rig.Events.Order());
    }
}
