/*
 * Plays a level with one building of a chosen size and checks how its pieces stand, come loose,
 * fall and are retired. Level starts the run and hands out the Builds component; tests then knock
 * pieces out, with a real bullet through Fire or directly through Builds.Loosen, let time pass and
 * count what is left. Pieces are found by place with PieceAt, on a grid 1.2 wide and 1 high whose
 * lowest centres lie 0.5 above the building's origin. The graph tests compare the links between
 * pieces across restarts of the level.
 */
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>The target building as the levels build it: sleeping pieces, knocked out by bullets, crumbling, and cleaning up after itself.</summary>
public sealed class BuildingTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Starts a level whose building is x columns wide, y rows high and z layers deep, and runs 1.5
    /// seconds before looking the building up. The caller owns the returned run and must dispose it
    /// before the temporary folder goes.
    /// </summary>
    private GameRun Level(int x, int y, int z, out Builds builds)
    {
        var run = new GameRun(_dir.Path, editContent: ShootingKit.Levels(x, y, z));
        run.Seconds(1.5);
        builds = run.Runtime.Scene.FindObjectOfType<Builds>()!;
        return run;
    }

    /// <summary>
    /// Launches a copy of the car's own bullet prefab without going through the guns.
    /// VelocityChange ignores mass, so the vector given is the speed the bullet starts with.
    /// </summary>
    private static SceneObject Fire(GameRun run, Vector3 from, Vector3 velocity)
    {
        var prefab = MovableScript.Instance!.BulletPrefab!;
        var bullet = run.Runtime.Scene.Instantiate(prefab, from, Quaternion.Identity);
        bullet.GetComponent<Rigidbody>()!.AddForce(velocity, ForceMode.VelocityChange);
        return bullet;
    }

    /// <summary>
    /// Gives the nearest piece even when none is at the point, so a wrong offset yields a neighbour
    /// instead of an error. It measures present positions: look a piece up before it is knocked
    /// away, or another may be nearer.
    /// </summary>
    private static BuildPiece PieceAt(Builds builds, Vector3 near) =>
        builds.Pieces.OrderBy(p => Vector3.Distance(p.Transform.Position, near)).First();

    [Fact]
    public void Pieces_sleep_in_their_groups_from_the_start_and_cost_nothing_until_hit()
    {
        using var run = Level(4, 5, 2, out var builds);
        // 4 x 5 x 2 = 40 pieces, and FirstChildCount has a single entry because they all belong to
        // one group.
        Assert.Equal(40, builds.Result);
        Assert.Equal(40, builds.Remaining);
        Assert.Equal(new[] { 40 }, builds.FirstChildCount);
        Assert.All(builds.Pieces, p => Assert.True(p.Body!.IsSleeping));
        Assert.All(builds.Pieces, p => Assert.True(p.IsStanding));
        var poses = builds.Pieces.Select(p => p.Transform.Position).ToList();
        run.Seconds(3);
        // Exact equality: even a tiny settling movement during the three seconds would fail here.
        Assert.Equal(poses, builds.Pieces.Select(p => p.Transform.Position));
        Assert.True(run.Runtime.Physics.AwakeBodyCount <= 1, "only the car may be awake");
    }

    [Fact]
    public void A_bullet_knocks_the_piece_it_hits_out_of_its_group_and_is_gone_with_a_spark()
    {
        using var run = Level(4, 5, 2, out var builds);
        // Four columns stand at -1.8, -0.6, 0.6 and 1.8, so this is the third column, third row.
        // The negative Z picks the layer facing the shot.
        var target = PieceAt(builds, builds.Transform.Position + new Vector3(0.6f, 2.5f, -1.2f));
        var start = target.Transform.Position;
        var from = target.Transform.Position - new Vector3(0f, 0f, 20f);
        var bullet = Fire(run, from, new Vector3(0f, 0f, 80f));
        int particles = run.Runtime.Rendering.Particles.Count;
        bool sparked = false;
        // At 80 units a second the 20 units take about a quarter of a second. The particle count
        // is checked after each frame, since a spark may have died out by the time the loop ends.
        for (int i = 0; i < 30 && !bullet.IsDestroyed; i++)
        {
            run.Frames(1);
            sparked |= run.Runtime.Rendering.Particles.Count > particles;
        }
        run.Frames(2);
        sparked |= run.Runtime.Rendering.Particles.Count > particles;
        Assert.True(bullet.IsDestroyed);
        Assert.True(sparked, "a spark where it hit");
        Assert.False(target.IsStanding);
        // A standing piece sits under its group; one knocked out is moved directly under the
        // building.
        Assert.Same(builds.Transform, target.Transform.Parent);
        Assert.True(builds.Remaining < 40);
        run.Frames(20);
        Assert.True(target.Transform.Position.Z > start.Z + 0.3f, "it was pushed away from the car");
        // In the end it has fallen out, or crumbled away where it stuck.
        run.Seconds(3);
        // A piece that crumbled is switched off where it was and need not have dropped, so either
        // outcome counts.
        Assert.True(target.Transform.Position.Y < start.Y - 0.5f || !target.SceneObject.ActiveSelf, "it is out of the wall");
    }

    [Fact]
    public void Pieces_above_a_piece_knocked_out_of_a_column_lose_their_support_and_come_loose()
    {
        using var run = Level(1, 4, 1, out var builds);
        var bottom = PieceAt(builds, builds.Transform.Position);
        // Loosens the lowest piece sideways without a bullet, so whatever else comes loose does so
        // for lack of support or by contact.
        builds.Loosen(bottom, new Vector3(8f, 0f, 0f));
        run.Seconds(2.5);
        Assert.Equal(0, builds.Remaining);
        // The top piece of a column of four starts 3.5 above the building's origin, so a column
        // still upright would fail this.
        Assert.All(builds.Pieces, p => Assert.True(p.Transform.Position.Y < 3f));
    }

    [Fact]
    public void A_piece_knocked_off_the_top_corner_of_a_wall_leaves_the_rest_standing_where_they_were()
    {
        using var run = Level(3, 3, 1, out var builds);
        var poses = builds.Pieces.ToDictionary(p => p, p => p.Transform.Position);
        // The sum of height and X singles out the top corner on the positive side: relative to the
        // origin it scores 2.5 + 1.2 = 3.7, the next best 2.7.
        var corner = builds.Pieces.OrderByDescending(p => p.Transform.Position.Y + p.Transform.Position.X).First();
        builds.Loosen(corner, new Vector3(0f, 1f, 5f));
        run.Seconds(3);
        Assert.Equal(8, builds.Remaining);
        // Standing pieces must keep their exact positions, not merely stay close to them.
        Assert.All(builds.Pieces.Where(p => p.IsStanding), p => Assert.Equal(poses[p], p.Transform.Position));
    }

    [Fact]
    public void A_hole_knocked_in_a_walls_foot_is_bridged_by_the_pieces_held_on_both_sides()
    {
        using var run = Level(3, 3, 1, out var builds);
        var foot = PieceAt(builds, builds.Transform.Position + new Vector3(0f, 0.5f, 0f));
        builds.Loosen(foot, new Vector3(0f, 0f, 5f));
        run.Seconds(3);
        // Only the foot is gone from the nine. The piece above it has lost its support from below
        // but is held by the neighbours on both sides, which rest on columns of their own.
        Assert.Equal(8, builds.Remaining);
        Assert.False(foot.IsStanding);
    }

    [Theory]
    [InlineData(5, 2, new[] { 2 }, 9)]          // one gap: the piece over it bridges between two that rest
    [InlineData(5, 2, new[] { 1, 2 }, 6)]       // two gaps: neither piece over them has a resting piece on both sides
    [InlineData(5, 3, new[] { 1, 2, 3 }, 6)]    // three gaps: the whole stack over them comes down
    [InlineData(4, 2, new[] { 0 }, 6)]          // a corner's foot: nothing beside it on the outside, it falls
    public void A_row_left_over_a_hole_wider_than_one_piece_falls_within_a_few_frames(int width, int height, int[] knocked, int standing)
    {
        using var run = Level(width, height, 1, out var builds);
        var foot = builds.Transform.Position;
        // Turns a column number into its offset from the middle: with width 5, column 1 lies at (1
        // - 2) x 1.2 = -1.2; with width 4, column 0 lies at -1.8.
        foreach (int x in knocked)
            builds.Loosen(PieceAt(builds, foot + new Vector3((x - (width - 1) / 2f) * 1.2f, 0.5f, 0f)), new Vector3(0f, 0f, 5f));
        // Every piece that lost its footing has left its group a few frames later.
        run.Frames(6);
        // Each knocked column is lost whole when it isn't bridged: 5 x 3 with three gaps leaves 15
        // - 9 = 6, and 4 x 2 without a corner leaves 8 - 2 = 6. With one inner gap in 5 x 2 only
        // the knocked piece goes, leaving 9.
        Assert.Equal(standing, builds.Remaining);
        run.Seconds(3);
        // The count must not drop further while the loose pieces tumble past those still standing.
        Assert.Equal(standing, builds.Remaining);
        Assert.All(builds.Pieces.Where(p => p.IsStanding), p => Assert.True(p.IsSupported));
    }

    [Fact]
    public void Once_a_bridging_piece_loses_a_side_as_well_it_falls_with_what_it_held()
    {
        using var run = Level(3, 2, 1, out var builds);
        var centre = builds.Transform.Position;
        builds.Loosen(PieceAt(builds, centre + new Vector3(0f, 0.5f, 0f)), new Vector3(0f, 0f, 5f));
        run.Seconds(1);
        var bridge = PieceAt(builds, centre + new Vector3(0f, 1.5f, 0f));
        Assert.True(bridge.IsStanding);
        // Takes away the bridge's left neighbour in the upper row. With nothing below and only one
        // side left, the bridge can't hold.
        builds.Loosen(PieceAt(builds, centre + new Vector3(-1.2f, 1.5f, 0f)), new Vector3(0f, 0f, 5f));
        run.Seconds(2);
        Assert.False(bridge.IsStanding);
        Assert.True(bridge.Transform.Position.Y < centre.Y + 1f);
        // Of six pieces the middle foot, the left upper piece and the bridge are gone, which
        // leaves the two outer feet and the right upper piece.
        Assert.Equal(3, builds.Remaining);
    }

    /// <summary>Who rests on whom, by the pieces' places in the building, for comparing one start with another.</summary>
    private static string[] Graph(Builds builds)
    {
        // Links are written as positions in this list, because the pieces of two starts are
        // different objects. Equal graphs therefore also need Pieces to come in the same order
        // after each start.
        var pieces = builds.Pieces.ToList();
        string Of(BuildPiece[] list)
        {
            Assert.All(list, q => Assert.Contains(q, pieces)); // the building's own pieces, not another start's
            return string.Join(',', list.Select(q => pieces.IndexOf(q)));
        }
        // Each line opens with OnGround as True or False; the restart test relies on that to find
        // pieces that rest on others.
        return pieces.Select(p => $"{p.OnGround} {Of(p.Supporters)} / {Of(p.Dependents)} / {Of(p.Neighbours)} / {Of(p.Sides)} {string.Join(',', p.SideWays)}").ToArray();
    }

    private static Builds Restart(GameRun run)
    {
        LevelController.Instance!.RestartLevel();
        run.Frames(2);
        return run.Runtime.Scene.FindObjectOfType<Builds>()!;
    }

    [Fact]
    public void A_restarted_building_rests_on_its_own_pieces_as_at_its_first_start_and_crumbles_the_same()
    {
        using var run = Level(3, 3, 1, out var first);
        var graph = Graph(first);
        // Guards the comparison below: if no piece rested on another, the graphs could match
        // without proving anything about the links.
        Assert.Contains(graph, g => g.StartsWith("False", StringComparison.Ordinal)); // pieces resting on pieces
        var builds = Restart(run);
        // The second restart replaces a building that was itself made by a restart, so links left
        // over from any earlier start would show.
        builds = Restart(run);
        Assert.NotSame(first, builds);
        Assert.Equal(graph, Graph(builds));
        // A hole in the wall's foot is bridged, and the pieces beside it hold up the row above.
        var foot = PieceAt(builds, builds.Transform.Position + new Vector3(0f, 0.5f, 0f));
        builds.Loosen(foot, new Vector3(0f, 0f, 5f));
        run.Seconds(3);
        Assert.Equal(8, builds.Remaining);
        var side = PieceAt(builds, builds.Transform.Position + new Vector3(-1.2f, 0.5f, 0f));
        builds.Loosen(side, new Vector3(0f, 0f, 5f));
        run.Seconds(3);
        // Nine pieces less the two loosened are seven, so fewer than seven means that others fell
        // for want of support.
        Assert.True(builds.Remaining < 7, "the column over the side and the bridge fall with it");
    }

    [Fact]
    public void A_level_whose_building_changed_since_its_last_start_rests_its_pieces_as_they_are_now()
    {
        using var run = Level(1, 3, 1, out var builds);
        Assert.Single(PieceAt(builds, builds.Transform.Position + new Vector3(0f, 2.5f, 0f)).Supporters);
        // The top piece of the column in the level's template lifted clear of the one below it.
        var template = LevelController.Instance!.Levels[LevelController.Instance.CurrentLevelIndex].Root;
        // The template is searched with inactive objects included, so it is found even while
        // switched off.
        var group = template.GetComponentInChildren<Builds>(includeInactive: true)!.builds[0];
        // Picks the top piece by height, so the order of the children in the group doesn't matter.
        var top = Enumerable.Range(0, group.ChildCount).Select(group.GetChild).OrderBy(t => t.LocalPosition.Y).Last();
        top.LocalPosition += new Vector3(0f, 1f, 0f);
        builds = Restart(run);
        // The top centre moves from 2.5 to 3.5 above the origin, leaving a gap one row high. Links
        // kept from the first start would still join it to the middle piece.
        var lifted = PieceAt(builds, builds.Transform.Position + new Vector3(0f, 3.5f, 0f));
        var middle = PieceAt(builds, builds.Transform.Position + new Vector3(0f, 1.5f, 0f));
        Assert.Empty(lifted.Supporters);
        Assert.Empty(middle.Dependents);
        Assert.Single(middle.Supporters);
    }

    [Fact]
    public void A_loose_piece_dropped_hard_on_a_standing_one_knocks_it_out_while_its_neighbours_stand()
    {
        using var run = Level(3, 2, 1, out var builds);
        var top = PieceAt(builds, builds.Transform.Position + new Vector3(0f, 1.5f, 0f));
        var below = PieceAt(builds, builds.Transform.Position + new Vector3(0f, 0.5f, 0f));
        builds.Loosen(top);
        // Loosened without a push and lifted five units, the piece falls straight back onto the
        // one it used to rest on.
        top.Transform.Position += new Vector3(0f, 5f, 0f);
        run.Seconds(1.5);
        Assert.False(below.IsStanding);
        // At most four of the six can still stand, since the dropped piece and the one it hit are
        // out. Asking for two leaves room for the impact to take a neighbour along.
        Assert.True(builds.Pieces.Count(p => p.IsStanding) >= 2, "the corners of the wall still stand");
    }

    [Fact]
    public void Loose_pieces_at_rest_become_fixed_rubble_and_those_leaving_the_play_area_are_switched_off()
    {
        using var run = Level(1, 4, 1, out var builds);
        var bottom = PieceAt(builds, builds.Transform.Position);
        // Fast enough to carry the foot out of the play area, where it is retired and switched
        // off. The three pieces above merely drop and stay near.
        builds.Loosen(bottom, new Vector3(70f, 10f, 0f));
        run.Seconds(4);
        Assert.True(bottom.IsRetired);
        Assert.False(bottom.SceneObject.ActiveSelf);
        var others = builds.Pieces.Where(p => p != bottom).ToList();
        Assert.All(others, p => Assert.False(p.IsStanding));
        // Low down they are fixed rubble; one resting on another sleeps and may still be dislodged.
        Assert.All(others, p => Assert.True(p.SceneObject.ActiveSelf));
        // Makes sure there is rubble at all, since the check on retired pieces below would pass on
        // an empty list.
        Assert.Contains(others, p => p.IsRetired);
        // Retiring removes the Rigidbody but keeps the BoxCollider, so rubble still blocks without
        // being simulated as a moving body.
        Assert.All(others.Where(p => p.IsRetired), p => Assert.Null(p.GetComponent<Rigidbody>()));
        Assert.All(others.Where(p => !p.IsRetired), p => Assert.True(p.Body!.IsSleeping));
        // Rubble still stops bullets and the aim.
        Assert.All(others, p => Assert.NotNull(p.GetComponent<BoxCollider>()));
        Assert.True(run.Runtime.Physics.AwakeBodyCount <= 1, "only the car may be awake");
    }

    [Theory]
    [InlineData(5f, 2.4, 2.6)]     // slow: removed when its life is over
    [InlineData(100f, 1.0, 1.2)]   // fast: removed once it is out of range
    public void A_bullet_that_hits_nothing_is_removed_after_its_life_or_out_of_range(float speed, double stillThere, double gone)
    {
        using var run = Level(1, 1, 1, out _);
        // Fired along negative Z, opposite to the shot at the wall above. The slow bullet covers
        // only about 12 units before it goes, so its age removes it; the fast one is still there
        // at about 100 units and gone by about 120.
        var bullet = Fire(run, new Vector3(0f, 12f, 0f), new Vector3(0f, 0f, -speed));
        run.Seconds(stillThere);
        Assert.False(bullet.IsDestroyed);
        // Runs only the difference, so both times count from the shot.
        run.Seconds(gone - stillThere);
        Assert.True(bullet.IsDestroyed);
    }
}
