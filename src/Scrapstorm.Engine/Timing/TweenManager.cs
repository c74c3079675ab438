using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>Advances every live tween once a frame, after the routines; keeps ended tweens for reuse.</summary>
public sealed class TweenManager
{
    private readonly Clock _clock;
    private readonly DebugLog _log;
    private readonly WalkList<TweenState> _tweens;
    private readonly Stack<TweenState> _pool = new();

    internal TweenManager(Clock clock, DebugLog log)
    {
        _clock = clock;
        _log = log;
        _tweens = new WalkList<TweenState>(static t => t.Phase != TweenPhase.Running, Release);
    }

    /// <summary>Tweens running now (and those that ended this frame, until the frame's tweens have advanced).</summary>
    public int Count => _tweens.Count;

    /// <summary>Kills every running tween whose target object or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        // Tweens started by a completion on the way are not looked at; nothing leaves the list until the next sweep.
        int killed = 0, n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.Phase != TweenPhase.Running || !(ReferenceEquals(t.Owner, targetOrId) || ReferenceEquals(t.Id, targetOrId))) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>A fresh tween of <paramref name="kind"/> on <paramref name="owner"/>'s object; the caller fills in its values.</summary>
    internal TweenState Start(TweenKind kind, SceneObject? owner, object? target, object? id, float duration, Ease ease)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new TweenState { Manager = this };
        t.Version++;
        t.Phase = TweenPhase.Running;
        t.Kind = kind;
        t.Owner = owner;
        t.Target = target;
        t.Id = id;
        t.Duration = MathF.Max(0f, duration);
        t.Elapsed = 0;
        t.Ease = ease;
        t.Unscaled = false;
        t.Axis = 0;
        t.From = t.To = Vector4.Zero;
        t.FromRotation = t.ToRotation = Quaternion.Identity;
        _tweens.Add(t);
        return t;
    }

    internal void Update()
    {
        if (_tweens.Count == 0) return;
        _tweens.Walk(this, static (m, t) =>
        {
            if (!t.Advance(t.Unscaled ? m._clock.UnscaledDeltaTime : m._clock.DeltaTime, out var completion)) m.RunCompletion(completion);
        });
        _tweens.Sweep();
    }

    internal void RunCompletion(Action? completion)
    {
        if (completion is null) return;
        try { completion(); }
        catch (Exception e) { _log.Error($"tween completion threw: {e}"); }
    }

    private void Release(TweenState t)
    {
        t.Clear();
        _pool.Push(t);
    }
}
