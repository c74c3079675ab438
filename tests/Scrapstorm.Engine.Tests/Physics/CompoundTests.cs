/*
 * Checks a body whose collider sits on a child object. Shell builds the pair, adding the body
 * before or after the child's collider, and either order must attach that collider to the root's
 * body. One test drops the shell and inspects its pose, events and a ray hit; the other destroys
 * the body in mid-fall and expects the collider to stay behind.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests.Physics;

/// <summary>A rigid body on a root with its collider on a child, as a bullet template may be built.</summary>
public class CompoundTests
{
    private static (SceneObject Root, SceneObject Child) Shell(PhysicsRig rig, bool bodyFirst)
    {
        var root = rig.Scene.CreateObject("shell");
        root.Transform.Position = new Vector3(0, 3, 0);
        if (bodyFirst) root.AddComponent<Rigidbody>();
        var child = rig.Scene.CreateObject("casing", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        if (!bodyFirst) root.AddComponent<Rigidbody>();
        return (root, child);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_childs_collider_moves_with_the_body_above_it_and_both_objects_hear_the_collision(bool bodyFirst)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var (root, child) = Shell(rig, bodyFirst);
        rig.Watch(root);
        rig.Watch(child);

        rig.Seconds(3);

        // The casing rests on the ground: its centre 0.25 up, the root 0.5 below it.
        Assert.InRange(child.Transform.Position.Y, 0.22f, 0.27f);
        Assert.Equal(child.Transform.Position.Y - 0.5f, root.Transform.Position.Y, 3);
        // The list is not sorted, so this also fixes the order: the object with the collider hears
        // first, then the one with the body.
        Assert.Equal(["casing*ground", "shell*ground"], rig.Events);
        Assert.Same(root.GetComponent<Rigidbody>(), child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The mask leaves out the ground's layer, and the hit must name the root's body although
        // the ray meets the child.
        Assert.True(rig.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, rig.World.Layers.GetMask("Default"), true));
        Assert.Same(root.GetComponent<Rigidbody>(), hit.Rigidbody);
    }

    [Fact]
    public void Removing_the_body_leaves_the_childs_collider_static_where_it_is()
    {
        using var rig = new PhysicsRig();
        var (root, child) = Shell(rig, bodyFirst: true);
        rig.Frames(6);
        float y = child.Transform.Position.Y;

        rig.Scene.Destroy(root.GetComponent<Rigidbody>()!);
        // Half a second of free fall would lower the casing by more than a unit, so an unchanged
        // height shows that no body carries it any longer.
        rig.Frames(30);

        Assert.Null(child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(y, child.Transform.Position.Y, 3);
        Assert.True(rig.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("casing", hit.SceneObject.Name);
    }
}
