/*
 * Checks how bodies move: explosions and forces, gravity and drag, fast impacts, kinematic
 * release, poses set from outside, layer filtering and removal. Each test builds its own world
 * through PhysicsRig, sets the scene up, advances it by frames or seconds and then compares
 * positions, velocities or logged events. Floating supplies bodies without gravity, so that a
 * measured velocity comes from the test's own push. Simulated time moves only in the rig's Frames
 * and Seconds calls; what is asserted before them must hold at once.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests.Physics;

public class DynamicsTests
{
    private static Rigidbody Floating(PhysicsRig rig, string name, Vector3 position, float mass = 1f)
    {
        var rb = rig.Box(name, position, new Vector3(0.5f), "Clone", mass: mass).GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        return rb;
    }

    [Fact]
    public void Debris_pushed_from_its_own_position_with_upward_modifier_flies_straight_up()
    {
        using var rig = new PhysicsRig();
        var rb = Floating(rig, "debris", new Vector3(2, 1, 3));

        // The body is at distance 0, so the strength is undiminished: 10 × (1 − 0 / 3) = 10.
        // Lowering the centre by 5 gives the push its direction, which two equal points would not
        // have.
        rb.AddExplosionForce(10f, rb.Position, 3f, 5f, ForceMode.VelocityChange);

        Assert.Equal(new Vector3(0, 10, 0), rb.Velocity, new Vec3Tolerance(1e-4f));
    }

    [Fact]
    public void An_explosion_pushes_pieces_away_from_its_centre_and_up_and_weakens_with_distance()
    {
        using var rig = new PhysicsRig();
        var centre = new Vector3(0, 1, 0);
        var east = Floating(rig, "east", new Vector3(1, 1, 0));
        var north = Floating(rig, "north", new Vector3(0, 1, 2));
        var outside = Floating(rig, "outside", new Vector3(3.5f, 1, 0));

        // The distance d is taken from the true centre, and only the direction from the lowered
        // one: east has d = 1 and gets 15 × 2/3 = 10, north has d = 2 and gets 5. At 3.5 the last
        // body is beyond the radius of 3 and gets nothing.
        foreach (var rb in new[] { east, north, outside }) rb.AddExplosionForce(15f, centre, 3f, 1f, ForceMode.VelocityChange);

        // Direction from (0, 0, 0), the centre lowered by the modifier; strength 15 × (1 − d / 3).
        Assert.Equal(Vector3.Normalize(new Vector3(1, 1, 0)) * 10f, east.Velocity, new Vec3Tolerance(1e-3f));
        Assert.Equal(Vector3.Normalize(new Vector3(0, 1, 2)) * 5f, north.Velocity, new Vec3Tolerance(1e-3f));
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    /// <summary>
    /// The push is 6 in each case. Impulse and Force divide it by the mass of 2, while Force and
    /// Acceleration also scale it by the length of one step; VelocityChange does neither.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.VelocityChange, 2f, 6f)]
    [InlineData(ForceMode.Impulse, 2f, 3f)]
    [InlineData(ForceMode.Force, 2f, 3f * PhysicsWorld.FixedDeltaTime)]
    [InlineData(ForceMode.Acceleration, 2f, 6f * PhysicsWorld.FixedDeltaTime)]
    public void Forces_change_velocity_as_their_mode_says(ForceMode mode, float mass, float expectedSpeed)
    {
        using var rig = new PhysicsRig();
        var rb = Floating(rig, "piece", Vector3.Zero, mass);
        // Drag would shrink the speed within the same step that applies the force and blur the
        // comparison.
        rb.Drag = 0;
        rb.AddForce(new Vector3(0, 0, 6), mode);

        rig.Frames(2); // one fixed step

        Assert.Equal(1, rig.World.StepCount);
        Assert.Equal(expectedSpeed, rb.Velocity.Z, 3);
    }

    [Fact]
    public void A_fast_small_body_stops_at_a_thin_box_instead_of_tunnelling()
    {
        using var rig = new PhysicsRig();
        var piece = rig.Box("piece", new Vector3(0, 1, 10), new Vector3(0.5f, 0.5f, 0.5f), "Default");
        var bullet = rig.Box("bullet", new Vector3(0, 1, 0), new Vector3(0.1f), "Bullet", mass: 0.05f);
        var rb = bullet.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        // At 50 steps a second this is 2 units per step, four times the thickness of the box, so
        // checking overlap only at the end of a step could miss it.
        rb.Velocity = new Vector3(0, 0, 100);
        var log = rig.Watch(bullet);

        rig.Seconds(0.5);

        Assert.True(bullet.Transform.Position.Z < 10f, $"bullet ended at z={bullet.Transform.Position.Z}");
        Assert.Equal(["bullet*piece"], rig.Events);
        var hit = log.Collisions[0];
        Assert.Equal(9.75f, hit.Point.Z, 1);
        Assert.True(hit.Normal.Z < -0.9f, "the bullet is pushed back along -z");
        // The reported speed is the one before the impact, not what is left after the contact has
        // stopped the bullet.
        Assert.Equal(100f, hit.RelativeVelocity.Z, 0);
    }

    [Fact]
    public void A_body_falls_under_gravity_and_comes_to_rest_asleep_on_the_ground()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var crate = rig.Box("crate", new Vector3(0, 3, 0), Vector3.One, mass: 1);
        var rb = crate.GetComponent<Rigidbody>()!;
        rig.Watch(crate);

        rig.Seconds(4);

        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.True(rb.IsSleeping);
        Assert.Equal(["crate*ground"], rig.Events);
    }

    [Fact]
    public void Without_gravity_a_body_keeps_its_velocity_and_drag_slows_it()
    {
        using var rig = new PhysicsRig();
        var free = Floating(rig, "free", Vector3.Zero);
        var dragged = Floating(rig, "dragged", new Vector3(5, 0, 0));
        // Each step divides the speed by 1 + 5 × 0.02 = 1.1, so after 50 steps about 0.017 of the
        // initial 2 is left, just above the lower bound.
        dragged.Drag = 5;
        free.Velocity = dragged.Velocity = new Vector3(0, 0, 2);

        rig.Seconds(1);

        Assert.Equal(2f, free.Velocity.Z, 2);
        Assert.Equal(2f, free.Transform.Position.Z, 1);
        Assert.InRange(dragged.Velocity.Z, 0.01f, 0.1f); // 2 / 1.1^50
    }

    [Fact]
    public void The_game_can_set_pose_and_velocity_at_any_time_and_tween_a_bodys_rotation()
    {
        using var rig = new PhysicsRig();
        var car = rig.Box("car", Vector3.Zero, Vector3.One, "Player", mass: 1);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(0, 0, 4);
        rig.Seconds(0.5);
        Assert.Equal(2f, car.Transform.Position.Z, 1);

        // The body has to take over a pose written to the transform. After one frame at speed 4 it
        // may be only slightly past z = 0; a body that kept its own pose would still be near 2.
        car.Transform.Position = new Vector3(1, 0, 0);
        rig.Frames(1);
        Assert.Equal(1f, car.Transform.Position.X, 3);
        Assert.InRange(car.Transform.Position.Z, 0f, 0.2f);

        // FreezeRotation keeps contacts and torques from turning the body, yet a rotation written
        // by the tween must still get through, and without stopping the motion along z.
        car.Transform.TweenRotate(new Vector3(30, 0, 0), 0.5f, RotateMode.Fast).SetEase(Ease.Linear);
        rig.Seconds(1);
        Assert.Equal(30f, car.Transform.EulerAngles.X, 1);
        Assert.True(car.Transform.Position.Z > 3f, "the body keeps driving while it is tilted");
    }

    [Fact]
    public void A_kinematic_piece_stays_put_until_released_then_falls()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var piece = rig.Box("piece", new Vector3(0, 3, 0), Vector3.One, mass: 1);
        var rb = piece.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        rig.Seconds(1);
        Assert.Equal(3f, piece.Transform.Position.Y, 3);

        rb.IsKinematic = false;
        // The push comes after the release, so it acts on a body that can respond. Half a second
        // of falling takes about 1.2 units off the height of 3, which keeps the piece clear of the
        // ground.
        rb.AddForce(new Vector3(0, 0, 300));
        rig.Seconds(0.5);
        Assert.True(piece.Transform.Position.Y < 2.5f);
        Assert.True(piece.Transform.Position.Z > 1f);
    }

    [Fact]
    public void A_static_collider_the_game_moves_carries_its_collisions_along()
    {
        using var rig = new PhysicsRig();
        var wall = rig.Box("wall", new Vector3(0, 1, 10), new Vector3(4, 2, 0.5f), "Wall");
        var crate = rig.Box("crate", new Vector3(0, 1, 0), Vector3.One, mass: 1);
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        rig.Watch(crate);
        rig.Seconds(1);
        Assert.Empty(rig.Events);

        // The mover slides into the crate over a second.
        for (int i = 0; i < 60; i++)
        {
            // The wall has no body and is moved by its transform alone, a sixth of a unit per
            // frame, with a frame run after each move so that the world meets it along the way.
            wall.Transform.Position -= new Vector3(0, 0, 10f / 60f);
            rig.Frames(1);
        }
        rig.Seconds(0.5);

        Assert.Equal(["crate*wall"], rig.Events);
        // The wall ends centred at z = 0 with its leading face at -0.25. The crate's half size of
        // 0.5 puts its centre at -0.75 or beyond, and 0.05 is left for penetration.
        Assert.True(crate.Transform.Position.Z < -0.7f, $"crate at z={crate.Transform.Position.Z}");
    }

    [Fact]
    public void Layers_that_do_not_collide_pass_through_each_other_and_raise_nothing()
    {
        using var rig = new PhysicsRig();
        rig.World.Layers.SetCollides("Clone", "Player", false);
        // The car is static and spans heights 0 to 2 with the debris starting at its centre, so
        // the two overlap from the first step. Both are watched, so a report from either side
        // would show.
        var car = rig.Box("car", new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Player");
        var debris = rig.Box("debris", new Vector3(0, 1, 0), new Vector3(0.5f), "Clone", mass: 1);
        rig.Watch(car);
        rig.Watch(debris);

        rig.Seconds(1);

        Assert.Empty(rig.Events);
        Assert.True(debris.Transform.Position.Y < -1f, "debris falls through the car");
    }

    [Fact]
    public void Destroying_a_body_removes_it_from_the_world()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var bottom = rig.Box("bottom", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1);
        var top = rig.Box("top", new Vector3(0, 1.5f, 0), Vector3.One, mass: 1);
        // These references are fetched while the object still exists, because the checks after
        // Destroy ask the world about them.
        var collider = bottom.GetComponent<BoxCollider>()!;
        var body = bottom.GetComponent<Rigidbody>()!;
        rig.Seconds(3);
        // The upper box must be asleep first: it then falls only if removing its support wakes it.
        Assert.True(top.GetComponent<Rigidbody>()!.IsSleeping);
        int before = rig.World.BodyCount;

        rig.Scene.Destroy(bottom);
        rig.Frames(1);

        Assert.Equal(before - 1, rig.World.BodyCount);
        Assert.False(rig.World.Contains(collider));
        Assert.False(rig.World.Contains(body));
        rig.Seconds(1);
        Assert.Equal(0.5f, top.Transform.Position.Y, 1); // what stood on it falls to the ground
        Assert.True(rig.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        // The upper box now rests where the destroyed one was, so the name tells a real fall from
        // a leftover collider.
        Assert.Equal("top", hit.SceneObject.Name);
    }
}
