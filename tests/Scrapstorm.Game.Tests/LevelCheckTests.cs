/*
 * Checks the level report from its arithmetic up to played games. LevelCheck.Reach turns a pickup
 * count into a stage, Folder reads a directory into one row per level file, and Format prints
 * those rows as a table. With play on, Folder also fills each row's Trials from runs by the
 * built-in player, and LevelTrial.Play makes one such run directly. The table tests find lines by
 * position: the heading, then the rows in file name order, then the summary.
 */
namespace Scrapstorm.Game.Tests;

public sealed class LevelCheckTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The stages take 4, 7 and 12 parts in turn, and a stage counts as armed from its fourth part.
    /// With 14 pickups, 4 and 7 fill the first two stages and 3 go on stage 2, which is too few for
    /// its guns, so stage 1 is the one armed.
    /// </summary>
    [Theory]
    // pickups, stage reached, its parts, stage armed in the firing zone (−1: stage 0 without its gun loses)
    [InlineData(0, 0, 0, -1)]
    [InlineData(3, 0, 3, -1)]
    [InlineData(4, 1, 0, 0)]   // a bare stage 1 falls back to the full stage 0
    [InlineData(7, 1, 3, 0)]
    [InlineData(8, 1, 4, 1)]
    [InlineData(10, 1, 6, 1)]
    [InlineData(11, 2, 0, 1)]
    [InlineData(14, 2, 3, 1)]
    [InlineData(15, 2, 4, 2)]
    [InlineData(23, 2, 12, 2)]
    [InlineData(40, 2, 12, 2)] // a complete car takes no more parts
    public void The_pickups_of_a_level_reach_a_stage_and_arm_the_one_that_has_its_guns(int pickups, int stage, int parts, int armed)
    {
        var reach = LevelCheck.Reach(pickups, CarContent.StagePartCounts);
        Assert.Equal((stage, parts, armed), (reach.Stage, reach.Parts, reach.ArmedStage));
        Assert.Equal(CarContent.StagePartCounts[stage], reach.StagePartCount);
    }

    [Fact]
    public void The_shipped_levels_all_pass_and_every_one_lets_the_car_shoot()
    {
        var rows = LevelCheck.Folder(LevelLoader.DefaultDirectory);
        Assert.True(rows.Count >= LevelLoader.MinimumLevels);
        // Validity comes first because the next check reads Level, which it takes to be set on
        // every row.
        Assert.All(rows, r => Assert.True(r.IsValid, $"{r.FileName}: {r.Error}"));
        Assert.All(rows, r => Assert.True(LevelCheck.Reach(r.Level!.Pickups.Count, CarContent.StagePartCounts).ArmedStage >= 0, $"{r.FileName} gives too few parts to shoot"));

        string table = LevelCheck.Format(rows, CarContent.StagePartCounts, LevelLoader.DefaultDirectory);
        var lines = table.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The two extra lines are the heading and the summary. Empty entries are dropped so that a
        // closing line break does not count as a line.
        Assert.Equal(rows.Count + 2, lines.Length);
        Assert.Contains("all valid", lines[^1]);
    }

    [Fact]
    public void A_folder_with_one_broken_file_gives_its_error_in_its_row_and_the_measures_of_the_others()
    {
        // Each kind of item has a number that can be recognised in the table. Five pickups fill
        // stage 0 and put one part on stage 1, hence "1 (1/7)" with stage 0 shooting, and 3 x 2 x
        // 2 pieces make 12.
        File.WriteAllText(_dir.File("a.json"), """
            { "name": "A", "track": { "length": 90, "width": 11 },
              "pickups": [[0, 10], [1, 20], [-1, 30], [0, 40], [0, 50]], "coins": [[0, 15], [0, 25]], "keys": [[0, 35]],
              "obstacles": [ { "x": 2, "z": 60 } ], "ramps": [ { "x": 0, "z": 70 } ],
              "gaps": [ { "side": "left", "z": 20, "length": 14 } ],
              "firingZone": { "z": 90, "length": 12 },
              "building": { "z": 116, "groups": [ { "at": [0, 0, 0], "count": [3, 2, 2], "piece": [1, 1, 1], "color": "red" } ] },
              "movers": [ { "points": [[-5, 110], [5, 110]], "speed": 3 } ] }
            """);
        // The replacement depends on the sample holding exactly this text. If it did not match,
        // the file would stay valid and the test would fail.
        File.WriteAllText(_dir.File("b.json"), LevelSamples.Minimal("B").Replace("\"length\": 80", "\"length\": -3"));
        // Only the .json files may become rows.
        File.WriteAllText(_dir.File("notes.txt"), "not a level");

        var rows = LevelCheck.Folder(_dir.Path);
        Assert.Equal(["a.json", "b.json"], rows.Select(r => r.FileName));
        Assert.True(rows[0].IsValid);
        Assert.False(rows[1].IsValid);
        Assert.StartsWith("field 'track.length' must be", rows[1].Error);

        var lines = LevelCheck.Format(rows, CarContent.StagePartCounts, _dir.Path).Split('\n');
        // Splitting on spaces cuts "1 (1/7)" and "stage 0" in two, so the 16 columns give 18
        // words. The theme reads meadow although the file names none.
        var a = lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // file, name, theme, length, pickups, best stage "1 (1/7)", shoots "stage 0", coins, keys, obstacles, ramps, gaps, pieces, building z, movers, won (not played)
        Assert.Equal(["a.json", "A", "meadow", "90", "5", "1", "(1/7)", "stage", "0", "2", "1", "1", "1", "1", "12", "116", "1", "-"], a);
        Assert.StartsWith("b.json", lines[2]);
        Assert.Contains("ERROR field 'track.length' must be", lines[2]);
        Assert.Contains("1 of 2 level file(s)", lines[3]);
    }

    [Fact]
    public void Each_level_is_played_by_the_built_in_player_and_one_it_never_wins_is_flagged()
    {
        // No pickups: the car reaches the firing zone without a gun and loses every time.
        File.WriteAllText(_dir.File("bare.json"), LevelSamples.Minimal("Bare"));
        // Sixteen pickups on the centre line, 5 apart from z 10 to 85. They fill the first two
        // stages and put 5 parts on the last, enough to arm it.
        string pickups = string.Join(", ", Enumerable.Range(0, 16).Select(i => $"[0, {10 + i * 5}]"));
        File.WriteAllText(_dir.File("good.json"), LevelSamples.Minimal("Good", 100f).Replace("\"track\"", $"\"pickups\": [{pickups}], \"track\""));

        var rows = LevelCheck.Folder(_dir.Path, play: true);
        Assert.Equal(["bare.json", "good.json"], rows.Select(r => r.FileName));
        var bare = rows[0].Trials!;
        var good = rows[1].Trials!;
        Assert.Equal((0, LevelTrial.Seeds.Length, "never won"), (bare.Wins, bare.Runs, bare.Flag));
        Assert.True(good.Wins > 0, "the built-in player wins a level of straight pickups and a small building");
        Assert.Null(good.Flag);
        Assert.False(good.WonWithoutPickups);

        var lines = LevelCheck.Format(rows, CarContent.StagePartCounts, _dir.Path).Split('\n');
        // The flag is printed in capitals after the score. Padding at the end of the line is
        // trimmed so that the end can be compared.
        Assert.EndsWith($"0/{LevelTrial.Seeds.Length}  NEVER WON", lines[1].TrimEnd());
        // A level without a flag ends with its score, so this also shows that no flag was printed.
        Assert.EndsWith($"{good.Wins}/{LevelTrial.Seeds.Length}", lines[2].TrimEnd());
        Assert.Contains("1 level(s) flagged", lines[4]);
    }

    [Fact]
    public void The_run_that_dodges_pickups_takes_none_even_when_they_lie_straight_ahead()
    {
        string pickups = string.Join(", ", Enumerable.Range(0, 16).Select(i => $"[0, {10 + i * 5}]"));
        var path = _dir.File("ahead.json");
        File.WriteAllText(path, LevelSamples.Minimal("Ahead", 100f).Replace("\"track\"", $"\"pickups\": [{pickups}], \"track\""));
        // Both runs use the same file and seed, so only the dodging differs. The expected pair is
        // no win and no pickups.
        var dodged = LevelTrial.Play(path, seed: 1, avoidPickups: true);
        Assert.Equal((false, 0), dodged);
        var taken = LevelTrial.Play(path, seed: 1, avoidPickups: false);
        // Twelve of the sixteen are enough, which leaves room for a few missed on the way.
        Assert.True(taken.Pickups >= 12, $"{taken.Pickups} pickups taken");
    }
}
