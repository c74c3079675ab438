using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.ShootingRun;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// Shooting clones nothing once warm: volleys of the full car's guns aimed by the built-in player's hand, bullets
/// flying, hitting and sparking, pieces knocked out. The physics step is left out of the byte count (the physics
/// engine's own bookkeeping allocates as it goes: contacts made and dropped), and so is the hand, which is the
/// test's.
/// </summary>
public sealed class ShootingGarbageTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>Frames of shooting aimed by the pilot; the bytes they allocate, in all and within the hand and the physics step.</summary>
    private static (long All, long Aside) Shoot(GameRun run, ShootingPilot pilot, int frames)
    {
        var car = CarTestKit.Car;
        var screen = new Vector2(run.Runtime.System.ScreenWidth, run.Runtime.System.ScreenHeight);
        long aside = 0;
        run.Runtime.PhysicsStepOverride = (world, dt) =>
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            world.Simulate(dt);
            aside += GC.GetAllocatedBytesForCurrentThread() - b;
        };
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames && MovableScript.IsShooting; i++)
        {
            long h = GC.GetAllocatedBytesForCurrentThread();
            if (pilot.Steer(car, screen, out var at))
            {
                if (run.Input.IsHeld) run.Input.MoveTo(at);
                else run.Input.Press(at);
            }
            else run.Input.Release();
            aside += GC.GetAllocatedBytesForCurrentThread() - h;
            run.Frames(1);
        }
        long all = GC.GetAllocatedBytesForCurrentThread() - before;
        run.Runtime.PhysicsStepOverride = null;
        return (all, aside);
    }

    private static int Objects(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Transform.Children) n += Objects(c.SceneObject);
        return n;
    }

    private static int ObjectsInScene(GameRun run) => run.Runtime.Scene.Roots.Sum(Objects);

    [Fact]
    public void Volley_after_volley_of_the_full_car_reuses_its_bullets_and_clones_nothing_once_warm()
    {
        using var run = Armed(_dir, 17, x: 12, y: 11, z: 3);
        var pilot = new ShootingPilot();
        // Warm: the pool grows to the bullets in flight at once.
        Shoot(run, pilot, 120);
        int volleys = CarTestKit.Car.Volleys, objects = ObjectsInScene(run), bullets = run.Runtime.Scene.Roots.Count(o => o.Name == "Bullet");
        int hits = 0;
        for (int i = 0; i < 60 && MovableScript.IsShooting; i++)
        {
            int flying = Bullets(run);
            Shoot(run, pilot, 1);
            hits += Math.Max(0, flying - Bullets(run));
            // No bullet and no spark is a new object: shots take parked bullets, sparks are bursts.
            Assert.Equal(objects, ObjectsInScene(run));
        }
        Assert.True(MovableScript.IsShooting, "the shooting ended");
        Assert.True(CarTestKit.Car.Volleys >= volleys + 3, $"{CarTestKit.Car.Volleys - volleys} volleys in the measured frames");
        Assert.True(hits > 0, "no bullet was spent");
        Assert.Equal(bullets, run.Runtime.Scene.Roots.Count(o => o.Name == "Bullet"));
    }

    [Fact]
    public void Shooting_allocates_less_than_half_a_clone_a_shot_outside_the_physics_step()
    {
        using var run = Armed(_dir, 17, x: 12, y: 11, z: 3);
        var pilot = new ShootingPilot();
        Shoot(run, pilot, 150);
        int volleys = CarTestKit.Car.Volleys;
        var (all, aside) = Shoot(run, pilot, 90);
        int shots = 5 * (CarTestKit.Car.Volleys - volleys);
        Assert.True(shots >= 15, $"{shots} bullets fired in the measured frames");
        // A bullet cloned for each shot, with its spark, made about 3 KB of garbage here; what is left (a bullet
        // switched on joining the physics world again, pieces coming loose and crumbling away) is under half of that.
        Assert.True(all - aside < 1500L * shots, $"{all - aside} bytes for {shots} shots");
    }
}
