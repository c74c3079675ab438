/*
 * Pins down the rotation and parenting conventions of Transform. Angles are in degrees, forward is
 * +z and up is +y at rest, and roll, pitch and yaw are applied in that order. The rotation tests
 * compare the directions an object points in, since different angle triples can mean the same
 * pose. The parenting tests run in a hosted scene, because they also check its list of root
 * objects.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotations through sines and cosines leave small rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right turns forward to +x
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]    // roll leaves forward alone
    public void Euler_angles_turn_forward_as_a_game_engine_does(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 0)]    // -10 pitch reads back in 0..360
    [InlineData(0, 270, 0)]
    [InlineData(45, 300, 355)]
    [InlineData(90, 30, 0)]    // straight down: yaw survives, roll folds into it
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var back = t.EulerAngles;
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        // Feeds the angles read back into a fresh transform: equal forward and up vectors fix the
        // whole rotation, even where the angles differ.
        var again = new SceneObject().Transform;
        again.EulerAngles = back;
        Near(t.Forward, again.Forward);
        Near(t.Up, again.Up);
        // At 90 degrees of pitch, yaw and roll turn about the same axis, so the triple is not
        // unique and only the pose is compared.
        if (x != 90) Near(new Vector3(x, y, z), back, 0.05f);
    }

    [Fact]
    public void Roll_is_applied_before_pitch_and_pitch_before_yaw()
    {
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 90);
        // Roll first turns up into -x, then yaw carries -x to +z; the other order would point forward at +y.
        Near(new Vector3(1, 0, 0), t.Forward);
        Near(new Vector3(0, 0, 1), t.Up);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_or_drops_the_world_pose(bool keep)
    {
        using var game = new TestHost();
        var parent = game.Scene.CreateObject("P");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = game.Scene.CreateObject("C");
        child.Transform.Position = new Vector3(1, 2, 3);

        // With keep, the world position stays (1, 2, 3). Without it, those numbers become local:
        // doubled, yawed by 90 degrees and moved by 5 they land at (11, 4, -2).
        child.Transform.SetParent(parent.Transform, keep);

        if (keep) Near(new Vector3(1, 2, 3), child.Transform.Position);
        else
        {
            Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
            Near(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), child.Transform.Position);
        }
        Assert.Same(child.Transform, parent.Transform.GetChild(0));
        Assert.DoesNotContain(child, game.Scene.Roots);

        // A null parent makes the object a root again.
        child.Transform.SetParent(null, true);
        Assert.Contains(child, game.Scene.Roots);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void Children_keep_their_order_and_cannot_adopt_an_ancestor()
    {
        using var game = new TestHost();
        var root = game.Scene.CreateObject("Root");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) game.Scene.CreateObject(n, root.Transform);
        Assert.Equal(names, root.Transform.Children.Select(c => c.SceneObject.Name));
        root.Transform.GetChild(0).SetAsLastSibling();
        Assert.Equal(new[] { "b", "c", "a" }, root.Transform.Children.Select(c => c.SceneObject.Name));
        // Adopting its own child as parent would close a loop in the hierarchy, so it must throw.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(root.Transform.GetChild(0)));
    }
}
