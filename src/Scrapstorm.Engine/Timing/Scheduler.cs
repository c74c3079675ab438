namespace Scrapstorm.Engine;

/// <summary>Runs resumable routines and delayed calls on the main loop.</summary>
public sealed class Scheduler
{
    private readonly Clock _clock;
    private readonly DebugLog _log;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _walk = new();
    private readonly List<DelayedCall> _calls = new();
    private readonly List<DelayedCall> _callWalk = new();
    private static readonly Predicate<Routine> IsDone = r => r.IsDone;
    private static readonly Predicate<DelayedCall> IsCancelled = c => c.Cancelled;

    internal Scheduler(Clock clock, DebugLog log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>Routines that are running now.</summary>
    public int Count => _routines.Count;

    public Routine Start(Component? owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
        if (owner is not null && (owner.IsDestroyed || owner.SceneObject.Scene is null || !owner.SceneObject.ActiveInHierarchy))
        {
            // A routine cannot run on a switched-off object: it ends at once.
            r.IsDone = true;
            return r;
        }
        _routines.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine routine) => routine.IsDone = true;

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsDone = true;
    }

    public void Invoke(Component owner, Action action, float delay) =>
        _calls.Add(new DelayedCall(owner, action, _clock.TimeAsDouble + Math.Max(0f, delay)));

    public void CancelInvokes(Component owner)
    {
        foreach (var c in _calls) if (c.Owner == owner) c.Cancelled = true;
    }

    internal void Update()
    {
        if (_routines.Count > 0)
        {
            _walk.Clear();
            _walk.AddRange(_routines);
            foreach (var r in _walk)
            {
                if (r.IsDone || r.LastStepFrame == _clock.FrameCount) continue;
                if (Ready(r)) Step(r);
            }
            _walk.Clear();
            _routines.RemoveAll(IsDone);
        }
        if (_calls.Count > 0)
        {
            _callWalk.Clear();
            _callWalk.AddRange(_calls);
            double now = _clock.TimeAsDouble;
            foreach (var c in _callWalk)
            {
                if (c.Cancelled || c.Due > now + 1e-9) continue;
                c.Cancelled = true;
                if (c.Owner.IsDestroyed) continue;
                try { c.Action(); }
                catch (Exception e) { _log.Error($"delayed call on {c.Owner.GetType().Name} threw: {e}"); }
            }
            _callWalk.Clear();
            _calls.RemoveAll(IsCancelled);
        }
    }

    private bool Ready(Routine r)
    {
        var w = r.Current;
        switch (w.What)
        {
            case Wait.Kind.NextFrame: return true;
            case Wait.Kind.Seconds: return _clock.TimeAsDouble + 1e-6 >= r.ResumeAt;
            case Wait.Kind.RealSeconds: return _clock.UnscaledTimeAsDouble + 1e-6 >= r.ResumeAt;
            case Wait.Kind.Routine: return w.Other is null || w.Other.IsDone;
            case Wait.Kind.Until: return w.Condition is null || w.Condition();
            default: return true;
        }
    }

    private void Step(Routine r)
    {
        r.LastStepFrame = _clock.FrameCount;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            // A failing routine ends; the rest of the game goes on.
            r.IsDone = true;
            _log.Error($"routine of {r.Owner?.GetType().Name ?? "(no owner)"} threw: {e}");
            return;
        }
        if (!more)
        {
            r.IsDone = true;
            ResumeWaitersOf(r);
            return;
        }
        r.Current = r.Body.Current;
        r.ResumeAt = r.Current.What switch
        {
            Wait.Kind.Seconds => _clock.TimeAsDouble + r.Current.Duration,
            Wait.Kind.RealSeconds => _clock.UnscaledTimeAsDouble + r.Current.Duration,
            _ => 0,
        };
        // A routine that waits on another that already ended goes on at once, as a nested call would.
        if (r.Current.What == Wait.Kind.Routine && (r.Current.Other?.IsDone ?? true)) Step(r);
    }

    /// <summary>A routine waiting on one that just ended goes on in the same frame, as a nested call returns.</summary>
    private void ResumeWaitersOf(Routine finished)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var w = _routines[i];
            if (!w.IsDone && w.Current.What == Wait.Kind.Routine && ReferenceEquals(w.Current.Other, finished)) Step(w);
        }
    }

    private sealed class DelayedCall(Component owner, Action action, double due)
    {
        public Component Owner { get; } = owner;
        public Action Action { get; } = action;
        public double Due { get; } = due;
        public bool Cancelled;
    }
}
