using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>The firing zone of every shipped level as a player meets it at each stage: what the view shows, what the aim can reach, what a still finger does.</summary>
public sealed class ShootingViewTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>Pickups that leave the car armed in each stage, every part on.</summary>
    private static readonly int[] StagePickups = [4, 11, 23];

    public static TheoryData<string, int> LevelsAndStages()
    {
        var data = new TheoryData<string, int>();
        foreach (var f in LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory))
            for (int s = 0; s <= MovableScript.LastStage; s++) data.Add(f.FileName, s);
        return data;
    }

    /// <summary>The game on that one level, the car grown to the stage at the end of the track and driven into the zone with the finger held still, until shooting is armed.</summary>
    private GameRun Armed(string fileName, int stage)
    {
        var file = LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory).Single(f => f.FileName == fileName);
        var run = new GameRun(_dir.Path, editContent: c =>
        {
            var level = LevelBuilder.Build(file, c.CoinSplashPrefab, c.CoinSpritePrefab);
            c.Levels = Enumerable.Repeat(level, LevelLoader.MinimumLevels).ToArray();
        });
        run.Seconds(1.5);
        Drive(run);
        MovableScript.Enable = false;
        // Waiting while it grows, as before a level: standing still does not count.
        Car.isStart = true;
        var p = Car.Transform.Position;
        // Grown at the end of the track, so nothing on it knocks a part off.
        Car.Transform.Position = new Vector3(0f, p.Y, file.FiringZone.Z - 8f);
        Car.Rb!.Velocity = Vector3.Zero;
        for (int i = 0; i < StagePickups[stage]; i++)
        {
            Car.IncreesThread();
            run.Seconds(0.1);
        }
        run.Seconds(1.5);
        MovableScript.Enable = true;
        Car.isStart = false;
        run.Input.Press(new Vector2(270, 700));
        Assert.True(RunUntil(run, () => MovableScript.IsShooting, 10), "shooting never began");
        Assert.Equal(stage, Car.TransformationIndex);
        return run;
    }

    [Theory]
    [MemberData(nameof(LevelsAndStages))]
    public void The_building_fills_the_middle_of_the_view_the_aim_always_lands_and_a_still_finger_knocks_pieces(string level, int stage)
    {
        using var run = Armed(level, stage);
        var builds = run.Runtime.Scene.FindObjectOfType<Builds>()!;

        var frame = ShotFraming.Measure(Car.MainCamera!, builds, Car.SceneObject, 540, 960);
        Assert.True(ShotFraming.Keeps(frame), $"{level} stage {stage}: building {frame.BuildingHeight:P0} of the height, centred at {frame.BuildingCentre}, car {frame.Car:P0}");

        // The aim starts on the building, and a finger held still knocks pieces off.
        Assert.True(Car.hit.Collider?.SceneObject.GetComponent<BuildPiece>() is not null, $"{level} stage {stage}: the first aim lands on {Car.hit.Collider?.SceneObject.Name}");
        run.Seconds(2);
        Assert.True(builds.Remaining < builds.Result, $"{level} stage {stage}: nothing knocked in 2 s held still");

        // Over the aim's whole reach the ray lands on something on the aim layer.
        var node = Car.AimNode(stage)!;
        for (float yaw = -MovableScript.AimYawLimit; yaw <= MovableScript.AimYawLimit; yaw += 5f)
            for (float pitch = -MovableScript.AimPitchLimit; pitch <= MovableScript.AimPitchLimit; pitch += 5f)
            {
                node.EulerAngles = new Vector3(pitch, yaw, 0f);
                var origin = Car.AimRayOrigin(stage)!;
                Assert.True(run.Runtime.Physics.Raycast(new Ray(origin.Position, origin.Forward), out _, float.PositiveInfinity, Car.LayerAim),
                    $"{level} stage {stage}: the aim at yaw {yaw}, pitch {pitch} hits nothing");
            }
    }

    [Fact]
    public void The_aim_takes_in_only_the_aim_layer_never_the_car_or_what_falls_off_it()
    {
        using var run = AtStart(_dir);
        var layers = run.Runtime.Physics.Layers;
        Assert.Equal(layers.GetMask(PhysicsLayers.Aim), Car.LayerAim);
        Assert.False(Car.LayerAim.Contains(Car.SceneObject.Layer));
        Assert.False(Car.LayerAim.Contains(layers.Require(PhysicsLayers.Clone)));
    }

    [Fact]
    public void The_reset_puts_every_stages_aim_back_to_where_it_was_built()
    {
        using var run = Armed("level01.json", 2);
        var nodes = new[] { Car.Transformation[0].CarItems[3].Transform.GetChild(0).GetChild(1), Car.Transformation[1].CarItems[0].Transform.GetChild(0).GetChild(2), Car.Transformation[2].CarItems[5].Transform };
        // As the car is built, every aim node sits straight on its gun.
        foreach (var n in nodes) n.EulerAngles = new Vector3(9f, -17f, 0f);
        Assert.All(nodes, n => Assert.NotEqual(Quaternion.Identity, n.LocalRotation));
        LevelController.Instance!.RestartLevel();
        run.Frames(1);
        Assert.All(nodes, n => Assert.Equal(Quaternion.Identity, n.LocalRotation));
    }
}
