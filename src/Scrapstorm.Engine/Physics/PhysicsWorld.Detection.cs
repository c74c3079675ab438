using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Scrapstorm.Engine;

/// <summary>
/// Contact detection in a fixed order. Jitter2 walks its candidate pairs in the order of a hash set whose hash is
/// seeded anew in every process, so the contacts of one step were created in a different order in every run, and
/// with them islands, wake-ups and tree updates: two runs with the same seed and the same input parted after a
/// level or so. Here the pairs are gathered, sorted by shape id and tested before each step, and fast bodies are
/// swept the same way; Jitter2's own pair tests are switched off (<see cref="NoPairs"/>).
/// </summary>
public sealed partial class PhysicsWorld
{
    // A body faster than this (relative, with its spin) is not swept: it cannot tunnel within a step.
    private const float SweepSpeedThreshold = 0.1f;
    private const float SweepRelaxation = 0.9f;
    private const int SweepPasses = 4;

    // Sized for a collapsing building up front, so a new world does not grow them during play.
    private readonly List<(RigidBodyShape A, RigidBodyShape B)> _candidates = new(512);
    private readonly List<IDynamicTreeProxy> _sweepProxies = new(64);
    private readonly List<SweepHit> _sweepHits = new(32);
    private readonly List<RigidBody> _sweepers = new(32);
    private readonly List<RigidBodyShape> _sweepShapes = new(32);
    private readonly List<Arbiter> _sweepContacts = new(32);
    private readonly Dictionary<(ulong, ulong), Arbiter> _sweepArbiters = new(32);
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _collectCandidate;

    private readonly record struct SweepHit(RigidBodyShape A, RigidBodyShape B, ulong OtherId, JVector PointA, JVector PointB, JVector Normal, float Time);

    // Sorts take cached comparison delegates: an IComparer would be wrapped in a new delegate by every sort.
    private static readonly Comparison<(RigidBodyShape A, RigidBodyShape B)> ByShapeIds = static (x, y) =>
        x.A.ShapeId != y.A.ShapeId ? x.A.ShapeId.CompareTo(y.A.ShapeId) : x.B.ShapeId.CompareTo(y.B.ShapeId);

    private static readonly Comparison<RigidBodyShape> ByShapeId = static (x, y) => x.ShapeId.CompareTo(y.ShapeId);

    private static readonly Comparison<SweepHit> ByTimeThenId = static (x, y) =>
        x.Time != y.Time ? x.Time.CompareTo(y.Time) : x.OtherId.CompareTo(y.OtherId);

    private void DetectContacts()
    {
        ReinsertWokenProxies();
        _candidates.Clear();
        _world.DynamicTree.EnumerateOverlaps(_collectCandidate, multiThread: false);
        if (_candidates.Count > 1) _candidates.Sort(ByShapeIds);
        foreach (var (a, b) in _candidates) Detect(a, b);
        _candidates.Clear();
        SweepFastBodies();
    }

    /// <summary>
    /// A proxy that woke keeps whatever pairs Jitter2 has not yet pruned (which ones depends on the hash order) until
    /// the tree re-inserts it at the end of the step; re-inserting it now, in a fixed order, gives it exactly the
    /// pairs its box overlaps.
    /// </summary>
    private void ReinsertWokenProxies()
    {
        var tree = _world.DynamicTree;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Body.MotionType == MotionType.Static || !e.Body.IsActive) continue;
            foreach (var c in e.Colliders)
            {
                if (c.Shape is not { } s) continue;
                int node = ((IDynamicTreeProxy)s).NodePtr;
                var nodes = tree.Nodes;
                if ((uint)node < (uint)nodes.Length && nodes[node].ForceUpdate) tree.Update(s);
            }
        }
    }

    private void CollectCandidate(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (pa is not RigidBodyShape a || pb is not RigidBodyShape b) return;
        if (b.ShapeId < a.ShapeId) (a, b) = (b, a);
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null || ba == bb) return;
        if (!ba.IsActive && !bb.IsActive) return;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return;
        if (!PairAllowed(a, b)) return;
        _candidates.Add((a, b));
    }

    private void Detect(RigidBodyShape a, RigidBodyShape b)
    {
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        if (!NarrowPhase.MprEpa(a, b, da.Orientation, db.Orientation, da.Position, db.Position,
                out var pa, out var pb, out var normal, out float penetration)) return;
        if (!OnContact(a, b, pa, pb, normal, penetration)) return;
        if (_world.EnableAuxiliaryContactPoints)
        {
            var manifold = default(CollisionManifold);
            manifold.BuildManifold(a, b, pa, pb, normal);
            _world.RegisterContact(a.ShapeId, b.ShapeId, a.RigidBody, b.RigidBody, normal, ref manifold);
        }
        else _world.RegisterContact(a.ShapeId, b.ShapeId, a.RigidBody, b.RigidBody, pa, pb, normal);
    }

    /// <summary>
    /// Sweeps the fast bodies, in passes: a body a sweep hits is swept too in the next pass, after the contacts found
    /// so far have pushed it, so a fast blow travels on through a stack within the step.
    /// </summary>
    private void SweepFastBodies()
    {
        _sweepers.Clear();
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Sweeps && e.Body.MotionType == MotionType.Dynamic && e.Body.IsActive) _sweepers.Add(e.Body);
        }
        if (_sweepers.Count == 0) return;
        var step = new TimeStep(FixedDeltaTime, _world.SubstepCount);
        try
        {
            for (int pass = 0; pass < SweepPasses; pass++)
            {
                _sweepShapes.Clear();
                foreach (var body in _sweepers)
                {
                    if (!body.IsActive && body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero) continue;
                    foreach (var s in body.Shapes) _sweepShapes.Add(s);
                }
                _sweepShapes.Sort(ByShapeId);
                foreach (var s in _sweepShapes) Sweep(s);
                if (_sweepContacts.Count == 0) break;
                foreach (var arbiter in _sweepContacts)
                {
                    ref var data = ref arbiter.Handle.Data;
                    data.SkipWarmStart();
                    data.PrepareForIteration(step);
                }
                foreach (var arbiter in _sweepContacts) arbiter.Handle.Data.Iterate(applyBias: false);
            }
        }
        finally
        {
            foreach (var arbiter in _sweepContacts) arbiter.Handle.Data.SkipWarmStart();
            _sweepContacts.Clear();
            _sweepArbiters.Clear();
            _sweepShapes.Clear();
            _sweepers.Clear();
        }
    }

    /// <summary>Finds what the shape meets first along its motion in this step and adds a contact there, so it cannot pass through.</summary>
    private void Sweep(RigidBodyShape shape)
    {
        var body = shape.RigidBody!;
        var box = shape.WorldBoundingBox;
        var travel = body.Velocity * FixedDeltaTime;
        box.Min += JVector.Min(travel, JVector.Zero);
        box.Max += JVector.Max(travel, JVector.Zero);
        _sweepProxies.Clear();
        _world.DynamicTree.Query(_sweepProxies, box);
        _sweepHits.Clear();
        foreach (var proxy in _sweepProxies)
        {
            if (proxy is not RigidBodyShape other || other.RigidBody is null || other.RigidBody == body) continue;
            var (a, b) = shape.ShapeId < other.ShapeId ? (shape, other) : (other, shape);
            if (SweepArbiter(a, b) is { } full && (full.Handle.Data.UsageMask & 0xF) == 0xF) continue;
            if (!PairAllowed(a, b)) continue;
            ref var da = ref a.RigidBody!.Data;
            ref var db = ref b.RigidBody!.Data;
            if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) continue;
            float ea = AngularExtent(a, ref da);
            float eb = AngularExtent(b, ref db);
            if ((db.Velocity - da.Velocity).Length() + ea * da.AngularVelocity.Length() + eb * db.AngularVelocity.Length() < SweepSpeedThreshold) continue;
            if (NarrowPhase.Sweep(a, b, da.Orientation, db.Orientation, da.Position, db.Position, da.Velocity, db.Velocity,
                    da.AngularVelocity, db.AngularVelocity, ea, eb, FixedDeltaTime, out var pa, out var pb, out var normal, out float time)
                == NarrowPhase.SweepStatus.Hit && time != 0f)
                _sweepHits.Add(new SweepHit(a, b, other.ShapeId, pa, pb, normal, time));
        }
        _sweepProxies.Clear();
        if (_sweepHits.Count > 1) _sweepHits.Sort(ByTimeThenId);
        foreach (var hit in _sweepHits)
        {
            var existing = SweepArbiter(hit.A, hit.B);
            if (existing is not null && (existing.Handle.Data.UsageMask & 0xF) == 0xF) continue;
            float penetration = JVector.Dot(hit.Normal, hit.PointA - hit.PointB) * SweepRelaxation;
            // A trigger on the way is noted and the sweep goes on to what actually stops the body.
            if (!OnContact(hit.A, hit.B, hit.PointA, hit.PointB, hit.Normal, penetration)) continue;
            if (existing is not null && !IsNewPoint(existing, hit.PointA)) continue;
            if (existing is not null) existing.Handle.Data.AddContact(hit.PointA, hit.PointB, hit.Normal);
            else
            {
                _world.GetOrCreateArbiter(hit.A.ShapeId, hit.B.ShapeId, hit.A.RigidBody!, hit.B.RigidBody!, out var arbiter);
                _world.RegisterContact(arbiter, hit.PointA, hit.PointB, hit.Normal);
                arbiter.Handle.Data.ResetImpulses();
                _sweepArbiters.Add((hit.A.ShapeId, hit.B.ShapeId), arbiter);
                _sweepContacts.Add(arbiter);
            }
            AddSweeper(hit.A.RigidBody!);
            AddSweeper(hit.B.RigidBody!);
            break;
        }
        _sweepHits.Clear();
    }

    private Arbiter? SweepArbiter(RigidBodyShape a, RigidBodyShape b) =>
        _sweepArbiters.Count > 0 && _sweepArbiters.TryGetValue((a.ShapeId, b.ShapeId), out var arbiter) ? arbiter : null;

    private void AddSweeper(RigidBody body)
    {
        if (body.MotionType == MotionType.Dynamic && !_sweepers.Contains(body)) _sweepers.Add(body);
    }

    /// <summary>A swept contact point not within 2 cm of one the pair already holds.</summary>
    private static bool IsNewPoint(Arbiter arbiter, in JVector point)
    {
        ref var data = ref arbiter.Handle.Data;
        var p = point - arbiter.Body1.Position;
        const float near = 0.02f * 0.02f;
        return ((data.UsageMask & 1) == 0 || (data.Contact0.RelativePosition1 - p).LengthSquared() >= near)
            && ((data.UsageMask & 2) == 0 || (data.Contact1.RelativePosition1 - p).LengthSquared() >= near)
            && ((data.UsageMask & 4) == 0 || (data.Contact2.RelativePosition1 - p).LengthSquared() >= near)
            && ((data.UsageMask & 8) == 0 || (data.Contact3.RelativePosition1 - p).LengthSquared() >= near);
    }

    private static float AngularExtent(RigidBodyShape shape, ref RigidBodyData data)
    {
        shape.CalculateBoundingBox(data.Orientation, data.Position, out var box);
        return JVector.Max(JVector.Abs(box.Min - data.Position), JVector.Abs(box.Max - data.Position)).Length();
    }

    /// <summary>Keeps Jitter2 from testing pairs itself: <see cref="DetectContacts"/> does, in a fixed order.</summary>
    private sealed class NoPairs : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => false;
    }
}
