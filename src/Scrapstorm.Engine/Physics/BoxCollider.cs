using System.Numerics;

namespace Scrapstorm.Engine;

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
        var m = rotated ? Jitter2.LinearMath.JMatrix.CreateFromQuaternion(JitterMath.ToJ(rotation)) : Jitter2.LinearMath.JMatrix.Identity;
        return new Jitter2.Collision.Shapes.TransformedShape(box, JitterMath.ToJ(c), m);
    }
}
