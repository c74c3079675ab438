using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Walks its scene object round a closed loop of waypoints (the children of <see cref="Points"/>): glides to
/// each at <see cref="Speed"/>, pauses <see cref="WaitTime"/>, turns towards the next, sets off again.
/// </summary>
public sealed class WaypointMove : Component
{
    public static WaypointMove? Instance;
    public bool PatrolCoroutine = true;
    public bool IsPatrol;
    public Transform? Points;
    public float Speed;
    public float WaitTime;
    public float AngulerSpeed;

    public const float StartDelay = 0.5f;
    private const float ArrivedSquared = 1e-10f;
    private const float TurnDoneDegrees = 1f;

    private Routine? _patrol;

    /// <summary>True while a patrol routine of this mover is running.</summary>
    public bool IsPatrolling => _patrol is { IsDone: false };

    protected override void OnCreate()
    {
        if (!Instance.IsAlive()) Instance = this;
    }

    protected override void OnStart() => Invoke(nameof(StartSettings), StartDelay);

    /// <summary>
    /// Starts the patrol when <see cref="IsPatrol"/> is set. A mover already on patrol keeps its one patrol, and a
    /// mover whose patrol was stopped (its prop broke) stays where it stopped.
    /// </summary>
    public void StartSettings()
    {
        if (!IsPatrol || IsPatrolling || !PatrolCoroutine || Points is null) return;
        float y = Transform.Position.Y;
        var waypoints = new Vector3[Points.ChildCount];
        for (int i = 0; i < waypoints.Length; i++)
        {
            var p = Points.GetChild(i).Position;
            waypoints[i] = new Vector3(p.X, y, p.Z);
        }
        _patrol = StartRoutine(Patrol(waypoints));
    }

    public IEnumerator<Wait> Patrol(Vector3[] waypoints)
    {
        if (waypoints.Length < 2) yield break;
        Transform.Position = waypoints[0];
        int targetIndex = 1;
        var target = waypoints[targetIndex];
        Transform.LookAt(target);
        while (PatrolCoroutine)
        {
            var position = MoveTowards(Transform.Position, target, Speed * Time.DeltaTime);
            Transform.Position = position;
            if (Vector3.DistanceSquared(position, target) >= ArrivedSquared)
            {
                yield return Wait.NextFrame;
                continue;
            }
            targetIndex = (targetIndex + 1) % waypoints.Length;
            target = waypoints[targetIndex];
            yield return Wait.Seconds(WaitTime);
            // The turn of LookToTarget, taken in this routine's own steps: a routine of its own at every waypoint
            // would be garbage each time, and movers patrol while the car drives.
            if (TurnGoal(target, out var goal))
                while (true)
                {
                    bool done = TurnStep(goal);
                    yield return Wait.NextFrame;
                    if (done) break;
                }
            yield return Wait.NextFrame;
        }
    }

    public IEnumerator<Wait> LookToTarget(Vector3 target)
    {
        if (!TurnGoal(target, out var goal)) yield break;
        while (true)
        {
            bool done = TurnStep(goal);
            yield return Wait.NextFrame;
            if (done) yield break;
        }
    }

    /// <summary>The heading that faces <paramref name="target"/>, as the first child looking at it sees it; false without a child.</summary>
    private bool TurnGoal(Vector3 target, out Vector3 goal)
    {
        goal = default;
        if (Transform.ChildCount == 0) return false;
        var look = Transform.GetChild(0);
        look.LookAt(target);
        goal = look.EulerAngles;
        return true;
    }

    /// <summary>One frame's turn towards <paramref name="goal"/>; true once it is reached.</summary>
    private bool TurnStep(Vector3 goal)
    {
        var current = Transform.EulerAngles;
        float t = Math.Clamp(AngulerSpeed * Time.DeltaTime, 0f, 1f);
        float y = current.Y + MathUtil.DeltaAngle(current.Y, goal.Y) * t;
        Transform.EulerAngles = new Vector3(0f, y, 0f);
        // Angles wrap at 360: a goal of 359.9 is reached from 0.1, so compare the wrapped differences.
        return AngleDistance(Transform.EulerAngles, goal) < TurnDoneDegrees;
    }

    private static float AngleDistance(Vector3 a, Vector3 b)
    {
        float x = MathUtil.DeltaAngle(a.X, b.X), y = MathUtil.DeltaAngle(a.Y, b.Y), z = MathUtil.DeltaAngle(a.Z, b.Z);
        return MathF.Sqrt(x * x + y * y + z * z);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= maxStep || length < 1e-9f) return to;
        return from + d / length * maxStep;
    }
}
