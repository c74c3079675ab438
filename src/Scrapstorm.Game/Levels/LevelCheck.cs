using System.Globalization;
using System.Text;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>One level file as the check sees it: its measures when it loads, its error when it does not, and what the built-in player made of it.</summary>
public sealed record LevelCheckRow(string FileName, LevelFile? Level, string? Error, LevelTrials? Trials = null)
{
    public bool IsValid => Level is not null;
}

/// <summary>What the pickups of a level allow at best, when every one is collected and no obstacle is hit.</summary>
/// <param name="Stage">The stage the car ends the track in, and <paramref name="Parts"/> of its parts on.</param>
/// <param name="ArmedStage">The stage it shoots in after the firing zone sheds an unarmed stage; −1 when it cannot shoot at all.</param>
public readonly record struct StageReach(int Stage, int Parts, int StagePartCount, int ArmedStage);

/// <summary>
/// Validates every level file of a folder with the game's own loader and tabulates what each one holds,
/// so a designer sees at a glance which file is broken and what the others give the player.
/// </summary>
public static class LevelCheck
{
    /// <summary>A stage shoots only with its first four parts on: the guns sit among them.</summary>
    public const int ArmingParts = 4;

    /// <summary>Every *.json of <paramref name="directory"/>, in the order the game reads them.</summary>
    /// <param name="play">Also play each level that loads with the built-in player (<see cref="LevelTrial"/>; a few seconds a level).</param>
    /// <exception cref="ContentException">The folder does not exist.</exception>
    public static IReadOnlyList<LevelCheckRow> Folder(string directory, bool play = false)
    {
        if (!Directory.Exists(directory)) throw new ContentException($"level folder {directory} does not exist");
        var files = Directory.GetFiles(directory, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var rows = new List<LevelCheckRow>(files.Length);
        foreach (var path in files)
        {
            // A name with control characters would break the table's lines.
            string name = SafeFile.Printable(Path.GetFileName(path));
            try
            {
                var level = LevelLoader.LoadFile(path);
                // The built level is checked as well, as the game checks it before playing.
                LevelBuilder.Build(level, null, null);
                rows.Add(new LevelCheckRow(name, level, null, play ? LevelTrial.Run(path) : null));
            }
            catch (ContentException e) { rows.Add(new LevelCheckRow(name, null, SafeFile.Printable(WithoutFilePrefix(name, e.Message)))); }
        }
        return rows;
    }

    /// <summary>
    /// Where <paramref name="pickups"/> parts take the car: each stage fills in turn, a full stage before the last
    /// moves on to the next one, and in the firing zone a stage without its first <see cref="ArmingParts"/> parts
    /// falls back to the one before (stage 0 without them cannot shoot).
    /// </summary>
    public static StageReach Reach(int pickups, IReadOnlyList<int> stagePartCounts)
    {
        int stage = 0, parts = 0;
        for (int i = 0; i < pickups; i++)
        {
            bool last = stage == stagePartCounts.Count - 1;
            if (last && parts == stagePartCounts[stage]) break;
            parts++;
            if (!last && parts == stagePartCounts[stage]) { stage++; parts = 0; }
        }
        int armed = stage;
        // A fallen-back stage keeps all its parts on, so it is armed unless it is stage 0 short of its gun.
        if (armed > 0 && parts < ArmingParts) armed--;
        else if (armed == 0 && parts < ArmingParts) armed = -1;
        return new StageReach(stage, parts, stagePartCounts[stage], armed);
    }

    /// <summary>The table as printed by the executable: a header, one row per file, and a closing line (or two).</summary>
    public static string Format(IReadOnlyList<LevelCheckRow> rows, IReadOnlyList<int> stagePartCounts, string directory)
    {
        string[] head = ["file", "name", "theme", "length", "pickups", "best stage", "shoots", "coins", "keys", "obstacles", "ramps", "gaps", "pieces", "building z", "movers", "won"];
        var cells = new List<string[]>();
        foreach (var row in rows)
        {
            if (row.Level is not { } l) continue;
            var r = Reach(l.Pickups.Count, stagePartCounts);
            var t = row.Trials;
            cells.Add([
                row.FileName, SafeFile.Printable(l.Name), l.Theme.ToString().ToLowerInvariant(), Num(l.Track.Length), Num(l.Pickups.Count), $"{r.Stage} ({r.Parts}/{r.StagePartCount})",
                r.ArmedStage < 0 ? "no" : $"stage {r.ArmedStage}",
                Num(l.Coins.Count), Num(l.Keys.Count), Num(l.Obstacles.Count), Num(l.Ramps.Count), Num(l.Gaps.Count),
                Num(l.BuildingPieces), Num(l.Building.Z), Num(l.Movers.Count),
                t is null ? "-" : $"{t.Wins}/{t.Runs}" + (t.Flag is { } flag ? $"  {flag.ToUpperInvariant()}" : "")]);
        }
        var width = new int[head.Length];
        for (int c = 0; c < head.Length; c++) width[c] = head[c].Length;
        foreach (var row in rows) width[0] = Math.Max(width[0], row.FileName.Length);
        foreach (var cs in cells)
            for (int c = 0; c < cs.Length; c++) width[c] = Math.Max(width[c], cs[c].Length);

        var sb = new StringBuilder();
        void Line(string[] cs)
        {
            for (int c = 0; c < cs.Length; c++)
            {
                if (c > 0) sb.Append("  ");
                // Words to the left, numbers to the right; the last column (the player's wins and any flag) to the left.
                sb.Append(c <= 2 || c == cs.Length - 1 ? cs[c].PadRight(width[c]) : cs[c].PadLeft(width[c]));
            }
            sb.Append('\n');
        }
        Line(head);
        int next = 0, bad = 0;
        foreach (var row in rows)
        {
            if (row.Level is not null) { Line(cells[next++]); continue; }
            bad++;
            sb.Append(row.FileName.PadRight(width[0])).Append("  ERROR ").Append(row.Error).Append('\n');
        }
        if (rows.Count == 0) sb.Append($"no level files (*.json) in {directory}\n");
        else if (bad == 0) sb.Append($"{rows.Count} level file(s) in {directory}, all valid\n");
        else sb.Append($"{bad} of {rows.Count} level file(s) in {directory} do not load\n");
        int flagged = rows.Count(row => row.Trials?.Flag is not null);
        if (rows.Any(row => row.Trials is not null))
            sb.Append($"won: runs of the built-in player won, of {LevelTrial.Seeds.Length} seeded ones; {(flagged == 0 ? "no level" : $"{flagged} level(s)")} flagged (NEVER WON, or WON WITH NO PICKUP by a run that dodged them all)\n");
        if (bad == 0 && rows.Count > 0 && rows.Count < LevelLoader.MinimumLevels)
            sb.Append($"note: the game plays a folder only with at least {LevelLoader.MinimumLevels} level files\n");
        return sb.ToString();
    }

    private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string WithoutFilePrefix(string name, string message)
    {
        string prefix = $"level file {name}: ";
        return message.StartsWith(prefix, StringComparison.Ordinal) ? message[prefix.Length..] : message;
    }
}
