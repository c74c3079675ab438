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
            World?.OnColliderChanged(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Entry?.Rigidbody;

    // Live registration; a clone starts without one (see OnCreate).
    internal PhysicsWorld? World;
    internal BodyEntry? Entry;
    internal Jitter2.Collision.Shapes.RigidBodyShape? Shape;
    internal int Id;

    /// <summary>Smallest extent of the shape in world units (decides when a fast body needs swept collision).</summary>
    internal float MinExtent;

    /// <summary>Builds the Jitter shape in the body's local frame for the object's current world scale.</summary>
    internal abstract Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale, out float minExtent);

    /// <summary>Call after a shape property changed so the world rebuilds the shape.</summary>
    private protected void ShapeChanged() => World?.OnColliderChanged(this);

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

    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 scale, out float minExtent)
    {
        var s = Vector3.Abs(_size * scale);
        // Jitter rejects flat boxes; a sliver keeps a zero-thickness collider usable.
        s = Vector3.Max(s, new Vector3(1e-3f));
        minExtent = MathF.Min(s.X, MathF.Min(s.Y, s.Z));
        var box = new Jitter2.Collision.Shapes.BoxShape(s.X, s.Y, s.Z);
        var c = _center * scale;
        if (c.LengthSquared() < 1e-12f) return box;
        return new Jitter2.Collision.Shapes.TransformedShape(box, new Jitter2.LinearMath.JVector(c.X, c.Y, c.Z));
    }
}
