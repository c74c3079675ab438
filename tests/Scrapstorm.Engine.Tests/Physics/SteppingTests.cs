/*
 * Checks how the physics world turns elapsed time into fixed steps, and how bodies and colliders
 * cope with cloning, switching off, disposal of their world and non-finite input. Each test builds
 * its own PhysicsRig, places boxes or template clones in it, advances it by frames, by seconds or
 * by calling World.Simulate directly, and then reads step counts, poses or raycasts. Nothing is
 * shared between tests. Velocities and time scale have to be set before time is advanced, because
 * the expected numbers are worked out from them.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests.Physics;

public class SteppingTests
{
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void The_world_steps_every_fifty_th_of_a_second_of_scaled_time(float timeScale, int expectedSteps)
    {
        using var rig = new PhysicsRig();
        var crate = rig.Box("crate", Vector3.Zero, Vector3.One, mass: 1);
        rig.Runtime.Clock.TimeScale = timeScale;

        // At half scale one second of frames gives 25 steps, so t = 0.5 and the expected drop is
        // 9.81 * 0.25 / 2, about 1.23.
        rig.Seconds(1);

        Assert.Equal(expectedSteps, rig.World.StepCount);
        // Free fall for the simulated time, y = -g t² / 2, within the integrator's lag of a step or so.
        float t = expectedSteps * PhysicsWorld.FixedDeltaTime;
        float expectedY = -9.81f * t * t / 2f;
        // The expected height is negative, so the factor 1.1 gives the lower bound and 0.9 the
        // upper. The 1e-4 keeps the range open at time scale 0, where both products are zero.
        Assert.InRange(crate.Transform.Position.Y, expectedY * 1.1f - 1e-4f, expectedY * 0.9f + 1e-4f);
    }

    [Fact]
    public void A_long_frame_runs_the_steps_it_owes_up_to_the_cap()
    {
        using var rig = new PhysicsRig();
        rig.Box("crate", Vector3.Zero, Vector3.One, mass: 1);
        rig.World.MaxStepsPerFrame = 4;

        // Owes five steps of 0.02 s, but the cap lets four run and the fifth is discarded.
        rig.World.Simulate(0.1f);
        Assert.Equal(4, rig.World.StepCount);
        // Owes two steps. Had the discarded 0.02 s been carried over, 0.07 s would be due and the
        // count would reach 7.
        rig.World.Simulate(0.05f);
        Assert.Equal(6, rig.World.StepCount); // the dropped time is not owed later
    }

    [Fact]
    public void Clones_of_a_body_get_bodies_of_their_own()
    {
        using var rig = new PhysicsRig();
        var bullet = Template.Create("bullet", root =>
        {
            var rb = root.AddComponent<Rigidbody>();
            // Without gravity the pose after one second depends on the start position and velocity
            // alone.
            rb.UseGravity = false;
            root.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        });
        var a = rig.Scene.Instantiate(bullet, new Vector3(0, 0, 0), Quaternion.Identity);
        var b = rig.Scene.Instantiate(bullet, new Vector3(5, 0, 0), Quaternion.Identity);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        // Copied after a was given its velocity. Only the copy's X is checked below, so the test
        // does not settle whether a live copy inherits velocity.
        var c = rig.Scene.Instantiate(a, new Vector3(-5, 0, 0), Quaternion.Identity); // a live copy

        rig.Seconds(1);

        Assert.Equal(10f, a.Transform.Position.Z, 1);
        Assert.Equal(0f, b.Transform.Position.Z, 3);
        Assert.NotSame(a.GetComponent<BoxCollider>()!.AttachedRigidbody, c.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(-5f, c.Transform.Position.X, 3);
        // One body each for a, b and c. The template adds none, as its collider has no attached
        // body.
        Assert.Equal(3, rig.World.BodyCount);
        Assert.Null(bullet.Root.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_live_copy_of_a_body_leaves_the_original_solid()
    {
        using var rig = new PhysicsRig();
        // The near face is at z 3 - 0.25 = 2.75, so a bullet 0.2 across stops with its centre near
        // 2.65. The wall spans x from -2 to 2, which leaves the copy at x -5 a free path.
        rig.Box("wall", new Vector3(0, 0, 3), new Vector3(4, 4, 0.5f));
        var bullet = Template.Create("bullet", root =>
        {
            var rb = root.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            root.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        });
        var a = rig.Scene.Instantiate(bullet, Vector3.Zero, Quaternion.Identity);
        // Runs a frame before copying, so that the source is already being simulated when it is
        // cloned.
        rig.Frames(1);
        var c = rig.Scene.Instantiate(a, new Vector3(-5, 0, 0), Quaternion.Identity);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        c.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);

        rig.Seconds(1);

        // The original stops at the wall; the copy, beside it, flies on.
        Assert.InRange(a.Transform.Position.Z, 2.4f, 2.8f);
        Assert.True(c.Transform.Position.Z > 9f, $"the copy is at z {c.Transform.Position.Z}");
    }

    [Fact]
    public void Switching_a_collider_off_takes_it_out_and_on_brings_it_back()
    {
        using var rig = new PhysicsRig();
        var wall = rig.Box("wall", new Vector3(0, 0, 5), Vector3.One);
        var box = wall.GetComponent<BoxCollider>()!;

        box.Enabled = false;
        // No frame runs between the switch and the ray, so the change has to reach raycasts at
        // once, not at the next step.
        Assert.False(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        box.Enabled = true;
        Assert.True(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
    }
}

public class WorldLifetimeTests
{
    [Fact]
    public void Bodies_outlive_a_disposed_world_safely()
    {
        // Held without a using declaration because the test disposes the rig midway and goes on
        // using its objects.
        var rig = new PhysicsRig();
        var crate = rig.Box("crate", Vector3.Zero, Vector3.One, mass: 1);
        var rb = crate.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 2, 3);
        rig.Frames(3);

        rig.Dispose();

        Assert.Equal(new Vector3(1, 2, 3), rb.Velocity, new Vec3Tolerance(1e-3f));
        // These writes pass by not throwing: velocity, activation and collider size can still be
        // changed once the world is gone.
        rb.Velocity = Vector3.Zero;
        crate.SetActive(false);
        crate.GetComponent<BoxCollider>()!.Size = new Vector3(2);
        Assert.False(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
    }
}

public class BadInputTests
{
    [Fact]
    public void A_broken_pose_or_velocity_is_kept_out_of_the_world()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var crate = rig.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1);
        var other = rig.Box("other", new Vector3(3, 0.5f, 0), Vector3.One, mass: 1);
        var rb = crate.GetComponent<Rigidbody>()!;

        // Three kinds of bad value go in before any step runs: a NaN velocity, an infinite impulse
        // and a NaN position.
        rb.Velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0), ForceMode.Impulse);
        crate.Transform.Position = new Vector3(float.NaN, 0, 0);
        rig.Seconds(1);

        Assert.True(float.IsFinite(rb.Velocity.X));
        // The second crate is the witness. If a NaN had spread through the shared world, it would
        // no longer rest at half its height above the ground.
        Assert.Equal(0.5f, other.Transform.Position.Y, 1);
        // The ray starts above the second crate and meets its top at y 1 before the ground, which
        // shows that queries still work.
        Assert.True(rig.World.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("other", hit.SceneObject.Name);
    }
}
