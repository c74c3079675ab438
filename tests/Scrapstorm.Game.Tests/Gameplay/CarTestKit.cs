using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// A long flat road as every level, so the car's behaviour is tried apart from the shipped levels; things
/// on the track are added to the live level where a test needs them.
/// </summary>
public static class CarTestKit
{
    public const float GroundLength = 600f;

    public static Template FlatTrack(int i) => Template.Create("FlatTrack" + i, root =>
    {
        var ground = new SceneObject("Ground");
        ground.Transform.SetParent(root.Transform, false);
        ground.Layer = PhysicsLayers.Layer(PhysicsLayers.Ground);
        ground.Transform.LocalPosition = new Vector3(0f, -0.5f, GroundLength / 2f - 30f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, GroundLength);
    });

    public static void FlatLevels(GameContent c)
    {
        c.Levels = new Template[LevelLoader.MinimumLevels];
        for (int i = 0; i < c.Levels.Length; i++) c.Levels[i] = FlatTrack(i);
    }

    /// <summary>The game on flat levels, run past the loading screen; the car waits at the start.</summary>
    public static GameRun AtStart(TempDir dir, Action<GameContent>? edit = null, Action<Runtime>? beforeStart = null)
    {
        var run = new GameRun(dir.Path, editContent: c => { FlatLevels(c); edit?.Invoke(c); }, beforeStart: beforeStart);
        run.Seconds(1.5);
        return run;
    }

    public static MovableScript Car => MovableScript.Instance!;

    /// <summary>Taps the menu as a player does and runs until the HUD is up; the car is driving.</summary>
    public static UIGameplay Drive(GameRun run)
    {
        var menu = run.Runtime.Scene.FindObjectOfType<UIMainMenu>()!;
        UITestKit.Tap(run, UITestKit.Child(menu.SceneObject, "TapToPlay"));
        for (int i = 0; i < 120 && Hud(run) is null; i++) run.Frames();
        return Hud(run) ?? throw new InvalidOperationException("the HUD never came");
    }

    public static UIGameplay? Hud(GameRun run) => run.Runtime.Scene.FindObjectOfType<UIGameplay>();

    /// <summary>A trigger volume on a named layer in the live level (a pickup, a coin, a ramp...).</summary>
    public static SceneObject Volume(GameRun run, string layer, Vector3 position, Vector3? size = null, bool trigger = true, string? name = null)
    {
        var level = LevelController.Instance!.CurrentLevelObj!;
        var o = run.Runtime.Scene.CreateObject(name ?? layer, level.Transform);
        o.Layer = run.Runtime.Physics.Layers.Require(layer);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size ?? new Vector3(1f, 1f, 1f);
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>Runs frames until the condition holds; false if it never did within the limit.</summary>
    public static bool RunUntil(GameRun run, Func<bool> condition, double maxSeconds = 10)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            run.Frames();
        }
        return condition();
    }

    public static float Balance(GameRun run) => run.Prefs.GetInt("MONEY");
}
