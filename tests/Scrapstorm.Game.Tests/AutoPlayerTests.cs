using System.Text.Json;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>The built-in player on the shipped levels, through the pointer alone.</summary>
public sealed class AutoPlayerTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>Plays until the player quits (or the time runs out) and returns it.</summary>
    private static AutoPlayer Play(GameRun run, int levels, double maxSeconds)
    {
        var player = new AutoPlayer(run.Runtime, levels);
        run.Runtime.Pointer.Source = player;
        for (int i = 0; i < maxSeconds * 60 && !run.Runtime.QuitRequested; i++) run.Frames();
        return player;
    }

    [Fact]
    public void Three_levels_are_driven_and_the_balance_moves_by_exactly_what_the_summary_says()
    {
        File.WriteAllText(_dir.File("prefs.json"), "{\"FIRSTRUNAPP\":\"active\",\"MONEY\":500,\"LevelIndex\":3,\"ActualID\":3}");
        using var run = new GameRun(_dir.Path, seed: 11);
        var player = Play(run, 3, 120);
        Assert.True(run.Runtime.QuitRequested, "the player should have quit after its levels");

        var summary = JsonDocument.Parse(player.SummaryJson()).RootElement;
        Assert.Equal(new[] { "levels", "won", "failed", "credited", "spent", "keys", "stage" }, summary.EnumerateObject().Select(p => p.Name));
        Assert.Equal(3, summary.GetProperty("levels").GetInt32());
        long credited = summary.GetProperty("credited").GetInt64(), spent = summary.GetProperty("spent").GetInt64();
        Assert.True(credited > 0, "driving through coins credits some");
        Assert.Equal(500 + credited - spent, run.Prefs.GetInt("MONEY"));
        Assert.Equal(run.Prefs.GetInt("Key"), summary.GetProperty("keys").GetInt32());
        Assert.InRange(summary.GetProperty("stage").GetInt32(), 1, 2);
        Assert.True(summary.GetProperty("won").GetInt32() + summary.GetProperty("failed").GetInt32() <= 3);
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    [InlineData(10)] [InlineData(11)] [InlineData(12)] [InlineData(13)] [InlineData(14)]
    [InlineData(15)] [InlineData(16)] [InlineData(17)] [InlineData(18)] [InlineData(19)]
    public void Every_shipped_level_can_be_driven_to_its_end_without_the_car_getting_stuck(int level)
    {
        File.WriteAllText(_dir.File("prefs.json"), $"{{\"LevelIndex\":{level},\"ActualID\":{level}}}");
        using var run = new GameRun(_dir.Path, seed: 5);
        var player = Play(run, 1, 45);
        Assert.Equal(1, player.LevelsDriven);
        var car = MovableScript.Instance!;
        // Either the car got to the firing zone, or it failed; a car wedged somewhere would do neither.
        Assert.True(MovableScript.IsCameraMove || GameManager.LevelFail || player.Failed == 1, $"level {level}: the car ended at z {car.Transform.Position.Z}");
    }
}
