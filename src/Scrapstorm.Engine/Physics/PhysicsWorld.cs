using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Scrapstorm.Engine.JitterMath;

namespace Scrapstorm.Engine;

/// <summary>
/// The game's physics, an adapter over Jitter2. Each frame it runs as many fixed steps of
/// <see cref="FixedDeltaTime"/> scaled seconds as the frame owes: moved transforms are pushed into the
/// world, contacts are found in a fixed order, the world is stepped, awake bodies' poses are pulled back,
/// then trigger-enter and collision-enter callbacks go out in a stable order.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const float FixedDeltaTime = 0.02f;

    private readonly Runtime _runtime;
    private readonly World _world;
    private readonly List<BodyEntry> _entries = new();
    private readonly Dictionary<SceneObject, BodyEntry> _byObject = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Pair> _pairs = new();
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<ulong> _keyBuffer = new();
    private readonly List<Enter> _enters = new();
    private readonly List<Component> _receivers = new();
    private readonly List<IDynamicTreeProxy> _proxyBuffer = new();
    private readonly List<Collider> _colliderBuffer = new();
    private readonly List<Collider> _reattach = new();
    private readonly List<Collider> _orphans = new();
    // Emptied bodies kept for reuse; a level's worth of bullets and then some.
    private const int SpareCapacity = 64;
    private readonly Stack<BodyEntry> _spare = new(SpareCapacity);
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private static readonly Comparison<Enter> ByKey = static (a, b) => a.Key.CompareTo(b.Key);
    private double _accumulator;
    private int _nextColliderId;
    private int _step;
    private LayerMask _castMask;
    private bool _castTriggers;
    private bool _disposed;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World
        {
            NarrowPhaseFilter = null,
            BroadPhaseFilter = new NoPairs(),
            SubstepCount = 2,
            // Same inputs, same result: replays, bots and tests depend on it.
            SolveMode = SolveMode.Deterministic,
        };
        _world.SolverIterations = (6, 2);
        _collectCandidate = CollectCandidate;
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>Layer names and which layer pairs collide; read live, so it may be replaced at any time.</summary>
    public LayerTable Layers { get; set; } = new();

    public Vector3 Gravity
    {
        get => ToN(_world.Gravity);
        set => _world.Gravity = ToJ(value);
    }

    /// <summary>Substeps of each fixed step: more hold tall stacks steadier, each costs a full solve.</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Contact solver passes per substep, and velocity relaxation passes after them.</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

    /// <summary>No frame runs more fixed steps than this; time owed beyond it is dropped so a stall cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 10;

    /// <summary>Fixed steps run so far.</summary>
    public int StepCount => _step;

    /// <summary>Scene objects with a body in the world (dynamic, kinematic or static).</summary>
    public int BodyCount => _entries.Count;

    /// <summary>Bodies with a rigid body that are awake.</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (var e in _entries) if (e.Rigidbody is not null && e.IsMoving) n++;
            return n;
        }
    }

    /// <summary>True while the collider's object has a body in this world.</summary>
    public bool Contains(Component c) => c is Collider col ? col.World == this : c is Rigidbody rb && rb.World == this;

    // ---- the loop ---------------------------------------------------------------------------

    public void Simulate(float scaledDeltaTime)
    {
        if (_disposed || !(scaledDeltaTime > 0f)) return;
        _accumulator += scaledDeltaTime;
        int steps = 0;
        while (_accumulator >= FixedDeltaTime - 1e-6)
        {
            if (steps >= MaxStepsPerFrame) { _accumulator = 0; break; }
            _accumulator -= FixedDeltaTime;
            FixedStep();
            steps++;
        }
    }

    private void FixedStep()
    {
        _step++;
        PushTransforms();
        DetectContacts();
        _world.Step(FixedDeltaTime, multiThread: false);
        WakeSpares();
        PullTransforms();
        CollectEnters();
        DeliverEnters();
    }

    /// <summary>Pushes every transform the game moved since the last step into the world (ray casts do this first).</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Object.Transform.Version != e.SyncedVersion) PushPose(e);
        }
    }

    private void PushTransforms()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Object.Transform.Version != e.SyncedVersion) PushPose(e);
            var rb = e.Rigidbody;
            if (rb is null) continue;
            if (e.Colliders.Count > 0 && (e.Colliders.Count > 1 || e.Colliders[0].SceneObject != e.Object)) CheckChildColliders(e);
            if (e.Body.MotionType != MotionType.Dynamic) continue;
            if (rb.PendingForceDelta != Vector3.Zero)
            {
                e.Body.Velocity += ToJ(rb.PendingForceDelta);
                rb.PendingForceDelta = Vector3.Zero;
            }
            // A body that would cross half its own thickness in one step sweeps instead of jumping.
            e.Sweeps = e.Body.IsActive && e.Body.Velocity.Length() * FixedDeltaTime > 0.5f * e.MinExtent;
        }
        if (_reattach.Count == 0) return;
        foreach (var c in _reattach)
        {
            // Rebuilt in place while it stays with the same body, so its contacts do not enter again.
            if (c.Entry is { } e && BodyFor(c) == e) { DetachShape(c, e); AttachShape(c, e); UpdateMass(e); }
            else { Remove(c); Add(c); }
        }
        _reattach.Clear();
    }

    private void PushPose(BodyEntry e)
    {
        var t = e.Object.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        e.SyncedVersion = t.Version;
        // A broken pose (NaN, infinity) stays out of the world instead of corrupting it.
        if (!IsFinite(position) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W)) return;
        var scale = t.LossyScale;
        if (scale != e.SyncedScale)
        {
            e.SyncedScale = scale;
            RebuildShapes(e);
        }
        e.Body.Position = ToJ(position);
        e.Body.Orientation = ToJ(rotation);
        foreach (var c in e.Colliders)
        {
            if (c.Shape is null) continue;
            _world.DynamicTree.Update(c.Shape);
            if (e.Body.MotionType == MotionType.Static && !c.IsTrigger) WakeBodiesIn(c.Shape.WorldBoundingBox);
        }
    }

    /// <summary>A static collider moved onto sleeping bodies wakes them, so they get pushed out of it.</summary>
    private void WakeBodiesIn(JBoundingBox box)
    {
        _proxyBuffer.Clear();
        _world.DynamicTree.Query(_proxyBuffer, box);
        foreach (var p in _proxyBuffer)
            if (p is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic, IsActive: false } body }) body.SetActivationState(true);
        _proxyBuffer.Clear();
    }

    private void PullTransforms()
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Rigidbody is null || !e.IsMoving) continue;
            var t = e.Object.Transform;
            t.SetPositionAndRotation(ToN(e.Body.Position), ToN(e.Body.Orientation));
            e.SyncedVersion = t.Version;
        }
    }

    // ---- registration -----------------------------------------------------------------------

    internal void Add(Collider c)
    {
        if (_disposed || c.World == this) return;
        var e = BodyFor(c);
        c.World = this;
        c.Entry = e;
        c.Id = ++_nextColliderId;
        e.Colliders.Add(c);
        AttachShape(c, e);
        UpdateMass(e);
        e.Body.SetActivationState(true);
    }

    internal void Remove(Collider c)
    {
        if (c.World != this || c.Entry is not { } e) return;
        ForgetPairs(c);
        DetachShape(c, e);
        e.Colliders.Remove(c);
        c.World = null;
        c.Entry = null;
        UpdateMinExtent(e);
        UpdateMass(e);
        ReleaseIfEmpty(e);
    }

    /// <summary>Rebuilds the collider's shape. Resizing keeps what it touches; turning trigger or solid meets everything anew.</summary>
    internal void OnColliderChanged(Collider c, bool kindChanged)
    {
        if (c.World != this || c.Entry is not { } e) return;
        if (kindChanged) ForgetPairs(c);
        DetachShape(c, e);
        AttachShape(c, e);
        UpdateMass(e);
        if (e.Body.MotionType != MotionType.Static) e.Body.SetActivationState(true);
    }

    internal void Add(Rigidbody rb)
    {
        if (_disposed || rb.World == this) return;
        var e = EntryFor(rb.SceneObject);
        if (e.Rigidbody is not null)
        {
            _runtime.Log.Warning($"'{rb.SceneObject.Name}' has two rigid bodies; the second is ignored");
            return;
        }
        rb.World = this;
        rb.Entry = e;
        e.Rigidbody = rb;
        ApplySettings(e);
        if (e.Body.MotionType != MotionType.Static)
        {
            e.Body.Velocity = ToJ(rb.StoredVelocity);
            e.Body.AngularVelocity = ToJ(rb.StoredAngularVelocity);
            e.Body.SetActivationState(true);
        }
        // Colliders below that were static (or on a body further up) now move with this body.
        _colliderBuffer.Clear();
        rb.SceneObject.GetComponentsInChildren(_colliderBuffer);
        // A copy's collider not yet created still holds the original's registration: it is not in a body's list.
        foreach (var c in _colliderBuffer)
            if (c.World == this && c.Entry is { } old && old != e && old.Colliders.Contains(c) && BodyFor(c) == e) { Remove(c); Add(c); }
        _colliderBuffer.Clear();
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.World != this || rb.Entry is not { } e) return;
        // Colliders of child objects go back to being static (or join a body further up) once this body is gone.
        var orphans = _orphans;
        orphans.Clear();
        foreach (var c in e.Colliders) if (c.SceneObject != e.Object) orphans.Add(c);
        foreach (var c in orphans) Remove(c);
        rb.StoredVelocity = ToN(e.Body.Velocity);
        rb.StoredAngularVelocity = ToN(e.Body.AngularVelocity);
        rb.PendingForceDelta = Vector3.Zero;
        e.Rigidbody = null;
        rb.World = null;
        rb.Entry = null;
        ApplySettings(e);
        ReleaseIfEmpty(e);
        foreach (var c in orphans) if (c.IsActiveAndEnabled) Add(c);
        orphans.Clear();
    }

    internal void OnRigidbodyChanged(Rigidbody rb)
    {
        if (rb.World != this || rb.Entry is not { } e) return;
        ApplySettings(e);
        if (e.Body.MotionType != MotionType.Static) e.Body.SetActivationState(true);
    }

    /// <summary>The nearest rigid body on the collider's object or its ancestors; else the object's own static body.</summary>
    private BodyEntry BodyFor(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (_byObject.TryGetValue(t.SceneObject, out var e) && e.Rigidbody is not null) return e;
        return EntryFor(c.SceneObject);
    }

    private BodyEntry EntryFor(SceneObject obj)
    {
        if (_byObject.TryGetValue(obj, out var e)) return e;
        var t = obj.Transform;
        if (_spare.TryPeek(out var spare) && spare.Body.IsActive)
        {
            _spare.Pop();
            e = spare;
            e.Object = obj;
            Unpark(e.Body);
        }
        else
        {
            e = new BodyEntry(obj, _world.CreateRigidBody());
            e.Body.Tag = e;
            ReserveContacts(e.Body);
        }
        var body = e.Body;
        body.MotionType = MotionType.Static;
        body.Friction = 0.6f;
        body.Position = ToJ(t.Position);
        body.Orientation = ToJ(t.Rotation);
        e.Index = _entries.Count;
        e.SyncedVersion = t.Version;
        e.SyncedScale = t.LossyScale;
        e.MinExtent = float.MaxValue;
        e.Sweeps = false;
        _entries.Add(e);
        _byObject.Add(obj, e);
        return e;
    }

    private void ReleaseIfEmpty(BodyEntry e)
    {
        if (e.Rigidbody is not null || e.Colliders.Count > 0) return;
        int last = _entries.Count - 1;
        var moved = _entries[last];
        _entries[e.Index] = moved;
        moved.Index = e.Index;
        _entries.RemoveAt(last);
        _byObject.Remove(e.Object);
        if (_spare.Count < SpareCapacity) Park(e);
        else _world.Remove(e.Body);
    }

    /// <summary>
    /// Keeps an emptied body for the next object instead of making Jitter2 a new one (a switched-off bullet's comes
    /// back for its next shot). It stays in the world with no shapes, so nothing meets it or hits it, kinematic,
    /// still and never asleep: it comes back awake, as a new body is.
    /// </summary>
    private void Park(BodyEntry e)
    {
        var body = e.Body;
        body.MotionType = MotionType.Kinematic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.DeactivationTime = TimeSpan.MaxValue;
        e.Object = null!;
        _spare.Push(e);
    }

    /// <summary>
    /// A kept body that was awake when kept can still be put to sleep with its island in the next step; woken now, it
    /// stays awake from the step after.
    /// </summary>
    private void WakeSpares()
    {
        foreach (var e in _spare) if (!e.Body.IsActive) e.Body.SetActivationState(true);
    }

    /// <summary>Puts back what a new body starts with and the entry does not set itself.</summary>
    private static void Unpark(RigidBody body)
    {
        body.SetMassInertia(JSymmetricMatrix.Identity, 1f, setAsInverse: true);
        body.MotionType = MotionType.Static;
        body.Data.DeltaVelocity = JVector.Zero;
        body.Data.DeltaAngularVelocity = JVector.Zero;
        body.DeactivationTime = TimeSpan.FromSeconds(1);
        body.AffectedByGravity = true;
        body.AllowedMotion = MotionAxes.All;
    }

    // Jitter2 starts a body's contact set and list of touching bodies empty and grows them with its first contacts,
    // in the steps where those happen (a building's pieces as a shot brings them down). Sized when the body is made,
    // behind a level's start, those steps allocate nothing; a piece seldom touches more than this at once.
    private const int ContactsReserved = 8;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> TouchingOf(RigidBody body);

    private static void ReserveContacts(RigidBody body)
    {
        ContactsOf(body).EnsureCapacity(ContactsReserved);
        TouchingOf(body).Capacity = ContactsReserved;
    }

    private void ApplySettings(BodyEntry e)
    {
        var body = e.Body;
        var rb = e.Rigidbody;
        if (rb is null)
        {
            if (body.MotionType != MotionType.Static) body.MotionType = MotionType.Static;
            return;
        }
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type) body.MotionType = type;
        body.AffectedByGravity = rb.UseGravity;
        body.DeactivationThreshold = (rb.SleepSpeed, rb.SleepSpeed);
        body.DeactivationTime = TimeSpan.FromSeconds(rb.SleepDelay);
        body.Damping = (StepDamping(rb.Drag), StepDamping(rb.AngularDrag));
        body.AllowedMotion = ToAxes(rb.Constraints);
        UpdateMass(e);
    }

    private void AttachShape(Collider c, BodyEntry e)
    {
        RigidBodyShape shape;
        if (c.SceneObject == e.Object)
            shape = MakeShape(c, e.SyncedScale, Vector3.Zero, Quaternion.Identity);
        else
        {
            MeasureInBody(c, e, out c.BodyOffset, out c.BodyRotation, out c.BodyScale);
            c.SyncedVersion = c.Transform.Version;
            shape = MakeShape(c, c.BodyScale, c.BodyOffset, c.BodyRotation);
        }
        c.Shape = shape;
        _shapeOwners.Add(shape, c);
        e.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        UpdateMinExtent(e);
    }

    /// <summary>
    /// The collider's last shape fitted anew when it can (a pooled bullet switched on again), else a new one. A shape
    /// used again takes a new id, as a new shape would: contacts are found and solved in the order of shape ids.
    /// </summary>
    private static RigidBodyShape MakeShape(Collider c, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        if (c.SpareShape is { } spare)
        {
            c.SpareShape = null;
            if (c.Refit(spare, scale, offset, rotation, out c.MinExtent))
            {
                IdOf(spare) = World.RequestId();
                return spare;
            }
        }
        return c.CreateShape(scale, offset, rotation, out c.MinExtent);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong IdOf(Shape shape);

    private void DetachShape(Collider c, BodyEntry e)
    {
        if (c.Shape is not { } shape) return;
        _shapeOwners.Remove(shape);
        e.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
        c.SpareShape = shape;
    }

    private static void MeasureInBody(Collider c, BodyEntry e, out Vector3 offset, out Quaternion rotation, out Vector3 scale)
    {
        var bt = e.Object.Transform;
        var ct = c.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        offset = Vector3.Transform(ct.Position - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * ct.Rotation);
        scale = ct.LossyScale;
    }

    /// <summary>
    /// A collider on a child of the body's object: rebuilt when the game moved it within the body, handed on
    /// when it is no longer below the body.
    /// </summary>
    private void CheckChildColliders(BodyEntry e)
    {
        foreach (var c in e.Colliders)
        {
            if (c.SceneObject == e.Object || c.Transform.Version == c.SyncedVersion) continue;
            c.SyncedVersion = c.Transform.Version;
            if (BodyFor(c) != e) { _reattach.Add(c); continue; }
            MeasureInBody(c, e, out var offset, out var rotation, out var scale);
            if (Vector3.DistanceSquared(offset, c.BodyOffset) < 1e-8f && MathF.Abs(Quaternion.Dot(rotation, c.BodyRotation)) > 1f - 1e-7f
                && Vector3.DistanceSquared(scale, c.BodyScale) < 1e-10f) continue;
            _reattach.Add(c);
        }
    }

    /// <summary>
    /// The object's scale changed (a car part growing): its shapes are fitted in place rather than made anew. The pose
    /// set right after clears the body's contact points, so it meets what it touches as a rebuilt shape would.
    /// </summary>
    private void RebuildShapes(BodyEntry e)
    {
        foreach (var c in e.Colliders) Refit(c, e);
        UpdateMinExtent(e);
        UpdateMass(e);
    }

    private void Refit(Collider c, BodyEntry e)
    {
        if (c.Shape is { } shape)
        {
            bool own = c.SceneObject == e.Object;
            Vector3 scale = e.SyncedScale, offset = Vector3.Zero;
            var rotation = Quaternion.Identity;
            if (!own) MeasureInBody(c, e, out offset, out rotation, out scale);
            if (c.Refit(shape, scale, offset, rotation, out c.MinExtent))
            {
                if (!own) (c.BodyOffset, c.BodyRotation, c.BodyScale, c.SyncedVersion) = (offset, rotation, scale, c.Transform.Version);
                return;
            }
        }
        DetachShape(c, e);
        AttachShape(c, e);
    }

    private static void UpdateMinExtent(BodyEntry e)
    {
        float m = float.MaxValue;
        foreach (var c in e.Colliders) m = MathF.Min(m, c.MinExtent);
        e.MinExtent = m;
    }

    private static void UpdateMass(BodyEntry e)
    {
        if (e.Rigidbody is { } rb && e.Body.MotionType == MotionType.Dynamic) e.Body.SetMassInertia(rb.Mass);
    }

    /// <summary>Per-step velocity loss matching a drag that shrinks velocity by 1 / (1 + drag × step).</summary>
    private static float StepDamping(float drag) => Math.Clamp(drag * FixedDeltaTime / (1f + drag * FixedDeltaTime), 0f, 1f);

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    // ---- plumbing ---------------------------------------------------------------------------

    /// <summary>Frees Jitter's memory; components still holding bodies let go of them first, keeping their velocities.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        foreach (var e in _entries)
        {
            if (e.Rigidbody is { } rb)
            {
                rb.StoredVelocity = ToN(e.Body.Velocity);
                rb.StoredAngularVelocity = ToN(e.Body.AngularVelocity);
                rb.World = null;
                rb.Entry = null;
            }
            foreach (var c in e.Colliders)
            {
                c.World = null;
                c.Entry = null;
                c.Shape = null;
                c.SpareShape = null;
            }
        }
        _entries.Clear();
        _byObject.Clear();
        _shapeOwners.Clear();
        _pairs.Clear();
        _spare.Clear();
        _disposed = true;
        _world.Dispose();
    }
}
