/*
 * Checks the scene the game starts with and how its camera tracks the car. Both tests start a full
 * GameRun in a temporary folder and step two frames before they look anything up. They then move
 * the car, step further frames and compare the camera's position with the car's.
 */
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

public sealed class GameSceneTests
{
    [Fact]
    public void The_opening_scene_holds_the_game_objects_and_the_camera_follows_the_car_but_not_sideways()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        run.Frames(2);
        var scene = run.Runtime.Scene;
        Assert.NotNull(scene.FindObjectOfType<AppStartActivityManager>());
        Assert.Same(GameManager.Instance, scene.FindObjectOfType<GameManager>());
        Assert.Same(LevelController.Instance, scene.FindObjectOfType<LevelController>());
        var ui = UIManager.Instance!;
        Assert.Equal(new[] { "UIPrefabCreateTransform", "UIPopupPrefabCreateTransform", "UITempTransform" },
            new[] { ui.UIPrefabCreateTransform!.SceneObject.Name, ui.UIPopupPrefabCreateTransform!.SceneObject.Name, ui.UITempTransform!.SceneObject.Name });
        Assert.Same(ui.UITempTransform.SceneObject, scene.Find("UITempTransform"));

        var car = scene.FindWithTag(GameScene.PlayerTag)!;
        var camera = scene.Find("Main Camera")!;
        Assert.Same(car.Transform, camera.GetComponent<CameraFollow>()!.Target);
        car.Transform.Position = new Vector3(2.5f, 1f, 30f);
        run.Frames();
        // The car is a falling body, so the camera is measured against where it is now.
        var at = car.Transform.Position;
        Assert.Equal(2.5f, at.X, 3);
        // X stays at CameraStart.X although the car stands at 2.5, while Y and Z are the start
        // offset added to the car's position. The comparison is exact, so the camera must have
        // used the position the car has at the end of the frame.
        Assert.Equal(new Vector3(GameScene.CameraStart.X, GameScene.CameraStart.Y + at.Y, GameScene.CameraStart.Z + at.Z), camera.Transform.Position);
    }

    /// <summary>
    /// Moves its object by 0.5 per frame whatever the frame time, so a camera that read the car's
    /// position too early would be 0.5 behind, far outside the four decimals the test allows.
    /// </summary>
    private sealed class Pusher : Component
    {
        protected override void OnUpdate() => Transform.Position += new Vector3(0, 0, 0.5f);
    }

    [Fact]
    public void The_camera_follows_where_the_car_ended_up_this_frame_whoever_moved_it()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        run.Frames(2);
        var car = run.Runtime.Scene.FindWithTag(GameScene.PlayerTag)!;
        var camera = run.Runtime.Scene.Find("Main Camera")!;
        // Taken before the car is pushed, as the distance the camera has to keep.
        var offset = camera.Transform.Position - car.Transform.Position;
        // Added after the camera, so its frame step runs after the camera's would.
        car.AddComponent<Pusher>();
        run.Frames(3);
        Assert.Equal(car.Transform.Position.Z + offset.Z, camera.Transform.Position.Z, 4);
    }
}
