
namespace Scrapstorm.Engine.Tests;

/// <summary>The log stays bounded: one current file and one older copy, the newest lines in the current one.</summary>
public class FileRotationTests
{
    [Fact]
    public void A_log_that_grows_past_its_bound_keeps_one_older_copy_and_the_newest_lines()
    {
        using var dir = new TempDir();
        string path = dir.File("game.log");
        const int max = 4096;
        using (var log = new DebugLog(path, maxBytes: max))
            for (int i = 0; i < 1000; i++) log.Info($"line {i:D4} " + new string('x', 40));

        string older = FileRotation.OlderPath(path);
        Assert.True(File.Exists(older));
        Assert.False(File.Exists(path + ".2"));
        Assert.InRange(new FileInfo(path).Length, 1, max);
        Assert.InRange(new FileInfo(older).Length, max, max + 200);
        var current = File.ReadAllLines(path);
        var previous = File.ReadAllLines(older);
        Assert.EndsWith("line 0999 " + new string('x', 40), current[^1]);
        // The older copy holds the lines just before the current file's first, none lost between them.
        int first = int.Parse(current[0].Split(' ')[3]);
        Assert.EndsWith($"line {first - 1:D4} " + new string('x', 40), previous[^1]);
    }

    [Fact]
    public void A_log_already_full_from_an_earlier_run_is_moved_aside_at_the_start()
    {
        using var dir = new TempDir();
        string path = dir.File("game.log");
        File.WriteAllText(path, new string('o', 5000) + "\n");
        using (var log = new DebugLog(path, maxBytes: 4096)) log.Info("fresh");
        Assert.Single(File.ReadAllLines(path));
        Assert.Equal(5001, new FileInfo(FileRotation.OlderPath(path)).Length);
    }
}
