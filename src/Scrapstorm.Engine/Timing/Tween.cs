namespace Scrapstorm.Engine;

/// <summary>
/// Handle of a running tween: a timed interpolation of one value. A tween lives until it completes, is killed, or
/// its target's scene object is destroyed, whoever started it; it fires its completion callbacks once, at the end.
/// Two tweens on the same value both run and both complete; to replace one, kill it first.
/// </summary>
/// <remarks>
/// Tweens are pooled, so a handle outlives its tween: once the tween is over the handle stays inactive and does
/// nothing, and it tells whether the tween completed or was killed until the engine reuses it for a later tween.
/// The default handle is no tween at all.
/// </remarks>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? _state;
    private readonly int _version;

    internal Tween(TweenState state)
    {
        _state = state;
        _version = state.Version;
    }

    /// <summary>The tween this handle names, while it is still that tween.</summary>
    private TweenState? State => _state is not null && _state.Version == _version ? _state : null;

    public bool IsActive => State is { Phase: TweenPhase.Running };
    public bool IsComplete => State is { Phase: TweenPhase.Completed };
    public bool IsKilled => State is { Phase: TweenPhase.Killed };

    public float Duration => State?.Duration ?? 0f;
    public Ease Ease => State?.Ease ?? Easing.Default;
    public bool IsUnscaled => State?.Unscaled ?? false;
    /// <summary>The scene object whose destruction ends the tween.</summary>
    public SceneObject? Target => State?.Owner;

    public Tween SetEase(Ease ease)
    {
        if (State is { Phase: TweenPhase.Running } s) s.Ease = ease;
        return this;
    }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (State is { Phase: TweenPhase.Running } s) s.Unscaled = unscaled;
        return this;
    }

    /// <summary>Adds a callback run once when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action callback)
    {
        if (State is { Phase: TweenPhase.Running } s) s.AddCompletion(callback);
        return this;
    }

    /// <summary>Stops the tween where it is, or with <paramref name="complete"/> jumps to its end and completes it.</summary>
    public void Kill(bool complete = false) => State?.Kill(complete);

    public bool Equals(Tween other) => ReferenceEquals(_state, other._state) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_state, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
