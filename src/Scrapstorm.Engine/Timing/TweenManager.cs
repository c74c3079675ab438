namespace Scrapstorm.Engine;

/// <summary>Advances every live tween once a frame, after the frame steps.</summary>
public sealed class TweenManager
{
    private readonly Clock _clock;
    private readonly DebugLog _log;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _walk = new();
    private static readonly Predicate<Tween> IsOver = t => !t.IsActive;

    internal TweenManager(Clock clock, DebugLog log)
    {
        _clock = clock;
        _log = log;
    }

    public int Count => _tweens.Count;

    public T Add<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        int n = 0;
        _walk.Clear();
        _walk.AddRange(_tweens);
        foreach (var t in _walk)
        {
            if (!t.IsActive || !(ReferenceEquals(t.Target, targetOrId) || ReferenceEquals(t.Id, targetOrId))) continue;
            t.Kill(complete);
            n++;
        }
        _walk.Clear();
        return n;
    }

    internal void Update()
    {
        if (_tweens.Count == 0) return;
        _walk.Clear();
        _walk.AddRange(_tweens);
        float scaled = _clock.DeltaTime, unscaled = _clock.UnscaledDeltaTime;
        foreach (var t in _walk)
        {
            if (t.Advance(t.IsUnscaled ? unscaled : scaled, out var completion) || completion is null) continue;
            try { completion(); }
            catch (Exception e) { _log.Error($"tween completion threw: {e}"); }
        }
        _walk.Clear();
        _tweens.RemoveAll(IsOver);
    }
}
