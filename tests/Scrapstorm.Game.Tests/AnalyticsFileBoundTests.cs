/*
 * Writes 500 events through an EventLog capped at 4096 bytes, over a file that already holds one
 * 3001-byte line, and checks what is left on disk. The two files must hold an unbroken run of
 * event numbers ending at 499, while the log's own Lines list keeps all 500.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>The analytics file stays bounded: one current file and one older copy, every line whole.</summary>
public sealed class AnalyticsFileBoundTests
{
    [Fact]
    public void The_analytics_file_moves_to_one_older_copy_when_full_and_keeps_every_line_whole()
    {
        using var dir = new TempDir();
        string path = dir.File("analytics.jsonl");
        // A line of spaces is not JSON, so parsing the older copy below passes only once a later
        // move has replaced the copy that held it.
        File.WriteAllText(path, new string(' ', 3000) + "\n");     // an earlier run's lines
        using var log = new DebugLog();
        var events = new EventLog(path, log, maxBytes: 4096);
        for (int i = 0; i < 500; i++) events.Write("design", w => w.WriteNumber("n", i));

        Assert.False(File.Exists(path + ".2"));
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(path + ".1").Length, 4096, 4096 + 100);
        var current = File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("n").GetInt32()).ToList();
        var older = File.ReadAllLines(path + ".1").Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("n").GetInt32()).ToList();
        Assert.Equal(499, current[^1]);
        Assert.Equal(Enumerable.Range(older[0], older.Count + current.Count), older.Concat(current));
        Assert.Equal(500, events.Lines.Count);
    }
}
