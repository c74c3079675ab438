using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// What a light-impact pulse feels like on a desktop: the picture of the world shakes for a moment, by
/// <see cref="Pixels"/> at first and dying away. The shake is a turn of the camera applied only when the scene is
/// drawn, so the whole picture moves by the same few pixels while the camera's pose that the game steps, the
/// follow and the aim marker read is never touched, and the interface, drawn apart, never moves. It listens to
/// the haptic pulses, so switching vibration off stops it too. Its wobble is a fixed pattern, so it draws nothing
/// from the seeded random numbers.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>How far the picture moves at the start of a shake, in window pixels.</summary>
    public float Pixels = 6f;
    public float ShakeDuration = 0.25f;
    public float Frequency = 38f;

    private LocalHaptics? _haptics;
    private Camera? _camera;
    private float _left, _strength;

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
        if (_camera is not null) _camera.DrawTurn = Quaternion.Identity;
    }

    private void OnPulse(HapticKind kind)
    {
        if (kind == HapticKind.LightImpact) Shake(Pixels);
    }

    /// <summary>Starts a shake of <paramref name="pixels"/> (a stronger one already running is kept); none while vibration is off.</summary>
    public void Shake(float pixels)
    {
        if (_haptics is { Enabled: false }) return;
        if (_left > 0f && _strength * _left / ShakeDuration >= pixels) return;
        _strength = pixels;
        _left = ShakeDuration;
    }

    protected override void OnLateUpdate()
    {
        if (_camera is null) return;
        if (_left <= 0f)
        {
            if (_camera.DrawTurn != Quaternion.Identity) _camera.DrawTurn = Quaternion.Identity;
            return;
        }
        _left = MathF.Max(0f, _left - Time.UnscaledDeltaTime);
        // Radians that move the middle of the picture by the wanted pixels in a window of this height.
        float k = _strength * _left / ShakeDuration / _camera.PixelsPerRadian(Runtime.System.ScreenHeight);
        float t = _left * Frequency;
        _camera.DrawTurn = Quaternion.CreateFromYawPitchRoll(MathF.Sin(t * 1.7f) * k, MathF.Cos(t * 2.3f) * k * 0.6f, 0f);
    }
}
