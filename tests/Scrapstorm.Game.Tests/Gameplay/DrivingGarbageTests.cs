using System.Globalization;
using System.Numerics;
using static Scrapstorm.Game.Tests.CarTestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// The frames of a drive make no garbage: coins taken, flown to the counter and credited, keys and ramps, with
/// their sounds, on a level the level builder makes. The physics step is left out of the sum: besides the car's
/// trigger handling it holds the physics engine's own bookkeeping, which allocates as it goes (sorting the pairs
/// it tests, a taken coin's volume leaving the world). What the car's handlers call on a pickup is weighed on its
/// own instead, call by call.
/// </summary>
public sealed class DrivingGarbageTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>Where the two identical stretches start: the first warms every path up, the second is measured.</summary>
    private const float First = 20f, Second = 80f, Window = 44f, Length = 160f;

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

    /// <summary>Bytes allocated while the car drives from <paramref name="from"/> to <paramref name="to"/>: in all, and within the physics step.</summary>
    private static (long All, long InPhysics) Drive(GameRun run, float from, float to)
    {
        Assert.True(RunUntil(run, () => Car.Transform.Position.Z >= from, 10), $"the car never reached z {from}");
        long inPhysics = 0;
        run.Runtime.PhysicsStepOverride = (world, dt) =>
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            world.Simulate(dt);
            inPhysics += GC.GetAllocatedBytesForCurrentThread() - b;
        };
        Func<bool> there = () => Car.Transform.Position.Z >= to;
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool reached = RunUntil(run, there, 10);
        long all = GC.GetAllocatedBytesForCurrentThread() - before;
        run.Runtime.PhysicsStepOverride = null;
        Assert.True(reached, $"the car never reached z {to}");
        return (all, inPhysics);
    }

    [Fact]
    public void Coins_keys_and_ramps_taken_while_driving_allocate_nothing_once_warm()
    {
        using var run = new GameRun(_dir.Path, editContent: c =>
        {
            var t = LevelBuilder.Build(LevelLoader.Parse("garbage.json", Level), c.CoinSplashPrefab, c.CoinSpritePrefab);
            for (int i = 0; i < c.Levels.Length; i++) c.Levels[i] = t;
        }, beforeStart: r => r.Prefs.SetString("SoundIndex", "1"));
        run.Seconds(1.5);
        CarTestKit.Drive(run);
        run.Input.Press(new Vector2(270, 700));
        var sound = SoundManager.Instance!;
        var values = AppValueController.Instance!;
        float start = LevelController.Instance!.CurrentLevelObj!.Transform.Position.Z;

        Assert.True(RunUntil(run, () => Car.Transform.Position.Z > start + Second - 10f, 10), "the first stretch was not driven");
        Assert.Equal(0, CoinSprite.Pending);
        int effects = sound.EffectRequests, balance = values.MONEY, keys = values.KeyCount;

        var stretch = Drive(run, start + Second - 4f, start + Second - 4f + Window);
        // What the stretch did: six coins of five sprites each credited and counted up, a key, a ramp taken and
        // landed, their sounds (a coin's, then a tick as each of its sprites lands).
        Assert.Equal(0, CoinSprite.Pending);
        Assert.Equal(balance + 6 * CarContent.CoinSpriteSpawnCount, values.MONEY);
        Assert.Equal(values.MONEY.ToString(CultureInfo.InvariantCulture), Hud(run)!.CoinText!.Value);
        Assert.Equal(keys + 1, values.KeyCount);
        Assert.Equal(effects + 6 + 6 * CarContent.CoinSpriteSpawnCount + 1 + 2, sound.EffectRequests);
        Assert.Equal(2, Car.Landings);

        Assert.True(MovableScript.Enable, "the car stopped driving");

        // Landings, the counter, the sprites, the sounds ending, the saves held back: nothing.
        Assert.Equal(0, stretch.All - stretch.InPhysics);
    }

    /// <summary>What the car's trigger handlers call when it takes a coin, a key or a pickup, or hits an obstacle.</summary>
    public static TheoryData<string> PickupCalls => new() { "coin payout", "coin sound", "pickup sound", "obstacle sound", "key stored", "coin credited" };

    [Theory]
    [MemberData(nameof(PickupCalls))]
    public void What_a_pickup_calls_while_driving_allocates_nothing_once_warm(string call)
    {
        using var run = new GameRun(_dir.Path, editContent: FlatLevels, beforeStart: r => r.Prefs.SetString("SoundIndex", "1"));
        run.Seconds(1.5);
        CarTestKit.Drive(run);
        run.Input.Press(new Vector2(270, 700));
        run.Frames(2);
        var values = AppValueController.Instance!;
        var sound = SoundManager.Instance!;
        var ahead = Car.Transform.Position + new Vector3(0f, 0.8f, 4f);
        Action act = call switch
        {
            "coin payout" => () => Car.CollectCoin(ahead),
            "coin sound" => () => sound.CreateSoundPrefab(SoundID.Coin),
            "pickup sound" => () => sound.CreateSoundPrefab(SoundID.Pickup),
            "obstacle sound" => () => sound.CreateSoundPrefab(SoundID.ObstacleHit),
            "key stored" => () => { values.KeyCount = 1; values.KeyCountSave(); }
            ,
            "coin credited" => () => values.GameMoneyEconomy(1),
            _ => throw new ArgumentException(call),
        };
        // Warm: the call and what follows it (sprites flying and landing, sounds ending), twice.
        for (int i = 0; i < 2; i++)
        {
            act();
            run.Seconds(1.2);
        }
        Assert.True(MovableScript.Enable);
        Assert.True(run.Prefs.HasUnsavedChanges || call is "coin sound" or "pickup sound" or "obstacle sound");

        int requests = sound.EffectRequests, balance = values.MONEY;
        long before = GC.GetAllocatedBytesForCurrentThread();
        act();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        run.Seconds(1.2);
        Assert.Equal(0, bytes);
        // The call did its work.
        if (call.EndsWith("sound")) Assert.Equal(requests + 1, sound.EffectRequests);
        if (call == "coin payout") Assert.Equal(balance + CarContent.CoinSpriteSpawnCount, values.MONEY);
        if (call == "coin credited") Assert.Equal(balance + 1, values.MONEY);
    }
}
