using System.Numerics;

namespace Scrapstorm.Engine.Tests.Physics;

/// <summary>An object whose scale changes (a car part growing) has colliders of its new size at once: rays and contacts meet them.</summary>
public class ScaledColliderTests
{
    public static TheoryData<string, Vector3, bool> Cases() => new()
    {
        // which collider, its centre, on a child turned a quarter round
        { "on the object", Vector3.Zero, false },
        { "off the object's centre", new Vector3(0, 0.25f, 0), false },
        { "on a turned child of a moving body", Vector3.Zero, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_grown_collider_is_met_at_its_new_size(string name, Vector3 centre, bool child)
    {
        using var rig = new PhysicsRig();
        var root = rig.Scene.CreateObject(name);
        root.Transform.Position = new Vector3(0, 1, 0);
        var holder = root;
        if (child)
        {
            var body = root.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            holder = rig.Scene.CreateObject("part");
            holder.Transform.SetParent(root.Transform, worldPositionStays: false);
            holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        }
        var box = holder.AddComponent<BoxCollider>();
        box.Center = centre;
        rig.Frames(2);
        float before = TopAt(rig, 0.4f);

        root.Transform.LocalScale = new Vector3(2f);
        rig.Frames(1);

        Assert.Equal(1f + 0.5f + centre.Y, before, 1e-3f);
        Assert.Equal(1f + 2f * (0.5f + centre.Y), TopAt(rig, 0.4f), 1e-3f);
        // Grown past where a ray by its old side went by.
        Assert.Equal(1f + 2f * (0.5f + centre.Y), TopAt(rig, 0.8f), 1e-3f);

        var crate = rig.Box("crate", new Vector3(0, 4f, 0), new Vector3(0.5f), mass: 1);
        rig.Seconds(2);
        Assert.Equal(1f + 2f * (0.5f + centre.Y) + 0.25f, crate.Transform.Position.Y, 0.03f);
    }

    private static float TopAt(PhysicsRig rig, float x) =>
        rig.World.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out var hit, 20f) ? hit.Point.Y : float.NaN;
}
