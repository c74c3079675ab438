using System.Diagnostics;
using System.Text.Json;
using Scrapstorm.Engine;

namespace Scrapstorm.Engine.Tests;

public class PreferenceStoreTests
{
    [Fact]
    public void Values_read_back_missing_ones_read_zero_or_empty_and_a_wrong_type_reads_absent()
    {
        var s = new PreferenceStore();
        Assert.Equal(0, s.GetInt("MONEY"));
        Assert.Equal("", s.GetString("FIRSTRUNAPP"));
        s.SetInt("MONEY", 20000);
        s.SetString("Language", "EN");
        Assert.True(s.HasKey("MONEY"));
        Assert.Equal(20000, s.GetInt("MONEY"));
        Assert.Equal("EN", s.GetString("Language"));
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
        Assert.False(File.Exists(path + ".tmp"));

        s.DeleteAll();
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
        Console.SetError(errors);
        PreferenceStore s;
        try { s = new PreferenceStore(path); }
        finally { Console.SetError(oldErr); }

        Assert.Equal(0, s.Count);
        Assert.NotNull(s.QuarantinedPath);
        Assert.Equal(garbage, File.ReadAllText(s.QuarantinedPath!));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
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
        Assert.Equal(7, s.GetInt("MONEY"));
        Assert.Equal("x", s.GetString("Name"));
        Assert.False(s.HasKey("Ratio"));
        Assert.False(s.HasKey("Flag"));
    }

    [Fact]
    public async Task A_writer_killed_mid_write_leaves_a_whole_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var writer = Path.Combine(AppContext.BaseDirectory, "Scrapstorm.PrefsWriter.dll");
        Assert.True(File.Exists(writer), $"missing {writer}");

        for (int round = 0; round < 5; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(path);
            using var p = Process.Start(psi)!;
            Assert.Equal("writing", await p.StandardOutput.ReadLineAsync());
            await Task.Delay(150 + 37 * round);
            p.Kill();
            await p.WaitForExitAsync();

            var before = new PreferenceStore(path);
            Assert.Null(before.QuarantinedPath);
            int counter = before.GetInt("Counter");
            Assert.True(counter > 0, "the writer wrote nothing before it was killed");
            var padding = before.GetString("Padding");
            // Either the write of the counter or of the padding may be the last whole one.
            Assert.True(padding.EndsWith(counter.ToString()) || padding.EndsWith((counter - 1).ToString()), $"counter {counter}, padding ends {padding[^8..]}");
        }
    }
}
