using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>The shipped level files: they load, they build what the car and the shooting rely on, and they play.</summary>
public sealed class LevelContentTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private static readonly IReadOnlyList<LevelFile> Files = LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory);
    private static readonly GameContent Content = GameContent.Create(Files);

    public static IEnumerable<object[]> Indices => Enumerable.Range(0, Files.Count).Select(i => new object[] { i });
    private static readonly int[] FifthSlots = [4, 9, 14, 19];
    /// <summary>The car's forward speed the levels are laid out for.</summary>
    private const float MoveSpeed = 12f;

    private static string LayerOf(SceneObject o) => PhysicsLayers.Names[o.Layer];

    private static IEnumerable<SceneObject> Tree(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Tree(c.SceneObject)) yield return d;
    }

    private static (Vector3 Min, Vector3 Max) Bounds(BoxCollider c)
    {
        var centre = c.Transform.TransformPoint(c.Center);
        var half = Vector3.Abs(c.Size * c.Transform.LossyScale) / 2f;
        // Walls, roads and markers are built unrotated; a rotated piece is bounded by its diagonal.
        if (MathF.Abs(c.Transform.Rotation.W) < 0.9999f) half = new Vector3(half.Length());
        return (centre - half, centre + half);
    }

    /// <summary>The box a renderer draws, in the level's space (the level template sits at the origin).</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(SceneObject o)
    {
        var r = o.GetComponent<MeshRenderer>()!;
        var centre = o.Transform.TransformPoint(r.Offset);
        var half = Vector3.Abs(r.Size * o.Transform.LossyScale) / 2f;
        return (centre - half, centre + half);
    }

    [Fact]
    public void Every_shipped_level_loads_validates_and_builds()
    {
        Assert.True(Files.Count >= 20, $"{Files.Count} level files");
        Assert.Equal(Files.Count, Content.Levels.Length);
        Assert.Equal(Files.Count, Files.Select(f => f.Name).Distinct().Count());
        for (int i = 0; i < Files.Count; i++)
        {
            var info = Content.Levels[i].Root.GetComponent<LevelInfo>()!;
            Assert.Equal(Files[i].FileName, info.FileName);
            Assert.Equal(Files[i].Track.Length, info.TrackLength);
            Assert.Equal(Files[i].FiringZone.Z, info.FiringZoneZ);
        }
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void Each_level_is_built_the_way_the_car_and_the_shooting_expect(int index)
    {
        var file = Files[index];
        var root = Content.Levels[index].Root;
        var all = Tree(root).ToList();
        string at = file.FileName;
        float zoneEnd = file.FiringZone.Z + file.FiringZone.Length;

        // One firing zone, a trigger the car slides to, at the end of the track.
        var zones = all.Where(o => LayerOf(o) == PhysicsLayers.FirePos).ToList();
        var zone = Assert.Single(zones);
        Assert.True(zone.GetComponent<BoxCollider>()!.IsTrigger, at);
        Assert.Equal(file.FiringZone.X, zone.Transform.Position.X);
        Assert.Equal(file.FiringZone.Z, Bounds(zone.GetComponent<BoxCollider>()!).Min.Z, 3);

        // The building: groups of solid, loose pieces past the zone, on the layer the aim ray hits.
        var building = all.Single(o => o.Name == "TargetBuilding");
        Assert.True(building.Transform.Position.Z > zoneEnd, at);
        Assert.Equal(file.Building.Groups.Count, building.Transform.ChildCount);
        Assert.All(building.Transform.Children, g => Assert.True(g.ChildCount > 0, at));
        var pieces = building.Transform.Children.SelectMany(g => g.Children).Select(t => t.SceneObject).ToList();
        Assert.Equal(file.BuildingPieces, pieces.Count);
        Assert.All(pieces, p =>
        {
            Assert.Equal("Aim", LayerOf(p));
            Assert.False(p.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.False(p.GetComponent<Rigidbody>()!.IsKinematic);
        });

        // Obstacles: a trigger whose parent breaks; its loose pieces wait hidden and kinematic, on a layer the car passes.
        var hits = all.Where(o => LayerOf(o) == PhysicsLayers.Obstacle).ToList();
        Assert.Equal(file.Obstacles.Count, hits.Count);
        foreach (var hit in hits)
        {
            Assert.True(hit.GetComponent<BoxCollider>()!.IsTrigger, at);
            var prop = hit.Transform.Parent!.SceneObject.GetComponent<BrokenObject>();
            Assert.NotNull(prop);
            Assert.Same(hit.Transform.Parent, prop.originalObject!.Transform.Parent);
            Assert.Same(hit.Transform.Parent, prop.brokenObject!.Transform.Parent);
            Assert.False(prop.brokenObject.ActiveSelf);
            Assert.All(Tree(prop.brokenObject).Select(o => o.GetComponent<Rigidbody>()).OfType<Rigidbody>(), rb =>
            {
                Assert.True(rb.IsKinematic);
                Assert.Equal("Clone", LayerOf(rb.SceneObject));
            });
        }

        // Pickups, coins and keys: triggers on the objects the car hides.
        foreach (var (layer, count) in new[] { ("Collectable", file.Pickups.Count), ("Coin", file.Coins.Count), ("Key", file.Keys.Count) })
        {
            var items = all.Where(o => LayerOf(o) == layer).ToList();
            Assert.Equal(count, items.Count);
            Assert.All(items, o =>
            {
                Assert.True(o.GetComponent<BoxCollider>()!.IsTrigger);
                Assert.Same(root.Transform, o.Transform.Parent);
            });
        }
        Assert.Equal(file.Ramps.Count, all.Count(o => LayerOf(o) == PhysicsLayers.Jump && o.GetComponent<BoxCollider>()!.IsTrigger));

        // Movers: waypoints apart from the mover, a level heading node first, the intact body takes the hits.
        var movers = all.Select(o => o.GetComponent<WaypointMove>()).OfType<WaypointMove>().ToList();
        Assert.Equal(file.Movers.Count, movers.Count);
        foreach (var m in movers)
        {
            var o = m.SceneObject;
            Assert.True(m.Points!.ChildCount >= 2, at);
            Assert.DoesNotContain(m.Points.SceneObject, Tree(o));
            Assert.Equal(Vector3.Zero, o.Transform.GetChild(0).LocalPosition);
            Assert.Equal(0, o.Transform.GetChild(0).ChildCount);
            Assert.Same(root.Transform, o.Transform.Parent!.Parent);
            var prop = o.GetComponent<BrokenObject>()!;
            var body = prop.originalObject!;
            Assert.NotNull(body.GetComponent<CarDamage>());
            Assert.NotNull(body.GetComponent<MeshRenderer>());
            Assert.True(body.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Equal("Aim", LayerOf(body));
            Assert.Same(o.Transform, body.Transform.Parent);
            Assert.False(prop.brokenObject!.ActiveSelf);
            Assert.All(Tree(prop.brokenObject).Select(x => x.GetComponent<Rigidbody>()).OfType<Rigidbody>(), rb => Assert.True(rb.IsKinematic));
            Assert.False(prop.ExplosionEffect!.GetComponent<ParticleEffect>()!.PlayOnActivate);
            Assert.True(prop.CoinSpriteSpawnCount > 0);
            Assert.Same(Content.CoinSplashPrefab, prop.CoinSplashPrefab);
            Assert.Same(Content.CoinSpritePrefab, prop.CoinSpritePrefab);
        }

        // No solid thing stands in the driving corridor except walls that run the whole way (no end face to wedge on).
        foreach (var c in all.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<BoxCollider>()).OfType<BoxCollider>().Where(c => !c.IsTrigger))
        {
            var (min, max) = Bounds(c);
            bool inCorridor = min.X < LevelLoader.CorridorHalfWidth && max.X > -LevelLoader.CorridorHalfWidth
                              && max.Y > 0.05f && min.Y < 3.5f && min.Z < zoneEnd && max.Z > 0f;
            if (!inCorridor) continue;
            Assert.True(LayerOf(c.SceneObject) == "Wall" && min.Z <= 0f && max.Z >= zoneEnd, $"{at}: {c.SceneObject.Name} ({LayerOf(c.SceneObject)}) stands in the corridor from {min} to {max}");
        }

        // Gap markers: one probe reach beyond where even the widest car has lost the road, within the pit's stretch
        // and short of its end, so a car that finds them is over the drop and falls; none near the firing zone.
        var ground = all.Where(o => LayerOf(o) == PhysicsLayers.Ground).Select(o => Bounds(o.GetComponent<BoxCollider>()!)).ToList();
        var downs = all.Where(o => LayerOf(o) == PhysicsLayers.Down).Select(o => Bounds(o.GetComponent<BoxCollider>()!)).ToList();
        var markers = all.Where(o => LayerOf(o) == PhysicsLayers.JumpProbe).ToList();
        Assert.Equal(file.Gaps.Sum(g => g.Side == Side.Both ? 2 : 1), markers.Count);
        foreach (var mk in markers)
        {
            var (min, max) = Bounds(mk.GetComponent<BoxCollider>()!);
            var g = file.Gaps.Single(g => min.Z >= g.Z - 0.01f && max.Z <= g.Z + g.Length + 0.01f);
            float innerFace = min.X > 0f ? min.X : -max.X;
            Assert.Equal(g.Edge + LevelBuilder.WidestCarHalf + LevelBuilder.JumpProbeReach, innerFace, 3);
            Assert.True(max.Z <= g.Z + g.Length - LevelBuilder.LongestCar / 2f, $"{at}: marker reaches z {max.Z}");
            Assert.True(max.Z <= file.FiringZone.Z - LevelLoader.GapClearance, $"{at}: marker reaches z {max.Z}");
            Assert.True(min.Y <= 0.2f && max.Y >= 2f, $"{at}: marker spans y {min.Y} to {max.Y}");
            float roadTop = ground.Where(r => r.Min.Z <= g.Z + 0.01f && r.Max.Z >= g.Z + g.Length - 0.01f).Max(r => r.Max.Y);
            Assert.Contains(downs, d => d.Min.Z <= g.Z && d.Max.Z >= g.Z + g.Length && MathF.Abs(d.Max.Y - (roadTop + LevelBuilder.FallVolumeTop)) < 1e-3f
                                        && (min.X > 0f ? d.Min.X <= g.Edge + 0.01f && d.Max.X >= innerFace : d.Max.X >= -g.Edge - 0.01f && d.Min.X <= -innerFace));
        }

        // Each pit is a hole with depth: no land over it, walls going down round it and a dark floor far below.
        var landPieces = all.Where(o => o.Name == "GroundPiece").Select(o => Bounds(o)).ToList();
        Assert.NotEmpty(landPieces);
        foreach (var g in file.Gaps)
            foreach (var (x0, x1, z0, z1) in LevelBuilder.PitHoles(g))
            {
                var mid = new Vector2((x0 + x1) / 2f, (z0 + z1) / 2f);
                Assert.DoesNotContain(landPieces, b => b.Min.X < mid.X && b.Max.X > mid.X && b.Min.Z < mid.Y && b.Max.Z > mid.Y);
                var floors = all.Where(o => o.Name == "Pit").Select(o => Bounds(o)).Where(b => b.Min.X <= mid.X && b.Max.X >= mid.X && b.Min.Z <= mid.Y && b.Max.Z >= mid.Y).ToList();
                Assert.True(floors.Count == 1 && floors[0].Max.Y < LevelBuilder.LandTop - 5f, $"{at}: no deep floor under the pit at {mid}");
                int walls = all.Count(o => o.Name == "PitWall" && Bounds(o) is var w && w.Min.Y < floors[0].Max.Y + 0.5f && w.Max.Y > LevelBuilder.LandTop - 0.5f
                    && w.Max.X >= x0 - 0.2f && w.Min.X <= x1 + 0.2f && w.Max.Z >= z0 - 0.2f && w.Min.Z <= z1 + 0.2f);
                Assert.True(walls >= 4, $"{at}: the pit at {mid} has {walls} walls");
            }

        // The road under the centre line is unbroken from behind the start to the firing zone, and never steps up
        // (a box slid over a flush or rising seam can catch on its edge).
        float top = 0f;
        for (float z = -LevelBuilder.RunUp + 0.5f; z < zoneEnd; z += 0.5f)
        {
            var under = ground.Where(g => g.Min.X <= 0f && g.Max.X >= 0f && g.Min.Z <= z && g.Max.Z >= z).ToList();
            Assert.True(under.Count > 0, $"{at}: no road under z {z}");
            float here = under.Max(g => g.Max.Y);
            Assert.True(here <= top + 1e-4f && here > -0.3f, $"{at}: the road top steps from {top} to {here} at z {z}");
            top = here;
        }
    }

    [Fact]
    public void The_set_plays_in_ten_to_twenty_seconds_reaches_the_last_stage_and_keeps_the_fifth_levels_special()
    {
        int biggestOrdinary = Files.Where((_, i) => !FifthSlots.Contains(i)).Max(f => f.BuildingPieces);
        for (int i = 0; i < Files.Count; i++)
        {
            var f = Files[i];
            string at = f.FileName;
            float seconds = f.FiringZone.Z / MoveSpeed;
            Assert.InRange(seconds, 10f, 20f);
            // 4 + 7 parts for the first two stages and 4 more so the last stage keeps its guns, with one to spare.
            Assert.True(f.Pickups.Count >= 16, $"{at}: {f.Pickups.Count} pickups");
            Assert.True(f.Keys.Count >= 1, at);
            Assert.True(f.Coins.Count >= 5, at);
            Assert.True(f.Obstacles.Count >= 2, at);
            if (FifthSlots.Contains(i))
            {
                Assert.True(f.Movers.Count >= 2, $"{at}: {f.Movers.Count} movers");
                Assert.True(f.BuildingPieces > biggestOrdinary, $"{at}: {f.BuildingPieces} pieces, an ordinary level has {biggestOrdinary}");
            }
            else Assert.Empty(f.Movers);

            // Every row of obstacles leaves a way through for the widest car, half a unit wide or more.
            float reach = LevelLoader.SteerLimit;
            foreach (var w in f.Walls.Where(w => w.X < LevelLoader.CorridorHalfWidth)) reach = MathF.Min(reach, w.X - LevelLoader.WallProbeReach);
            foreach (var row in f.Obstacles.GroupBy(o => MathF.Round(o.Z / 3f)))
            {
                var blocked = row.Select(o => (Lo: o.X - LevelBuilder.ObstacleHalfWidth(o.Kind) - LevelBuilder.WidestCarHalf,
                                               Hi: o.X + LevelBuilder.ObstacleHalfWidth(o.Kind) + LevelBuilder.WidestCarHalf)).OrderBy(b => b.Lo).ToList();
                float widest = 0f, from = -reach;
                foreach (var (lo, hi) in blocked)
                {
                    widest = MathF.Max(widest, MathF.Min(lo, reach) - from);
                    from = MathF.Max(from, hi);
                }
                widest = MathF.Max(widest, reach - from);
                Assert.True(widest >= 0.5f, $"{at}: the obstacles at z {row.First().Z} leave the widest car {widest} of room");
            }

            // A mover's loop keeps clear of the building: its body is a trigger and would drive through the pieces.
            foreach (var m in f.Movers)
                for (int k = 0; k < m.Points.Count; k++)
                {
                    var a = m.Points[k];
                    var b = m.Points[(k + 1) % m.Points.Count];
                    for (float t = 0f; t <= 1f; t += 0.05f)
                    {
                        var p = Vector2.Lerp(a, b, t);
                        foreach (var g in f.Building.Groups)
                        {
                            var half = new Vector2(g.CountX * g.Piece.X, g.CountZ * g.Piece.Z) / 2f;
                            var centre = new Vector2(g.At.X, f.Building.Z + g.At.Z);
                            var gap = Vector2.Abs(p - centre) - half;
                            Assert.True(gap.X > 1.9f || gap.Y > 1.9f, $"{at}: a mover passes {gap} from building group at {centre}");
                        }
                    }
                }

            // Anything in a pit's stretch can be taken from the road beside it, without hanging out over the drop.
            foreach (var g in f.Gaps)
                foreach (var p in f.Pickups.Concat(f.Coins).Concat(f.Keys).Where(p => p.Y >= g.Z && p.Y <= g.Z + g.Length))
                {
                    float over = g.Side switch { Side.Left => -g.Edge - p.X, Side.Right => p.X - g.Edge, _ => MathF.Abs(p.X) - g.Edge };
                    Assert.True(over <= 1f, $"{at}: item at {p} lies {over} out over the pit at z {g.Z}");
                }
        }
        // Across the set: short and long, walls of both sorts, every hazard and look.
        Assert.True(Files.Min(f => f.FiringZone.Z) <= 140f && Files.Max(f => f.FiringZone.Z) >= 220f);
        Assert.Contains(Files, f => f.Walls.Any(w => w.X < LevelLoader.CorridorHalfWidth));
        Assert.Contains(Files, f => f.Walls.Any(w => w.X >= LevelLoader.CorridorHalfWidth));
        Assert.All(Enum.GetValues<Side>(), s => Assert.Contains(Files, f => f.Gaps.Any(g => g.Side == s)));
        Assert.All(Enum.GetValues<ObstacleKind>(), k => Assert.Contains(Files, f => f.Obstacles.Any(o => o.Kind == k)));
        Assert.All(Enum.GetValues<LevelTheme>(), t => Assert.Contains(Files, f => f.Theme == t));
        Assert.All(Enum.GetValues<MoverKind>(), k => Assert.Contains(Files, f => f.Movers.Any(m => m.Kind == k)));
        Assert.True(Files.Count(f => f.Ramps.Count > 0) >= 10);
        Assert.True(Files.Count(f => f.Gaps.Count > 0) >= 8);
        Assert.Contains(Files, f => f.Movers.Any(m => m.Patrol));
        Assert.Contains(Files, f => f.Movers.Any(m => !m.Patrol));
        Assert.Contains(Files, f => f.Movers.Any(m => m.Points.Count > 2));
    }

    private GameRun Playing(int index)
    {
        var run = new GameRun(_dir.Path, beforeStart: r => r.Prefs.SetInt("LevelIndex", index));
        run.Frames(2);
        return run;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(14)]
    [InlineData(19)]
    public void The_building_stands_still_and_falls_asleep_and_hidden_pieces_cost_no_physics(int index)
    {
        using var run = Playing(index);
        var level = LevelController.Instance!.CurrentLevelObj!;
        var pieces = level.Transform.Find("TargetBuilding")!.Children.SelectMany(g => g.Children).ToList();
        var start = pieces.Select(p => p.Position).ToList();
        run.Seconds(4);
        for (int i = 0; i < pieces.Count; i++)
            Assert.True(Vector3.Distance(start[i], pieces[i].Position) < 0.1f, $"{pieces[i].SceneObject.Name} of {pieces[i].Parent!.SceneObject.Name} moved to {pieces[i].Position}");
        Assert.All(pieces, p => Assert.True(p.SceneObject.GetComponent<Rigidbody>()!.IsSleeping));
        var props = new List<BrokenObject>();
        level.GetComponentsInChildren(props);
        Assert.All(props, b => Assert.All(Tree(b.brokenObject!).Select(o => o.GetComponent<Rigidbody>()).OfType<Rigidbody>(),
            rb => Assert.False(run.Runtime.Physics.Contains(rb))));
    }

    /// <summary>
    /// A stand-in for the car that only drives: a box the size of the car's collider, body rotation frozen, pushed
    /// along +z at the car's speed every frame, noting the trigger layers it enters. It sits on "Clone" so it
    /// passes through the real car parked at the start.
    /// </summary>
    private sealed class ProbeCar : Component
    {
        public float Speed = MoveSpeed;
        public readonly List<string> Entered = new();
        private Rigidbody? _rb;

        protected override void OnStart() => _rb = GetComponent<Rigidbody>();

        protected override void OnUpdate()
        {
            var v = _rb!.Velocity;
            _rb.Velocity = new Vector3(0f, v.Y, Speed);
        }

        protected override void OnTriggerEnter(Collider other) => Entered.Add(Physics.Layers.LayerToName(other.SceneObject.Layer));
    }

    /// <summary>Stage sizes of the car's collider: the bare car and the largest stage.</summary>
    private static readonly Vector3 BareCar = new(2.0177388f, 3.0659575f, 2.9620323f);
    private static readonly Vector3 LastStage = new(3.289981f, 2.8442552f, 6.52076f);

    private static ProbeCar Probe(GameRun run, Vector3 at, Vector3 size)
    {
        var o = run.Runtime.Scene.CreateObject("ProbeCar");
        o.Layer = PhysicsLayers.Layer(PhysicsLayers.Clone);
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = new Vector3(0f, size.Y / 2f + 0.02f, 0f);
        var rb = o.AddComponent<Rigidbody>();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        return o.AddComponent<ProbeCar>();
    }

    private static int FirstLevelWith(Func<LevelFile, bool> match)
    {
        for (int i = 0; i < Files.Count; i++) if (match(Files[i])) return i;
        throw new InvalidOperationException("no shipped level matches");
    }

    /// <summary>The stage-0 collider: narrower than the last stage, so it drops where the last stage's probe finds nothing.</summary>
    private static readonly Vector3 FirstStage = new(2.7053294f, 3.3793461f, 4.291684f);

    [Theory]
    [InlineData(Side.Left, 3.5f, true)]
    [InlineData(Side.Right, 3.5f, true)]
    [InlineData(Side.Left, 2.5f, false)]
    public void A_car_steered_over_a_pit_drops_into_the_fall_volume_before_its_far_edge(Side side, float outward, bool widest)
    {
        int index = FirstLevelWith(f => f.Gaps.Any(g => g.Side == side && g.Edge <= 1f));
        var gap = Files[index].Gaps.First(g => g.Side == side && g.Edge <= 1f);
        using var run = Playing(index);
        float s = side == Side.Left ? -1f : 1f;
        // Driven on at full speed the whole time, as a car still steering would be: it must not wedge on the far edge.
        var probe = Probe(run, new Vector3(s * outward, 0f, gap.Z - 8f), widest ? LastStage : FirstStage);
        var mask = run.Runtime.Physics.Layers.GetMask(PhysicsLayers.JumpProbe);
        bool sawMarker = false;
        for (int f = 0; f < 60 * 3 && !probe.Entered.Contains("Down"); f++)
        {
            run.Frames();
            var p = probe.Transform.Position + new Vector3(0f, 0.8f, 0f);
            sawMarker |= run.Runtime.Physics.Raycast(p, new Vector3(s, 0f, 0f), out _, LevelBuilder.JumpProbeReach, mask, false);
        }
        Assert.Contains("Down", probe.Entered);
        Assert.True(probe.Transform.Position.Z < gap.Z + gap.Length, $"caught only at {probe.Transform.Position}");
        // The widest car at the limit is over the drop and its probe finds the rim; the narrow one drops in unseen.
        Assert.Equal(widest, sawMarker);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void No_car_on_the_road_finds_a_pit_marker(int index)
    {
        using var run = Playing(index);
        var mask = run.Runtime.Physics.Layers.GetMask(PhysicsLayers.JumpProbe);
        run.Frames();
        foreach (var g in Files[index].Gaps)
            for (float z = g.Z - 5f; z < g.Z + g.Length + 5f; z += 0.5f)
                for (float x = -LevelLoader.SteerLimit; x <= LevelLoader.SteerLimit; x += 0.25f)
                {
                    // Still on the road: the widest car keeps some of it under its collider.
                    bool left = g.Side != Side.Right && x - LevelBuilder.WidestCarHalf < -g.Edge && x + LevelBuilder.WidestCarHalf <= -g.Edge;
                    bool right = g.Side != Side.Left && x + LevelBuilder.WidestCarHalf > g.Edge && x - LevelBuilder.WidestCarHalf >= g.Edge;
                    bool inPit = z >= g.Z && z <= g.Z + g.Length;
                    if (inPit && (left || right)) continue;
                    foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX })
                        if (run.Runtime.Physics.Raycast(new Vector3(x, 0.8f, z), dir, out var hit, LevelBuilder.JumpProbeReach - 0.01f, mask, false))
                            Assert.Fail($"a car at x {x}, z {z} on the road finds {hit.SceneObject.Name}");
                }
    }

    [Theory]
    [InlineData(Side.Left)]
    [InlineData(Side.Right)]
    [InlineData(Side.Both)]
    public void A_car_that_keeps_to_the_road_beside_a_pit_drives_over_safely(Side side)
    {
        int index = FirstLevelWith(f => f.Gaps.Any(g => g.Side == side));
        var gap = Files[index].Gaps.First(g => g.Side == side);
        using var run = Playing(index);
        // The bare car, the narrowest, as far out as it can go and still have the road under it.
        float x = side switch { Side.Left => -gap.Edge - BareCar.X / 2f + 0.3f, Side.Right => gap.Edge + BareCar.X / 2f - 0.3f, _ => 0f };
        var probe = Probe(run, new Vector3(x, 0f, gap.Z - 8f), BareCar);
        run.Seconds((gap.Length + 16f) / MoveSpeed);
        Assert.DoesNotContain("Down", probe.Entered);
        Assert.True(probe.Transform.Position.Z > gap.Z + gap.Length + 4f);
        Assert.InRange(probe.Transform.Position.Y, -0.3f, 0.1f); // on the road, a seam step or a few lower
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(5, -2.4f)]
    [InlineData(6, 0f)]
    [InlineData(14, 2.4f)]
    [InlineData(19, 0f)]
    public void A_car_driving_straight_is_never_stopped_before_the_firing_zone(int index, float x)
    {
        using var run = Playing(index);
        var file = Files[index];
        var probe = Probe(run, new Vector3(x, 0f, 0f), LastStage);
        int frames = (int)(file.FiringZone.Z / MoveSpeed * 60f) + 30;
        for (int f = 0; f < frames && !probe.Entered.Contains("FirePos"); f += 10)
        {
            float z = probe.Transform.Position.Z;
            run.Frames(10);
            // Ten frames at the car's speed cover two units.
            if (f > 0) Assert.True(probe.Transform.Position.Z - z > 1.8f, $"{file.FileName}: held up at {probe.Transform.Position}");
        }
        Assert.Contains("FirePos", probe.Entered);
        Assert.DoesNotContain("Down", probe.Entered);
    }
}
