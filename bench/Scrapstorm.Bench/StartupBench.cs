using System.Diagnostics;
using Scrapstorm.Desktop;

namespace Scrapstorm.Bench;

/// <summary>
/// Cold starts of the executable in the window: each run a fresh process on a fresh data folder, timed by the
/// executable's own start timeline (from the moment the process began to the end of its first drawn frame, with
/// the steps between). Several executables (a build and a published folder, say) are run in turn, round after
/// round, so drift on a shared machine falls on all of them alike.
/// <c>startup [--runs N] [--exe PATH]... [-- ARGS]</c>: by default the executable built beside this benchmark,
/// 7 counted runs after one that fills the file cache; ARGS are added to each run's command line.
/// </summary>
public static class StartupBench
{
    /// <summary>The steps of the timeline, in the order the table shows them.</summary>
    public static readonly string[] Steps = ["main", "folder", "levels", "content", "runtime", "game", "window", "frame"];

    public static string DefaultExecutable => Path.Combine(AppContext.BaseDirectory, "scrapstorm");

    public static int Run(string[] args)
    {
        int runs = 7;
        var exes = new List<string>();
        var extra = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--") { extra.AddRange(args[(i + 1)..]); break; }
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i]);
            else if (args[i] == "--exe" && i + 1 < args.Length) exes.Add(Path.GetFullPath(args[++i]));
            else { Console.Error.WriteLine($"startup: unknown option {args[i]}"); return 2; }
        }
        if (exes.Count == 0) exes.Add(DefaultExecutable);
        using var display = DrawBench.StartDisplayIfNeeded();
        var results = Measure(exes, runs, extra, verbose: true);
        Console.WriteLine();
        foreach (var (exe, steps) in results) Console.WriteLine($"{exe}: median of {steps["frame"].Count}: {Summary(steps)}");
        return results.All(r => r.Steps["frame"].Count > 0) ? 0 : 1;
    }

    /// <summary>"frame 812 ms (main 70 / content 260 / ...)": the medians of each step's end.</summary>
    public static string Summary(IReadOnlyDictionary<string, List<double>> steps) =>
        $"first frame drawn {Median(steps, "frame"):F0} ms after the process began; steps ended at " +
        string.Join(" / ", Steps.Where(s => s != "frame" && steps[s].Count > 0).Select(s => $"{s} {Median(steps, s):F0}")) + " ms";

    public static double Median(IReadOnlyDictionary<string, List<double>> steps, string step) =>
        steps[step].Count == 0 ? double.NaN : FrameStats.Median(steps[step].ToArray());

    /// <summary>Runs each executable <paramref name="runs"/> + 1 times in turn (the first round is not counted).</summary>
    public static List<(string Exe, Dictionary<string, List<double>> Steps)> Measure(IReadOnlyList<string> exes, int runs, IReadOnlyList<string> extra, bool verbose)
    {
        var results = exes.Select(e => (Exe: e, Steps: Steps.ToDictionary(s => s, _ => new List<double>()))).ToList();
        for (int round = 0; round <= runs; round++)
            foreach (var (exe, steps) in results)
            {
                var timeline = Once(exe, extra);
                if (verbose) Console.WriteLine($"{(round == 0 ? "warm-up " : "")}{exe}: {(timeline.Count == 0 ? "failed" : string.Join(' ', timeline.Select(kv => $"{kv.Key} {kv.Value:F0}")))}");
                if (round == 0) continue;
                foreach (var (step, ms) in timeline)
                    if (steps.TryGetValue(step, out var list)) list.Add(ms);
            }
        return results;
    }

    /// <summary>One start to the first drawn frame and out; the steps of its timeline, empty when it failed.</summary>
    private static IReadOnlyDictionary<string, double> Once(string exe, IReadOnlyList<string> extra)
    {
        var dir = Directory.CreateTempSubdirectory("scrapstorm-cold-");
        try
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--frames", "1", "--mute", "--verbose", "--data-dir", dir.FullName }) psi.ArgumentList.Add(a);
            foreach (var a in extra) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            _ = output.Result;
            var line = err.Split('\n').FirstOrDefault(l => l.Contains(StartTimeline.Prefix, StringComparison.Ordinal));
            if (p.ExitCode != 0 || line is null)
            {
                Console.Error.WriteLine($"{exe}: exit {p.ExitCode}: {err.Trim()}");
                return new Dictionary<string, double>();
            }
            return StartTimeline.Parse(line);
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
