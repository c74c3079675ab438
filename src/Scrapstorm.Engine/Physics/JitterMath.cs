/*
 * Copies components one for one, with no axis flip, scaling or normalising, so values survive a
 * round trip.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Scrapstorm.Engine;

/// <summary>Conversions between System.Numerics and Jitter2 types; Jitter2 types stay inside Physics/.</summary>
internal static class JitterMath
{
    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToN(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToN(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    /// <summary>
    /// One NaN or infinite component fails the vector; Raycast returns false on such input before
    /// querying the tree.
    /// </summary>
    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
