using Scrapstorm.Engine;
using System.Numerics;

namespace Scrapstorm.Game;

/// <summary>Keeps the camera at a fixed height and distance behind its target, ignoring the target's sideways motion.</summary>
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
        if (Target is null) return;
        var t = Target.Position;
        Transform.Position = new Vector3(Transform.Position.X, t.Y + offset.Y, t.Z + offset.Z);
    }
}
