
/*
 * Checks when PreferenceStore writes to disk while a batch or a hold is open. Both keep changes in
 * memory and save them together at their end, but Flush writes through a hold and not through an
 * open batch. The tests read the disk by opening a second PreferenceStore on the same path, while
 * the first one still answers from memory. Saves are counted, or made to fail, through the
 * BeforeStep hook.
 */
namespace Scrapstorm.Engine.Tests;

public class PreferenceBatchTests
{
    [Fact]
    public void A_batch_reaches_the_file_whole_at_its_end_and_nested_batches_save_once_at_the_outermost()
    {
        // The folder is not created here: the store's first save has to make it.
        var dir = Path.Combine(Path.GetTempPath(), "scrapstorm-batch-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            var store = new PreferenceStore(path);
            store.SetInt("MONEY", 500);
            using (store.Batch())
            {
                store.SetInt("MONEY", 255);
                using (store.Batch()) store.SetInt("ItemPrice", 490);
                // Neither the inner batch's end nor a single change writes anything yet.
                Assert.Equal(500, new PreferenceStore(path).GetInt("MONEY"));
                Assert.False(new PreferenceStore(path).HasKey("ItemPrice"));
                store.SetString("UIStoreItems", "{}");
                // The writing store sees its own changes at once, even though the file still says
                // 500.
                Assert.Equal(255, store.GetInt("MONEY"));
            }
            var after = new PreferenceStore(path);
            Assert.Equal(255, after.GetInt("MONEY"));
            Assert.Equal(490, after.GetInt("ItemPrice"));
            Assert.Equal("{}", after.GetString("UIStoreItems"));

            // After the batch, writes go through at once again.
            store.SetInt("MONEY", 1);
            Assert.Equal(1, new PreferenceStore(path).GetInt("MONEY"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_hold_keeps_changes_in_memory_and_writes_them_in_one_save_when_it_ends()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        int saves = 0;
        // Each save passes through one "replace" step, so counting those counts saves.
        var store = new PreferenceStore(path, null, new PreferenceStoreOptions { BeforeStep = st => { if (st == "replace") saves++; } });
        store.SetInt("MONEY", 100);
        var hold = store.Hold();
        for (int i = 1; i <= 5; i++) store.SetInt("MONEY", 100 + i);
        store.SetInt("Key", 1);
        // Read back at once, not yet on disk, and the file is still the whole old one.
        Assert.Equal(105, store.GetInt("MONEY"));
        Assert.True(store.HasUnsavedChanges);
        // The one save is the SetInt before the hold. The six changes since then have left the
        // file alone.
        Assert.Equal((1, 100, false), (saves, new PreferenceStore(path).GetInt("MONEY"), new PreferenceStore(path).HasKey("Key")));
        hold.Dispose();
        hold.Dispose(); // a second end ends nothing more
        // One save before the hold and one at its end, however many changes it covered.
        Assert.Equal(2, saves);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal((105, 1), (new PreferenceStore(path).GetInt("MONEY"), new PreferenceStore(path).GetInt("Key")));
        // After the hold, writes go through at once again.
        store.SetInt("MONEY", 7);
        Assert.Equal(7, new PreferenceStore(path).GetInt("MONEY"));
    }

    [Fact]
    public void Held_changes_reach_the_disk_at_a_flush_or_a_batch_end_and_a_hold_never_ends_a_batch_half_written()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("MONEY", 1);
        using (store.Hold())
        {
            store.SetInt("MONEY", 2);
            store.Flush(); // quitting mid-hold
            Assert.Equal(2, new PreferenceStore(path).GetInt("MONEY"));
            store.SetInt("MONEY", 3);
            using (store.Batch()) { store.SetInt("ActualID", 4); store.SetInt("LevelIndex", 5); }
            // The batch's save carries what the hold kept back.
            Assert.Equal((3, 4, 5), Read(path));
        }

        // Disposed by hand rather than with using, so that the hold can begin and end while the
        // batch is still open.
        var batch = store.Batch();
        store.SetInt("ActualID", 6);
        var hold = store.Hold();
        store.SetInt("MONEY", 8);
        hold.Dispose();
        // Writing here would put ActualID 6 on disk beside the old LevelIndex 5, half of what the
        // batch is setting.
        store.Flush();
        // Neither the hold's end nor a flush writes the open batch.
        Assert.Equal((3, 4, 5), Read(path));
        store.SetInt("LevelIndex", 7);
        batch.Dispose();
        Assert.Equal((8, 6, 7), Read(path));

        // A hold that ends inside a batch of nothing of its own reaches the disk at the batch's end.
        hold = store.Hold();
        store.SetInt("MONEY", 9);
        batch = store.Batch();
        // The change to 9 was made under the hold, before the batch opened, yet the open batch now
        // delays its save.
        hold.Dispose();
        Assert.Equal((8, 6, 7), Read(path));
        batch.Dispose();
        Assert.Equal((9, 6, 7), Read(path));

        // Opens a new store each time, so the triple (MONEY, ActualID, LevelIndex) comes from the
        // file and not from memory.
        static (int, int, int) Read(string path)
        {
            var s = new PreferenceStore(path);
            return (s.GetInt("MONEY"), s.GetInt("ActualID"), s.GetInt("LevelIndex"));
        }
    }

    [Fact]
    public void A_save_that_fails_when_a_hold_ends_keeps_the_values_and_the_next_change_writes_them()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        bool full = false;
        var log = new DebugLog();
        var store = new PreferenceStore(path, log, new PreferenceStoreOptions { BeforeStep = st => { if (full && st == "write") throw new IOException("No space left on device"); } });
        store.SetInt("MONEY", 1);
        using (store.Hold())
        {
            store.SetInt("MONEY", 2);
            // Set while the hold is open, so that the save at the closing brace is the one that
            // fails.
            full = true;
        }
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(2, store.GetInt("MONEY"));
        Assert.Equal(1, new PreferenceStore(path).GetInt("MONEY"));
        Assert.Single(log.Recent, l => l.Contains("cannot save"));
        full = false;
        // Changes a different key: MONEY reaches the disk too, because a save writes all the
        // values in memory.
        store.SetInt("Key", 1);
        Assert.Equal((2, 1), (new PreferenceStore(path).GetInt("MONEY"), new PreferenceStore(path).GetInt("Key")));
    }
}
