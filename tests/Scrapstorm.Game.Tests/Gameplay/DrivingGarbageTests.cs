using System.Globalization;
using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// The frames of a drive make no garbage: coins taken, flown to the counter and credited, keys and ramps, with
/// their sounds, on a level the level builder makes. The physics step is weighed on its own: besides the car's
/// trigger handling it holds the physics engine's bookkeeping, which allocates a little when a taken coin's
/// volume leaves the world (its own, not the game's). Obstacles and pickups are left out for the same reason:
/// the bodies and shapes they bring (a broken prop's pieces, the car's collider growing) are the physics engine's.
/// </summary>
public sealed class DrivingGarbageTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>Where the two identical stretches start: the first warms every path up, the second is measured.</summary>
    private const float First = 20f, Second = 80f, Length = 150f;

    private static string Stretches(Func<float, string> item) => string.Join(", ", new[] { First, Second }.Select(item));

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Six coins 3 apart, a key, then a ramp, at each stretch.</summary>
    private static readonly string Level = $$"""
        { "name": "Garbage", "track": { "length": {{F(Length)}}, "width": 11 },
          "coins": [{{Stretches(z => string.Join(", ", Enumerable.Range(0, 6).Select(i => $"[0, {F(z + 3f * i)}]")))}}],
          "keys": [{{Stretches(z => $"[0, {F(z + 22f)}]")}}],
          "ramps": [{{Stretches(z => $"{{ \"x\": 0, \"z\": {F(z + 30f)}, \"width\": 5 }}")}}],
          "firingZone": { "z": {{F(Length)}}, "length": 12 },
          "building": { "z": {{F(Length + 30f)}}, "groups": [ { "at": [0, 0, 0], "count": [2, 2, 1], "piece": [1, 1, 1], "color": "red" } ] } }
        """;

    [Fact]
    public void Coins_keys_and_ramps_taken_while_driving_allocate_nothing_once_warm()
    {
        using var run = new GameRun(_dir.Path, editContent: c =>
        {
            var t = LevelBuilder.Build(LevelLoader.Parse("garbage.json", Level), c.CoinSplashPrefab, c.CoinSpritePrefab);
            for (int i = 0; i < c.Levels.Length; i++) c.Levels[i] = t;
        }, beforeStart: r => r.Prefs.SetString("SoundIndex", "1"));
        run.Seconds(1.5);
        Drive(run);
        run.Input.Press(new Vector2(270, 700));
        var sound = SoundManager.Instance!;
        var values = AppValueController.Instance!;
        var level = LevelController.Instance!.CurrentLevelObj!.Transform;
        float start = level.Position.Z;

        // Past the first stretch, its ramp ridden and its coins landed.
        Assert.True(RunUntil(run, () => Car.Transform.Position.Z > start + First + 36f && CoinSprite.Pending == 0, 8), "the first stretch was not driven");
        Assert.True(Car.Transform.Position.Z < start + Second - 2f);
        int effects = sound.EffectRequests, balance = values.MONEY, keys = values.KeyCount;

        long inPhysics = 0;
        run.Runtime.PhysicsStepOverride = (world, dt) =>
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            world.Simulate(dt);
            inPhysics += GC.GetAllocatedBytesForCurrentThread() - b;
        };
        Func<bool> pastSecond = () => Car.Transform.Position.Z > start + Second + 36f && CoinSprite.Pending == 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool driven = RunUntil(run, pastSecond, 8);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        run.Runtime.PhysicsStepOverride = null;

        Assert.True(driven, "the second stretch was not driven");
        Assert.True(MovableScript.Enable, "the car stopped driving");
        // What the stretch did: six coins of five sprites each credited and counted up, a key, their sounds.
        Assert.Equal(balance + 6 * CarContent.CoinSpriteSpawnCount, values.MONEY);
        Assert.Equal(values.MONEY.ToString(CultureInfo.InvariantCulture), Hud(run)!.CoinText!.Value);
        Assert.Equal(keys + 1, values.KeyCount);
        Assert.Equal(effects + 7, sound.EffectRequests);
        // Landings, the counter, the sprites, the sounds ending, the saves held back: nothing.
        Assert.Equal(0, bytes - inPhysics);
        // The trigger handling of seven pickups: a sound clone and a routine per coin came to over 1 KB each.
        Assert.InRange(inPhysics, 0, 1024);
    }
}
