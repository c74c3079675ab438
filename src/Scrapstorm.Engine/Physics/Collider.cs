using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// A collision volume on a scene object. With a <see cref="Rigidbody"/> on the same object it moves with that
/// body; without one it is static and follows its transform when the game moves it. A trigger reports
/// overlaps and never pushes anything.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.OnColliderChanged(this, kindChanged: true);
        }
    }

    /// <summary>
    /// The rigid body this collider moves with (on its own object or the nearest ancestor that has one), or null
    /// for a static collider.
    /// </summary>
    public Rigidbody? AttachedRigidbody => Entry?.Rigidbody;

    // Live registration; a clone starts without one (see OnCreate).
    internal PhysicsWorld? World;
    internal BodyEntry? Entry;
    internal Jitter2.Collision.Shapes.RigidBodyShape? Shape;
    internal int Id;

    /// <summary>Smallest extent of the shape in world units (decides when a fast body needs swept collision).</summary>
    internal float MinExtent;

    // Pose within the body's frame when the collider sits on a child of the rigid body's object.
    internal Vector3 BodyOffset;
    internal Quaternion BodyRotation = Quaternion.Identity;
    internal Vector3 BodyScale = Vector3.One;
    internal int SyncedVersion;

    /// <summary>
    /// Builds the Jitter shape in the body's frame: <paramref name="offset"/> and <paramref name="rotation"/> place the
    /// collider's object within it, <paramref name="scale"/> is that object's world scale.
    /// </summary>
    internal abstract Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale, Vector3 offset, Quaternion rotation, out float minExtent);

    /// <summary>Call after a shape property changed so the world rebuilds the shape.</summary>
    private protected void ShapeChanged() => World?.OnColliderChanged(this, kindChanged: false);

    protected override void OnCreate()
    {
        World = null;
        Entry = null;
        Shape = null;
        Id = 0;
    }

    protected override void OnActivate() => Runtime.PhysicsWorld.Add(this);
    protected override void OnDeactivate() => World?.Remove(this);
    protected override void OnDestroyed() => World?.Remove(this);
}

/// <summary>A box: centre and size in the object's local units (scaled by its world scale), settable at any time.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>World-space centre of the box.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale, Vector3 offset, Quaternion rotation, out float minExtent)
    {
        var s = Vector3.Abs(_size * scale);
        // Jitter rejects flat boxes; a sliver keeps a zero-thickness collider usable.
        s = Vector3.Max(s, new Vector3(1e-3f));
        minExtent = MathF.Min(s.X, MathF.Min(s.Y, s.Z));
        var box = new Jitter2.Collision.Shapes.BoxShape(s.X, s.Y, s.Z);
        var c = offset + Vector3.Transform(_center * scale, rotation);
        bool rotated = MathF.Abs(rotation.W) < 1f - 1e-6f;
        if (c.LengthSquared() < 1e-12f && !rotated) return box;
        var m = rotated ? Jitter2.LinearMath.JMatrix.CreateFromQuaternion(PhysicsWorld.ToJ(rotation)) : Jitter2.LinearMath.JMatrix.Identity;
        return new Jitter2.Collision.Shapes.TransformedShape(box, PhysicsWorld.ToJ(c), m);
    }
}
