using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Scrapstorm.Engine.JitterMath;

namespace Scrapstorm.Engine;

/// <summary>Contact pairs: which pairs touch, which of them entered this step, and the enter callbacks.</summary>
public sealed partial class PhysicsWorld
{
    // ---- contacts ---------------------------------------------------------------------------

    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public bool Trigger, Entered;
        public int LastStep;
        public Vector3 Point, Normal, RelativeVelocity;
        public float Penetration;
    }

    private readonly record struct Enter(ulong Key, Collider A, Collider B, bool Trigger, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    private Collider? OwnerOf(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && _shapeOwners.TryGetValue(s, out var c) ? c : null;

    /// <summary>Broad phase: the layer table decides, and two triggers never meet.</summary>
    private bool PairAllowed(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        var a = OwnerOf(pa);
        var b = OwnerOf(pb);
        if (a is null || b is null) return false;
        if (a.IsTrigger && b.IsTrigger) return false;
        return Layers.Collides(a.SceneObject.Layer, b.SceneObject.Layer);
    }

    /// <summary>
    /// Narrow phase: notes the touching pair and keeps triggers from pushing. A pair counts as touching when the
    /// shapes overlap or, for a swept contact, when they close the gap within this step.
    /// </summary>
    private bool OnContact(RigidBodyShape sa, RigidBodyShape sb, in JVector pa, in JVector pb, in JVector normal, float penetration)
    {
        if (!_shapeOwners.TryGetValue(sa, out var a) || !_shapeOwners.TryGetValue(sb, out var b)) return true;
        bool trigger = a.IsTrigger || b.IsTrigger;
        var n = ToN(normal);
        var va = sa.RigidBody is { } ba ? ToN(ba.Velocity) : Vector3.Zero;
        var vb = sb.RigidBody is { } bb ? ToN(bb.Velocity) : Vector3.Zero;
        var rel = va - vb;
        bool touching = penetration >= -1e-3f || Vector3.Dot(rel, n) * FixedDeltaTime >= -penetration;
        if (!touching)
        {
            // A pair already touching stays so while the gap is a hair's breadth: resting contacts flicker.
            if (-penetration < ContactSlop) Refresh(a, b);
            return !trigger;
        }
        // Overlapping: between the two surfaces. Still apart (a swept contact): where the slower one will be met.
        var point = penetration >= 0f ? (ToN(pa) + ToN(pb)) * 0.5f : va.LengthSquared() >= vb.LengthSquared() ? ToN(pb) : ToN(pa);
        Record(a, b, trigger, point, n, rel, penetration);
        return !trigger;
    }

    private const float ContactSlop = 0.02f;

    private static ulong KeyOf(Collider a, Collider b) =>
        a.Id < b.Id ? ((ulong)(uint)a.Id << 32) | (uint)b.Id : ((ulong)(uint)b.Id << 32) | (uint)a.Id;

    private void Refresh(Collider a, Collider b)
    {
        if (_pairs.TryGetValue(KeyOf(a, b), out var p)) p.LastStep = _step;
    }

    private void Record(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normal, Vector3 rel, float penetration)
    {
        // Keyed by (lower id, higher id); the normal always points the way the higher-id collider is pushed.
        if (a.Id > b.Id) { (a, b) = (b, a); normal = -normal; rel = -rel; }
        ulong key = KeyOf(a, b);
        if (!_pairs.TryGetValue(key, out var p))
        {
            p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            p.A = a;
            p.B = b;
            p.Entered = false;
            p.Point = point;
            p.Normal = normal;
            p.RelativeVelocity = rel;
            p.Penetration = penetration;
            _pairs.Add(key, p);
        }
        else if (!p.Entered && Precedes(penetration, point, p.Penetration, p.Point))
        {
            // A pair met twice in a step (overlapping, then swept) keeps the deepest contact, then the lowest point,
            // whichever came first.
            p.Point = point;
            p.Normal = normal;
            p.Penetration = penetration;
        }
        p.Trigger = trigger;
        p.LastStep = _step;
    }

    private static bool Precedes(float depth, Vector3 point, float keptDepth, Vector3 kept)
    {
        if (depth != keptDepth) return depth > keptDepth;
        if (point.X != kept.X) return point.X < kept.X;
        if (point.Y != kept.Y) return point.Y < kept.Y;
        return point.Z < kept.Z;
    }

    private void CollectEnters()
    {
        _keyBuffer.Clear();
        _enters.Clear();
        foreach (var (key, p) in _pairs)
        {
            if (p.LastStep != _step)
            {
                // Unseen because both sides sleep (or stand still) is not a separation, and neither is a pair the
                // broad phase skipped for a step (it does so right after an island wakes).
                if (!Moving(p.A) && !Moving(p.B)) continue;
                if (StillOverlapping(p)) { p.LastStep = _step; continue; }
                _keyBuffer.Add(key);
                continue;
            }
            if (p.Entered) continue;
            p.Entered = true;
            _enters.Add(new Enter(key, p.A, p.B, p.Trigger, p.Point, p.Normal, p.RelativeVelocity));
        }
        foreach (var key in _keyBuffer) Release(key);
        _keyBuffer.Clear();
        if (_enters.Count > 1) _enters.Sort(ByKey);
    }

    private static bool StillOverlapping(Pair p)
    {
        if (p.A.Shape is not { } sa || p.B.Shape is not { } sb || p.A.Entry is not { } ea || p.B.Entry is not { } eb) return false;
        var oa = ea.Body.Orientation;
        var ob = eb.Body.Orientation;
        var pa = ea.Body.Position;
        var pb = eb.Body.Position;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    private static bool Moving(Collider c) => c.Entry is { } e && e.IsMoving;

    private void Release(ulong key)
    {
        if (!_pairs.Remove(key, out var p)) return;
        p.A = null!;
        p.B = null!;
        _pairPool.Push(p);
    }

    private void ForgetPairs(Collider c)
    {
        if (_pairs.Count == 0) return;
        _keyBuffer.Clear();
        foreach (var (key, p) in _pairs) if (p.A == c || p.B == c) _keyBuffer.Add(key);
        foreach (var key in _keyBuffer) Release(key);
        _keyBuffer.Clear();
    }

    private void DeliverEnters()
    {
        for (int i = 0; i < _enters.Count; i++)
        {
            var en = _enters[i];
            var forA = en.Trigger ? default : new Collision(en.B, en.Point, -en.Normal, en.RelativeVelocity);
            var forB = en.Trigger ? default : new Collision(en.A, en.Point, en.Normal, -en.RelativeVelocity);
            // Each side hears of it on the collider's object and, when that differs, on its rigid body's object;
            // once a callback takes either side out, nobody else hears of it.
            for (int k = 0; k < 4; k++)
            {
                if (!Live(en.A) || !Live(en.B)) break;
                var self = k < 2 ? en.A : en.B;
                var target = (k & 1) == 0 ? self.SceneObject : BodyObject(self);
                if (target is null) continue;
                if (en.Trigger) SendTrigger(target, k < 2 ? en.B : en.A);
                else SendCollision(target, k < 2 ? forA : forB);
            }
        }
        _enters.Clear();
    }

    private static SceneObject? BodyObject(Collider c) => c.Entry is { } e && e.Object != c.SceneObject ? e.Object : null;

    /// <summary>Still in the world, active, and not on its way out this frame.</summary>
    private bool Live(Collider c)
    {
        if (c.World != this || !c.IsActiveAndEnabled) return false;
        for (var t = c.Transform; t is not null; t = t.Parent) if (t.SceneObject.IsMarkedForDestroy) return false;
        return true;
    }

    private void SendTrigger(SceneObject target, Collider other) =>
        Send(target, other, "OnTriggerEnter", static (c, o) => c.CallTriggerEnter(o));

    private void SendCollision(SceneObject target, Collision collision) =>
        Send(target, collision, "OnCollisionEnter", static (c, col) => c.CallCollisionEnter(col));

    /// <summary>Calls a contact hook on every active component of <paramref name="target"/>; a throwing one is logged and skipped.</summary>
    private void Send<T>(SceneObject target, T arg, string hook, Action<Component, T> call)
    {
        _receivers.Clear();
        _receivers.AddRange(target.ComponentList);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (!c.IsActiveAndEnabled) continue;
            try { call(c, arg); }
            catch (Exception ex) when (_runtime.CatchComponentExceptions)
            {
                _runtime.Log.Error($"{c.GetType().Name}.{hook} on '{target.Name}' threw: {ex}");
            }
        }
        _receivers.Clear();
    }

}
