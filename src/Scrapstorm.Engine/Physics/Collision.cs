using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// A collision as seen from one of the two objects: the other collider, where they met, the direction this
/// object is pushed (<see cref="Normal"/>) and this object's velocity relative to the other's when they met.
/// </summary>
public readonly record struct Collision(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
{
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
