using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Scrapstorm.Desktop;

/// <summary>
/// When each step of the start ended, in milliseconds after the process began, written to the log as one line
/// once the first frame is drawn: slow starts are then visible in a player's log, and the start benchmark reads it.
/// </summary>
public sealed class StartTimeline
{
    /// <summary>The log line begins with this.</summary>
    public const string Prefix = "start timeline: ";

    private readonly List<(string Step, DateTime At)> _marks = new();

    /// <summary>Notes that <paramref name="step"/> ended now (any thread).</summary>
    public void Mark(string step)
    {
        var now = DateTime.UtcNow;
        lock (_marks) _marks.Add((step, now));
    }

    /// <summary>"start timeline: main 70 content 240 window 520 ... ms after the process began", in the order the steps ended.</summary>
    public string Describe()
    {
        DateTime began;
        try { began = Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return Prefix + "(the process's start time is unknown)"; }
        var line = new StringBuilder(Prefix);
        lock (_marks)
            foreach (var (step, at) in _marks.OrderBy(m => m.At))
                line.Append(step).Append(' ').Append((at - began).TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)).Append(' ');
        return line.Append("ms after the process began").ToString();
    }

    /// <summary>Parses a line <see cref="Describe"/> wrote back into its steps; empty when it is not one.</summary>
    public static IReadOnlyDictionary<string, double> Parse(string line)
    {
        var steps = new Dictionary<string, double>();
        int at = line.IndexOf(Prefix, StringComparison.Ordinal);
        if (at < 0) return steps;
        var words = line[(at + Prefix.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i + 1 < words.Length; i += 2)
            if (double.TryParse(words[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) steps[words[i]] = ms;
        return steps;
    }
}
