using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Keeps the camera at a fixed height and distance behind its target, ignoring the target's sideways motion.
/// It runs after everything has moved for the frame, and holds still while the car is shooting.
/// </summary>
public sealed class CameraFollow : Component
{
    public Transform? Target;
    public Vector3 offset;

    protected override void OnStart()
    {
        if (Target is not null) offset = Transform.Position - Target.Position;
    }

    // After everything moved this frame, so the camera sees where its target ended up.
    protected override void OnLateUpdate()
    {
        if (Target is null || MovableScript.IsShooting) return;
        var t = Target.Position;
        Transform.Position = new Vector3(Transform.Position.X, t.Y + offset.Y, t.Z + offset.Z);
    }
}
