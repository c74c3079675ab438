using Xunit.Abstractions;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// Level after level in one run: nothing throws, the scene holds as many objects outside the level after every
/// level as after the first, and the managed memory in use stays flat.
/// </summary>
public sealed class SoakTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ITestOutputHelper _out;
    public SoakTests(ITestOutputHelper output) => _out = output;
    public void Dispose() => _dir.Dispose();

    /// <summary>Memory a long run may gain over its early levels (caches filling, the log's buffer) before it counts as a leak.</summary>
    private const long AllowedGrowth = 2 * 1024 * 1024;

    [Fact]
    public void A_hundred_levels_advanced_and_restarted_leave_the_scene_and_the_memory_as_they_were()
    {
        int levels = LongRuns.Pick(100, 1000);
        using var run = new GameRun(_dir.Path, seed: 3);
        run.Seconds(1.5);
        var controller = LevelController.Instance!;
        int? baseline = null;
        var memory = new List<long>();
        int won = 0;
        for (int level = 0; level < levels; level++)
        {
            if (level % 3 == 2) controller.RestartLevel();
            else
            {
                controller.RandomSelectLevelCalculate();
                won++;
                controller.NextLevel();
            }
            run.Seconds(0.5);
            Invariants.Check(run, $"level {level}");
            int objects = SceneCensus.OutsideLevel(run.Runtime.Scene);
            baseline ??= objects;
            Assert.True(objects == baseline, $"level {level}: {objects} scene objects outside the level, {baseline} after the first");
            if (level % 10 == 0) memory.Add(SceneCensus.RetainedBytes());
        }
        Assert.Equal(won, run.Prefs.GetInt(LevelController.ActualIdKey));
        long early = memory.Skip(1).Take(3).Min(), late = memory.TakeLast(3).Min();
        _out.WriteLine($"{levels} levels; {baseline} objects outside the level after each; managed memory {early / 1024} KiB early, {late / 1024} KiB at the end");
        Assert.True(late - early < AllowedGrowth, $"managed memory grew from {early} to {late} bytes over {levels} levels");
    }
}
