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
    // The shape it had when it left the world, for when it comes back.
    internal Jitter2.Collision.Shapes.RigidBodyShape? SpareShape;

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

    /// <summary>Fits <paramref name="shape"/>, made by <see cref="CreateShape"/>, to new measures in place; false when a new shape is needed.</summary>
    internal virtual bool Refit(Jitter2.Collision.Shapes.RigidBodyShape shape, Vector3 scale, Vector3 offset, Quaternion rotation, out float minExtent)
    {
        minExtent = 0f;
        return false;
    }

    /// <summary>Call after a shape property changed so the world rebuilds the shape.</summary>
    private protected void ShapeChanged() => World?.OnColliderChanged(this, kindChanged: false);

    protected override void OnCreate()
    {
        World = null;
        Entry = null;
        Shape = null;
        Id = 0;
    }

    protected override void OnActivate() => Runtime.Physics.Add(this);
    protected override void OnDeactivate() => World?.Remove(this);
    protected override void OnDestroyed() => World?.Remove(this);
}
