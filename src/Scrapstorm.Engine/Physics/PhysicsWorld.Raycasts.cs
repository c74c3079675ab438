using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using static Scrapstorm.Engine.JitterMath;

namespace Scrapstorm.Engine;

/// <summary>Ray casts against the colliders, filtered by layer mask and trigger kind.</summary>
public sealed partial class PhysicsWorld
{
    // ---- ray casts --------------------------------------------------------------------------

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/>, on any layer, triggers included.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, LayerMask.Everything, includeTriggers: true);

    /// <summary>
    /// The nearest collider on the ray within <paramref name="maxDistance"/> (positive infinity: unlimited) whose
    /// object's layer is in <paramref name="layerMask"/>. Trigger colliders count only with
    /// <paramref name="includeTriggers"/>. A collider that contains the origin is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask, bool includeTriggers)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0f) || !(direction.LengthSquared() > 1e-12f) || !IsFinite(origin) || !IsFinite(direction)) return false;
        SyncTransforms();
        var dir = Vector3.Normalize(direction);
        _castMask = layerMask;
        _castTriggers = includeTriggers;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), _rayPre, _rayPost, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(ToJ(origin), ToJ(dir), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is null || OwnerOf(proxy) is not { } collider) return false;
        hit = new RaycastHit(origin + dir * lambda, ToN(normal), lambda, collider);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        OwnerOf(proxy) is { } c && _castMask.Contains(c.SceneObject.Layer) && (_castTriggers || !c.IsTrigger);

    // A ray that starts inside a collider does not hit it (Jitter reports such hits with a zero normal).
    private bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0f;

}
