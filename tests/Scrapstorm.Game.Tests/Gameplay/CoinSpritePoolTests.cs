/*
 * Checks that coin sprites are recycled rather than remade, and that each one pays exactly once.
 * Every test gets a moving car from Driving, drops a "Coin" volume just ahead of it, then steps
 * frames until CoinSprite.Pending is back to 0. A sprite's parent tells its state: under
 * "UITempTransform" it is flying, under the pool it is spare. Balances are compared with one read
 * before the coins, through the static AppValueController.Instance.
 */
using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.CarTestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>The coin sprites that fly to the counter come from a pool made with the canvas and go back to it.</summary>
public sealed class CoinSpritePoolTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private static readonly Vector3 Small = new(0.8f, 1.5f, 0.8f);

    private static CoinSpritePool Pool(GameRun run) => run.Runtime.Scene.FindObjectOfType<CoinSpritePool>()!;

    private static Transform Temp(GameRun run) => run.Runtime.Scene.Find("UITempTransform")!.Transform;

    /// <summary>The sprites in flight now: the coin sprites under "UITempTransform".</summary>
    private static List<CoinSprite> Flying(GameRun run) =>
        Temp(run).Children.Select(c => c.SceneObject.GetComponent<CoinSprite>()).OfType<CoinSprite>().ToList();

    /// <summary>
    /// The press is never released, so it stays held for the rest of the test. The caller owns the
    /// returned run and must dispose it.
    /// </summary>
    private static GameRun Driving(TempDir dir)
    {
        var run = AtStart(dir);
        Drive(run);
        run.Input.Press(new Vector2(270, 700));
        return run;
    }

    [Fact]
    public void A_second_coin_flies_the_same_sprites_again_each_from_the_coin_and_paying_once()
    {
        using var run = Driving(_dir);
        var pool = Pool(run);
        int made = pool.Made;
        Assert.Equal(CoinContent.PoolSize, made);
        var target = Hud(run)!.CoinTransform!.Position;
        int balance = AppValueController.Instance!.MONEY;

        // Sprites leave the flying list as they land, so the set gathers them frame by frame.
        // Pending is also 0 before the car reaches the coin, which is why the wait also requires
        // the coin to be inactive.
        var first = new HashSet<CoinSprite>();
        var coin = Volume(run, "Coin", new Vector3(0f, 0.8f, Car.Transform.Position.Z + 4f), Small);
        Assert.True(RunUntil(run, () => { first.UnionWith(Flying(run)); return !coin.ActiveSelf && CoinSprite.Pending == 0; }, 3));
        Assert.Equal(CarContent.CoinSpriteSpawnCount, first.Count);
        Assert.All(first, s => Assert.Same(pool.Transform, s.Transform.Parent));
        Assert.All(first, s => Assert.False(s.SceneObject.ActiveSelf));
        Assert.Equal(made, pool.Spare);

        // Landed sprites rest on the counter; sent again they leave from the new coin, not from where they stopped.
        var again = Volume(run, "Coin", new Vector3(0f, 0.8f, Car.Transform.Position.Z + 4f), Small);
        var second = new HashSet<CoinSprite>();
        Assert.True(RunUntil(run, () =>
        {
            // Add is true only the first time a sprite is seen, so the distance is checked at the
            // start of its flight and not again as it nears the counter.
            foreach (var s in Flying(run))
                if (second.Add(s)) Assert.True(Vector3.Distance(s.Transform.Position, target) > 100f, $"{s.SceneObject.Name} left from {s.Transform.Position}, the counter is at {target}");
            return !again.ActiveSelf && CoinSprite.Pending == 0;
        }, 3));
        Assert.Equal(CarContent.CoinSpriteSpawnCount, second.Count);
        // With everything landed, the pool's children are all its sprites, so the second flight
        // may use spares the first did not. The unchanged Made count below shows that none was
        // newly created.
        Assert.Subset(first.Concat(pool.Transform.Children.Select(c => c.SceneObject.GetComponent<CoinSprite>()!)).ToHashSet(), second);
        Assert.Equal(balance + 2 * CarContent.CoinSpriteSpawnCount, AppValueController.Instance.MONEY);
        Assert.Equal(made, pool.Made);
        Assert.Empty(Flying(run));
    }

    /// <summary>
    /// The division rounds down and drops less than one coin's worth, so three extra coins ask for
    /// over two coins' worth of sprites more than the pool was made with. At five sprites a coin
    /// that is more than 10 extra.
    /// </summary>
    [Fact]
    public void With_every_sprite_in_flight_the_pool_makes_more_keeps_them_and_every_coin_is_paid()
    {
        using var run = Driving(_dir);
        var pool = Pool(run);
        int balance = AppValueController.Instance!.MONEY;
        // Coins close together: each has five sprites in the air for almost a second.
        int coins = CoinContent.PoolSize / CarContent.CoinSpriteSpawnCount + 3;
        var taken = Enumerable.Range(0, coins).Select(i => Volume(run, "Coin", new Vector3(0f, 0.8f, Car.Transform.Position.Z + 4f + 0.6f * i), Small)).ToList();
        int peak = 0;
        Assert.True(RunUntil(run, () => { peak = Math.Max(peak, Flying(run).Count); return taken.All(c => !c.ActiveSelf) && CoinSprite.Pending == 0; }, 5));

        Assert.True(peak > CoinContent.PoolSize, $"only {peak} sprites flew at once");
        // Made equal to the peak means the pool grew only as far as the flight needed. Spare equal
        // to Made then means that the extras were kept too.
        Assert.Equal(peak, pool.Made);
        Assert.Equal(pool.Made, pool.Spare);
        Assert.Equal(balance + coins * CarContent.CoinSpriteSpawnCount, AppValueController.Instance.MONEY);
    }

    [Fact]
    public void A_pooled_sprite_torn_down_in_flight_pays_its_coin_and_the_pool_carries_on()
    {
        using var run = Driving(_dir);
        var pool = Pool(run);
        int balance = AppValueController.Instance!.MONEY;
        Volume(run, "Coin", new Vector3(0f, 0.8f, Car.Transform.Position.Z + 4f), Small);
        Assert.True(RunUntil(run, () => Flying(run).Count == 2, 2));
        // Flying returns a list of its own, so destroying sprites does not disturb this loop.
        foreach (var s in Flying(run)) run.Runtime.Scene.Destroy(s.SceneObject);
        Assert.True(RunUntil(run, () => CoinSprite.Pending == 0, 3));
        Assert.Equal(balance + CarContent.CoinSpriteSpawnCount, AppValueController.Instance.MONEY);

        // The next coin still flies all its sprites and pays them all.
        Volume(run, "Coin", new Vector3(0f, 0.8f, Car.Transform.Position.Z + 4f), Small);
        int most = 0;
        // Pending is 0 until the car reaches the coin, so the wait must also have seen a sprite in
        // flight.
        Assert.True(RunUntil(run, () => { most = Math.Max(most, Flying(run).Count); return CoinSprite.Pending == 0 && most > 0; }, 3));
        Assert.Equal(CarContent.CoinSpriteSpawnCount, most);
        Assert.Equal(balance + 2 * CarContent.CoinSpriteSpawnCount, AppValueController.Instance.MONEY);
        // Made still counts the two destroyed sprites, but they can't come back, so Spare stays
        // two short.
        Assert.Equal(pool.Made - 2, pool.Spare);
    }
}
