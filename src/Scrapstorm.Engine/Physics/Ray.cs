using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>A half-line for ray casts: where it starts and which way it points (not necessarily unit length).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Vector3.Normalize(Direction) * distance;
}

public static class RayCasts
{
    /// <summary>Casts <paramref name="ray"/> against solid and trigger colliders on the layers of <paramref name="mask"/>.</summary>
    public static bool Raycast(this PhysicsWorld world, Ray ray, out RaycastHit hit, float maxDistance, LayerMask mask) =>
        world.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, mask, includeTriggers: true);
}
