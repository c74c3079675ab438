using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>Turns and bobs a pickup's model on the spot, so pickups, coins and keys catch the eye from afar.</summary>
public sealed class PickupSpin : Component
{
    /// <summary>Degrees per second about the vertical axis.</summary>
    public float DegreesPerSecond = 120f;
    /// <summary>Height of the bob above and below the rest position, in world units.</summary>
    public float BobHeight = 0.15f;
    /// <summary>Bobs per second.</summary>
    public float BobRate = 0.8f;
    /// <summary>Fixed tilt of the model (a coin stands on its rim).</summary>
    public Vector3 Tilt;

    private Vector3 _rest;
    private float _angle;
    private float _phase;

    protected override void OnStart()
    {
        _rest = Transform.LocalPosition;
        // Neighbours bob out of step, from where they stand.
        var p = Transform.Position;
        _phase = (p.X * 0.37f + p.Z * 0.21f) % 1f;
        _angle = _phase * 360f;
    }

    protected override void OnUpdate()
    {
        _angle = (_angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = MathUtil.Euler(0f, _angle, 0f) * MathUtil.Euler(Tilt);
        float bob = MathF.Sin((Time.Time * BobRate + _phase) * MathF.Tau) * BobHeight;
        Transform.LocalPosition = _rest + new Vector3(0f, bob, 0f);
    }
}
