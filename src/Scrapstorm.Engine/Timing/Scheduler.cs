/*
 * Steps iterator-based routines and fires one-shot delayed calls against the shared game clock.
 * Start runs a body up to its first yield, and Update later steps those whose wait is over, then
 * runs the calls that are due. Stopping, cancelling or finishing only sets a flag on the entry;
 * the callbacks given to the two lists clear flagged entries and return them to their pools. A
 * routine that finishes resumes its waiters directly from Step, so one routine can advance more
 * than once in a frame.
 */
namespace Scrapstorm.Engine;

/// <summary>Runs resumable routines and delayed calls on the main loop; both are pooled, so starting one allocates nothing.</summary>
public sealed class Scheduler
{
    private readonly Clock _clock;
    private readonly DebugLog _log;
    private readonly WalkList<RoutineState> _routines;
    private readonly Stack<RoutineState> _routinePool = new();
    private readonly WalkList<DelayedCall> _calls;
    private readonly Stack<DelayedCall> _callPool = new();

    internal Scheduler(Clock clock, DebugLog log)
    {
        _clock = clock;
        _log = log;
        // Clearing the references keeps a pooled state from holding its component or iterator
        // alive. Done and Version are left as they are, so old handles still read as ended until
        // Start reuses the state.
        _routines = new WalkList<RoutineState>(static r => r.Done, r =>
        {
            r.Owner = null;
            r.Body = null!;
            r.Current = default;
            r.Waiters.Clear();
            _routinePool.Push(r);
        });
        _calls = new WalkList<DelayedCall>(static c => c.Cancelled, c =>
        {
            c.Owner = null!;
            c.Action = null!;
            _callPool.Push(c);
        });
    }

    /// <summary>Routines that are running now.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _routines.Count; i++) if (!_routines[i].Done) n++;
            return n;
        }
    }

    /// <summary>Starts a routine owned by <paramref name="owner"/> (null: by nobody); its first step runs at once.</summary>
    public Routine Start(Component? owner, IEnumerator<Wait> body)
    {
        var r = _routinePool.Count > 0 ? _routinePool.Pop() : new RoutineState();
        // A new version on each use cuts off handles from the previous one: a handle taken at
        // version 3 no longer matches once the state restarts as 4.
        r.Version++;
        r.Owner = owner;
        r.Body = body;
        r.Current = default;
        r.ResumeAt = 0;
        r.LastStepFrame = 0;
        r.Done = false;
        _routines.Add(r);
        var handle = new Routine(r);
        if (owner is not null && (owner.IsDestroyed || owner.SceneObject.Scene is null || !owner.SceneObject.ActiveInHierarchy))
        {
            // A routine cannot run on a switched-off object: it ends at once.
            r.Done = true;
            return handle;
        }
        Step(r);
        return handle;
    }

    public void Stop(Routine routine)
    {
        // A stale or default handle has no running state, so nothing happens. Waiters are not
        // resumed here; Ready sees the ended routine in a later Update.
        if (routine.Running is { } r) r.Done = true;
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++) if (_routines[i].Owner == owner) _routines[i].Done = true;
    }

    public void Invoke(Component owner, Action action, float delay)
    {
        var c = _callPool.Count > 0 ? _callPool.Pop() : new DelayedCall();
        c.Owner = owner;
        c.Action = action;
        // Due is in scaled time, so a time scale of 0 holds the call back; a negative delay counts
        // as 0.
        c.Due = _clock.TimeAsDouble + Math.Max(0f, delay);
        c.Cancelled = false;
        _calls.Add(c);
    }

    public void CancelInvokes(Component owner)
    {
        for (int i = 0; i < _calls.Count; i++) if (_calls[i].Owner == owner) _calls[i].Cancelled = true;
    }

    internal void Update()
    {
        _routines.Walk(this, static (s, r) =>
        {
            // The frame test keeps a routine that was already stepped this frame, by Start or as a
            // waiter, from being stepped again by the walk.
            if (!r.Done && r.LastStepFrame != s._clock.FrameCount && s.Ready(r)) s.Step(r);
        });
        _routines.Sweep();

        _calls.Walk(this, static (s, c) =>
        {
            if (c.Cancelled || c.Due > s._clock.TimeAsDouble + 1e-9) return;
            // Set before the action runs, so the call fires once even if it throws.
            c.Cancelled = true;
            if (c.Owner.IsDestroyed) return;
            try { c.Action(); }
            catch (Exception e) { s._log.Error($"delayed call on {c.Owner.GetType().Name} threw: {e}"); }
        });
        _calls.Sweep();
    }

    private bool Ready(RoutineState r)
    {
        var w = r.Current;
        switch (w.What)
        {
            case Wait.Kind.NextFrame: return true;
            // The small tolerance absorbs rounding in the summed frame times, which could
            // otherwise cost an extra frame.
            case Wait.Kind.Seconds: return _clock.TimeAsDouble + 1e-6 >= r.ResumeAt;
            case Wait.Kind.RealSeconds: return _clock.UnscaledTimeAsDouble + 1e-6 >= r.ResumeAt;
            case Wait.Kind.Routine: return w.Other.IsDone;
            case Wait.Kind.Until: return w.Condition is null || w.Condition();
            default: return true;
        }
    }

    private void Step(RoutineState r)
    {
        r.LastStepFrame = _clock.FrameCount;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            // A failing routine ends; the rest of the game goes on.
            r.Done = true;
            _log.Error($"routine of {r.Owner?.GetType().Name ?? "(no owner)"} threw: {e}");
            return;
        }
        if (!more)
        {
            // Done must be set before the waiters run, so that they see this routine as ended.
            r.Done = true;
            ResumeWaitersOf(r);
            return;
        }
        r.Current = r.Body.Current;
        // Deadlines count from the moment of the yield: 0.5 scaled seconds yielded at time 2.0
        // resume at 2.5.
        r.ResumeAt = r.Current.What switch
        {
            Wait.Kind.Seconds => _clock.TimeAsDouble + r.Current.Duration,
            Wait.Kind.RealSeconds => _clock.UnscaledTimeAsDouble + r.Current.Duration,
            _ => 0,
        };
        if (r.Current.What != Wait.Kind.Routine) return;
        // A routine that waits on another that already ended goes on at once, as a nested call would.
        if (r.Current.Other.Running is { } other) other.Waiters.Add(r);
        else Step(r);
    }

    /// <summary>A routine waiting on one that just ended goes on in the same frame, as a nested call returns.</summary>
    private void ResumeWaitersOf(RoutineState finished)
    {
        var waiters = finished.Waiters;
        for (int i = 0; i < waiters.Count; i++)
        {
            var w = waiters[i];
            // A listed waiter may have been stopped or reused since it was added, so it is stepped
            // only if it still waits on this very run.
            if (!w.Done && w.Current.What == Wait.Kind.Routine && ReferenceEquals(w.Current.Other.State, finished)
                && w.Current.Other.Version == finished.Version) Step(w);
        }
        waiters.Clear();
    }

    private sealed class DelayedCall
    {
        public Component Owner = null!;
        public Action Action = null!;
        public double Due;
        public bool Cancelled;
    }
}
