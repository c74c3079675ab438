/*
 * Holds a ray cast's result by value and looks up the rest through the collider on each read.
 */
using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>
    /// A default hit has a null Collider, so this throws.
    /// </summary>
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
