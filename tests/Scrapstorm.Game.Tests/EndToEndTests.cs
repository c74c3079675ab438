/*
 * Runs the game headless for three seconds over a temporary data folder, then checks the two files
 * left there, prefs.json and analytics.jsonl. RunThreeSeconds disposes its host before it returns,
 * and the files are read only after that, so the checks see what reached the disk rather than
 * state in memory. A second call with the same folder plays the part of a later launch.
 */
using System.Text.Json;

namespace Scrapstorm.Game.Tests;

/// <summary>What a three-second headless run leaves in the data folder, as the executable runs it.</summary>
public sealed class EndToEndTests
{
    /// <summary>
    /// The keys compared between two runs. Language, LevelIndex, ActualID and PlayerData are
    /// checked after a first run only.
    /// </summary>
    private static readonly string[] FirstRunKeys = ["FIRSTRUNAPP", "ScreenWidth", "ScreenHeight", "MONEY", "GOLD", "QualityIndex", "SoundIndex", "MusicIndex"];

    private static void RunThreeSeconds(string dataDir)
    {
        using var test = new TestHost(dataDir, options: GameApp.RuntimeOptions);
        GameApp.Start(test.Runtime);
        test.Host.Run(maxSeconds: 3);
    }

    private static Dictionary<string, JsonElement> ReadPrefs(string dir) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(dir, "prefs.json")))!;

    [Fact]
    public void An_empty_data_folder_gets_the_first_run_keys_the_level_and_the_analytics_lines()
    {
        using var dir = new TempDir();
        RunThreeSeconds(dir.Path);

        var prefs = ReadPrefs(dir.Path);
        Assert.Equal("active", prefs["FIRSTRUNAPP"].GetString());
        Assert.Equal(540, prefs["ScreenWidth"].GetInt32());
        Assert.Equal(960, prefs["ScreenHeight"].GetInt32());
        Assert.Equal(20000, prefs["MONEY"].GetInt32());
        Assert.Equal(0, prefs["GOLD"].GetInt32());
        Assert.Equal(1, prefs["QualityIndex"].GetInt32());
        // SoundIndex and MusicIndex are stored as JSON strings while QualityIndex is a number.
        // GetString throws on a number, so these lines pin the stored type as well as the value.
        Assert.Equal("1", prefs["SoundIndex"].GetString());
        Assert.Equal("1", prefs["MusicIndex"].GetString());
        Assert.Equal("EN", prefs["Language"].GetString());
        Assert.Equal(0, prefs["LevelIndex"].GetInt32());
        Assert.Equal(0, prefs["ActualID"].GetInt32());
        // PlayerData is a JSON document held inside a JSON string, so it has to be parsed a second
        // time.
        var player = JsonDocument.Parse(prefs["PlayerData"].GetString()!).RootElement;
        Assert.False(string.IsNullOrEmpty(player.GetProperty("DeviceID").GetString()));

        var lines = File.ReadAllLines(Path.Combine(dir.Path, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Single(lines, l => l.GetProperty("event").GetString() == "init");
        var start = Assert.Single(lines, l => l.GetProperty("event").GetString() == "progression");
        Assert.Equal("Start", start.GetProperty("status").GetString());
        Assert.Equal("0", start.GetProperty("progression").GetString());
    }

    [Fact]
    public void A_second_run_changes_no_first_run_key()
    {
        using var dir = new TempDir();
        RunThreeSeconds(dir.Path);
        var before = ReadPrefs(dir.Path);
        RunThreeSeconds(dir.Path);
        var after = ReadPrefs(dir.Path);
        // Raw text keeps the quotes, so a value that turned from "1" into 1 would count as
        // changed.
        foreach (var key in FirstRunKeys) Assert.Equal(before[key].GetRawText(), after[key].GetRawText());
        // One init line per run: the second run must append to the file, not replace it. The match
        // is on plain text, so it depends on the lines being written without spaces after the
        // colon.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(dir.Path, "analytics.jsonl")).Count(l => l.Contains("\"event\":\"init\"")));
    }
}
