using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>Patrolling movers and the follow camera in the running game.</summary>
public sealed class MoverTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    private GameRun Started()
    {
        var run = new GameRun(_dir.Path);
        run.Frames(2);
        return run;
    }

    /// <summary>A bare mover (a heading child first) with its waypoints under a separate points object.</summary>
    private static WaypointMove Mover(GameRun run, Vector3[] points, float speed = 10f, float wait = 0.2f, float turn = 8f, bool patrol = true)
    {
        var scene = run.Runtime.Scene;
        var holder = scene.CreateObject("Points");
        foreach (var p in points) scene.CreateObject("W", holder.Transform).Transform.Position = p;
        var o = scene.CreateObject("Mover");
        o.Transform.Position = new Vector3(0f, 1f, -30f);
        scene.CreateObject("Heading", o.Transform);
        var m = o.AddComponent<WaypointMove>();
        m.Points = holder.Transform;
        m.Speed = speed;
        m.WaitTime = wait;
        m.AngulerSpeed = turn;
        m.IsPatrol = patrol;
        return m;
    }

    private static int Nearest(Vector3 at, Vector3[] points)
    {
        for (int i = 0; i < points.Length; i++)
            if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(points[i].X, points[i].Z)) < 1e-3f) return i;
        return -1;
    }

    [Fact]
    public void A_mover_walks_its_three_waypoints_as_a_closed_loop_at_its_own_height()
    {
        using var run = Started();
        var points = new[] { new Vector3(0, 5, 0), new Vector3(6, 5, 0), new Vector3(6, 5, 8) };
        var m = Mover(run, points);
        run.Seconds(0.45);
        Assert.Equal(new Vector3(0, 1, -30), m.Transform.Position); // set up half a second after its start
        while (!m.IsPatrolling) run.Frames();
        // Put on W0 and already one frame's step along the way to W1.
        Assert.Equal(10f / 60f, m.Transform.Position.X, 3);
        Assert.Equal(0f, m.Transform.Position.Z, 4);

        // Record the order in which waypoints are stood on.
        var visits = new List<int>();
        for (int f = 0; f < 60 * 9; f++)
        {
            run.Frames();
            int at = Nearest(m.Transform.Position, points);
            if (at >= 0 && (visits.Count == 0 || visits[^1] != at)) visits.Add(at);
            Assert.Equal(1f, m.Transform.Position.Y, 4);
        }
        Assert.True(visits.Count >= 6, string.Join(",", visits));
        for (int i = 0; i < visits.Count; i++) Assert.Equal((i + 1) % 3, visits[i]);
    }

    [Fact]
    public void At_a_waypoint_it_waits_then_turns_level_towards_the_next_before_it_sets_off()
    {
        using var run = Started();
        var points = new[] { new Vector3(0, 1, 0), new Vector3(4, 1, 0), new Vector3(4, 1, 6) };
        var m = Mover(run, points, speed: 8f, wait: 0.5f, turn: 6f);
        run.Seconds(0.55);
        // It looks along its first leg (+x) at once.
        Assert.Equal(90f, m.Transform.EulerAngles.Y, 1);
        run.Seconds(0.5); // 4 units at 8 per second
        Assert.Equal(points[1], m.Transform.Position);
        run.Seconds(0.4);
        Assert.Equal(points[1], m.Transform.Position);
        Assert.Equal(90f, m.Transform.EulerAngles.Y, 1);
        run.Seconds(0.2); // the wait is over: turning towards +z, on the spot
        Assert.Equal(points[1], m.Transform.Position);
        float y = m.Transform.EulerAngles.Y;
        Assert.InRange(y, 1f, 89f);
        Assert.Equal(0f, m.Transform.EulerAngles.X, 3);
        Assert.Equal(0f, m.Transform.EulerAngles.Z, 3);
        run.Seconds(1.5);
        Assert.True(m.Transform.Position.Z > 0.5f, $"still at {m.Transform.Position}");
        Assert.Equal(4f, m.Transform.Position.X, 3);
    }

    [Fact]
    public void With_no_wait_it_still_spends_a_frame_on_the_wait_and_one_after_the_turn()
    {
        using var run = Started();
        // Straight on, so the turn has nothing to do; half a unit per frame.
        var points = new[] { new Vector3(0, 1, 0), new Vector3(0, 1, 1), new Vector3(0, 1, 2), new Vector3(0, 1, -5) };
        var m = Mover(run, points, speed: 30f, wait: 0f, turn: 10f);
        for (int f = 0; f < 120 && !m.IsPatrolling; f++) run.Frames();
        Assert.Equal(0.5f, m.Transform.Position.Z, 4);
        var track = new List<float>();
        for (int f = 0; f < 7; f++) { run.Frames(); track.Add(MathF.Round(m.Transform.Position.Z, 3)); }
        // Arrive, a frame on the wait, a frame for the turn and after it, then on to the next point.
        Assert.Equal(new[] { 1f, 1f, 1f, 1.5f, 2f, 2f, 2f }, track.ToArray());
    }

    [Theory]
    [InlineData(0.005f)]
    [InlineData(-0.005f)]
    public void A_turn_towards_a_goal_near_360_degrees_ends(float rise)
    {
        using var run = Started();
        var m = Mover(run, [Vector3.Zero, Vector3.UnitZ], patrol: false);
        m.Transform.EulerAngles = new Vector3(0f, 20f, 0f);
        run.Frames();
        // A hair above or below level: the goal's pitch reads a little above 0 or a little below 360.
        var turn = m.StartRoutine(m.LookToTarget(new Vector3(-0.01f, 1f + rise, 10f)));
        run.Seconds(3);
        Assert.True(turn.IsDone);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(m.Transform.EulerAngles.Y, 0f)) < 1f, $"yaw {m.Transform.EulerAngles.Y}");
    }

    [Fact]
    public void Clearing_the_patrol_flag_stops_the_mover_where_it_is()
    {
        using var run = Started();
        var points = new[] { new Vector3(0, 0, 0), new Vector3(20, 0, 0) };
        var m = Mover(run, points, speed: 5f);
        run.Seconds(1.5);
        Assert.True(m.Transform.Position.X > 1f);
        m.PatrolCoroutine = false;
        run.Frames(2);
        var stop = m.Transform.Position;
        run.Seconds(2);
        Assert.Equal(stop, m.Transform.Position);
        Assert.False(m.IsPatrolling);

        // The firing-zone sequence starting every mover does not send a stopped one back to its first waypoint.
        m.StartSettings();
        run.Frames(2);
        Assert.Equal(stop, m.Transform.Position);
    }

    [Fact]
    public void A_mover_already_on_patrol_is_not_given_a_second_patrol()
    {
        using var run = Started();
        var points = new[] { new Vector3(0, 0, 0), new Vector3(30, 0, 0) };
        var m = Mover(run, points, speed: 5f);
        run.Seconds(1.5);
        int routines = run.Runtime.Scheduler.Count;
        var before = m.Transform.Position;

        // What the firing-zone sequence does to every mover.
        m.IsPatrol = true;
        m.StartSettings();
        run.Seconds(0.5);

        Assert.Equal(routines, run.Runtime.Scheduler.Count);
        // One patrol moving on from where it was, not a second one restarting at waypoint 0 at double pace.
        Assert.Equal(before.X + 2.5f, m.Transform.Position.X, 1);
    }

    [Fact]
    public void An_idle_mover_stays_until_the_firing_zone_sequence_starts_it()
    {
        using var run = Started();
        var points = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0) };
        var m = Mover(run, points, speed: 5f, patrol: false);
        run.Seconds(2);
        Assert.False(m.IsPatrolling);
        Assert.Equal(new Vector3(0, 1, -30), m.Transform.Position);
        m.IsPatrol = true;
        m.StartSettings();
        Assert.True(m.IsPatrolling);
        Assert.Equal(5f / 60f, m.Transform.Position.X, 3); // put on W0 and off along its first leg at once
        run.Seconds(1);
        Assert.Equal(5f + 5f / 60f, m.Transform.Position.X, 2);
    }

    [Fact]
    public void The_first_mover_registers_as_the_instance()
    {
        using var run = Started();
        var a = Mover(run, [Vector3.Zero, Vector3.UnitX]);
        var b = Mover(run, [Vector3.Zero, Vector3.UnitX]);
        Assert.Same(a, WaypointMove.Instance);
        Assert.NotSame(b, WaypointMove.Instance);
    }

    /// <summary>Moves its object in the frame step, as the car does.</summary>
    private sealed class Walker : Component
    {
        public Vector3 Step;
        protected override void OnUpdate() => Transform.Position += Step;
    }

    [Fact]
    public void The_follow_camera_keeps_height_and_distance_in_the_same_frame_but_never_follows_sideways()
    {
        using var run = Started();
        var scene = run.Runtime.Scene;
        var target = scene.CreateObject("Target");
        var walker = target.AddComponent<Walker>();
        var cam = scene.CreateObject("Cam");
        cam.Transform.Position = new Vector3(1f, 6f, -9f);
        var follow = cam.AddComponent<CameraFollow>();
        follow.Target = target.Transform;
        run.Frames();
        Assert.Equal(new Vector3(1f, 6f, -9f), follow.offset);

        walker.Step = new Vector3(0.5f, 0.1f, 0.2f);
        run.Frames(10);
        var t = target.Transform.Position;
        Assert.Equal(new Vector3(1f, t.Y + 6f, t.Z - 9f), cam.Transform.Position);
        Assert.Equal(5f, t.X, 3);
    }

    [Fact]
    public void The_follow_camera_holds_still_while_the_car_shoots_and_when_switched_off()
    {
        using var run = Started();
        var scene = run.Runtime.Scene;
        var target = scene.CreateObject("Target");
        var walker = target.AddComponent<Walker>();
        var cam = scene.CreateObject("Cam");
        cam.Transform.Position = new Vector3(0f, 6f, -9f);
        var follow = cam.AddComponent<CameraFollow>();
        follow.Target = target.Transform;
        run.Frames();
        walker.Step = new Vector3(0f, 0f, 1f);

        MovableScript.IsShooting = true;
        run.Frames(5);
        Assert.Equal(new Vector3(0f, 6f, -9f), cam.Transform.Position);

        MovableScript.IsShooting = false;
        run.Frames();
        Assert.Equal(target.Transform.Position.Z - 9f, cam.Transform.Position.Z, 4);

        follow.Enabled = false;
        var held = cam.Transform.Position;
        run.Frames(5);
        Assert.Equal(held, cam.Transform.Position);
    }
}
