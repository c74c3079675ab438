
/*
 * Checks that a preference store opened read-only works from memory and leaves its folder alone.
 * Where a file exists beforehand, the test snapshots the folder with Files, opens the same path
 * read-only, changes values, and compares the folder with the snapshot through AssertSameFiles.
 * The snapshot has to come after the last preparing write and before the read-only store opens, so
 * that loading is covered as well as saving.
 */
namespace Scrapstorm.Engine.Tests;

[Collection("stderr")]
public class ReadOnlyPreferenceStoreTests
{
    private static readonly PreferenceStoreOptions ReadOnly = new() { ReadOnly = true };

    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>
    /// Names are compared first, so an added or missing file fails there and the lookup by name
    /// below cannot miss a key. Contents are compared byte by byte, not by time stamp.
    /// </summary>
    private static void AssertSameFiles(Dictionary<string, byte[]> before, string dir)
    {
        var after = Files(dir);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.SequenceEqual(after[name]), $"{name} changed");
    }

    [Fact]
    public void A_read_only_store_reads_the_file_and_keeps_every_change_in_memory()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var writer = new PreferenceStore(path);
        writer.SetInt("MONEY", 500);
        writer.SetString("Language", "EN");
        writer.SetInt("LevelIndex", 4); // a second save leaves a backup too
        var before = Files(dir.Path);

        var s = new PreferenceStore(path, null, ReadOnly);
        Assert.True(s.IsReadOnly);
        Assert.Equal((500, "EN", 4), (s.GetInt("MONEY"), s.GetString("Language"), s.GetInt("LevelIndex")));
        s.SetInt("MONEY", 900);
        s.SetString("Fresh", "yes");
        s.DeleteKey("Language");
        Assert.Equal((900, "yes", false), (s.GetInt("MONEY"), s.GetString("Fresh"), s.HasKey("Language")));
        s.DeleteAll();
        Assert.Equal(0, s.Count);

        AssertSameFiles(before, dir.Path);
        // A fresh store still reads 500, although the read-only one went to 900 and was then
        // emptied.
        Assert.Equal(500, new PreferenceStore(path).GetInt("MONEY"));
    }

    [Fact]
    public void A_read_only_store_creates_no_file_where_there_was_none()
    {
        using var dir = new TempDir();
        var s = new PreferenceStore(dir.File("prefs.json"), null, ReadOnly);
        s.SetInt("FIRSTRUNAPP", 1);
        Assert.Equal(1, s.GetInt("FIRSTRUNAPP"));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void A_read_only_store_leaves_a_damaged_file_where_it_is()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // The text stops after a comma with no closing brace, so it is not valid JSON, and no
        // backup lies beside it.
        File.WriteAllText(path, "{ \"MONEY\": 12, ");
        var before = Files(dir.Path);

        var s = new PreferenceStore(path, null, ReadOnly);
        Assert.Null(s.QuarantinedPath);
        s.SetInt("MONEY", 1);

        AssertSameFiles(before, dir.Path);
    }

    [Fact]
    public void A_read_only_store_plays_on_the_backup_of_a_damaged_file_and_moves_neither()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var writer = new PreferenceStore(path);
        writer.SetInt("MONEY", 500);
        // The second save turns the first file into the backup, which therefore holds MONEY but
        // not LevelIndex. That is why only MONEY is checked after the restore.
        writer.SetInt("LevelIndex", 4);
        // The file cut short mid-write, its backup intact.
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        var before = Files(dir.Path);

        var s = new PreferenceStore(path, null, ReadOnly);
        Assert.True(s.RestoredFromBackup);
        Assert.Equal(500, s.GetInt("MONEY"));
        Assert.Null(s.QuarantinedPath);
        s.SetInt("MONEY", 0);

        AssertSameFiles(before, dir.Path);
    }

    [Fact]
    public void A_read_only_store_keeps_no_copy_aside_of_values_it_cannot_keep()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // This is valid JSON, so MONEY loads; the fraction and the array are the values the store
        // cannot keep.
        File.WriteAllText(path, "{ \"MONEY\": 12, \"Ratio\": 0.5, \"Flags\": [1, 2] }");
        var before = Files(dir.Path);

        var s = new PreferenceStore(path, null, ReadOnly);
        Assert.Equal(12, s.GetInt("MONEY"));
        Assert.Null(s.DroppedValuesPath);
        s.SetInt("MONEY", 13);

        AssertSameFiles(before, dir.Path);
    }
}
