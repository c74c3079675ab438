using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

public sealed class LevelFileTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private const string Good = """{ "name": "L", "track": { "length": 80, "width": 8 }, "firingZone": { "length": 12 } }""";

    [Fact]
    public void The_shipped_levels_load_and_build()
    {
        var levels = LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory);
        Assert.True(levels.Count >= LevelLoader.MinimumLevels);
        var content = GameContent.Create(levels);
        Assert.Equal(levels.Count, content.Levels.Length);
        var info = content.Levels[0].Root.GetComponent<LevelInfo>()!;
        Assert.Equal(levels[0].TrackLength, info.TrackLength);
    }

    [Theory]
    [InlineData("{ \"name\": \"L\", \"track\": { \"width\": 8 }, \"firingZone\": { \"length\": 12 } }", "track.length", "is missing")]
    [InlineData("{ \"name\": \"L\", \"track\": { \"length\": -1, \"width\": 8 }, \"firingZone\": { \"length\": 12 } }", "track.length", "above 0")]
    [InlineData("{ \"name\": \"L\", \"track\": { \"length\": \"long\", \"width\": 8 }, \"firingZone\": { \"length\": 12 } }", "track.length", "number")]
    [InlineData("{ \"name\": \"\", \"track\": { \"length\": 8, \"width\": 8 }, \"firingZone\": { \"length\": 12 } }", "name", "non-empty")]
    [InlineData("{ \"name\": \"L\", \"track\": { \"length\": 8, \"width\": 8 } }", "firingZone", "is missing")]
    [InlineData("{ \"name\": \"L\", \"track\": 5, \"firingZone\": { \"length\": 12 } }", "track", "object")]
    [InlineData("{ \"name\": \"L\", \"trak\": {}, \"track\": { \"length\": 8, \"width\": 8 }, \"firingZone\": { \"length\": 12 } }", "trak", "not a level field")]
    [InlineData("{ \"name\": \"L\", \"track\": { \"length\": 8, \"width\": 8, \"lanes\": 3 }, \"firingZone\": { \"length\": 12 } }", "track.lanes", "not a level field")]
    [InlineData("[1]", "(top level)", "object")]
    public void A_bad_field_is_named_with_its_file(string json, string field, string problem)
    {
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse("level07.json", json));
        Assert.Contains("level07.json", e.Message);
        Assert.Contains($"'{field}'", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Broken_json_names_the_file_and_the_line()
    {
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse("level02.json", "{\n \"name\": \"L\",\n \"track\": {\n"));
        Assert.Contains("level02.json", e.Message);
        Assert.Contains("line", e.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Fewer_than_five_levels_stop_the_start(int files)
    {
        for (int i = 0; i < files; i++) File.WriteAllText(_dir.File($"level{i}.json"), Good);
        using var runtime = new Runtime();
        var e = Assert.Throws<ContentException>(() => GameApp.Start(runtime, _dir.Path));
        Assert.Contains("at least 5", e.Message);
    }

    [Fact]
    public void Five_good_files_start_the_game()
    {
        for (int i = 0; i < 5; i++) File.WriteAllText(_dir.File($"level{i}.json"), Good.Replace("\"L\"", $"\"L{i}\""));
        using var test = new TestHost();
        GameApp.Start(test.Runtime, _dir.Path);
        test.Frames(1);
        Assert.Equal("L0", LevelController.Instance!.CurrentLevelObj!.GetComponent<LevelInfo>()!.LevelName);
    }
}
