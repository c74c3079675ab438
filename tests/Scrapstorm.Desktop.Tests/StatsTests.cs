/*
 * Checks the --stats summary against history that real game processes have written. One test plays
 * a session to its end, kills a second one in the middle, and then compares the reported totals
 * with the first session's own summary and the data files with a snapshot taken before reading.
 * The other asks for statistics on a folder that does not exist. Both hold --stats to being
 * read-only.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Scrapstorm.Desktop.Tests;

/// <summary>--stats: the player's history read from the data folder, with the game's own processes writing it.</summary>
public sealed class StatsTests
{
    /// <summary>
    /// Maps each file name directly in the folder to its full contents, so two snapshots can be
    /// compared by name and by bytes.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void A_finished_and_a_killed_session_are_summed_up_and_reading_them_changes_nothing()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        // Past the first run's set-up, so the summary's credited coins are all earned in play.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"FIRSTRUNAPP\":\"active\",\"MONEY\":100}");
        var (code, output) = WindowTests.Run(null, "--headless", "--autoplay", "2", "--data-dir", data, "--seed", "3");
        Assert.True(code == 0, output);
        // Single throws unless exactly one output line starts this way, so a missing or repeated
        // summary fails here.
        var summary = JsonDocument.Parse(output.Split('\n').Single(l => l.StartsWith("{\"levels\"", StringComparison.Ordinal))).RootElement;

        // A second session killed hard once it has started a level of its own: no closing line, maybe a torn one.
        string analytics = Path.Combine(data, "analytics.jsonl");
        // The first session has already logged results, so the wait below skips this many lines
        // and looks only at what the second one adds.
        int before = File.ReadAllLines(analytics).Length;
        // Started directly and not through WindowTests.Run, because the test needs the process
        // itself to kill it in mid-run.
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "scrapstorm")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--autoplay", "50", "--data-dir", data, "--seed", "4" }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!File.ReadAllLines(analytics).Skip(before).Any(l => l.Contains("\"event\":\"level\"") && (l.Contains("\"won\"") || l.Contains("\"failed\""))))
            {
                Assert.True(DateTime.UtcNow < deadline, "the second session never finished a level");
                Thread.Sleep(20);
            }
            p.Kill();
            // Kill returns before the process is gone. The snapshot must wait for the exit, or the
            // files could still change after it.
            p.WaitForExit();
        }
        var files = Snapshot(data);

        (code, output) = WindowTests.Run(null, "--stats", "--json", "--data-dir", data);
        Assert.True(code == 0, output);
        var stats = JsonDocument.Parse(Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries))).RootElement;
        Assert.Equal(2, stats.GetProperty("sessions").GetInt32());
        // The first session's two levels, and at least one driven to its result in the second.
        Assert.True(stats.GetProperty("started").GetInt32() >= 3);
        Assert.True(stats.GetProperty("won").GetInt32() + stats.GetProperty("failed").GetInt32() >= 3);
        // Strictly more than the first session credited, so coins from the killed session must be
        // counted too.
        Assert.True(stats.GetProperty("coinsEarned").GetInt64() > summary.GetProperty("credited").GetInt64());
        // A last line cut off by the kill counts as one skipped; a kill between two writes leaves
        // none.
        Assert.InRange(stats.GetProperty("skipped").GetInt32(), 0, 1);
        // The names are compared first because the check below walks only the old files and would
        // miss a new one.
        Assert.Equal(files.Keys.Order(), Snapshot(data).Keys.Order());
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(data, f.Key))));

        (code, output) = WindowTests.Run(null, "--stats", "--data-dir", data);
        Assert.True(code == 0, output);
        Assert.Contains("levels started", output);
        Assert.Contains("last ", output);
    }

    [Fact]
    public void A_folder_with_no_history_shows_an_empty_one_and_is_not_created()
    {
        using var dir = new TempDir();
        string data = dir.File("never played");
        var (code, output) = WindowTests.Run(null, "--stats", "--data-dir", data);
        Assert.True(code == 0, output);
        // The zero must directly follow the spaces and end the line, so a count such as 10 does
        // not match.
        Assert.Matches(@"levels started\s+0\n", output);
        Assert.Contains("time played     0:00:00 in 0 sessions", output);
        // An ordinary run creates a missing data folder; reading statistics must not.
        Assert.False(Directory.Exists(data));
    }
}
