using System.Runtime.InteropServices;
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

    private readonly List<(RigidBodyShape A, RigidBodyShape B)> _candidates = new();
    private readonly List<IDynamicTreeProxy> _sweepProxies = new();
    private readonly List<SweepHit> _sweepHits = new();
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _collectCandidate;

    private readonly record struct SweepHit(RigidBodyShape A, RigidBodyShape B, ulong OtherId, JVector PointA, JVector PointB, JVector Normal, float Time);

    private readonly struct ByShapeIds : IComparer<(RigidBodyShape A, RigidBodyShape B)>
    {
        public int Compare((RigidBodyShape A, RigidBodyShape B) x, (RigidBodyShape A, RigidBodyShape B) y) =>
            x.A.ShapeId != y.A.ShapeId ? x.A.ShapeId.CompareTo(y.A.ShapeId) : x.B.ShapeId.CompareTo(y.B.ShapeId);
    }

    private readonly struct ByTimeThenId : IComparer<SweepHit>
    {
        public int Compare(SweepHit x, SweepHit y) => x.Time != y.Time ? x.Time.CompareTo(y.Time) : x.OtherId.CompareTo(y.OtherId);
    }

    private void DetectContacts()
    {
        ReinsertWokenProxies();
        _candidates.Clear();
        _world.DynamicTree.EnumerateOverlaps(_collectCandidate, multiThread: false);
        if (_candidates.Count > 1) CollectionsMarshal.AsSpan(_candidates).Sort(new ByShapeIds());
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

    private void SweepFastBodies()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Sweeps || e.Body.MotionType != MotionType.Dynamic || !e.Body.IsActive) continue;
            foreach (var c in e.Colliders)
                if (c.Shape is { } s) Sweep(s);
        }
    }

    /// <summary>Finds what the shape meets first along this step's motion and adds a contact there, so it cannot pass through.</summary>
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
            if (!PairAllowed(a, b)) continue;
            ref var da = ref a.RigidBody!.Data;
            ref var db = ref b.RigidBody!.Data;
            float ea = AngularExtent(a, ref da);
            float eb = AngularExtent(b, ref db);
            if ((db.Velocity - da.Velocity).Length() + ea * da.AngularVelocity.Length() + eb * db.AngularVelocity.Length() < SweepSpeedThreshold) continue;
            if (NarrowPhase.Sweep(a, b, da.Orientation, db.Orientation, da.Position, db.Position, da.Velocity, db.Velocity,
                    da.AngularVelocity, db.AngularVelocity, ea, eb, FixedDeltaTime, out var pa, out var pb, out var normal, out float time)
                == NarrowPhase.SweepStatus.Hit && time != 0f)
                _sweepHits.Add(new SweepHit(a, b, other.ShapeId, pa, pb, normal, time));
        }
        _sweepProxies.Clear();
        if (_sweepHits.Count > 1) CollectionsMarshal.AsSpan(_sweepHits).Sort(new ByTimeThenId());
        foreach (var hit in _sweepHits)
        {
            float penetration = JVector.Dot(hit.Normal, hit.PointA - hit.PointB) * SweepRelaxation;
            // A trigger on the way is noted and the sweep goes on to what actually stops the body.
            if (!OnContact(hit.A, hit.B, hit.PointA, hit.PointB, hit.Normal, penetration)) continue;
            _world.GetOrCreateArbiter(hit.A.ShapeId, hit.B.ShapeId, hit.A.RigidBody!, hit.B.RigidBody!, out var arbiter);
            _world.RegisterContact(arbiter, hit.PointA, hit.PointB, hit.Normal);
            break;
        }
        _sweepHits.Clear();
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
