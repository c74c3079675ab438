using System.Diagnostics;
using System.Globalization;

namespace Scrapstorm.Bench;

/// <summary>
/// Peak resident memory of whole runs of the executable, beside a bare raylib window on the same renderer (the
/// floor no game can go under), each a fresh process measured by /usr/bin/time, the executables in turn.
/// <c>memory [--levels N] [--rounds R] [--exe PATH]... [--bare PATH]</c>: each executable plays N levels (default
/// 20) with the built-in player in the window and headless; the bare window draws for 20 s.
/// </summary>
public static class MemoryBench
{
    public static string DefaultBare => Path.Combine(AppContext.BaseDirectory, "barewindow");

    public static int Run(string[] args)
    {
        int levels = 20, rounds = 1;
        var exes = new List<string>();
        string bare = DefaultBare;
        bool window = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--levels") levels = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds") rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--exe") exes.Add(Path.GetFullPath(args[++i]));
            else if (args[i] == "--bare") bare = Path.GetFullPath(args[++i]);
            else if (args[i] == "--no-window") window = false;
            else { Console.Error.WriteLine($"memory: unknown option {args[i]}"); return 2; }
        }
        if (exes.Count == 0) exes.Add(StartupBench.DefaultExecutable);
        using var display = window ? DrawBench.StartDisplayIfNeeded() : null;
        foreach (var (what, mb) in Measure(exes, bare, levels, rounds, window)) Console.WriteLine($"{what}: {mb:F1} MB");
        return 0;
    }

    /// <summary>(what was run, its peak in MB), the highest of the rounds for each.</summary>
    public static List<(string What, double Mb)> Measure(IReadOnlyList<string> exes, string bare, int levels, int rounds, bool window)
    {
        var peaks = new Dictionary<string, double>();
        void Note(string what, long kb)
        {
            double mb = kb / 1024.0;
            Console.WriteLine($"  {what}: {mb:F1} MB");
            peaks[what] = Math.Max(peaks.GetValueOrDefault(what), mb);
        }
        for (int r = 0; r < rounds; r++)
        {
            if (window && File.Exists(bare)) Note($"bare raylib window ({Path.GetFileName(Path.GetDirectoryName(bare))}), 20 s", Peak(bare, ["--seconds", "20"]));
            foreach (var exe in exes)
            {
                string name = Path.GetFileName(Path.GetDirectoryName(exe)) ?? exe;
                if (window) Note($"{name}: window, {levels} levels", Peak(exe, ["--mute", "--autoplay", levels.ToString(CultureInfo.InvariantCulture)]));
                Note($"{name}: headless, {levels} levels", Peak(exe, ["--headless", "--autoplay", levels.ToString(CultureInfo.InvariantCulture)]));
            }
        }
        return peaks.Select(kv => (kv.Key, kv.Value)).ToList();
    }

    /// <summary>The peak resident size in KB of one run on a fresh data folder (0 when it failed).</summary>
    public static long Peak(string exe, IReadOnlyList<string> args)
    {
        var dir = Directory.CreateTempSubdirectory("scrapstorm-mem-");
        try
        {
            var psi = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-f", "peak-kb %M", exe, "--data-dir", dir.FullName }) psi.ArgumentList.Add(a);
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            _ = output.Result;
            if (p.ExitCode != 0) { Console.Error.WriteLine($"{exe}: exit {p.ExitCode}: {err.Trim()}"); return 0; }
            foreach (var line in err.Split('\n'))
                if (line.StartsWith("peak-kb ", StringComparison.Ordinal)) return long.Parse(line[8..].Trim(), CultureInfo.InvariantCulture);
            return 0;
        }
        finally
        {
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
