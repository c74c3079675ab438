using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The player's own history, written beside the analytics events in analytics.jsonl for <c>--stats</c> (nothing
/// leaves the machine): a "level" line when a drive starts ("status" start) and when its result shows (won or
/// failed), and a "session" line when the game ends. Each line carries the coins credited and spent and the
/// seconds played since the line before it in the same run, so the totals are plain sums, a level's end line
/// holds that level's own coins and time, and a game killed mid-run loses only its last stretch.
/// </summary>
public sealed class PlayHistory
{
    public const string LevelEvent = "level", SessionEvent = "session";

    private readonly EventLog _events;
    private readonly Clock _clock;
    private long _credited, _spent;
    private double _time;
    /// <summary>The player's number of the level being driven; 0 when none is.</summary>
    private int _level;

    public PlayHistory(EventLog events, Clock clock)
    {
        _events = events;
        _clock = clock;
    }

    /// <summary>A drive of level <paramref name="level"/> (the player's number, from 1) begins.</summary>
    public void LevelStarted(int level)
    {
        _level = level;
        WriteLevel("start", level);
    }

    /// <summary>The result of the drive under way shows (after its coins are credited); a result with no drive started is not one.</summary>
    public void LevelEnded(bool won)
    {
        if (_level == 0) return;
        WriteLevel(won ? "won" : "failed", _level);
        _level = 0;
    }

    /// <summary>The game ends: the last stretch's coins and time.</summary>
    public void SessionEnded() => _events.Write(SessionEvent, WriteSpan);

    private void WriteLevel(string status, int level) => _events.Write(LevelEvent, w =>
    {
        w.WriteString("status", status);
        w.WriteNumber("level", level);
        WriteSpan(w);
    });

    private void WriteSpan(System.Text.Json.Utf8JsonWriter w)
    {
        var values = AppValueController.Instance;
        long credited = values?.MoneyCredited ?? _credited, spent = values?.MoneySpent ?? _spent;
        double now = _clock.UnscaledTimeAsDouble;
        w.WriteNumber("credited", Math.Max(0, credited - _credited));
        w.WriteNumber("spent", Math.Max(0, spent - _spent));
        w.WriteNumber("seconds", Math.Round(Math.Max(0, now - _time), 1));
        (_credited, _spent, _time) = (credited, spent, now);
    }
}
