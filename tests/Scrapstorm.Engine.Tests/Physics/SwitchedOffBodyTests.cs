using System.Numerics;

namespace Scrapstorm.Engine.Tests.Physics;

/// <summary>
/// An object switched off and on again (a pooled bullet) must move, hit and be hit exactly as a new object put in its
/// place would, however long it was off and whether it was flying or asleep when switched off.
/// </summary>
public class SwitchedOffBodyTests
{
    public static TheoryData<bool, int> Cases() => new()
    {
        { false, 0 }, { false, 1 }, { false, 30 },
        { true, 0 }, { true, 1 }, { true, 30 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shot_switched_on_again_knocks_a_stack_exactly_as_a_new_shot_does(bool asleepFirst, int framesOff)
    {
        var reused = Shoot(reuse: true, asleepFirst, framesOff);
        var fresh = Shoot(reuse: false, asleepFirst, framesOff);

        Assert.Equal(fresh.Poses, reused.Poses);
        Assert.Equal(fresh.Events, reused.Events);
        Assert.Contains("shot*top", fresh.Events);
        // The top box was knocked off the stack.
        Assert.True(fresh.Poses[^1].X > 2f, $"top at {fresh.Poses[^1]}");
    }

    [Fact]
    public void While_switched_off_nothing_meets_it_and_no_ray_hits_it()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var shot = rig.Box("shot", new Vector3(0, 0.25f, 0), new Vector3(0.5f), mass: 1);
        rig.Seconds(3);
        shot.SetActive(false);
        rig.Frames(2);
        Assert.False(rig.World.Raycast(new Vector3(0, 0.25f, -5), Vector3.UnitZ, out _, 10f, rig.World.Layers.GetMask("Default"), includeTriggers: true));
        var dropped = rig.Box("dropped", new Vector3(0, 2f, 0), new Vector3(0.4f), mass: 1);
        rig.Watch(dropped);
        rig.Seconds(2);

        // It came to rest on the ground, through where the switched-off box stood.
        Assert.Equal(0.2f, dropped.Transform.Position.Y, 0.03f);
        Assert.Equal(["dropped*ground"], rig.Events);
    }

    private static (List<Vector3> Poses, List<string> Events) Shoot(bool reuse, bool asleepFirst, int framesOff)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        // Made before the stack, as the car's first bullets are before a level's building.
        var shot = Make(rig);
        var pieces = new List<SceneObject>();
        for (int i = 0; i < 3; i++) pieces.Add(rig.Box(i == 2 ? "top" : $"piece{i}", new Vector3(0, 0.5f + i, 0), Vector3.One, mass: 1));
        rig.Seconds(3);

        if (asleepFirst) rig.Seconds(3);
        else
        {
            shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -8);
            rig.Frames(5);
        }
        if (reuse) shot.SetActive(false);
        else rig.Scene.Destroy(shot);
        rig.Frames(framesOff);

        var start = new Vector3(-1f, 2.5f, 0);
        if (reuse)
        {
            shot.Transform.Position = start;
            shot.Transform.Rotation = Quaternion.Identity;
            shot.SetActive(true);
        }
        else shot = Make(rig, start);
        var rb = shot.GetComponent<Rigidbody>()!;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.Velocity = new Vector3(40, 0, 0);
        rig.Watch(shot);

        var poses = new List<Vector3>();
        for (int f = 0; f < 120; f++)
        {
            rig.Frames(1);
            poses.Add(shot.Transform.Position);
            foreach (var p in pieces) poses.Add(p.Transform.Position);
        }
        return (poses, rig.Events);
    }

    private static SceneObject Make(PhysicsRig rig, Vector3? at = null)
    {
        var shot = rig.Box("shot", at ?? new Vector3(5, 0.25f, 0), new Vector3(0.5f), mass: 2);
        shot.GetComponent<Rigidbody>()!.UseGravity = false;
        return shot;
    }
}
