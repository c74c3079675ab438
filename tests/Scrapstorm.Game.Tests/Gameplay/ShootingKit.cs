using System.Globalization;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>Short levels that end in a firing zone and a building of a chosen size, and a car that reaches it.</summary>
public static class ShootingKit
{
    public const float TrackLength = 30f;

    /// <summary>A short straight level whose building is one block of x × y × z unit pieces.</summary>
    public static string Level(string name, int x, int y, int z, float length = TrackLength)
    {
        string l = length.ToString(CultureInfo.InvariantCulture);
        string building = (length + 12f + 14f).ToString(CultureInfo.InvariantCulture);
        return $$"""
        { "name": "{{name}}", "track": { "length": {{l}}, "width": 11 },
          "walls": [ { "side": "both", "x": 5.8, "z": -20, "length": {{(length + 40f).ToString(CultureInfo.InvariantCulture)}} } ],
          "firingZone": { "z": {{l}}, "length": 12 },
          "building": { "z": {{building}}, "groups": [ { "at": [0, 0, 0], "count": [{{x}}, {{y}}, {{z}}], "piece": [1.2, 1, 1.2], "color": "red" } ] } }
        """;
    }

    /// <summary>Five copies of one short level in place of the shipped ones.</summary>
    public static Action<GameContent> Levels(int x, int y, int z) => c =>
    {
        var levels = new Template[LevelLoader.MinimumLevels];
        for (int i = 0; i < levels.Length; i++)
            levels[i] = LevelBuilder.Build(LevelLoader.Parse($"short{i}.json", Level($"Short {i}", x, y, z)), c.CoinSplashPrefab, c.CoinSpritePrefab);
        c.Levels = levels;
    };
}

/// <summary>Helpers that set the shooting phase up on the flat test track.</summary>
public static class ShootingSetup
{
    /// <summary>A building of one group of <paramref name="pieces"/> plain pieces in the live level (no physics: only the count matters).</summary>
    public static Builds PlainBuilding(GameRun run, int pieces)
    {
        var level = LevelController.Instance!.CurrentLevelObj!;
        var scene = run.Runtime.Scene;
        var building = scene.CreateObject("TargetBuilding", level.Transform);
        var group = scene.CreateObject("Group 0", building.Transform);
        for (int i = 0; i < pieces; i++) scene.CreateObject("Piece", group.Transform);
        var builds = building.AddComponent<Builds>();
        builds.builds = [group.Transform];
        run.Frames(1);
        return builds;
    }

    /// <summary>Takes pieces out of the building's first group until <paramref name="standing"/> are left.</summary>
    public static void KnockDownTo(Builds builds, int standing)
    {
        var group = builds.builds[0];
        while (group.ChildCount > standing) group.GetChild(group.ChildCount - 1).SetParent(builds.Transform, true);
    }

    /// <summary>The countdown running as the camera sequence leaves it: shooting on, 15 seconds, the HUD's text picked.</summary>
    public static void StartCountdown(GameRun run, MovableScript car, float seconds = MovableScript.FireTime)
    {
        var hud = CarTestKit.Hud(run);
        car.FireTextObjcetTemp = hud?.TimeText?.SceneObject;
        car.FireTimer = seconds;
        car.isStart = true;
        MovableScript.IsShooting = true;
        car.IsFireTimer = true;
    }

    public static bool SuccessShown(GameRun run) => run.Runtime.Scene.FindObjectOfType<UILevelSuccess>() is not null;
    public static bool FailShown(GameRun run) => run.Runtime.Scene.FindObjectOfType<UILevelFailed>() is not null;
}

/// <summary>The game on short levels, driven to the firing zone with a number of parts, until shooting is armed.</summary>
public static class ShootingRun
{
    public static GameRun Armed(TempDir dir, int pickups, int x = 5, int y = 6, int z = 3)
    {
        var run = new GameRun(dir.Path, editContent: ShootingKit.Levels(x, y, z));
        run.Seconds(1.5);
        // Bolted on while the car waits at the start, spaced as pickups on a track are, so each stage's
        // growth effects finish before the next part arrives.
        for (int i = 0; i < pickups; i++)
        {
            CarTestKit.Car.IncreesThread();
            run.Seconds(0.8);
        }
        CarTestKit.Drive(run);
        // Held still, so the car drives straight into the zone.
        run.Input.Press(new System.Numerics.Vector2(270, 700));
        if (!CarTestKit.RunUntil(run, () => MovableScript.IsShooting, 12)) throw new InvalidOperationException("shooting never began");
        return run;
    }

    /// <summary>Bullets in flight (a spent one of the car's is parked, hidden, for its next shot).</summary>
    public static int Bullets(GameRun run) => run.Runtime.Scene.Roots.Count(InFlight);

    public static bool InFlight(SceneObject o) => o.Name == "Bullet" && !o.IsMarkedForDestroy && o.GetComponentInChildren<Bullet>() is { InFlight: true };
}
