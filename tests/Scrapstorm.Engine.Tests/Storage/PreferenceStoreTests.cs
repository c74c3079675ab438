/*
 * Tests that PreferenceStore gives back what was stored and loses as little as possible when files
 * are damaged, unreadable or cannot be written. Beside the main file, the store keeps the previous
 * good one as .bak, writes new content through .tmp files, and copies damaged files or values it
 * cannot hold to names of their own. A damaged file is repaired at opening, while a file that
 * cannot be read stops the store with a StorageException. Faults are injected through BeforeStep,
 * which is called with the name of each file step and may throw. Console.Error is shared by the
 * whole process, so tests that swap it must restore it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Scrapstorm.Engine.Tests;

/// <remarks>With the other tests that write damaged files, one at a time: they see what the store writes to stderr.</remarks>
[Collection("stderr")]
public class PreferenceStoreTests
{
    [Fact]
    public void Values_read_back_missing_ones_read_zero_or_empty_and_a_wrong_type_reads_absent()
    {
        // Without a path the store works in memory only.
        var s = new PreferenceStore();
        Assert.Equal(0, s.GetInt("MONEY"));
        Assert.Equal("", s.GetString("FIRSTRUNAPP"));
        s.SetInt("MONEY", 20000);
        s.SetString("Language", "EN");
        Assert.True(s.HasKey("MONEY"));
        Assert.Equal(20000, s.GetInt("MONEY"));
        Assert.Equal("EN", s.GetString("Language"));
        // A number is not converted to text, nor text to a number: the wrong getter answers as if
        // the key were missing.
        Assert.Equal("", s.GetString("MONEY"));
        Assert.Equal(0, s.GetInt("Language"));
        s.DeleteKey("MONEY");
        Assert.False(s.HasKey("MONEY"));
        s.DeleteAll();
        Assert.Equal(0, s.Count);
    }

    [Fact]
    public void Every_write_reaches_the_file_as_numbers_and_strings()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var s = new PreferenceStore(path);
        s.SetInt("LevelIndex", 3);
        s.SetString("SoundIndex", "1");

        using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
        {
            Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("LevelIndex").ValueKind);
            Assert.Equal("1", doc.RootElement.GetProperty("SoundIndex").GetString());
        }
        var reopened = new PreferenceStore(path);
        Assert.Equal(3, reopened.GetInt("LevelIndex"));
        Assert.Equal("1", reopened.GetString("SoundIndex"));
        // The temporary file of each save has been moved into place, so none may be left over.
        Assert.False(File.Exists(path + ".tmp"));

        s.DeleteAll();
        // Clearing is saved as well, so a reopened store does not bring the old keys back.
        Assert.Equal(0, new PreferenceStore(path).Count);
    }

    [Theory]
    [InlineData("{\"MONEY\": 12")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_empty(string garbage)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, garbage);
        var errors = new StringWriter();
        var oldErr = Console.Error;
        // Has to be redirected before the store is opened, because the damage is reported from the
        // constructor.
        Console.SetError(errors);
        PreferenceStore s;
        try { s = new PreferenceStore(path); }
        finally { Console.SetError(oldErr); }

        // Even {"MONEY": 12 yields nothing: the text ends inside the number, so 12 may be the
        // start of a longer one.
        Assert.Equal(0, s.Count);
        Assert.NotNull(s.QuarantinedPath);
        // The file set aside holds the very text that was damaged, not a repaired form of it.
        Assert.Equal(garbage, File.ReadAllText(s.QuarantinedPath!));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // After the damage the store is an ordinary one again, and its next save makes a whole
        // file at the old path.
        s.SetInt("MONEY", 5);
        Assert.Equal(5, new PreferenceStore(path).GetInt("MONEY"));
    }

    [Fact]
    public void Values_of_other_json_kinds_are_skipped_not_fatal()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, """{"MONEY": 7, "Ratio": 0.5, "Flag": true, "Name": "x"}""");
        var s = new PreferenceStore(path);
        // One unsupported value costs only its own key, and those before and after it still load.
        Assert.Equal(7, s.GetInt("MONEY"));
        Assert.Equal("x", s.GetString("Name"));
        Assert.False(s.HasKey("Ratio"));
        Assert.False(s.HasKey("Flag"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_writer_killed_mid_write_leaves_a_whole_file(bool behind)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var writer = Path.Combine(AppContext.BaseDirectory, "Scrapstorm.PrefsWriter.dll");
        Assert.True(File.Exists(writer), $"missing {writer}");

        // The same path serves all rounds, so from the second on the writer opens what a killed
        // one left behind.
        for (int round = 0; round < 5; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(path);
            if (behind) psi.ArgumentList.Add("behind");
            using var p = Process.Start(psi)!;
            // Waits until the writer says it has begun, so that the delay below does not count
            // process start-up.
            Assert.Equal("writing", await p.StandardOutput.ReadLineAsync());
            // Delays of 150, 187, 224, 261 and 298 ms make the kill fall at different points of
            // the write cycle.
            await Task.Delay(150 + 37 * round);
            p.Kill();
            await p.WaitForExitAsync();

            var before = new PreferenceStore(path);
            // A null path means the store found the file whole. A torn file would have been set
            // aside and salvaged, which would hide the failure.
            Assert.Null(before.QuarantinedPath);
            int counter = before.GetInt("Counter");
            Assert.True(counter > 0, "the writer wrote nothing before it was killed");
            // The padding ends in the number of its own round of writes: a kill between the two
            // writes can leave counter 42 beside padding ending in 41.
            var padding = before.GetString("Padding");
            // Either the write of the counter or of the padding may be the last whole one.
            Assert.True(padding.EndsWith(counter.ToString()) || padding.EndsWith((counter - 1).ToString()), $"counter {counter}, padding ends {padding[^8..]}");
        }
    }

    // ---- faults ------------------------------------------------------------------------------

    private const string Good = "{\n  \"MONEY\": 20000,\n  \"GOLD\": 3,\n  \"FIRSTRUNAPP\": \"active\",\n  \"Language\": \"EN\"\n}";
    /// <summary>
    /// Shares some keys with Good at other values, lacks Language and adds LevelIndex, so a merged
    /// result shows which file each value came from.
    /// </summary>
    private const string OlderGood = "{\n  \"MONEY\": 100,\n  \"GOLD\": 1,\n  \"FIRSTRUNAPP\": \"active\",\n  \"LevelIndex\": 4\n}";

    /// <summary>
    /// Keeps the expected damage report off the test output, and puts the old writer back even when
    /// opening throws.
    /// </summary>
    private static PreferenceStore Quiet(Func<PreferenceStore> open)
    {
        var oldErr = Console.Error;
        Console.SetError(TextWriter.Null);
        try { return open(); }
        finally { Console.SetError(oldErr); }
    }

    /// <summary>Damaged files: (bytes of the file, keys it still holds readably with their values).</summary>
    public static TheoryData<string, byte[], string> DamagedFiles() => new()
    {
        { "cut short", Encoding.UTF8.GetBytes(Good[..40]), "MONEY=20000,GOLD=3" },
        { "cut inside a number", Encoding.UTF8.GetBytes(Good[..17]), "" },
        { "garbage in front", Encoding.UTF8.GetBytes("#!~" + Good), "MONEY=20000,GOLD=3,FIRSTRUNAPP=active,Language=EN" },
        { "garbage inside a line", Encoding.UTF8.GetBytes(Good.Replace("\"GOLD\": 3", "\"GOLD\": 3x3")), "MONEY=20000,FIRSTRUNAPP=active,Language=EN" },
        { "a line torn in the middle", Encoding.UTF8.GetBytes(Good.Replace("\"GOLD\": 3,", "\"GO\u0000")), "MONEY=20000,FIRSTRUNAPP=active,Language=EN" },
        { "invalid UTF-8", Encoding.UTF8.GetBytes(Good.Replace("EN", "E\u0001")).Select(b => b == 1 ? (byte)0xFF : b).ToArray(), "MONEY=20000,GOLD=3,FIRSTRUNAPP=active" },
        { "a lone surrogate", Encoding.UTF8.GetBytes(Good.Replace("EN", "\\ud800")), "MONEY=20000,GOLD=3,FIRSTRUNAPP=active" },
        { "a lone surrogate in a key", Encoding.UTF8.GetBytes(Good.Replace("\"GOLD\"", "\"\\udc00\"")), "MONEY=20000,FIRSTRUNAPP=active,Language=EN" },
        { "a value cut out", Encoding.UTF8.GetBytes(Good.Replace(" 20000,", "")), "GOLD=3,FIRSTRUNAPP=active,Language=EN" },
        { "a list left open", Encoding.UTF8.GetBytes(Good.Replace(": 20000,", ": [20000,")), "GOLD=3,FIRSTRUNAPP=active,Language=EN" },
        { "not an object", Encoding.UTF8.GetBytes("[20000, 3]"), "" },
        { "empty", [], "" },
        { "zeros", new byte[64], "" },
        { "text after the object", Encoding.UTF8.GetBytes(Good + "}}"), "MONEY=20000,GOLD=3,FIRSTRUNAPP=active,Language=EN" },
    };

    /// <summary>
    /// Turns "MONEY=20000,GOLD=3" into two entries. A value may contain neither a comma nor an
    /// equals sign, and a repeated key throws.
    /// </summary>
    private static Dictionary<string, string> Expect(string pairs) =>
        pairs.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);

    /// <summary>
    /// Reads a key without knowing its type: GetString gives nothing for a number, so MONEY falls
    /// through to GetInt and comes back as "20000".
    /// </summary>
    private static string Value(PreferenceStore s, string key) => s.GetString(key) is { Length: > 0 } t ? t : s.GetInt(key).ToString();

    /// <summary>
    /// The readable pairs show the salvage rule: a value counts only if it is complete. "cut inside
    /// a number" ends in 2000, cut from 20000, so MONEY is not taken from it.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_beside_an_intact_backup_restores_the_backup_plus_what_it_still_held_and_is_kept_aside(string what, byte[] damaged, string readable)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, damaged);
        File.WriteAllText(path + ".bak", OlderGood);
        var log = new DebugLog();
        var s = Quiet(() => new PreferenceStore(path, log));

        Assert.True(s.RestoredFromBackup, what);
        Assert.NotNull(s.QuarantinedPath);
        Assert.Equal(damaged, File.ReadAllBytes(s.QuarantinedPath!));
        var expected = Expect("MONEY=100,GOLD=1,FIRSTRUNAPP=active,LevelIndex=4");
        // What the damaged file still held is newer than the backup and wins. For "cut short",
        // MONEY 20000 and GOLD 3 come from it, while FIRSTRUNAPP and LevelIndex 4 come from the
        // backup.
        foreach (var (k, v) in Expect(readable)) expected[k] = v;
        foreach (var (k, v) in expected) Assert.Equal(v, Value(s, k));
        // The count catches keys made up from garbage, which the loop over expected keys would
        // miss.
        Assert.Equal(expected.Count, s.Count);
        Assert.Single(log.Recent, l => l.Contains("is damaged"));

        // A whole file is back at once, and the good backup was not written over.
        var reopened = new PreferenceStore(path);
        Assert.Null(reopened.QuarantinedPath);
        foreach (var (k, v) in expected) Assert.Equal(v, Value(reopened, k));
        // Backing up the main file as usual during the repair would have replaced the good backup
        // with the damaged content.
        Assert.Equal(OlderGood, File.ReadAllText(path + ".bak"));
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_without_a_backup_keeps_what_it_still_held(string what, byte[] damaged, string readable)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllBytes(path, damaged);
        var s = Quiet(() => new PreferenceStore(path));
        Assert.False(s.RestoredFromBackup, what);
        Assert.Equal(damaged, File.ReadAllBytes(s.QuarantinedPath!));
        var expected = Expect(readable);
        // For damage with nothing readable, this count is the whole check, since the loop below
        // then has no pairs to go through.
        Assert.Equal(expected.Count, s.Count);
        foreach (var (k, v) in expected) Assert.Equal(v, Value(s, k));
    }

    [Fact]
    public void A_damaged_backup_is_not_restored_and_a_byte_order_mark_is_accepted()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "{\"MONEY\": 1");
        // Cut inside its number just like the main file, so neither of the two offers a complete
        // value.
        File.WriteAllText(path + ".bak", "{\"MONEY\": 2");
        var s = Quiet(() => new PreferenceStore(path));
        Assert.False(s.RestoredFromBackup);
        Assert.Equal(0, s.Count);

        using var bom = new TempDir();
        var withBom = bom.File("prefs.json");
        // The three leading bytes are the UTF-8 byte order mark, which some editors put in front
        // of a text.
        File.WriteAllBytes(withBom, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Good)]);
        var b = new PreferenceStore(withBom);
        Assert.Null(b.QuarantinedPath);
        Assert.Equal(20000, b.GetInt("MONEY"));
        // A single file in the folder means that no copy was set aside, so the mark did not count
        // as damage.
        Assert.Single(Directory.GetFiles(bom.Path));
    }

    [Fact]
    public void Files_damaged_twice_are_each_kept_aside_under_their_own_name()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var kept = new HashSet<string>();
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(path, "damaged " + i);
            // The set drops equal paths, so reusing a name for a later damaged file would leave
            // fewer than three.
            kept.Add(Quiet(() => new PreferenceStore(path)).QuarantinedPath!);
        }
        Assert.Equal(3, kept.Count);
        // Sorted first, because a set promises no order.
        Assert.Equal(["damaged 0", "damaged 1", "damaged 2"], kept.Select(File.ReadAllText).Order());
    }

    /// <summary>
    /// What counts is the value, not the spelling: 1e3 is 1000, a fraction of zeros is still whole,
    /// and both ends of the int range are included.
    /// </summary>
    [Theory]
    [InlineData("12345.0", 12345)]
    [InlineData("1e3", 1000)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("2147483647.000", int.MaxValue)]
    [InlineData("-0", 0)]
    public void A_whole_number_written_another_way_reads_as_that_integer(string json, int expected)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, $"{{\"MONEY\": {json}}}");
        var s = new PreferenceStore(path);
        Assert.Equal(expected, s.GetInt("MONEY"));
        // Nothing was lost in reading these, so no copy is made.
        Assert.Null(s.DroppedValuesPath);
    }

    /// <summary>
    /// Covers numbers just past int (2147483648), past 32 bits (4294967296, whose low 32 bits are
    /// all zero), with a fraction, or beyond a double (1e400), and the other JSON kinds.
    /// </summary>
    [Theory]
    [InlineData("4294967296")]
    [InlineData("2147483648")]
    [InlineData("0.5")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 1}")]
    [InlineData("1e400")]
    public void A_value_the_store_cannot_keep_is_preserved_aside_before_the_first_save_drops_it(string json)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        string text = $"{{\"MONEY\": 7, \"Odd\": {json}, \"Name\": \"x\"}}";
        File.WriteAllText(path, text);
        var log = new DebugLog();
        var s = new PreferenceStore(path, log);
        Assert.Equal(7, s.GetInt("MONEY"));
        Assert.Equal("x", s.GetString("Name"));
        Assert.False(s.HasKey("Odd"));
        // The copy exists already after opening, before any save could rewrite the main file
        // without Odd.
        Assert.Equal(text, File.ReadAllText(s.DroppedValuesPath!));
        Assert.Single(log.Recent, l => l.Contains("Odd"));
        // This save writes only what the store holds, so from here on the copy is where the value
        // of Odd survives.
        s.SetInt("MONEY", 8);
        Assert.Equal(text, File.ReadAllText(s.DroppedValuesPath!));
    }

    [Fact]
    public void A_restored_backup_with_values_the_store_cannot_keep_is_copied_aside_too()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // Cut inside its number, so MONEY has to come from the backup, along with the backup's
        // unsupported value.
        File.WriteAllText(path, "{\"MONEY\": 1");
        const string backup = "{\"MONEY\": 2, \"Odd\": true}";
        File.WriteAllText(path + ".bak", backup);
        var s = Quiet(() => new PreferenceStore(path));
        Assert.Equal(2, s.GetInt("MONEY"));
        Assert.Equal(backup, File.ReadAllText(s.DroppedValuesPath!));
        s.SetInt("MONEY", 3);
        s.SetInt("MONEY", 4); // the backup has been replaced by now
        // The copy has to outlast .bak, which later saves overwrite with newer files.
        Assert.Equal(backup, File.ReadAllText(s.DroppedValuesPath!));
    }

    /// <summary>
    /// Makes the first few runs of one step fail and lets later ones through. The count lives in
    /// the captured parameter, so each call of Failing has its own, and other steps do not use it
    /// up. The zero delay keeps the retries from slowing the tests.
    /// </summary>
    private static PreferenceStoreOptions Failing(string step, int times) => new()
    {
        RetryDelay = TimeSpan.Zero,
        BeforeStep = s =>
        {
            if (s == step && times-- > 0) throw new IOException("Input/output error (injected)");
        },
    };

    /// <summary>
    /// A read gets four attempts before the store gives up, so three failures are the most it can
    /// ride out.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_read_that_fails_briefly_is_tried_again(int failures)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, Good);
        var s = new PreferenceStore(path, null, Failing("read", failures));
        Assert.Equal(20000, s.GetInt("MONEY"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_cannot_be_read_stops_the_store_and_nothing_is_changed(bool mainDamaged)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, mainDamaged ? "{\"MONEY\": 2" : Good);
        File.WriteAllText(path + ".bak", OlderGood);
        // Every read fails; with a damaged main file its own read works and the backup's fails.
        int reads = 0;
        var options = new PreferenceStoreOptions
        {
            RetryDelay = TimeSpan.Zero,
            BeforeStep = st =>
            {
                if (st != "read") return;
                // The count goes up on each read, whether it fails or not. With a damaged main
                // file the first read passes and the backup's reads fail. Otherwise the first one
                // fails already.
                if (reads++ > 0 || !mainDamaged) throw new IOException("Input/output error (injected)");
            },
        };
        var e = Assert.Throws<StorageException>(() => new PreferenceStore(path, null, options));
        // The message has to name the file that could not be read, which is the backup when the
        // main file was readable but damaged.
        Assert.Contains(mainDamaged ? path + ".bak" : path, e.Message);
        Assert.Contains("Input/output error", e.Message);
        Assert.Contains("nothing was changed", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // An intact main file fails four times. A damaged one takes one good read, then four
        // failed ones of the backup, which makes five.
        Assert.Equal(mainDamaged ? 5 : 4, reads); // tried again before giving up
        Assert.Equal(mainDamaged ? "{\"MONEY\": 2" : Good, File.ReadAllText(path));
        Assert.Equal(OlderGood, File.ReadAllText(path + ".bak"));
        // Still just the two files: the damaged one was not set aside, because without the backup
        // the repair cannot be decided.
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
    }

    [Fact]
    public void A_preference_file_that_is_a_folder_or_a_fifo_stops_the_store()
    {
        using var dir = new TempDir();
        var folder = dir.File("prefs.json");
        Directory.CreateDirectory(folder);
        Assert.Contains("is a folder", Assert.Throws<StorageException>(() => new PreferenceStore(folder)).Message);
        // The fifo half needs the mkfifo program, so it runs on Linux only.
        if (!OperatingSystem.IsLinux()) return;
        var fifo = dir.File("fifo.json");
        using (var mk = Process.Start("mkfifo", fifo)!)
        {
            mk.WaitForExit();
            Assert.Equal(0, mk.ExitCode);
        }
        // Opening a fifo for reading waits for a writer, so the store has to look at the kind of
        // file first or this test would hang.
        Assert.Contains("not a regular file", Assert.Throws<StorageException>(() => new PreferenceStore(fifo)).Message);
    }

    [Fact]
    public void Saves_that_fail_keep_the_values_in_memory_say_so_once_and_the_next_change_writes_them_all()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        bool full = false;
        // The lambda reads the variable at each step, so flipping full later fills or frees the
        // pretended disk for a store already open.
        var options = new PreferenceStoreOptions { BeforeStep = st => { if (full && st == "write") throw new IOException("No space left on device"); } };
        var log = new DebugLog();
        var s = new PreferenceStore(path, log, options);
        s.SetInt("MONEY", 1);
        full = true;
        s.SetInt("MONEY", 2);
        using (s.Batch())
        {
            s.SetString("FIRSTRUNAPP", "active");
            s.SetInt("GOLD", 5);
        }
        s.SetInt("Key", 3);
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(2, s.GetInt("MONEY"));
        Assert.Equal(1, new PreferenceStore(path).GetInt("MONEY"));
        // Three saves failed by now: MONEY, the batch and Key. One entry in the log stands for
        // them all.
        Assert.Single(log.Recent, l => l.Contains("cannot save") && l.Contains("No space left"));
        Assert.False(File.Exists(path + ".tmp"));

        full = false;
        // A value other than the 3 already in memory, since setting an equal one is no change and
        // would not save.
        s.SetInt("Key", 2);
        Assert.False(s.HasUnsavedChanges);
        var disk = new PreferenceStore(path);
        Assert.Equal((2, "active", 5, 2), (disk.GetInt("MONEY"), disk.GetString("FIRSTRUNAPP"), disk.GetInt("GOLD"), disk.GetInt("Key")));
    }

    [Fact]
    public void A_batch_saves_once_at_its_end_and_nested_batches_save_with_the_outermost()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        int saves = 0;
        var s = new PreferenceStore(path, null, new PreferenceStoreOptions { BeforeStep = st => { if (st == "replace") saves++; } });
        using (s.Batch())
        {
            s.SetInt("A", 1);
            using (s.Batch()) s.SetInt("B", 2);
            Assert.Equal(0, saves);
            // Nothing had been saved before the batch, so the file itself must not exist yet.
            Assert.False(File.Exists(path));
            s.SetString("C", "3");
        }
        Assert.Equal(1, saves);
        Assert.Equal(3, new PreferenceStore(path).Count);
        using (s.Batch()) s.SetInt("A", 1); // no change, no save
        Assert.Equal(1, saves);
    }

    [Fact]
    public void The_backup_is_the_previous_good_file_written_through_its_own_temporary_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var steps = new List<string>();
        var s = new PreferenceStore(path, null, new PreferenceStoreOptions { BeforeStep = steps.Add });
        s.SetInt("MONEY", 1);
        // The first save had no earlier file to keep.
        Assert.False(File.Exists(path + ".bak"));
        s.SetInt("MONEY", 2);
        s.SetInt("MONEY", 3);
        // One save behind the main file: the third save wrote 3 and kept the file holding 2 as the
        // backup.
        Assert.Equal(2, new PreferenceStore(path + ".bak").GetInt("MONEY"));
        Assert.Equal(3, new PreferenceStore(path).GetInt("MONEY"));
        // The first save has no backup step. Later ones write the new content in full before they
        // touch the backup, and replace the main file last, so a whole file exists at each point.
        Assert.Equal(["write", "replace", "write", "backup", "replace", "write", "backup", "replace"], steps);
        Assert.Equal(["prefs.json", "prefs.json.bak"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.bak.tmp")]
    public void A_link_planted_at_a_temporary_name_is_removed_not_followed(string planted)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, "untouched");
        var s = new PreferenceStore(path);
        s.SetInt("MONEY", 1);
        // Planted after the first save, so that the next one has a main file to back up and uses
        // both temporary names.
        File.CreateSymbolicLink(dir.File(planted), victim);
        s.SetInt("MONEY", 2);
        s.SetInt("MONEY", 3);
        // Writing through the link would have put the preferences into this file.
        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal(3, new PreferenceStore(path).GetInt("MONEY"));
        // The link's target still exists, so a link left in place would be reported as existing.
        Assert.False(File.Exists(dir.File(planted)));
    }
}

/// <summary>
/// Checks that DebugLog never becomes a failure of its own: it has to cope with a full disk and
/// with lines logged after Dispose, when a last error report may still come in.
/// </summary>
public class DebugLogTests
{
    [Fact]
    public void A_log_that_cannot_be_written_goes_quiet_instead_of_throwing()
    {
        // Linux offers this device, where each write fails as if the disk were full. Without it
        // there is nothing to test.
        if (!File.Exists("/dev/full")) return;
        var log = new DebugLog("/dev/full");
        for (int i = 0; i < 10; i++) log.Error("line " + i); // the disk is full
        // Lines stay searchable in memory even though none could be written.
        Assert.True(log.Contains("line 9"));
        log.Dispose();
        // There is no assertion after this: the test passes if neither Dispose nor this call
        // throws.
        log.Error("after the end");
    }

    [Fact]
    public void A_line_written_after_the_log_was_closed_still_reaches_the_file()
    {
        using var dir = new TempDir();
        var log = new DebugLog(dir.File("scrapstorm.log"));
        log.Info("before");
        log.Dispose();
        log.Error("last-chance report");
        var lines = File.ReadAllLines(dir.File("scrapstorm.log"));
        // Two lines mean that the late one was appended: reopening the file must not wipe
        // "before".
        Assert.Equal(2, lines.Length);
        // Compared by its ending, because the log puts text of its own in front of the level and
        // message.
        Assert.EndsWith("error last-chance report", lines[1]);
    }
}
