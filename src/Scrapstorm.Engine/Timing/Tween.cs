namespace Scrapstorm.Engine;

/// <summary>
/// A timed interpolation of one value. Dies silently with its target's scene object; fires its
/// completion callback once when it reaches the end.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;

    protected Tween(SceneObject? target, float duration)
    {
        Target = target;
        Duration = MathF.Max(0f, duration);
    }

    public SceneObject? Target { get; }
    public float Duration { get; }
    public Ease Ease { get; private set; } = Easing.Default;
    public bool IsUnscaled { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    internal double Elapsed;
    /// <summary>Any object the tween belongs to for killing by target (a material, an image, a transform...).</summary>
    public object? Id { get; set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }
    /// <summary>Run on real time, ignoring the time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true) { IsUnscaled = unscaled; return this; }

    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Apply(1f); Finish(); }
        else IsKilled = true;
    }

    /// <summary>Writes the value at eased progress <paramref name="t"/> (0..1, may overshoot for some eases).</summary>
    protected abstract void Apply(float t);

    /// <summary>Advances; returns false once the tween is over.</summary>
    internal bool Advance(float delta, out Action? completion)
    {
        completion = null;
        if (!IsActive) return false;
        if (Target is not null && Target.IsDestroyed) { IsKilled = true; return false; }
        Elapsed += delta;
        double progress = Duration <= 0f ? 1.0 : Elapsed / Duration;
        if (progress >= 1.0 - 1e-6)
        {
            Apply(Easing.Evaluate(Ease, 1f));
            IsComplete = true;
            completion = _onComplete;
            return false;
        }
        Apply(Easing.Evaluate(Ease, (float)progress));
        return true;
    }

    private void Finish()
    {
        IsComplete = true;
        var cb = _onComplete;
        _onComplete = null;
        cb?.Invoke();
    }
}

/// <summary>A tween that drives any float through a setter.</summary>
public sealed class FloatTween : Tween
{
    private readonly float _from, _to;
    private readonly Action<float> _setter;

    public FloatTween(SceneObject? target, float from, float to, float duration, Action<float> setter) : base(target, duration)
    {
        _from = from; _to = to; _setter = setter;
    }

    protected override void Apply(float t) => _setter(_from + (_to - _from) * t);
}

/// <summary>A tween between two values of any type with a lerp and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly T _from, _to;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Action<T> _setter;

    public ValueTween(SceneObject? target, T from, T to, float duration, Func<T, T, float, T> lerp, Action<T> setter) : base(target, duration)
    {
        _from = from; _to = to; _lerp = lerp; _setter = setter;
    }

    protected override void Apply(float t) => _setter(_lerp(_from, _to, t));
}
