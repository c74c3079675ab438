/*
 * Breaks props inside a running game and checks what follows: hit counts, tint, debris, coin
 * payout and what gets saved. Each test builds a Setup, which fills the game with one small
 * generated level, waits out loading and keeps hold of the mover, its damage body and the starting
 * balance. Tests then fire bullets through Hits or Shoot, or crack the obstacle directly, and step
 * the run by frames or seconds. Time moves only through those calls, so the waits between
 * assertions are part of each check. Coin sprites need the HUD that Setup adds unless told
 * otherwise.
 */
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>Breakable props and damageable movers, as the level builder makes them, in the running game.</summary>
public sealed class PropTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>A level with one crate obstacle at z 30 and one mover paying <paramref name="coins"/> coins near the building.</summary>
    private static string PropLevel(int coins, bool patrol = false) => $$"""
    { "name": "Props", "track": { "length": 80, "width": 11 },
      "obstacles": [ { "x": 0, "z": 30, "kind": "crates" } ],
      "firingZone": { "z": 80, "length": 12 },
      "building": { "z": 110, "groups": [ { "at": [0, 0, 0], "count": [2, 2, 1], "piece": [1, 1, 1], "color": "red" } ] },
      "movers": [ { "points": [[-6, 100], [6, 100]], "speed": 3, "patrol": {{(patrol ? "true" : "false")}}, "coins": {{coins}} } ] }
    """;

    /// <summary>
    /// One running game with the generated level loaded and the parts the tests look at already
    /// found. It owns the run, so disposing it ends the game before the test class removes the
    /// folder.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public Setup(string dir, int coins = 10, bool hud = true, bool patrol = false)
        {
            Run = new GameRun(dir, editContent: c =>
            {
                // Built with the game's own splash and sprite prefabs, so payouts go through the
                // same objects as in normal levels.
                var t = LevelBuilder.Build(LevelLoader.Parse("props.json", PropLevel(coins, patrol)), c.CoinSplashPrefab, c.CoinSpritePrefab);
                // The same level fills every slot, so it is the one played whichever index the
                // game picks.
                for (int i = 0; i < c.Levels.Length; i++) c.Levels[i] = t;
            });
            Run.Seconds(1.2); // past the loading screen, so the UI canvas and its "UITempTransform" exist
            Level = LevelController.Instance!.CurrentLevelObj!;
            // The obstacle has no WaypointMove, so this search can only land on the mover.
            Mover = Level.GetComponentInChildren<WaypointMove>()!.SceneObject;
            Prop = Mover.GetComponent<BrokenObject>()!;
            Damage = Mover.GetComponentInChildren<CarDamage>()!;
            // Skipping this leaves the game without a UIGameplay from Setup, which is the case the
            // no-HUD test needs.
            if (hud)
            {
                // The real HUD component on a bare object whose coin icon sits at a known window point.
                var canvas = Run.Runtime.Scene.Find("UITempTransform")!.Transform.Parent!;
                var o = Run.Runtime.Scene.CreateObject("HUD", canvas);
                Hud = o.AddComponent<UIGameplay>();
                Hud.CoinTransform = Run.Runtime.Scene.CreateObject("CoinIcon", o.Transform).Transform;
                Hud.CoinTransform.Position = new Vector3(480f, 40f, 0f);
            }
            // Read last, so Gained and Stored count only what is earned after setup.
            Balance = AppValueController.Instance!.MONEY;
        }

        public GameRun Run { get; }
        public SceneObject Level { get; }
        public SceneObject Mover { get; }
        public BrokenObject Prop { get; }
        public CarDamage Damage { get; }
        public UIGameplay? Hud { get; }
        public int Balance { get; }
        /// <summary>
        /// Gained follows the balance the controller holds and Stored the one in the preference
        /// store. Both are differences from Balance, so a test compares them directly with the
        /// coins paid. Neither shows what is on disk.
        /// </summary>
        public int Gained => AppValueController.Instance!.MONEY - Balance;
        public int Stored => Run.Prefs.GetInt("MONEY") - Balance;

        /// <summary>
        /// Bullets fired since the last clean-up. Hits empties the list after each shot; a direct
        /// call to Shoot leaves its bullets in the scene.
        /// </summary>
        private readonly List<SceneObject> _bullets = new();

        /// <summary>Fires <paramref name="count"/> bullets into the mover's hit body at once; they enter its trigger in the next physics step.</summary>
        public void Shoot(int count = 1)
        {
            for (int i = 0; i < count; i++)
            {
                var b = Run.Runtime.Scene.CreateObject("Bullet");
                b.Layer = PhysicsLayers.Layer(PhysicsLayers.Bullet);
                // Bullets are placed on the body itself, 0.1 apart, and given no speed: the
                // overlap makes the hit, not flight.
                b.Transform.Position = Damage.Transform.Position + new Vector3(0.1f * i, 0f, 0f);
                b.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
                var rb = b.AddComponent<Rigidbody>();
                // With gravity on, a bullet would start to fall away from the body.
                rb.UseGravity = false;
                _bullets.Add(b);
            }
        }

        /// <summary>One hit per frame, each by a fresh bullet; the spent ones are cleared away.</summary>
        public void Hits(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Shoot();
                // Two frames let physics report the bullet's entry before it is destroyed, and the
                // third, below, lets the removal finish before the next shot. One hit therefore
                // costs three frames, and Hits(7) costs 21.
                Run.Frames(2);
                foreach (var b in _bullets) Run.Runtime.Scene.Destroy(b);
                _bullets.Clear();
                Run.Frames(1);
            }
        }

        /// <summary>
        /// Read from the renderer on the same object that counts the hits.
        /// </summary>
        public Color Tint => Damage.GetComponent<MeshRenderer>()!.Color;

        public void Dispose() => Run.Dispose();
    }

    /// <summary>
    /// Compares red, green and blue to within 0.01 each, which leaves room for a blend that stops
    /// just short of its target. Alpha is not compared.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.01f && MathF.Abs(expected.G - actual.G) < 0.01f && MathF.Abs(expected.B - actual.B) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Walks the whole damage range: three hits give the half-health colour, six the low one, and
    /// the seventh swaps the whole model for the broken one. The colour is read 0.6 s after the
    /// last hit, so it only has to have settled by then.
    /// </summary>
    [Fact]
    public void Six_hits_tint_the_body_half_then_low_and_leave_it_whole_and_the_seventh_breaks_it()
    {
        using var s = new Setup(_dir.Path);
        s.Hits(3);
        s.Run.Seconds(0.6);
        Assert.Equal(3, s.Damage.Hits);
        Near(s.Damage.HalfHealthColor, s.Tint);
        s.Hits(3);
        s.Run.Seconds(0.6);
        Assert.Equal(6, s.Damage.Hits);
        Near(s.Damage.LowHealthColor, s.Tint);
        Assert.False(s.Prop.IsBroken);
        Assert.True(s.Prop.originalObject!.ActiveSelf);

        s.Hits(1);

        Assert.True(s.Prop.IsBroken);
        // The breaking hit is not added to the count, so it stays at 6 however many bullets
        // follow.
        Assert.Equal(6, s.Damage.Hits);
        Assert.False(s.Prop.originalObject.ActiveSelf);
        Assert.True(s.Prop.brokenObject!.ActiveSelf);
        Assert.False(s.Mover.GetComponent<WaypointMove>()!.PatrolCoroutine);
    }

    /// <summary>
    /// This is why Hits fires its bullets one at a time: seven fired together would not break the
    /// prop.
    /// </summary>
    [Fact]
    public void Two_bullets_entering_between_two_frames_count_as_one_hit()
    {
        using var s = new Setup(_dir.Path);
        s.Shoot(2);
        s.Run.Frames(3);
        Assert.Equal(1, s.Damage.Hits);
    }

    [Fact]
    public void A_broken_mover_blows_its_pieces_out_into_the_level_and_they_go_five_seconds_later()
    {
        using var s = new Setup(_dir.Path);
        s.Hits(7);
        // The list is taken while the pieces are alive, because the later checks need the objects
        // after the level has dropped them. Finding them as direct children of the level, with the
        // broken model left empty, shows they were moved out of the mover.
        var pieces = s.Level.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == "Piece").ToList();
        Assert.Equal(8, pieces.Count);
        Assert.Empty(s.Prop.brokenObject!.Transform.Children);
        Assert.All(pieces, p =>
        {
            var rb = p.GetComponent<Rigidbody>()!;
            Assert.False(rb.IsKinematic);
            Assert.Equal("Default", s.Run.Runtime.Physics.Layers.LayerToName(p.Layer));
        });
        s.Run.Frames(3);
        Assert.Contains(pieces, p => p.GetComponent<Rigidbody>()!.Velocity.Length() > 1f);
        // The two waits straddle the five-second lifetime: about 4.7 s after the break the pieces
        // must still exist, and about 5.1 s after it they must be gone.
        s.Run.Seconds(4.7);
        Assert.All(pieces, p => Assert.True(p.IsAlive()));
        s.Run.Seconds(0.4);
        Assert.All(pieces, p => Assert.False(p.IsAlive()));
    }

    [Fact]
    public void A_broken_mover_pays_its_coins_one_per_landed_sprite_and_only_once_however_often_it_is_hit()
    {
        using var s = new Setup(_dir.Path, coins: 10);
        var temp = s.Run.Runtime.Scene.Find("UITempTransform")!.Transform;
        s.Hits(7);
        s.Run.Frames(1);
        Assert.Equal(0, s.Gained);
        // Only the first sprite or two have left by now, yet Pending already counts all ten coins,
        // launched or not.
        Assert.InRange(temp.ChildCount, 1, 2);
        Assert.Equal(10, CoinSprite.Pending);

        // Sprites leave 0.1 s apart and each lands 0.7 s after it left.
        s.Run.Seconds(0.7);
        Assert.InRange(s.Gained, 1, 2);
        // About 1.2 s after the break the sprites that left at 0.0 to 0.5 s have landed, which
        // makes six; the range allows one either way for frame timing.
        s.Run.Seconds(0.5);
        Assert.InRange(s.Gained, 5, 7);
        Assert.Equal(10 - s.Gained, CoinSprite.Pending);
        s.Hits(5); // a broken prop takes no more hits
        // The tenth sprite leaves at about 0.9 s and lands at about 1.6 s, so this wait goes well
        // past the end of the payout.
        s.Run.Seconds(1.5);
        Assert.Equal(0, CoinSprite.Pending);
        Assert.Equal(10, s.Gained);
        Assert.Equal(10, s.Stored);
        Assert.Equal(0, temp.ChildCount);
        Assert.Equal(6, s.Damage.Hits);
    }

    [Fact]
    public void A_payout_reaches_the_disk_in_one_save_when_its_last_coin_lands()
    {
        using var s = new Setup(_dir.Path, coins: 10);
        // Waits for queued saves, then opens the file through a second, read-only store, so the
        // figure comes from disk and not from the running game's memory.
        int OnDisk()
        {
            s.Run.Prefs.WaitForSaves();
            return new PreferenceStore(_dir.File("prefs.json"), null, new PreferenceStoreOptions { ReadOnly = true }).GetInt("MONEY") - s.Balance;
        }
        s.Hits(7);
        s.Run.Seconds(1.2);
        Assert.InRange(s.Gained, 5, 9);
        // Some coins have landed and count in the game, but none may have been written while
        // others are still in flight.
        Assert.Equal(0, OnDisk());
        s.Run.Seconds(0.6);
        Assert.Equal(10, s.Gained);
        Assert.Equal(10, OnDisk());
        Assert.False(s.Run.Prefs.HasUnsavedChanges);
    }

    [Fact]
    public void The_payout_clears_the_clone_tagged_objects_when_it_ends()
    {
        using var s = new Setup(_dir.Path, coins: 10);
        s.Hits(7);
        var splash = s.Run.Runtime.Scene.FindWithTag(CoinContent.CloneTag);
        Assert.NotNull(splash);
        // Ten launches 0.1 s apart take about one second, so the splash must live at 0.9 s and be
        // gone by 1.1 s. That is before the last sprites land at about 1.6 s: the clearing follows
        // the launches, not the landings.
        s.Run.Seconds(0.9);
        Assert.True(splash.IsAlive());
        s.Run.Seconds(0.2);
        Assert.False(splash.IsAlive());
    }

    [Fact]
    public void A_level_replaced_mid_payout_still_credits_every_coin_once()
    {
        using var s = new Setup(_dir.Path, coins: 10);
        s.Hits(7);
        // About four sprites are in flight and none has had its 0.7 s to land, so some six coins
        // are still unlaunched when the level goes.
        s.Run.Seconds(0.35);
        int before = s.Gained;
        Assert.True(before < 10);

        LevelController.Instance!.RestartLevel();
        s.Run.Frames(2);
        // The unlaunched coins are paid as the prop goes; the sprites in flight land and pay their own.
        Assert.True(s.Gained > before);
        Assert.Equal(10 - s.Gained, CoinSprite.Pending);
        s.Run.Seconds(1.5);
        Assert.Equal(0, CoinSprite.Pending);
        Assert.Equal(10, s.Gained);
        Assert.Equal(10, s.Stored);
    }

    [Fact]
    public void A_sprite_torn_down_in_flight_pays_its_coin()
    {
        using var s = new Setup(_dir.Path, coins: 3);
        s.Hits(7);
        // All three sprites have left by about 0.2 s and the first would land at 0.7 s, so at 0.4
        // s every coin is in the air.
        s.Run.Seconds(0.4);
        var temp = s.Run.Runtime.Scene.Find("UITempTransform")!.Transform;
        Assert.Equal(0, s.Gained);
        Assert.Equal(3, temp.ChildCount);
        // The children are copied to a list first, so that destroying them cannot disturb the
        // loop.
        foreach (var c in temp.Children.ToList()) s.Run.Runtime.Scene.Destroy(c.SceneObject);
        s.Run.Frames(1);
        Assert.Equal(3, s.Gained);
        Assert.Equal(0, CoinSprite.Pending);
        // Runs past the moment the sprites would have landed, to show that no coin is paid a
        // second time.
        s.Run.Seconds(1);
        Assert.Equal(3, s.Gained);
    }

    [Fact]
    public void Without_a_hud_a_broken_mover_pays_nothing_but_its_splash_still_shows()
    {
        using var s = new Setup(_dir.Path, coins: 10, hud: false);
        s.Hits(7);
        Assert.True(s.Prop.IsBroken);
        Assert.NotNull(s.Run.Runtime.Scene.FindWithTag(CoinContent.CloneTag));
        // Longer than a full ten-coin payout, so a late coin would show up here.
        s.Run.Seconds(2);
        Assert.Equal(0, s.Gained);
        Assert.Equal(0, s.Run.Runtime.Scene.Find("UITempTransform")!.Transform.ChildCount);
    }

    [Fact]
    public void An_obstacle_hit_by_the_car_breaks_forward_pays_nothing_and_its_pieces_go_after_five_seconds()
    {
        using var s = new Setup(_dir.Path);
        // Both props carry a BrokenObject; the one without a WaypointMove is the obstacle.
        var obstacle = s.Level.Transform.Children.Select(c => c.SceneObject).First(o => o.GetComponent<BrokenObject>() is not null && o.GetComponent<WaypointMove>() is null);
        var prop = obstacle.GetComponent<BrokenObject>()!;
        var pieces = prop.brokenObject!.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.All(pieces, p => Assert.True(p.GetComponent<Rigidbody>()!.IsKinematic));
        // Until the prop breaks, its pieces are kept out of the physics world altogether.
        Assert.All(pieces, p => Assert.False(s.Run.Runtime.Physics.Contains(p.GetComponent<Rigidbody>()!)));

        // Called directly in place of a collision, so no car has to be driven to the obstacle.
        prop.CrackEffect(true);
        s.Run.Frames(2);

        Assert.False(prop.originalObject!.ActiveSelf);
        Assert.True(prop.brokenObject.ActiveSelf);
        Assert.All(pieces, p =>
        {
            var rb = p.GetComponent<Rigidbody>()!;
            Assert.False(rb.IsKinematic);
            // Unlike the mover's pieces, these stay under the broken model.
            Assert.Same(prop.brokenObject.Transform, p.Transform.Parent);
            // 300 units of force for one 0.02 s step on a body of mass 1.
            Assert.True(Vector3.Dot(rb.Velocity, p.Transform.Forward) > 4f, $"{p.Name} moves {rb.Velocity} against its forward {p.Transform.Forward}");
        });
        Assert.Null(s.Run.Runtime.Scene.FindWithTag(CoinContent.CloneTag));
        s.Run.Seconds(2);
        Assert.Equal(0, s.Gained);
        s.Run.Seconds(3.1);
        Assert.All(pieces, p => Assert.False(p.IsAlive()));
    }
}
