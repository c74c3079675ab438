/*
 * Feeds small level files, written as JSON text, to the loader and checks the buildings that come
 * out. Level wraps the given groups in an otherwise complete level, and Built turns that text into
 * scene objects and reads back the place, size and colour of each piece. Good groups are compared
 * with expected counts and positions, while bad ones must make LevelLoader.Parse throw a
 * ContentException. The last test asks BuildingLayout directly about support and overlap.
 */
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>The building groups of a level file: their shapes, drawn rows, piece sizes, theme colours, and the rule that every piece stands.</summary>
public sealed class BuildingShapeTests
{
    /// <summary>
    /// The groups go inside the array brackets, so several are passed as one text separated by
    /// commas, and the first is groups[0] in error messages.
    /// </summary>
    private static string Level(string groups, string theme = "meadow") => $$"""
        { "name": "B", "theme": "{{theme}}", "track": { "length": 80, "width": 11 },
          "firingZone": { "z": 80, "length": 12 },
          "building": { "z": 110, "groups": [ {{groups}} ] } }
        """;

    /// <summary>The pieces of each group of the built level, as (local position, size, colour).</summary>
    private static List<List<(Vector3 At, Vector3 Size, Color Color)>> Built(string json)
    {
        var level = LevelBuilder.Build(LevelLoader.Parse("b.json", json), null, null);
        var building = level.Root.Transform.Find("TargetBuilding")!;
        // The outer list follows the children of TargetBuilding, and tests index it in the order
        // the groups were written.
        return building.Children.Select(g => g.Children.Select(p =>
        {
            var r = p.SceneObject.GetComponent<MeshRenderer>()!;
            return (p.LocalPosition, r.Size, r.Color);
        }).ToList()).ToList();
    }

    [Theory]
    // shape, count x, y, z, then the pieces of each layer from the bottom
    [InlineData("block", 3, 2, 3, new[] { 9, 9 })]
    [InlineData("hollow", 4, 3, 4, new[] { 12, 12, 12 })]
    [InlineData("pyramid", 5, 3, 5, new[] { 25, 9, 1 })]
    [InlineData("gable", 5, 3, 2, new[] { 10, 6, 2 })]
    [InlineData("steps", 2, 3, 4, new[] { 8, 6, 4 })]
    public void Each_shape_fills_its_box_layer_by_layer_as_its_name_says(string shape, int x, int y, int z, int[] layers)
    {
        var json = Level($$"""{ "at": [0, 0, 0], "count": [{{x}}, {{y}}, {{z}}], "shape": "{{shape}}", "piece": [1, 0.5, 1], "color": "red" }""");
        var pieces = Built(json)[0];
        // Pieces are 0.5 high and placed by their centres, so y 0.25 gives layer 0 and y 0.75
        // gives layer 1. Rounding absorbs float error that would otherwise split a layer.
        var perLayer = pieces.GroupBy(p => MathF.Round(p.At.Y / 0.5f - 0.5f)).OrderBy(g => g.Key).Select(g => g.Count()).ToArray();
        // A hollow 4 by 4 layer is its outer ring, 12 pieces. The pyramid loses two pieces on both
        // sides per layer (25, 9, 1), the gable two in x only (5, 3, 1 times depth 2), and the
        // steps one row of depth (4, 3, 2 times width 2).
        Assert.Equal(layers, perLayer);
        Assert.Equal(layers.Sum(), LevelLoader.Parse("b.json", json).BuildingPieces);
        // Every layer stays centred on the group's foot.
        Assert.All(pieces.GroupBy(p => p.At.Y), layer => Assert.InRange(MathF.Abs(layer.Average(p => p.At.X)), 0f, 1e-4f));
        // The front row of a group four deep is centred at z -1.5, so the bound fails if the top
        // layer still has that row.
        if (shape == "steps") Assert.All(pieces.Where(p => p.At.Y > 1f), p => Assert.True(p.At.Z > -0.6f, "a step higher up lies further back"));
    }

    [Fact]
    public void Rows_draw_the_front_face_top_row_first_through_the_depth_in_pieces_of_the_group_s_own_size()
    {
        // The rows hold 2 and 3 pieces, and a depth of 2 doubles them to 10. With pieces 0.4 high,
        // the centres lie at y 0.2 and 0.6, so the filter at 0.4 below picks the top row.
        var pieces = Built(Level("""{ "at": [0, 0, 0], "rows": ["#.#", "###"], "depth": 2, "piece": [2, 0.4, 0.6], "color": "teal" }"""))[0];
        Assert.Equal(10, pieces.Count);
        var top = pieces.Where(p => p.At.Y > 0.4f).ToList();
        Assert.Equal(4, top.Count);
        Assert.DoesNotContain(top, p => MathF.Abs(p.At.X) < 0.1f);
        Assert.Equal([-2f, 2f], top.Select(p => p.At.X).Distinct().Order());
        Assert.Equal([-0.3f, 0.3f], pieces.Select(p => MathF.Round(p.At.Z, 3)).Distinct().Order());
        // Fit scales the width and depth but not the height, while the centres above keep the full
        // spacing of 2 and 0.6. Layers therefore still rest on each other at their full height.
        Assert.All(pieces, p => Assert.Equal(new Vector3(2f * BuildingLayout.Fit, 0.4f, 0.6f * BuildingLayout.Fit), p.Size));
    }

    [Theory]
    [InlineData("meadow")]
    [InlineData("desert")]
    [InlineData("night")]
    public void A_group_coloured_by_a_theme_role_wears_that_theme_s_colour(string theme)
    {
        var json = Level("""{ "at": [0, 0, 0], "count": [2, 1, 1], "piece": [1, 1, 1], "color": "roof" }, { "at": [0, 1, 0], "count": [1, 1, 1], "piece": [1, 1, 1] }""", theme);
        var groups = Built(json);
        var look = ThemeLook.Of(Enum.Parse<LevelTheme>(theme, ignoreCase: true));
        Assert.Contains(groups[0], p => p.Color == look.Roof);
        // No colour at all is the theme's wall colour.
        Assert.Equal(look.Wall, groups[1][0].Color);
    }

    /// <summary>
    /// The shape limits follow from how layers shrink: a pyramid 5 wide goes 5, 3, 1 and has
    /// nothing left for a fourth layer, a gable 4 wide goes 4, 2, 0, and steps 3 deep run out after
    /// three layers. In the support cases, "####" over "#..#" leaves a gap of two pieces, and the
    /// piece at x 1.5 spans 1 to 2, beside a column that ends at 0.5.
    /// </summary>
    [Theory]
    [InlineData("""{ "at": [0, 0, 0], "rows": ["##"], "count": [2, 1, 1], "piece": [1, 1, 1] }""", "groups[0].count", "cannot be given with rows")]
    [InlineData("""{ "at": [0, 0, 0], "rows": ["##"], "shape": "hollow", "piece": [1, 1, 1] }""", "groups[0].shape", "cannot be given with rows")]
    [InlineData("""{ "at": [0, 0, 0], "rows": ["#x#"], "piece": [1, 1, 1] }""", "groups[0].rows[0]", "only '#'")]
    [InlineData("""{ "at": [0, 0, 0], "rows": ["###", "##"], "piece": [1, 1, 1] }""", "groups[0].rows[1]", "as long as the first (3)")]
    [InlineData("""{ "at": [0, 0, 0], "rows": [], "piece": [1, 1, 1] }""", "groups[0].rows", "1 to 12 rows")]
    [InlineData("""{ "at": [0, 0, 0], "rows": ["..."], "piece": [1, 1, 1] }""", "groups[0].rows", "hold no piece")]
    [InlineData("""{ "at": [0, 0, 0], "rows": ["#############"], "piece": [1, 1, 1] }""", "groups[0].rows[0]", "1 to 12 characters")]
    [InlineData("""{ "at": [0, 0, 0], "rows": [5], "piece": [1, 1, 1] }""", "groups[0].rows[0]", "a text of '#' and '.'")]
    [InlineData("""{ "at": [0, 0, 0], "rows": ["#"], "depth": 0, "piece": [1, 1, 1] }""", "groups[0].depth", "from 1 to 12")]
    [InlineData("""{ "at": [0, 0, 0], "count": [1, 1, 1], "depth": 2, "piece": [1, 1, 1] }""", "groups[0].depth", "goes with rows")]
    [InlineData("""{ "at": [0, 0, 0], "count": [1, 1, 1], "shape": "dome", "piece": [1, 1, 1] }""", "groups[0].shape", "block, hollow, pyramid, gable, steps")]
    [InlineData("""{ "at": [0, 0, 0], "count": [1, 1, 1], "shape": "rows", "piece": [1, 1, 1] }""", "groups[0].shape", "given as the group's rows")]
    [InlineData("""{ "at": [0, 0, 0], "count": [5, 4, 5], "shape": "pyramid", "piece": [1, 1, 1] }""", "groups[0].count", "pyramid of 4 layers")]
    [InlineData("""{ "at": [0, 0, 0], "count": [4, 3, 1], "shape": "gable", "piece": [1, 1, 1] }""", "groups[0].count", "gable of 3 layers")]
    [InlineData("""{ "at": [0, 0, 0], "count": [1, 4, 3], "shape": "steps", "piece": [1, 1, 1] }""", "groups[0].count", "steps of 4 layers")]
    [InlineData("""{ "at": [0, 0, 0], "count": [1, 1, 1], "piece": [1, 1, 1], "color": "rooof" }""", "groups[0].color", "wall, trim, roof, accent")]
    [InlineData("""{ "at": [0, 0, 0], "count": [1, 1, 1], "piece": [4.5, 1, 1] }""", "groups[0].piece", "at most 4")]
    // pieces inside each other
    [InlineData("""{ "at": [0, 0, 0], "count": [2, 2, 1], "piece": [1, 1, 1] }, { "at": [0.5, 1, 0], "count": [1, 1, 1], "piece": [1, 1, 1] }""", "groups[1]", "must not overlap")]
    // pieces nothing holds up
    [InlineData("""{ "at": [0, 3, 0], "count": [1, 1, 1], "piece": [1, 1, 1] }""", "groups[0]", "nothing holds up")]
    [InlineData("""{ "at": [0, 0, 0], "rows": ["####", "#..#"], "piece": [1, 1, 1] }""", "groups[0]", "nothing holds up")]
    [InlineData("""{ "at": [0, 0, 0], "count": [1, 2, 1], "piece": [1, 1, 1] }, { "at": [1.5, 1, 0], "count": [1, 1, 1], "piece": [1, 1, 1] }""", "groups[1]", "nothing holds up")]
    public void A_bad_group_is_refused_with_its_field_named(string groups, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse("b.json", Level(groups)));
        // The quotes and the building prefix make this match the whole path, so an error reported
        // on the group instead of its rows[1] fails the test.
        Assert.Contains($"'building.{field}'", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// These are the accepted side of the support rule. In the plank case the pillars reach 1.5
    /// either way from the middle and the plank 1.6, so it overhangs by 0.1 at each end. Each foot
    /// equals the top of what is below it: three pieces of height 1 put the plank at y 3, and its
    /// 0.4 puts the slab at 3.4.
    /// </summary>
    [Theory]
    // a window: the piece over a one-piece gap is held by the two beside it
    [InlineData("""{ "at": [0, 0, 0], "rows": ["###", "#.#", "#.#"], "piece": [1, 1, 1] }""")]
    // a plank across two pillars, and a slab on it wider than both
    [InlineData("""{ "at": [-1.2, 0, 0], "count": [1, 3, 1], "piece": [0.6, 1, 0.6] }, { "at": [1.2, 0, 0], "count": [1, 3, 1], "piece": [0.6, 1, 0.6] }, { "at": [0, 3, 0], "count": [1, 1, 1], "piece": [3.2, 0.4, 0.8] }, { "at": [0, 3.4, 0], "count": [1, 1, 1], "piece": [4, 0.3, 1.6] }""")]
    // a pagoda of shrinking blocks under wide roofs, and a hollow tower on a pyramid
    [InlineData("""{ "at": [0, 0, 0], "count": [2, 2, 2], "piece": [1, 1, 1] }, { "at": [0, 2, 0], "count": [1, 1, 1], "piece": [3, 0.3, 3] }, { "at": [0, 2.3, 0], "count": [1, 2, 1], "piece": [1.2, 1, 1.2] }""")]
    [InlineData("""{ "at": [0, 0, 0], "count": [5, 2, 5], "shape": "pyramid", "piece": [1, 0.5, 1] }, { "at": [0, 1, 0], "count": [3, 4, 3], "shape": "hollow", "piece": [0.5, 0.8, 0.5] }""")]
    public void Buildings_whose_pieces_all_stand_load(string groups)
    {
        var level = LevelLoader.Parse("b.json", Level(groups));
        var pieces = BuildingLayout.Pieces(level.Building.Groups);
        // Standing answers piece by piece, so one unsupported piece fails the test, while Overlap
        // returns null when no two pieces cut into each other.
        Assert.All(BuildingLayout.Standing(pieces), Assert.True);
        Assert.Null(BuildingLayout.Overlap(pieces));
    }
}
