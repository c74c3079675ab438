using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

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

    internal override RigidBodyShape CreateShape(Vector3 scale, Vector3 offset, Quaternion rotation, out float minExtent)
    {
        var s = Measure(scale, offset, rotation, out minExtent, out var c, out bool placed);
        var box = new BoxShape(s.X, s.Y, s.Z);
        return placed ? new TransformedShape(box, JitterMath.ToJ(c), Turn(rotation)) : box;
    }

    internal override bool Refit(RigidBodyShape shape, Vector3 scale, Vector3 offset, Quaternion rotation, out float minExtent)
    {
        var s = Measure(scale, offset, rotation, out minExtent, out var c, out bool placed);
        switch (shape)
        {
            case BoxShape box when !placed:
                box.Size = JitterMath.ToJ(s);
                return true;
            case TransformedShape { OriginalShape: BoxShape box } moved when placed:
                box.Size = JitterMath.ToJ(s);
                moved.Transformation = Turn(rotation);
                moved.Translation = JitterMath.ToJ(c);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The box's extents and, when it is off the body's centre or turned on it, where it sits.</summary>
    private Vector3 Measure(Vector3 scale, Vector3 offset, Quaternion rotation, out float minExtent, out Vector3 centre, out bool placed)
    {
        var s = Vector3.Abs(_size * scale);
        // Jitter rejects flat boxes; a sliver keeps a zero-thickness collider usable.
        s = Vector3.Max(s, new Vector3(1e-3f));
        minExtent = MathF.Min(s.X, MathF.Min(s.Y, s.Z));
        centre = offset + Vector3.Transform(_center * scale, rotation);
        placed = centre.LengthSquared() >= 1e-12f || Rotated(rotation);
        return s;
    }

    private static bool Rotated(Quaternion rotation) => MathF.Abs(rotation.W) < 1f - 1e-6f;

    private static JMatrix Turn(Quaternion rotation) => Rotated(rotation) ? JMatrix.CreateFromQuaternion(JitterMath.ToJ(rotation)) : JMatrix.Identity;
}
