using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// A part knocked off the car, on its way out of the picture. Whatever its flight does, it never comes nearer the
/// camera than the near plane plus <see cref="Margin"/>, nor grows past <see cref="MaxScreenShare"/> of the
/// window: as it nears the camera it shrinks away, so it never covers what the player is steering through.
/// </summary>
public sealed class Debris : Component
{
    /// <summary>World units beyond the camera's near plane that the nearest point of the debris keeps clear of.</summary>
    public float Margin = 2f;
    /// <summary>Largest share of the window the debris' outline may cover.</summary>
    public float MaxScreenShare = 0.1f;

    private Vector3 _scale = Vector3.One, _set;
    // Radius, in the copy's own units, of a sphere round its origin that holds every solid of it.
    private float _radius = 1f;

    /// <summary>The share of its own size the debris is drawn at now (1: whole, 0: gone).</summary>
    public float Shrink { get; private set; } = 1f;

    protected override void OnStart()
    {
        _scale = _set = Transform.LocalScale;
        _radius = BoundingRadius(SceneObject);
        Fit();
    }

    protected override void OnLateUpdate() => Fit();

    private void Fit()
    {
        var cam = Runtime.Rendering.MainCamera;
        if (cam is null) return;
        // A scale set by someone else (the firing zone shrinks shed parts away) is the size to keep within bounds.
        if (Transform.LocalScale != _set) _scale = Transform.LocalScale;
        var rot = cam.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        float depth = Vector3.Dot(Transform.Position - cam.Transform.Position, forward);
        float r = _radius * MathF.Max(_scale.X, MathF.Max(_scale.Y, _scale.Z));
        float k = 1f;
        float clear = depth - cam.NearClip - Margin;
        if (r > 1e-4f) k = Math.Clamp(clear / r, 0f, 1f);
        if (clear > 0f && r > 1e-4f)
        {
            // The outline's bounding square, (2 r k f / depth)², may cover at most the share of the window.
            var sys = Runtime.System;
            float w = Math.Max(1, sys.ScreenWidth), h = Math.Max(1, sys.ScreenHeight);
            float f = h * 0.5f / MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
            float widest = MathF.Sqrt(MaxScreenShare * w * h) * depth / (2f * r * f);
            k = MathF.Min(k, widest);
        }
        Shrink = k;
        Transform.LocalScale = _set = _scale * MathF.Max(k, 1e-3f);
    }

    /// <summary>The radius round the object's origin that holds every solid under it, in the object's own units.</summary>
    public static float BoundingRadius(SceneObject o)
    {
        var renderers = _renderers ??= new List<MeshRenderer>();
        renderers.Clear();
        o.GetComponentsInChildren(renderers, includeInactive: true);
        var origin = o.Transform.Position;
        var scale = o.Transform.LossyScale;
        float unit = MathF.Max(1e-4f, MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
        float radius = 0f;
        foreach (var r in renderers)
        {
            var m = r.SolidToWorld;
            var centre = new Vector3(m.M41, m.M42, m.M43);
            float half = 0.5f * (new Vector3(m.M11, m.M12, m.M13).Length() + new Vector3(m.M21, m.M22, m.M23).Length() + new Vector3(m.M31, m.M32, m.M33).Length());
            radius = MathF.Max(radius, Vector3.Distance(centre, origin) + half);
        }
        renderers.Clear();
        return radius / unit;
    }

    // Kept for every piece of debris a game thread makes, so a part thrown off makes no list.
    [ThreadStatic] private static List<MeshRenderer>? _renderers;
}
