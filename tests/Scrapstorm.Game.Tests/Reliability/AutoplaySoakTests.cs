using Scrapstorm.Engine;
using Xunit.Abstractions;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// The built-in player plays whole levels, one after another, in one headless run: nothing throws, the scene holds
/// as many objects outside the level at the start of every level as at the first, the managed memory in use stays
/// flat, and the stored balance is the balance before plus every coin credited less every coin spent.
/// </summary>
public sealed class AutoplaySoakTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly ITestOutputHelper _out;
    public AutoplaySoakTests(ITestOutputHelper output) => _out = output;
    public void Dispose() => _dir.Dispose();

    private static string RootOf(string path)
    {
        int second = path.IndexOf('/', 1);
        return second < 0 ? path : path[..second];
    }

    private const long AllowedGrowth = 2 * 1024 * 1024;

    [Fact]
    public void The_built_in_player_plays_a_hundred_whole_levels_and_the_game_stays_whole()
    {
        int levels = LongRuns.Pick(100, 1000);
        const int startBalance = 250;
        File.WriteAllText(_dir.File("prefs.json"), $"{{\"FIRSTRUNAPP\":\"active\",\"MONEY\":{startBalance}}}");
        long frames = 0, startedLevels = 0;
        int? baseline = null;
        List<string>? firstNames = null;
        var memory = new List<long>();
        var played = new HashSet<int>();
        AutoPlayer player;
        using (var run = new GameRun(_dir.Path, seed: 17))
        {
            player = new AutoPlayer(run.Runtime, levels);
            run.Runtime.Pointer.Source = player;
            bool wasEnabled = false;
            long maxFrames = levels * 60L * 90;
            while (!run.Runtime.QuitRequested && frames < maxFrames)
            {
                run.Frames();
                frames++;
                Invariants.Check(run, $"level {player.LevelsDriven + 1}, frame {frames}");
                // The moment the car sets off: the level is fresh and what the last one left must be gone.
                bool enabled = MovableScript.Enable;
                if (enabled && !wasEnabled)
                {
                    startedLevels++;
                    played.Add(LevelController.Instance!.CurrentLevelIndex);
                    var now = SceneCensus.NamesOutsideLevel(run.Runtime.Scene);
                    // The car's bullets are kept for its next shots: as many as ever flew at once, never more than the pool holds.
                    int pooled = now.RemoveAll(n => RootOf(n) is "/Bullet" or "/Bullet(off)");
                    Assert.True(pooled <= 3 * BulletPool.Capacity, $"level {startedLevels}: {pooled} bullet objects kept");
                    firstNames ??= now;
                    baseline ??= now.Count;
                    if (now.Count != firstNames.Count || !now.SequenceEqual(firstNames))
                    {
                        var extra = now.ToList();
                        foreach (var n in firstNames) extra.Remove(n);
                        var missing = firstNames.ToList();
                        foreach (var n in now) missing.Remove(n);
                        // A service that builds its interface the first time it is needed (the advert's panel) adds
                        // one new root once; anything else left behind, or a second copy, is a leak.
                        var newRoots = extra.Select(RootOf).Distinct().ToList();
                        bool firstUse = missing.Count == 0 && newRoots.All(r => !firstNames.Any(n => RootOf(n) == r) && now.Count(n => n == r) == 1);
                        Assert.True(firstUse, $"level {startedLevels}: {now.Count} scene objects outside the level, {firstNames.Count} before; new: {string.Join(", ", extra.Take(20))}; gone: {string.Join(", ", missing.Take(20))}");
                        firstNames = now;
                    }
                    if (startedLevels % 10 == 0) memory.Add(SceneCensus.RetainedBytes());
                }
                wasEnabled = enabled;
            }
            Assert.True(run.Runtime.QuitRequested, $"the player drove {player.LevelsDriven} of {levels} levels in {frames} frames");
            var values = AppValueController.Instance!;
            Assert.Equal((values.MoneyCredited, values.MoneySpent), (player.Credited, player.Spent));
        }
        // What reached the disk: the balance before, plus every credit, less every spend.
        var stored = new PreferenceStore(_dir.File("prefs.json"));
        Assert.Equal(startBalance + player.Credited - player.Spent, stored.GetInt("MONEY"));
        Assert.Equal(levels, player.LevelsDriven);
        long early = memory.Skip(1).Take(3).Min(), late = memory.TakeLast(3).Min();
        _out.WriteLine($"{player.LevelsDriven} levels ({player.Won} won, {player.Failed} failed, {played.Count} distinct) in {frames} frames; {baseline} objects outside the level at the first start, {firstNames!.Count} at the last; " +
            $"credited {player.Credited}, spent {player.Spent}; managed memory {early / 1024} KiB early, {late / 1024} KiB at the end");
        // A soak that mostly replays one level it cannot pass tests little of the game.
        Assert.True(played.Count >= 10, $"only {played.Count} distinct levels were played");
        Assert.True(late - early < AllowedGrowth, $"managed memory grew from {early} to {late} bytes over {levels} levels");
    }
}
