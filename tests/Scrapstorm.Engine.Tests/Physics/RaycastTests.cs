/*
 * Checks which collider a ray reports and where it meets it. The tests place boxes through
 * PhysicsRig and cast straight away, mostly from the origin along an axis, varying length, layer
 * mask, trigger flag, pose or size. No frames are run, so a query has to see the current state of
 * the objects and not that of the last step. Vec3Tolerance, declared at the end, compares vectors
 * here and in the dynamics tests.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests.Physics;

public class RaycastTests
{
    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10.1f, false)]
    public void A_ray_of_length_ten_reaches_a_face_within_ten_units_only(float faceDistance, bool hits)
    {
        using var rig = new PhysicsRig();
        // A thin wall to the left whose near face is faceDistance away from the origin.
        rig.Box("wall", new Vector3(-faceDistance - 0.25f, 1, 0), new Vector3(0.5f, 2, 2), "Jump");
        var mask = rig.World.Layers.GetMask("Jump");

        bool hit = rig.World.Raycast(new Vector3(0, 1, 0), -Vector3.UnitX, out var info, 10f, mask, includeTriggers: true);

        Assert.Equal(hits, hit);
        if (hits)
        {
            // For 9.9 the wall's centre is at -10.15 and its half thickness of 0.25 brings the
            // near face to -9.9. The normal points back towards the ray's origin.
            Assert.Equal(faceDistance, info.Distance, 3);
            Assert.Equal(new Vector3(-faceDistance, 1, 0), info.Point, new Vec3Tolerance(1e-3f));
            Assert.Equal(Vector3.UnitX, info.Normal, new Vec3Tolerance(1e-3f));
            Assert.Equal("wall", info.SceneObject.Name);
            Assert.IsType<BoxCollider>(info.Collider);
        }
    }

    [Fact]
    public void A_mask_skips_other_layers_and_finds_the_nearest_on_its_own()
    {
        using var rig = new PhysicsRig();
        rig.Box("near-coin", new Vector3(0, 0, 3), Vector3.One, "Coin");
        rig.Box("far-wall", new Vector3(0, 0, 8), Vector3.One, "Wall");
        rig.Box("farther-wall", new Vector3(0, 0, 12), Vector3.One, "Wall");

        // An infinite length is a valid argument and means that no hit is too far away.
        Assert.True(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var any, float.PositiveInfinity));
        Assert.Equal("near-coin", any.SceneObject.Name);

        Assert.True(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var wall, float.PositiveInfinity, rig.World.Layers.GetMask("Wall"), includeTriggers: false));
        Assert.Equal("far-wall", wall.SceneObject.Name);
        // The face is half a unit before the centre: 8 − 0.5. The coin in front is filtered out by
        // the mask and must not block the ray.
        Assert.Equal(7.5f, wall.Distance, 3);

        Assert.False(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.PositiveInfinity, rig.World.Layers.GetMask("Key", "Down"), includeTriggers: true));
    }

    [Theory]
    [InlineData(true, "target")]
    [InlineData(false, "backstop")]
    public void Each_cast_says_whether_triggers_count(bool includeTriggers, string expected)
    {
        using var rig = new PhysicsRig();
        // Both boxes share a layer, so the mask lets both through and only the flag decides
        // whether the nearer one counts.
        rig.Box("target", new Vector3(0, 0, 4), Vector3.One, "Aim", trigger: true);
        rig.Box("backstop", new Vector3(0, 0, 9), Vector3.One, "Aim");

        Assert.True(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, float.PositiveInfinity, rig.World.Layers.GetMask("Aim"), includeTriggers));
        Assert.Equal(expected, hit.SceneObject.Name);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it()
    {
        using var rig = new PhysicsRig();
        rig.Box("car", Vector3.Zero, new Vector3(2, 2, 2));
        rig.Box("wall", new Vector3(5, 0, 0), Vector3.One);

        // The origin is the car's centre. Neither the overlap at the start nor the car's far face
        // at x = 1 may count as a hit.
        Assert.True(rig.World.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 10f));
        Assert.Equal("wall", hit.SceneObject.Name);
    }

    [Fact]
    public void Rays_see_static_colliders_where_the_game_has_moved_them_and_not_inactive_ones()
    {
        using var rig = new PhysicsRig();
        var mover = rig.Box("mover", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));

        // The ray follows with no frame in between, so a moved static collider must be found at
        // its new place and no longer at the old one.
        mover.Transform.Position = new Vector3(3, 0, 5);
        Assert.False(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        Assert.True(rig.World.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out var moved, 10f));
        Assert.Equal(4.5f, moved.Distance, 3);

        mover.SetActive(false);
        Assert.False(rig.World.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out _, 10f));
    }

    [Fact]
    public void A_resized_collider_is_hit_at_its_new_faces()
    {
        using var rig = new PhysicsRig();
        var car = rig.Box("car", new Vector3(0, 0, 5), Vector3.One);
        var box = car.GetComponent<BoxCollider>()!;

        // The box is now centred at 5 − 1 = 4 with a half depth of 1.5, so its front face is at
        // 2.5. Applying only one of the two changes would give 3.5.
        box.Size = new Vector3(1, 1, 3);
        box.Center = new Vector3(0, 0, -1);

        Assert.True(rig.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(2.5f, hit.Distance, 3);
    }
}

/// <summary>
/// Treats vectors as equal when they lie no further apart than the tolerance, limit included. A NaN
/// component makes the comparison false, so such a result fails the assertion.
/// </summary>
internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
    /// ensures that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
