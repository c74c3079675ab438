using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// How the built-in player shoots: it picks a standing piece of the target building, low and central first
/// (knocking the base out brings the most down), holds the finger and drags the gun onto it at a hand's
/// pace; when rubble or a gone piece is in the way it picks another. It plays through the pointer only.
/// </summary>
public sealed class ShootingPilot
{
    /// <summary>The farthest a hand drags in one frame, in window pixels.</summary>
    public float MaxDragPerFrame = 28f;
    /// <summary>Aimed this close (degrees) the pilot stops dragging and lets the volleys fly.</summary>
    public float OnTargetDegrees = 0.6f;

    private BuildPiece? _target;
    private Builds? _builds;
    private Vector2 _finger;
    private bool _holding;

    /// <summary>Forgets the last level's aim (call when a level starts).</summary>
    public void Reset()
    {
        _target = null;
        _builds = null;
        _holding = false;
    }

    /// <summary>
    /// The pointer for this frame while the car shoots: true while the finger is held, at a position that
    /// drags the gun towards the chosen piece. False when there is nothing to shoot at, and for one frame
    /// while the hand lifts to grip again in the middle of the window.
    /// </summary>
    public bool Steer(MovableScript car, Vector2 screen, out Vector2 pointer)
    {
        pointer = _finger;
        int s = car.TransformationIndex;
        var node = car.AimNode(s);
        var origin = car.AimRayOrigin(s);
        // Found once per level: a whole-scene search every frame would cost more than the aiming.
        if (_builds is null || !_builds.IsActiveAndEnabled) _builds = car.SceneObject.Scene?.FindObjectOfType<Builds>();
        var builds = _builds;
        if (!MovableScript.IsShooting || node is null || origin is null || builds is null)
        {
            _holding = false;
            return false;
        }
        if (!_holding)
        {
            // Lifted this frame; down again in the middle next frame.
            _finger = new Vector2(screen.X * 0.5f, screen.Y * 0.72f);
            _holding = true;
            pointer = _finger;
            return false;
        }

        if (_target is null || !_target.IsStanding || Blocked(car, origin, _target)) _target = Choose(car, builds, origin);
        if (_target is null) return true;

        // The drag turns the node's world angles: x grows with a drag down, y with a drag right, 80° per screen width.
        var to = _target.Transform.Position - origin.Position;
        float yaw = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * MathUtil.Rad2Deg;
        var e = node.EulerAngles;
        float dYaw = Signed(yaw - e.Y), dPitch = Signed(pitch - e.X);
        if (MathF.Abs(dYaw) < OnTargetDegrees && MathF.Abs(dPitch) < OnTargetDegrees) return true;
        float perDegree = screen.X / MovableScript.AimSpeed;
        var drag = new Vector2(dYaw * perDegree, dPitch * perDegree);
        if (drag.Length() > MaxDragPerFrame) drag = drag / drag.Length() * MaxDragPerFrame;
        _finger = Vector2.Clamp(_finger + drag, Vector2.Zero, screen - Vector2.One);
        // At the edge of the window the hand lifts and grips again further in.
        if (_finger.X <= 0f || _finger.X >= screen.X - 1f || _finger.Y <= 0f || _finger.Y >= screen.Y - 1f) _holding = false;
        pointer = _finger;
        return true;
    }

    private static float Signed(float degrees) => degrees - 360f * MathF.Floor((degrees + 180f) / 360f);

    /// <summary>The aim ray towards the piece would meet something else first.</summary>
    private static bool Blocked(MovableScript car, Transform origin, BuildPiece piece)
    {
        var physics = car.Physics;
        var from = origin.Position;
        if (!physics.Raycast(new Ray(from, piece.Transform.Position - from), out var hit, float.PositiveInfinity, car.LayerAim)) return true;
        return hit.Collider.SceneObject != piece.SceneObject;
    }

    private static BuildPiece? Choose(MovableScript car, Builds builds, Transform origin)
    {
        // Centre of what still stands, so the pilot works the middle rather than the edges.
        var centre = Vector3.Zero;
        int n = 0;
        foreach (var p in builds.Pieces)
            if (p.IsStanding) { centre += p.Transform.Position; n++; }
        if (n == 0) return null;
        centre /= n;

        BuildPiece? best = null;
        float bestScore = float.MaxValue;
        // A few tries: the best-placed pieces first, skipping those hidden behind rubble.
        for (int attempt = 0; attempt < 6; attempt++)
        {
            BuildPiece? pick = null;
            float pickScore = float.MaxValue;
            foreach (var p in builds.Pieces)
            {
                if (!p.IsStanding) continue;
                var pos = p.Transform.Position;
                float score = pos.Y + 0.6f * MathF.Abs(pos.X - centre.X);
                if (score <= bestScore && best is not null) continue;
                if (score < pickScore) (pick, pickScore) = (p, score);
            }
            if (pick is null) break;
            if (!Blocked(car, origin, pick)) return pick;
            (best, bestScore) = (pick, pickScore);
        }
        return best;
    }
}
