using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Scrapstorm.Game;

/// <summary>One level driven to its result, as the player's history recorded it.</summary>
public sealed record LevelRun(int Level, bool Won, long Coins, double Seconds);

/// <summary>
/// The player's own history summed up from the analytics file (and its older copy), for <c>--stats</c>: levels
/// started, won and failed, coins earned and spent, videos watched, time played, the highest level reached, the
/// best run and the last ten. Reading it changes nothing.
/// </summary>
public sealed class PlayerStats
{
    public const int LastCount = 10;

    public int Sessions { get; private set; }
    public int Started { get; private set; }
    public int Won { get; private set; }
    public int Failed { get; private set; }
    public long CoinsEarned { get; private set; }
    public long CoinsSpent { get; private set; }
    /// <summary>Rewarded videos watched to the end.</summary>
    public int Videos { get; private set; }
    public double Seconds { get; private set; }
    /// <summary>The highest level number driven (0: none yet).</summary>
    public int Highest { get; private set; }
    /// <summary>The run that earned the most coins (the earliest of equals), or null before the first result.</summary>
    public LevelRun? Best { get; private set; }
    /// <summary>The last results, newest first, at most <see cref="LastCount"/>.</summary>
    public IReadOnlyList<LevelRun> Last => _last;
    /// <summary>Lines that are not JSON objects (a torn last line of a killed game), skipped.</summary>
    public int Skipped { get; private set; }

    private readonly List<LevelRun> _last = [];

    /// <summary>Sums up the history in <paramref name="dataDirectory"/>; a folder without one has empty stats.</summary>
    /// <exception cref="IOException">A history file exists but cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">A history file may not be read.</exception>
    public static PlayerStats Read(string dataDirectory, string fileName = EventLog.FileName)
    {
        var stats = new PlayerStats();
        string path = Path.Combine(dataDirectory, fileName);
        // The older copy holds the earlier lines.
        foreach (var file in new[] { path + ".1", path })
            if (File.Exists(file)) stats.Add(File.ReadLines(file, Encoding.UTF8));
        stats._last.Reverse();
        return stats;
    }

    /// <summary>Adds lines of the file, oldest first.</summary>
    public void Add(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                Add(doc.RootElement);
            }
            catch (JsonException) { Skipped++; }
        }
    }

    private void Add(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) { Skipped++; return; }
        switch (Text(e, "event"))
        {
            case "init": Sessions++; break;
            case "ad" when Text(e, "action") == nameof(AdAction.Show): Videos++; break;
            case PlayHistory.SessionEvent: AddSpan(e); break;
            case PlayHistory.LevelEvent:
                AddSpan(e);
                int level = (int)Number(e, "level");
                Highest = Math.Max(Highest, level);
                switch (Text(e, "status"))
                {
                    case "start": Started++; break;
                    case "won": Won++; Result(e, level, true); break;
                    case "failed": Failed++; Result(e, level, false); break;
                }
                break;
        }
    }

    private void AddSpan(JsonElement e)
    {
        CoinsEarned += (long)Number(e, "credited");
        CoinsSpent += (long)Number(e, "spent");
        Seconds += Number(e, "seconds");
    }

    private void Result(JsonElement e, int level, bool won)
    {
        var run = new LevelRun(level, won, (long)Number(e, "credited"), Number(e, "seconds"));
        if (Best is null || run.Coins > Best.Coins) Best = run;
        _last.Add(run);
        if (_last.Count > LastCount) _last.RemoveAt(0);
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static double Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d >= 0 ? d : 0;

    /// <summary>Hours, minutes and seconds: "1:02:05".</summary>
    public static string Clock(double seconds)
    {
        long s = (long)Math.Round(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}");
    }

    private static string Describe(LevelRun r) =>
        string.Create(CultureInfo.InvariantCulture, $"level {r.Level}, {(r.Won ? "won" : "failed")}, {r.Coins} coins in {Clock(r.Seconds)}");

    /// <summary>The short table <c>--stats</c> prints.</summary>
    public string Table(string source)
    {
        var t = new StringBuilder();
        void Row(string name, string value) => t.Append(CultureInfo.InvariantCulture, $"{name,-16}{value}\n");
        t.Append(CultureInfo.InvariantCulture, $"your history, from {source}\n");
        Row("levels started", Started.ToString(CultureInfo.InvariantCulture));
        Row("levels won", Won.ToString(CultureInfo.InvariantCulture));
        Row("levels failed", Failed.ToString(CultureInfo.InvariantCulture));
        Row("coins earned", CoinsEarned.ToString(CultureInfo.InvariantCulture));
        Row("coins spent", CoinsSpent.ToString(CultureInfo.InvariantCulture));
        Row("videos watched", Videos.ToString(CultureInfo.InvariantCulture));
        Row("time played", $"{Clock(Seconds)} in {Sessions} {(Sessions == 1 ? "session" : "sessions")}");
        Row("highest level", Highest == 0 ? "-" : Highest.ToString(CultureInfo.InvariantCulture));
        Row("best level", Best is null ? "-" : Describe(Best));
        if (_last.Count > 0)
        {
            t.Append(CultureInfo.InvariantCulture, $"last {_last.Count} {(_last.Count == 1 ? "level" : "levels")}, newest first:\n");
            t.Append("   level  result   coins     time\n");
            foreach (var r in _last)
                t.Append(CultureInfo.InvariantCulture, $"  {r.Level,6}  {(r.Won ? "won" : "failed"),-6} {r.Coins,7} {Clock(r.Seconds),8}\n");
        }
        if (Skipped > 0) t.Append(CultureInfo.InvariantCulture, $"({Skipped} damaged {(Skipped == 1 ? "line" : "lines")} skipped)\n");
        return t.ToString();
    }

    /// <summary>The same as one JSON object, for <c>--stats --json</c>.</summary>
    public string Json()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("started", Started);
            w.WriteNumber("won", Won);
            w.WriteNumber("failed", Failed);
            w.WriteNumber("coinsEarned", CoinsEarned);
            w.WriteNumber("coinsSpent", CoinsSpent);
            w.WriteNumber("videos", Videos);
            w.WriteNumber("seconds", Math.Round(Seconds, 1));
            w.WriteNumber("sessions", Sessions);
            w.WriteNumber("highest", Highest);
            w.WritePropertyName("best");
            if (Best is null) w.WriteNullValue();
            else WriteRun(w, Best);
            w.WriteStartArray("last");
            foreach (var r in _last) WriteRun(w, r);
            w.WriteEndArray();
            w.WriteNumber("skipped", Skipped);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteRun(Utf8JsonWriter w, LevelRun r)
    {
        w.WriteStartObject();
        w.WriteNumber("level", r.Level);
        w.WriteString("result", r.Won ? "won" : "failed");
        w.WriteNumber("coins", r.Coins);
        w.WriteNumber("seconds", Math.Round(r.Seconds, 1));
        w.WriteEndObject();
    }
}
