using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>How a push given to <see cref="Rigidbody.AddForce"/> is read.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next fixed step (mass matters).</summary>
    Force,
    /// <summary>An instant impulse (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
    /// <summary>An acceleration over the next fixed step (mass ignored).</summary>
    Acceleration,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its scene object a simulated body. The colliders on the same object give it its shape. The game may
/// set the transform's pose or the velocity at any time; the next fixed step takes them over.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    // Velocity kept while the body is not in a world (template, inactive object).
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsWorld? World;
    internal BodyEntry? Entry;
    /// <summary>Velocity change owed by ordinary forces; applied at the start of the next fixed step.</summary>
    internal Vector3 PendingForceDelta;

    public float Mass
    {
        get => _mass;
        set
        {
            float m = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
            if (m == _mass) return;
            _mass = m;
            World?.OnRigidbodyChanged(this);
        }
    }

    /// <summary>Linear drag: velocity shrinks by 1 / (1 + drag × step) each fixed step.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); World?.OnRigidbodyChanged(this); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); World?.OnRigidbodyChanged(this); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity == value) return; _useGravity = value; World?.OnRigidbodyChanged(this); }
    }

    /// <summary>A kinematic body is moved only by the game (its transform or velocity) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; World?.OnRigidbodyChanged(this); }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { if (_constraints == value) return; _constraints = value; World?.OnRigidbodyChanged(this); }
    }

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Entry is { } e ? JitterMath.ToN(e.Body.Velocity) : _velocity;
        set
        {
            if (!IsFinite(value)) return; // a NaN would poison the whole world
            _velocity = value;
            if (Entry is { } e && e.Body.MotionType != Jitter2.Dynamics.MotionType.Static) e.Body.Velocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry is { } e ? JitterMath.ToN(e.Body.AngularVelocity) : _angularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            _angularVelocity = value;
            if (Entry is { } e && e.Body.MotionType != Jitter2.Dynamics.MotionType.Static) e.Body.AngularVelocity = JitterMath.ToJ(value);
        }
    }

    /// <summary>World position of the body (its transform's).</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>
    /// Speeds (linear units per second, angular radians per second) under which the body counts as still, and
    /// the seconds it must stay still before it (with everything it touches) may fall asleep.
    /// </summary>
    public float SleepSpeed
    {
        get => _sleepSpeed;
        set { _sleepSpeed = MathF.Max(0f, value); World?.OnRigidbodyChanged(this); }
    }

    public float SleepDelay
    {
        get => _sleepDelay;
        set { _sleepDelay = MathF.Max(0f, value); World?.OnRigidbodyChanged(this); }
    }

    private float _sleepSpeed = 0.316f;
    private float _sleepDelay = 1f;

    public bool IsSleeping => Entry is { } e && !e.Body.IsActive;

    /// <summary>Puts the body (dynamic or kinematic) to rest at the start of the next fixed step.</summary>
    public void Sleep()
    {
        if (Entry is { } e && e.Body.MotionType != Jitter2.Dynamics.MotionType.Static) e.Body.SetActivationState(false);
    }

    /// <summary>Wakes the body at the start of the next fixed step.</summary>
    public void WakeUp()
    {
        if (Entry is { } e && e.Body.MotionType != Jitter2.Dynamics.MotionType.Static) e.Body.SetActivationState(true);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForceDelta += force / _mass * PhysicsWorld.FixedDeltaTime; WakeUp(); break;
            case ForceMode.Acceleration: PendingForceDelta += force * PhysicsWorld.FixedDeltaTime; WakeUp(); break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>
    /// A push away from an explosion. Nothing happens beyond <paramref name="radius"/>; inside it the push is
    /// <paramref name="strength"/> × (1 − distance / radius), along the direction to the body from the centre
    /// lowered by <paramref name="upwardsModifier"/> units, so a positive modifier throws things upwards.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var pos = Transform.Position;
        float distance = Vector3.Distance(pos, center);
        if (radius <= 0f || distance > radius) return;
        var from = center - new Vector3(0f, upwardsModifier, 0f);
        var dir = pos - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (strength * (1f - distance / radius)), mode);
    }

    internal Vector3 StoredVelocity { get => _velocity; set => _velocity = value; }
    internal Vector3 StoredAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnCreate()
    {
        World = null;
        Entry = null;
        PendingForceDelta = Vector3.Zero;
    }

    protected override void OnActivate() => Runtime.Physics.Add(this);
    protected override void OnDeactivate() => World?.Remove(this);
    protected override void OnDestroyed() => World?.Remove(this);
}
