namespace Scrapstorm.Engine.Tests;

/// <summary>
/// A save whose sync or close fails (of the temporary file, or of the folder, at each of the places a save makes
/// one) is a failed save: the file and its backup stay byte for byte as they were, nothing temporary is left,
/// the log says so once, and the next change saves everything. The same whether saves are written where the change
/// is made or behind it, on the writer's thread.
/// </summary>
public sealed class SaveSyncFaultTests
{
    private const int EIO = 5, ENOSPC = 28;

    /// <summary>The syncs and closes one save makes, in order, as (step, how many of that step came before).</summary>
    private static List<(DurableStep Step, int Nth)> StepsOfOneSave()
    {
        using var dir = new TempDir();
        var seen = new List<(DurableStep, int)>();
        var counts = new Dictionary<DurableStep, int>();
        bool watching = false;
        var s = new PreferenceStore(dir.File("prefs.json"), null, new PreferenceStoreOptions
        {
            FailStep = (step, _) =>
            {
                if (!watching) return 0;
                counts[step] = counts.GetValueOrDefault(step) + 1;
                seen.Add((step, counts[step]));
                return 0;
            },
        });
        s.SetInt("MONEY", 1);
        s.SetInt("MONEY", 2);
        watching = true;
        s.SetInt("MONEY", 3);
        return seen;
    }

    public static TheoryData<DurableStep, int, int, bool> Cases()
    {
        var data = new TheoryData<DurableStep, int, int, bool>();
        foreach (var (step, nth) in StepsOfOneSave())
            foreach (int errno in new[] { EIO, ENOSPC })
                foreach (bool behind in new[] { false, true })
                    data.Add(step, nth, errno, behind);
        return data;
    }

    /// <summary>A change, and (written behind) the wait until its save has been tried.</summary>
    private static void Set(PreferenceStore s, string key, int value)
    {
        s.SetInt(key, value);
        s.WaitForSaves();
    }

    [Fact]
    public void A_save_syncs_and_closes_the_new_file_and_syncs_the_folder_before_and_after_the_rename()
    {
        var steps = StepsOfOneSave().Select(s => s.Step).ToList();
        Assert.Equal(1, steps.Count(s => s == DurableStep.FileSync));
        Assert.Equal(1, steps.Count(s => s == DurableStep.FileClose));
        Assert.Equal(2, steps.Count(s => s == DurableStep.FolderSync));
        Assert.Equal(2, steps.Count(s => s == DurableStep.FolderClose));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failed_sync_or_close_leaves_the_file_and_its_backup_as_they_were_and_the_next_change_saves(DurableStep failing, int nth, int errno, bool behind)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        int count = 0;
        bool armed = false;
        var log = new DebugLog();
        var s = new PreferenceStore(path, log, new PreferenceStoreOptions
        {
            FailStep = (step, _) => armed && step == failing && ++count == nth ? errno : 0,
            WriteBehind = behind,
        });
        Set(s, "MONEY", 1);
        Set(s, "MONEY", 2);
        byte[] file = File.ReadAllBytes(path), backup = File.ReadAllBytes(path + ".bak");

        armed = true;
        Set(s, "MONEY", 3);
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(3, s.GetInt("MONEY"));
        Assert.Equal(file, File.ReadAllBytes(path));
        Assert.Equal(backup, File.ReadAllBytes(path + ".bak"));
        Assert.Equal(["prefs.json", "prefs.json.bak"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        string line = Assert.Single(log.Recent, l => l.Contains("cannot save"));
        Assert.Contains(errno == EIO ? "Input/output error" : "No space left on device", line);

        // Retried as any failed save: the next change writes everything, and the old file becomes the backup.
        armed = false;
        Set(s, "Key", 1);
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal((3, 1), (new PreferenceStore(path).GetInt("MONEY"), new PreferenceStore(path).GetInt("Key")));
        Assert.Equal(2, new PreferenceStore(path + ".bak").GetInt("MONEY"));
        Assert.Single(log.Recent, l => l.Contains("saved again"));
    }

    [Theory]
    [InlineData(DurableStep.FileSync, false)]
    [InlineData(DurableStep.FileClose, false)]
    [InlineData(DurableStep.FolderSync, false)]
    [InlineData(DurableStep.FolderClose, false)]
    [InlineData(DurableStep.FileSync, true)]
    [InlineData(DurableStep.FolderClose, true)]
    public void A_first_save_that_fails_to_sync_leaves_no_file_behind_and_quitting_tries_again(DurableStep failing, bool behind)
    {
        using var dir = new TempDir();
        bool failingNow = true;
        var s = new PreferenceStore(dir.File("prefs.json"), null, new PreferenceStoreOptions { FailStep = (step, _) => failingNow && step == failing ? EIO : 0, WriteBehind = behind });
        Set(s, "MONEY", 1);
        Assert.True(s.HasUnsavedChanges);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
        failingNow = false;
        s.Flush();
        Assert.Equal(1, new PreferenceStore(dir.File("prefs.json")).GetInt("MONEY"));
    }
}
