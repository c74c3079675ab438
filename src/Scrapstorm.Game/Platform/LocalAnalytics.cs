/*
 * Turns analytics calls into named event lines through EventLog and keeps stopwatch-like timers in
 * memory. The two halves are separate: timers write nothing, and a caller who wants a duration
 * logged passes the result of StopTimer to AdEvent. The user id must be set before Initialize,
 * which writes it once; the other events are written whether or not Initialize has run.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The analytics stand-in: every event is a JSON line in analytics.jsonl. Timers measure unscaled game time
/// in milliseconds and can be paused and resumed by key.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    private readonly EventLog _events;
    private readonly Clock _clock;
    private readonly Dictionary<string, Timer> _timers = new(StringComparer.Ordinal);
    private string _userId = "";

    public LocalAnalytics(EventLog events, Clock clock)
    {
        _events = events;
        _clock = clock;
    }

    public bool IsInitialized { get; private set; }
    public string UserId => _userId;

    public void SetCustomId(string userId) => _userId = userId ?? "";

    public void Initialize()
    {
        // PlayerStats counts every init line as a session, so a repeated call must not write
        // another.
        if (IsInitialized) return;
        IsInitialized = true;
        _events.Write("init", w => w.WriteString("userId", _userId));
    }

    public void ProgressionEvent(ProgressionStatus status, string progression) =>
        _events.Write("progression", w =>
        {
            w.WriteString("status", status.ToString());
            w.WriteString("progression", progression);
        });

    public void AdEvent(AdAction action, AdType type, string network, string placement, long? elapsedMilliseconds = null) =>
        _events.Write("ad", w =>
        {
            // PlayerStats finds watched videos by comparing this text with the name of
            // AdAction.Show.
            w.WriteString("action", action.ToString());
            w.WriteString("type", type.ToString());
            w.WriteString("network", network);
            w.WriteString("placement", placement);
            if (elapsedMilliseconds is long ms) w.WriteNumber("elapsed", ms);
        });

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) =>
        _events.Write("resource", w =>
        {
            w.WriteString("flow", flow.ToString());
            w.WriteString("currency", currency);
            w.WriteNumber("amount", amount);
            w.WriteString("itemType", itemType);
            w.WriteString("itemId", itemId);
        });

    public void DesignEvent(string eventId) => _events.Write("design", w => w.WriteString("id", eventId));

    /// <summary>
    /// Starting a key again replaces its timer and drops the time gathered so far.
    /// </summary>
    public void StartTimer(string key) => _timers[key] = new Timer { StartedAt = Now };

    public void PauseTimer(string key)
    {
        if (!_timers.TryGetValue(key, out var t) || t.Paused) return;
        t.Banked += Now - t.StartedAt;
        t.Paused = true;
    }

    public void ResumeTimer(string key)
    {
        if (!_timers.TryGetValue(key, out var t) || !t.Paused) return;
        t.StartedAt = Now;
        t.Paused = false;
    }

    public long StopTimer(string key)
    {
        if (!_timers.Remove(key, out var t)) return 0;
        // Started at 10 s, paused at 12.5, resumed at 20 and stopped at 21, a timer has 2.5 banked
        // plus 1 running, which returns 3500. A paused timer adds only what is banked.
        double seconds = t.Banked + (t.Paused ? 0 : Now - t.StartedAt);
        return (long)Math.Round(seconds * 1000.0);
    }

    /// <summary>True while a timer of this key runs or is paused.</summary>
    public bool HasTimer(string key) => _timers.ContainsKey(key);

    private double Now => _clock.UnscaledTimeAsDouble;

    private sealed class Timer
    {
        /// <summary>
        /// Start of the current running stretch, in seconds; out of date while paused.
        /// </summary>
        public double StartedAt;
        public double Banked;
        public bool Paused;
    }
}
