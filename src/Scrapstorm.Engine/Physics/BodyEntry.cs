using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Scrapstorm.Engine;

/// <summary>One scene object's body in the Jitter world: its colliders' shapes and, if it has one, its rigid body. Kept for the next object once emptied.</summary>
internal sealed class BodyEntry(SceneObject obj, JBody body)
{
    public SceneObject Object = obj;
    public readonly JBody Body = body;
    public readonly List<Collider> Colliders = new(1);
    public Rigidbody? Rigidbody;
    public int Index;
    public int SyncedVersion;
    public Vector3 SyncedScale;
    public float MinExtent = float.MaxValue;
    public bool Sweeps;

    public bool IsMoving => Body.MotionType != MotionType.Static && Body.IsActive;
}
