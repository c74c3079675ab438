/*
 * Checks the layout of the car the game builds: three stages of parts, each under a container, and
 * the child objects that serve as muzzles, aim nodes and flashes. These places are found by child
 * index, so reordering children breaks them even if nothing is renamed. Each test gets the car
 * from StartedCar, which starts a full run and steps two frames, and then walks down the tree with
 * Child.
 */
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>The car as the game builds it: stages, containers, camera anchors and the guns' child layouts.</summary>
public sealed class CarContentTests
{
    /// <summary>
    /// Hands the run out along with the car because the car lives in its scene. The caller must
    /// keep the run until the checks are done and dispose it before the folder; declaring the
    /// folder first does that, as using variables are disposed in reverse order.
    /// </summary>
    private static MovableScript StartedCar(TempDir dir, out GameRun run)
    {
        run = new GameRun(dir.Path);
        run.Frames(2);
        return MovableScript.Instance!;
    }

    [Fact]
    public void The_three_stages_have_4_7_and_12_parts_each_under_one_container_that_starts_with_its_camera_anchor()
    {
        using var dir = new TempDir();
        var car = StartedCar(dir, out var run);
        using var _ = run;
        Assert.Equal(new[] { 4, 7, 12 }, car.Transformation.Select(s => s.CarItems.Count));
        for (int s = 0; s < 3; s++)
        {
            var stage = car.Transformation[s];
            var container = stage.Container!;
            Assert.Same(car.Transform, container.Parent);
            Assert.All(stage.CarItems, p => Assert.Same(container, p.Transform.Parent));
            // The anchor has to be child 0, since the firing-zone sequence flies the camera to the
            // container's first child. It must not be listed among the parts either.
            Assert.Equal("CameraAnchor", container.GetChild(0).SceneObject.Name);
            Assert.DoesNotContain(container.GetChild(0).SceneObject, stage.CarItems);
            Assert.Equal(stage.CarItems.Count, stage.CarItemSpawnPoints.Count);
            // The end positions are the parts' built local positions in the same order, so one
            // index stands for the same part in both lists.
            Assert.Equal(stage.CarItems.Select(p => p.Transform.LocalPosition), stage.CarItemsEndPosition);
            // Set up hidden, waiting for pickups.
            Assert.All(stage.CarItems, p => Assert.False(p.ActiveSelf));
            // Every part has a body of its own to show (and to size its debris by).
            Assert.All(stage.CarItems, p => Assert.NotNull(p.GetComponent<MeshRenderer>()));
        }
        // A shared container would mix the parts of two stages.
        Assert.Distinct(car.Transformation.Select(s => s.Container));
        Assert.True(car.MainCar!.ActiveSelf);
        Assert.True(car.MainCar.Transform.ChildCount >= 7, "the base car is a small vehicle: body, cabin, wheels");
    }

    [Fact]
    public void The_base_car_and_parts_0_to_3_of_each_stage_have_wheels_or_tracks()
    {
        using var dir = new TempDir();
        var car = StartedCar(dir, out var run);
        using var _ = run;
        Assert.True(CountNamed(car.MainCar!, "Wheel") >= 4);
        for (int s = 0; s < 3; s++)
        {
            // The four parts are counted together, so a single part may have no wheels as long as
            // the sum reaches four.
            int wheels = car.Transformation[s].CarItems.Take(4).Sum(p => CountNamed(p, "Wheel"));
            Assert.True(wheels >= 4, $"stage {s}'s first four parts stand on {wheels} wheels");
        }
    }

    /// <summary>
    /// Counts the object itself and everything below it whose name matches exactly; "Wheel1" would
    /// not count.
    /// </summary>
    private static int CountNamed(SceneObject o, string name)
    {
        int n = o.Name == name ? 1 : 0;
        foreach (var c in o.Transform.Children) n += CountNamed(c.SceneObject, name);
        return n;
    }

    /// <summary>
    /// Follows child indices downwards: Child(gun, 0, 1) is the second child of the gun's first
    /// child.
    /// </summary>
    private static SceneObject Child(SceneObject o, params int[] path)
    {
        var t = o.Transform;
        foreach (var i in path) t = t.GetChild(i);
        return t.SceneObject;
    }

    /// <summary>
    /// A flash must wait to be played: with PlayOnActivate set it would go off as soon as its part
    /// is shown.
    /// </summary>
    private static void IsEffect(SceneObject o)
    {
        var fx = o.GetComponent<ParticleEffect>();
        Assert.NotNull(fx);
        Assert.False(fx!.PlayOnActivate);
    }

    [Fact]
    public void Stage_0_gun_is_part_3_with_its_muzzle_and_aim_node_under_child_0_and_its_flash_at_child_1()
    {
        using var dir = new TempDir();
        var car = StartedCar(dir, out var run);
        using var _ = run;
        var gun = car.Transformation[0].CarItems[3];
        var muzzle = Child(gun, 0, 0);
        var aim = Child(gun, 0, 1);
        IsEffect(Child(gun, 1));
        // The muzzle is a bare marker for a position, with no mesh of its own.
        Assert.Null(muzzle.GetComponent<MeshRenderer>());
        // The muzzle sits ahead of the aim node, so shots leave from the barrel's end.
        Assert.True(muzzle.Transform.Position.Z > aim.Transform.Position.Z + 0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stage_1_guns_are_child_0_of_part_0_and_part_6_with_two_muzzles_an_aim_node_and_two_flashes(bool first)
    {
        using var dir = new TempDir();
        var car = StartedCar(dir, out var run);
        using var _ = run;
        var parts = car.Transformation[1].CarItems;
        // The two guns sit at different depths, the first one level below its part and the second
        // on the part itself, but from there on share the same child order.
        var gun = first ? Child(parts[0], 0) : parts[6];
        // Different X values put the two muzzles side by side, so the shots don't leave from one
        // point.
        Assert.NotEqual(Child(gun, 0).Transform.Position.X, Child(gun, 1).Transform.Position.X);
        Assert.True(Child(gun, 2).Transform.ChildCount > 0, "the barrels turn with the aim node");
        IsEffect(Child(gun, 3));
        IsEffect(Child(gun, 4));
    }

    [Fact]
    public void Stage_2_has_twin_guns_on_parts_0_and_1_and_the_cannon_on_part_5()
    {
        using var dir = new TempDir();
        var car = StartedCar(dir, out var run);
        using var _ = run;
        var parts = car.Transformation[2].CarItems;
        foreach (var twin in new[] { parts[0], parts[1] })
        {
            // Here the muzzles and flashes hang under a mount, child 0 of the part, and the
            // flashes are at 2 and 3, not at 3 and 4 as in stage 1.
            var mount = Child(twin, 0);
            Assert.NotEqual(Child(mount, 0).Transform.Position.X, Child(mount, 1).Transform.Position.X);
            IsEffect(Child(mount, 2));
            IsEffect(Child(mount, 3));
        }
        var cannon = parts[5];
        var muzzle = Child(cannon, 0);
        IsEffect(Child(cannon, 1));
        // The aim ray starts at the muzzle and runs along the cannon.
        Assert.Equal(Vector3.UnitZ, muzzle.Transform.Forward);
        Assert.True(muzzle.Transform.LocalPosition.Z > 2f);
    }

    [Fact]
    public void The_car_is_a_dynamic_body_that_never_turns_by_itself_with_the_start_collider()
    {
        using var dir = new TempDir();
        var car = StartedCar(dir, out var run);
        using var _ = run;
        var body = car.Rb!;
        Assert.False(body.IsKinematic);
        // Masking leaves other constraint bits free to be set, but every rotation bit must be
        // there.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.Constraints & RigidbodyConstraints.FreezeRotation);
        var box = car.GetComponent<BoxCollider>()!;
        Assert.False(box.IsTrigger);
        Assert.Equal(MovableScript.StartColliderSize, box.Size);
        Assert.Equal(MovableScript.StartColliderCenter, box.Center);
        Assert.Equal("Player", run.Runtime.Physics.Layers.LayerToName(car.SceneObject.Layer));
        Assert.Equal("CameraTarget", car.Transform.GetChild(0).SceneObject.Name);
    }
}
