using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// What a light-impact pulse feels like on a desktop: the main camera shakes for a moment. The shake is a
/// drawing offset only, so the camera's pose that the game steps, the follow and the aim marker read is never
/// touched. Its wobble is a fixed pattern, so it draws nothing from the seeded random numbers.
/// </summary>
public sealed class CameraShake : Component
{
    public float Amplitude = 0.18f;
    public float ShakeDuration = 0.22f;
    public float Frequency = 38f;

    private LocalHaptics? _haptics;
    private Camera? _camera;
    private float _left;

    /// <summary>Seconds of shake still to run.</summary>
    public float Remaining => _left;

    protected override void OnActivate()
    {
        _camera = GetComponent<Camera>();
        _haptics = GamePlatform.Of(Runtime).Haptics as LocalHaptics;
        if (_haptics is not null) _haptics.Pulsed += OnPulse;
    }

    protected override void OnDeactivate() => Stop();
    protected override void OnDestroyed() => Stop();

    private void Stop()
    {
        if (_haptics is not null) _haptics.Pulsed -= OnPulse;
        _haptics = null;
        _left = 0f;
        if (_camera is not null) _camera.DrawOffset = Vector3.Zero;
    }

    private void OnPulse(HapticKind kind)
    {
        if (kind == HapticKind.LightImpact) _left = ShakeDuration;
    }

    protected override void OnLateUpdate()
    {
        if (_camera is null) return;
        if (_left <= 0f)
        {
            if (_camera.DrawOffset != Vector3.Zero) _camera.DrawOffset = Vector3.Zero;
            return;
        }
        _left = MathF.Max(0f, _left - Time.UnscaledDeltaTime);
        float k = Amplitude * _left / ShakeDuration;
        float t = _left * Frequency;
        _camera.DrawOffset = new Vector3(MathF.Sin(t * 1.7f) * k, MathF.Cos(t * 2.3f) * k * 0.6f, 0f);
    }
}
