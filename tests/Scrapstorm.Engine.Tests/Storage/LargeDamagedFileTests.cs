using System.Text;

namespace Scrapstorm.Engine.Tests;

/// <summary>
/// Damaged preference files at the limits: damage on every other line, objects nested far past any depth, a file
/// past the size limit. Each is repaired keeping what it still holds readably, with work and memory in line with
/// its size: the memory a repair takes is counted at two sizes, and twice the file takes about twice the memory
/// (copying the rest of the file at each damaged spot took four times as much).
/// </summary>
[Collection("stderr")]
public sealed class LargeDamagedFileTests
{
    /// <summary>Damaged files and the values each still holds readably.</summary>
    public static TheoryData<string> Kinds => new() { "every other line", "nested objects", "nested arrays" };

    private static (string Text, Dictionary<string, int> Kept) Damaged(string kind, int scale)
    {
        var sb = new StringBuilder("{\n  \"MONEY\": 777,\n");
        var kept = new Dictionary<string, int> { ["MONEY"] = 777 };
        switch (kind)
        {
            case "every other line":
                // About 200 KB a step: 10,000 keys, half of them with a value cut short.
                for (int i = 0; i < 10_000 * scale; i++)
                {
                    if (i % 2 == 0) { sb.Append($"  \"k{i}\": {i},\n"); kept[$"k{i}"] = i; }
                    else sb.Append($"  \"bad{i}\": tru,\n");
                }
                break;
            case "nested objects":
                sb.Append("  \"deep\": ");
                for (int i = 0; i < 20_000 * scale; i++) sb.Append("{\"a\":");
                sb.Append('\n');
                break;
            case "nested arrays":
                sb.Append("  \"deep\": ");
                sb.Append('[', 200_000 * scale);
                sb.Append('\n');
                break;
        }
        sb.Append("  \"Key\": 2\n}");
        kept["Key"] = 2;
        return (sb.ToString(), kept);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_large_damaged_file_is_repaired_with_memory_in_line_with_its_size_keeping_what_it_holds(string kind)
    {
        var (small, smallSize) = Repair(kind, 1);
        var (large, largeSize) = Repair(kind, 2);
        Assert.True((double)large / small < 1.4 * largeSize / smallSize, $"repairing {smallSize} bytes allocated {small} bytes, {largeSize} bytes {large}");
    }

    /// <summary>Repairs the damaged file of that kind and size; the bytes it allocated and the file's size.</summary>
    private static (long Allocated, long Size) Repair(string kind, int scale)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        var (text, kept) = Damaged(kind, scale);
        File.WriteAllText(path, text);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var store = new PreferenceStore(path, new DebugLog());
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(store.QuarantinedPath);
        foreach (var (key, value) in kept) Assert.Equal(value, store.GetInt(key));
        return (allocated, text.Length);
    }

    [Fact]
    public void A_file_over_the_size_limit_is_salvaged_from_its_first_part_and_kept_aside_whole()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        // The balance on its first lines, then far more than the limit of padding.
        string text = "{\"MONEY\": 4321, \"LevelIndex\": 3,\n \"pad\": \"" + new string('x', 200_000) + "\"}";
        File.WriteAllText(path, text);
        File.WriteAllText(path + ".bak", "{\"MONEY\": 1, \"GOLD\": 9}");
        var log = new DebugLog();
        var store = new PreferenceStore(path, log, new PreferenceStoreOptions { MaxFileBytes = 64 * 1024 });

        // What the first part held wins over the backup; the backup fills in the rest.
        Assert.Equal((4321, 3, 9), (store.GetInt("MONEY"), store.GetInt("LevelIndex"), store.GetInt("GOLD")));
        Assert.Equal(text, File.ReadAllText(store.QuarantinedPath!));
        // The line the player sees on stderr is the log's.
        string line = Assert.Single(log.Recent, l => l.Contains("is damaged"));
        Assert.Contains("larger than 64 KiB; read its first 64 KiB and kept what they hold", line);
        Assert.DoesNotContain("empty", line);
        Assert.Equal(4321, new PreferenceStore(path).GetInt("MONEY"));
    }
}
