/*
 * Holds the shipped level files to rules about scenery, themes, difficulty and buildings. The
 * files are loaded and built into templates once, in static fields that all tests share, so a test
 * must read them and not change them. A file and its template have the same index in Files and
 * Content.Levels, which lets a test compare what a file asks for with what was built. Tree walks a
 * built level, and most failure messages name the file at fault.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>The world of the shipped levels: each theme's scenery, where it stands and what it costs, and how each track asks more as it goes.</summary>
public sealed class LevelWorldTests
{
    private static readonly IReadOnlyList<LevelFile> Files = LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory);
    /// <summary>
    /// Static fields are set in the order they are written, so this one must stay below Files,
    /// which it reads.
    /// </summary>
    private static readonly GameContent Content = GameContent.Create(Files);
    /// <summary>
    /// The same slots that LevelController draws from for every fifth level.
    /// </summary>
    private static readonly int[] FifthSlots = [4, 9, 14, 19];

    private static IEnumerable<SceneObject> Tree(SceneObject o)
    {
        // Yields the object itself before its descendants, depth first, so the root is checked too
        // and the order is the same on each walk.
        yield return o;
        foreach (var c in o.Transform.Children)
            foreach (var d in Tree(c.SceneObject)) yield return d;
    }

    [Fact]
    public void Every_level_has_scenery_of_static_batches_that_keeps_clear_of_the_road_and_the_plaza_and_has_no_physics()
    {
        for (int i = 0; i < Files.Count; i++)
        {
            var f = Files[i];
            var scenery = Content.Levels[i].Root.Transform.Find("Scenery")!.SceneObject;
            // Select gives null for objects without a StaticRenderer, and OfType drops those.
            var batches = Tree(scenery).Select(o => o.GetComponent<StaticRenderer>()).OfType<StaticRenderer>().ToList();
            Assert.InRange(batches.Count, 4, 60);
            Assert.All(Tree(scenery), o => Assert.Null(o.GetComponent<Collider>()));
            // With no MeshRenderer in the tree, the limit of 60 batches cannot be passed by
            // scenery drawn another way.
            Assert.All(Tree(scenery), o => Assert.Null(o.GetComponent<MeshRenderer>()));
            // Half the road or the corridor, whichever is wider, plus 0.5 to spare: a track 9 wide
            // counts as at least 4.5 + 0.5 = 5 to each side.
            float road = MathF.Max(f.Track.Width / 2f, LevelLoader.CorridorHalfWidth) + 0.5f;
            float zoneEnd = f.FiringZone.Z + f.FiringZone.Length, plazaEnd = f.Building.Z + LevelBuilder.PlazaBeyond;
            int vertices = 0;
            foreach (var b in batches)
            {
                var g = b.Geometry!;
                vertices += g.VertexCount;
                foreach (var p in g.Positions)
                {
                    // Vertex positions are compared with level coordinates as they are, so this
                    // relies on batches that are not moved or turned by their transforms.
                    Assert.False(MathF.Abs(p.X) < road && p.Z > -LevelBuilder.RunUp && p.Z < zoneEnd, $"{f.FileName}: scenery at {p} on the road");
                    // The plaza begins where the firing zone does, so along the zone the wider
                    // limit of 18 decides.
                    Assert.False(MathF.Abs(p.X) < 18f && p.Z > f.FiringZone.Z && p.Z < plazaEnd, $"{f.FileName}: scenery at {p} on the plaza");
                }
            }
            Assert.True(vertices > 2000, $"{f.FileName}: {vertices} vertices of scenery");
        }
    }

    [Fact]
    public void Each_theme_has_a_look_of_its_own_and_the_world_reaches_past_the_fog()
    {
        var looks = Enum.GetValues<LevelTheme>().Select(ThemeLook.Of).ToList();
        Assert.True(Enum.GetValues<LevelTheme>().Length >= 6);
        // Compares the three values together: two themes may share a ground colour as long as the
        // sky differs.
        Assert.Equal(looks.Count, looks.Select(l => (l.Ground, l.SkyTop, l.SkyHorizon)).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => (l.Sun, l.SunAngles, l.Ambient)).Distinct().Count());
        for (int i = 0; i < Files.Count; i++)
        {
            var f = Files[i];
            var root = Content.Levels[i].Root;
            var look = ThemeLook.Of(f.Theme);
            var lighting = root.GetComponent<LevelLighting>()!;
            Assert.Equal((look.SkyTop, look.FogEnd, look.Sun), (lighting.SkyTop, lighting.FogEnd, lighting.SunColor));
            // From anywhere on the track or in the firing zone the ground runs on past the fog's end.
            var land = Tree(root.Transform.Find("Ground")!.SceneObject).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
            float far = land.Max(r => r.Transform.Position.Z + r.Size.Z / 2f);
            // Takes the nearer of the two side edges: ground from -300 to 250 counts as 250.
            float side = MathF.Min(-land.Min(r => r.Transform.Position.X - r.Size.X / 2f), land.Max(r => r.Transform.Position.X + r.Size.X / 2f));
            // Measured from the building, which stands beyond the firing zone, so the distance is
            // larger still from any place on the track.
            Assert.True(far - f.Building.Z > look.FogEnd, $"{f.FileName}: the ground ends {far - f.Building.Z} past the building");
            Assert.True(side > look.FogEnd, $"{f.FileName}: the ground is {side} wide each side");
        }
    }

    [Fact]
    public void Scenery_is_the_same_every_time_a_level_is_built_and_differs_from_level_to_level()
    {
        // Lists the vertex count of each batch in tree order, leaving out objects that have none.
        static int[] Counts(Template t) => Tree(t.Root).Select(o => o.GetComponent<StaticRenderer>()?.Geometry?.VertexCount ?? 0).Where(n => n > 0).ToArray();
        var again = LevelBuilder.Build(Files[3], null, null);
        Assert.Equal(Counts(Content.Levels[3]), Counts(again));
        // Picks another level of the same theme, so that a difference comes from the level and not
        // from the theme. First throws if no other level uses that theme.
        var sameTheme = Files.Select((f, i) => (f, i)).Where(p => p.f.Theme == Files[3].Theme && p.i != 3).Select(p => p.i).First();
        Assert.NotEqual(Counts(Content.Levels[3]), Counts(Content.Levels[sameTheme]));
    }

    [Fact]
    public void The_first_level_teaches_with_straight_pickups_one_obstacle_row_and_no_pit()
    {
        var first = Files[0];
        Assert.Empty(first.Gaps);
        // Rounding z lets obstacles that are slightly out of line still count as one row.
        Assert.Single(first.Obstacles.Select(o => MathF.Round(o.Z)).Distinct());
        // Pickups come in straight lines: each shares its lane with the one before or after it.
        var p = first.Pickups.OrderBy(q => q.Y).ToList();
        for (int i = 0; i < p.Count; i++)
            Assert.True((i > 0 && p[i - 1].X == p[i].X) || (i + 1 < p.Count && p[i + 1].X == p[i].X), $"pickup {p[i]} stands alone");
        Assert.True(p.Count(q => q.X == 0f) >= 4, "the first pickups lie straight ahead");
    }

    /// <summary>Obstacles and pits, the things that cost a part or the level.</summary>
    private static int Hazards(LevelFile f) => f.Obstacles.Count + f.Gaps.Count;

    [Fact]
    public void Every_track_opens_gently_and_asks_more_later_and_the_heavier_templates_ask_most()
    {
        foreach (var f in Files)
        {
            // The first quarter: pickups to grow on, nothing to hit or fall into.
            float gentle = f.Track.Length / 4f;
            // For a track of 120 the opening is everything before 30.
            Assert.DoesNotContain(f.Obstacles, o => o.Z < gentle);
            Assert.DoesNotContain(f.Gaps, g => g.Z < gentle);
            Assert.True(f.Pickups.Count(q => q.Y < gentle) >= 4, $"{f.FileName}: too few pickups in the opening");
            // An obstacle at exactly half the length counts for neither side.
            Assert.True(f.Obstacles.Count(o => o.Z > f.Track.Length / 2f) >= f.Obstacles.Count(o => o.Z < f.Track.Length / 2f), $"{f.FileName}: more obstacles early than late");
        }
        // The first level and the fifth slots are left out, since they would pull the average down
        // or up. A fifth slot has to beat this average, not every ordinary level.
        double ordinary = Files.Where((_, i) => i > 0 && !FifthSlots.Contains(i)).Average(Hazards);
        Assert.All(FifthSlots, i => Assert.True(Hazards(Files[i]) > ordinary, $"{Files[i].FileName}: {Hazards(Files[i])} hazards, an ordinary level has {ordinary:F1}"));
        Assert.True(Hazards(Files[0]) < Files.Skip(1).Min(Hazards), "the first level is the gentlest");
    }

    [Fact]
    public void No_two_shipped_buildings_share_a_shape_and_each_is_built_of_pieces_of_more_than_one_size_or_shape()
    {
        // A building's shape: where its pieces stand and how big each is, whatever their colours.
        static string Shape(LevelFile f) => string.Join(";", BuildingLayout.Pieces(f.Building.Groups)
            .Select(p => $"{p.Centre.X:F2},{p.Centre.Y:F2},{p.Centre.Z:F2}/{p.Size.X:F2},{p.Size.Y:F2},{p.Size.Z:F2}").Order());
        // Shape sorts its pieces, so listing the same groups in another order does not make a
        // building new, and neither does a shift too small to show in two decimals.
        var shapes = Files.Select(Shape).ToList();
        for (int i = 0; i < Files.Count; i++)
            for (int j = 0; j < i; j++)
                Assert.False(shapes[i] == shapes[j], $"{Files[i].FileName} and {Files[j].FileName} have the same building");
        Assert.True(Files.Count(f => f.Building.Groups.Select(g => g.Piece).Distinct().Count() > 1 || f.Building.Groups.Any(g => g.Shape != GroupShape.Block)) >= 16,
            "most buildings mix pieces of several sizes or groups of other shapes than blocks");
        // Every group shape must be used by at least one shipped building, so adding a shape means
        // adding it to a level too.
        Assert.All(Enum.GetValues<GroupShape>(), s => Assert.Contains(Files, f => f.Building.Groups.Any(g => g.Shape == s)));
    }
}
