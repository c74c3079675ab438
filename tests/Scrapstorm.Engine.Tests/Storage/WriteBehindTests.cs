namespace Scrapstorm.Engine.Tests;

/// <summary>
/// Saves written behind the caller, on the store's writer thread: a change never waits for the disk, the file
/// moves forward through whole states in the order they were made, the backup is the file each save replaced,
/// and quitting waits for the last write.
/// </summary>
public sealed class WriteBehindTests
{
    private static readonly PreferenceStoreOptions ReadOnly = new() { ReadOnly = true };

    /// <summary>A store whose writes stop at their first step until <see cref="Release"/>: a disk that has stalled.</summary>
    private sealed class StalledDisk : IDisposable
    {
        private readonly ManualResetEventSlim _open = new(true);
        public readonly List<int> Written = new();
        public readonly PreferenceStore Store;
        public readonly string Path;
        public int ThreadOfWrites;

        public StalledDisk(TempDir dir)
        {
            Path = dir.File("prefs.json");
            Store = new PreferenceStore(Path, null, new PreferenceStoreOptions
            {
                WriteBehind = true,
                BeforeStep = step =>
                {
                    if (step == "write")
                    {
                        ThreadOfWrites = Environment.CurrentManagedThreadId;
                        _open.Wait();
                    }
                    // The counter of the file about to replace the old one, in the order they reach the disk.
                    if (step == "replace") lock (Written) Written.Add(new PreferenceStore(Path + ".tmp", null, ReadOnly).GetInt("Counter"));
                },
            });
        }

        public void Stall() => _open.Reset();
        public void Release() => _open.Set();
        public void Dispose() => _open.Set();
    }

    [Fact]
    public void A_change_returns_while_the_disk_is_stalled_and_the_newest_values_reach_it_in_order()
    {
        using var dir = new TempDir();
        using var disk = new StalledDisk(dir);
        var s = disk.Store;
        s.SetInt("Counter", 1);
        s.WaitForSaves();
        disk.Stall();

        // Two hundred changes while no write can finish: each returns at once and reads back at once.
        for (int i = 2; i <= 200; i++)
        {
            s.SetInt("Counter", i);
            Assert.Equal(i, s.GetInt("Counter"));
        }
        Assert.True(s.HasUnsavedChanges);
        Assert.True(s.SavePending);
        Assert.Equal(1, new PreferenceStore(disk.Path).GetInt("Counter"));
        Assert.NotEqual(Environment.CurrentManagedThreadId, disk.ThreadOfWrites);

        disk.Release();
        s.WaitForSaves();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(200, new PreferenceStore(disk.Path).GetInt("Counter"));
        // Whole states, in order, the newest last; the stalled ones skipped rather than written one by one.
        Assert.Equal(disk.Written.Order(), disk.Written);
        Assert.Equal(disk.Written.Distinct(), disk.Written);
        Assert.Equal(200, disk.Written[^1]);
        Assert.True(disk.Written.Count <= 3, $"{disk.Written.Count} saves for 200 changes on a stalled disk");
        // The backup is the file the last save replaced: a whole, earlier state.
        int backup = new PreferenceStore(disk.Path + ".bak").GetInt("Counter");
        Assert.Equal(disk.Written[^2], backup);
    }

    [Fact]
    public void Quitting_waits_for_the_last_write_and_a_hold_hands_its_changes_over_in_one_save()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        int saves = 0;
        var s = new PreferenceStore(path, null, new PreferenceStoreOptions
        {
            WriteBehind = true,
            BeforeStep = step =>
            {
                if (step == "write") Thread.Sleep(30); // a slow disk
                if (step == "replace") Interlocked.Increment(ref saves);
            },
        });
        s.SetInt("MONEY", 100);
        s.WaitForSaves();
        s.BeginHold();
        for (int i = 1; i <= 50; i++) s.SetInt("MONEY", 100 + i);
        s.SetString("Language", "EN");
        s.EndHold();
        Assert.Equal(150, s.GetInt("MONEY"));

        s.Close();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(2, saves);
        var after = new PreferenceStore(path);
        Assert.Equal((150, "EN"), (after.GetInt("MONEY"), after.GetString("Language")));
        Assert.Equal(100, new PreferenceStore(path + ".bak").GetInt("MONEY"));
        Assert.Equal(["prefs.json", "prefs.json.bak"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());

        // A store closed is still a store: a later change starts the writer again.
        s.SetInt("MONEY", 7);
        s.Flush();
        Assert.Equal(7, new PreferenceStore(path).GetInt("MONEY"));
    }

    [Fact]
    public void A_batch_reaches_the_file_whole_even_when_it_is_written_behind()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var seen = new List<(int, int)>();
        var s = new PreferenceStore(path, null, new PreferenceStoreOptions
        {
            WriteBehind = true,
            BeforeStep = step =>
            {
                if (step != "replace") return;
                var tmp = new PreferenceStore(path + ".tmp", null, ReadOnly);
                seen.Add((tmp.GetInt("MONEY"), tmp.GetInt("ItemPrice")));
            },
        });
        for (int i = 1; i <= 40; i++)
            using (s.Batch())
            {
                s.SetInt("MONEY", i);
                s.SetInt("ItemPrice", 10 * i);
            }
        s.Flush();
        Assert.All(seen, pair => Assert.Equal(pair.Item1 * 10, pair.Item2));
        Assert.Equal((40, 400), seen[^1]);
    }
}
