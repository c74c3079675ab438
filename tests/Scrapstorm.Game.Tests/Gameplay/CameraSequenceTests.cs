using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>The firing-zone sequence: shedding an unready stage, falling back, the camera's flight, arming the guns, starting the movers.</summary>
public sealed class CameraSequenceTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>The car driving with <paramref name="pickups"/> parts bolted on, then held in the firing zone as the zone's trigger leaves it.</summary>
    private GameRun InTheZone(int pickups, out WaypointMove mover)
    {
        var run = AtStart(_dir);
        Drive(run);
        for (int i = 0; i < pickups; i++) Car.IncreesThread();
        run.Seconds(1.5);
        mover = AddMover(run);
        MovableScript.IsCameraMove = true;
        MovableScript.Enable = false;
        Car.isStart = true;
        Car.FireTimer = MovableScript.FireTime;
        Car.Rb!.Velocity = Vector3.Zero;
        return run;
    }

    /// <summary>A mover waiting in the level, not patrolling on its own.</summary>
    private static WaypointMove AddMover(GameRun run)
    {
        var scene = run.Runtime.Scene;
        var level = LevelController.Instance!.CurrentLevelObj!;
        var points = scene.CreateObject("Points", level.Transform);
        foreach (var x in new[] { -5f, 5f })
            scene.CreateObject("W", points.Transform).Transform.Position = new Vector3(x, 0f, Car.Transform.Position.Z + 30f);
        var o = scene.CreateObject("Mover", level.Transform);
        scene.CreateObject("Heading", o.Transform);
        o.Transform.Position = new Vector3(-5f, 0f, Car.Transform.Position.Z + 30f);
        var m = o.AddComponent<WaypointMove>();
        m.Points = points.Transform;
        m.Speed = 3f;
        m.AngulerSpeed = 4f;
        return m;
    }

    private static int Debris(GameRun run) => run.Runtime.Scene.Roots.Count(o => o.Layer == PhysicsLayers.Layer(PhysicsLayers.Clone) && !o.IsMarkedForDestroy);

    private static SceneObject PartOf(int stage, int part) => Car.Transformation[stage].CarItems[part];

    [Theory]
    // pickups, stage and parts at the zone, parts shed, the stage armed
    [InlineData(4, 1, 0, 0, 0)]    // stage 1 with nothing on: back to stage 0, which has its gun
    [InlineData(7, 1, 3, 3, 0)]    // stage 1 with 3 parts: all three fly off, stage 0 shoots
    [InlineData(9, 1, 5, 0, 1)]    // stage 1 with its first four parts: ready as it is
    [InlineData(11, 2, 0, 0, 1)]   // stage 2 with nothing on: back to stage 1, whose first four parts are on
    [InlineData(13, 2, 2, 2, 1)]   // stage 2 with 2 parts: both fly off, stage 1 shoots
    [InlineData(15, 2, 4, 0, 2)]   // stage 2 ready: three guns
    public void An_unready_stage_is_shed_in_the_same_frame_and_the_stage_left_is_armed_when_the_camera_arrives(int pickups, int stage, int parts, int shed, int armed)
    {
        using var run = InTheZone(pickups, out var mover);
        Assert.Equal((stage, parts), (Car.TransformationIndex, Car.CarItemsIndex));
        int debrisBefore = Debris(run);

        Car.ChangeCamera();
        // Shedding and fall-backs happen at once; so does the movers' start, once.
        Assert.Equal(armed, Car.TransformationIndex);
        Assert.Equal(shed, Debris(run) - debrisBefore);
        Assert.True(mover.IsPatrolling);
        Assert.True(mover.IsPatrol);
        Assert.False(Car.CameraFollow);
        Assert.False(Car.MainCamera!.GetComponent<CameraFollow>()!.Enabled);
        for (int i = 0; i < shed; i++) Assert.False(PartOf(stage, i).ActiveSelf);
        if (armed < stage) Assert.Equal(Car.Transformation[armed].CarItems.Count - 1, Car.CarItemsIndex);

        run.Seconds(1.6);
        Assert.True(MovableScript.IsCameraMove);
        Assert.False(MovableScript.IsShooting);
        var container = Car.Transformation[armed].Container!;
        Assert.Equal(Vector3.One, container.LocalScale);
        run.Seconds(0.3);
        Assert.False(MovableScript.IsCameraMove);
        Assert.True(MovableScript.IsShooting);
        Assert.True(Car.IsFireTimer);
        var anchor = container.GetChild(0);
        Assert.True(Vector3.Distance(anchor.Position, Car.MainCamera.Transform.Position) < 1e-3f);
        var hud = Hud(run)!;
        Assert.Same(hud.Transform.GetChild(0).SceneObject, Car.AimImage);
        Assert.True(Car.AimImage!.ActiveSelf);

        switch (armed)
        {
            case 0:
                Assert.Same(PartOf(0, 3), Car.GunObj01);
                break;
            case 1:
                Assert.Same(PartOf(1, 0).Transform.GetChild(0).SceneObject, Car.GunObj01);
                Assert.Same(PartOf(1, 6), Car.GunObj02);
                break;
            default:
                Assert.Same(PartOf(2, 0), Car.GunObj01);
                Assert.Same(PartOf(2, 1), Car.GunObj02);
                Assert.Same(PartOf(2, 5), Car.GunObj03);
                break;
        }
    }

    [Fact]
    public void Shed_parts_fly_off_at_full_size_for_a_second_then_shrink_away()
    {
        using var run = InTheZone(7, out _);
        var before = run.Runtime.Scene.Roots.ToHashSet();
        Car.ChangeCamera();
        var copies = run.Runtime.Scene.Roots.Where(o => !before.Contains(o) && o.Layer == PhysicsLayers.Layer(PhysicsLayers.Clone)).ToList();
        Assert.Equal(3, copies.Count);
        Assert.All(copies, c => Assert.NotNull(c.GetComponent<Rigidbody>()));
        // Full size for a second (or less, where a part near the flying camera would cover the picture), then gone in 0.7 s.
        int shrinkFrom = 0;
        for (int frame = 1; frame <= 110; frame++)
        {
            run.Frames(1);
            var debris = copies[0].GetComponent<Debris>()!;
            float size = copies[0].Transform.LocalScale.X / MathF.Max(1e-3f, debris.Shrink);
            if (shrinkFrom == 0 && size < 0.999f) shrinkFrom = frame;
            Assert.All(copies, c => Assert.True(c.Transform.LocalScale.X <= 1.0001f));
        }
        Assert.InRange(shrinkFrom, 60, 63);
        Assert.All(copies, c => Assert.True(c.Transform.LocalScale.X < 1e-3f + 1e-4f));
    }

    [Fact]
    public void Stage_0_without_its_gun_loses_the_level_in_the_zone_leaving_the_camera_and_the_movers_still()
    {
        using var run = InTheZone(3, out var mover);
        var cam = Car.MainCamera!.Transform;
        var at = cam.Position;
        Car.ChangeCamera();
        Assert.False(mover.IsPatrolling);
        Assert.True(GameManager.LevelFail);
        Assert.True(Car.isStart);
        Assert.False(MovableScript.Enable);
        run.Seconds(2.5);
        Assert.True(MovableScript.IsCameraMove);
        Assert.False(MovableScript.IsShooting);
        Assert.False(Car.IsFireTimer);
        Assert.Equal(at, cam.Position);
        Assert.False(mover.IsPatrolling);
        Assert.NotNull(run.Runtime.Scene.FindObjectOfType<UILevelFailed>());
        Assert.Contains(run.Events("progression"), e => e.GetProperty("status").GetString() == "Fail");
    }
}
