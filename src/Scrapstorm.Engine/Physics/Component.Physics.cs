namespace Scrapstorm.Engine;

public abstract partial class Component
{
    /// <summary>Called once when a collider of this object starts overlapping a trigger, or a collider starts overlapping this object's trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Called once when a solid collider of this object starts touching another solid collider.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    /// <summary>The running game's physics: ray casts and layers.</summary>
    public PhysicsWorld Physics => Runtime.Physics;
}
