using System.Diagnostics;
using System.Text.Json;

namespace Scrapstorm.Desktop.Tests;

/// <summary>
/// The real executable, killed hard (SIGKILL) at random moments while it plays on one data folder, then started
/// again: the preference file must always parse and keep everything it held before the kill.
/// Fifty kills after its first save (SCRAPSTORM_LONG=1: 500).
/// </summary>
public sealed class CrashSafetyTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public CrashSafetyTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    private static readonly string[] PlayArgs = ["--headless", "--autoplay", "1000"];

    [Fact]
    public void Killed_at_random_moments_the_preference_file_always_parses_and_loses_nothing()
    {
        int kills = Environment.GetEnvironmentVariable("SCRAPSTORM_LONG") == "1" ? 500 : 50;
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        string prefs = Path.Combine(data, "prefs.json");
        var rng = new Random(14);
        int killedWhilePlaying = 0;

        // Kills before the very first save test nothing; a loaded machine can take several tries to get there.
        int k = 0;
        for (; killedWhilePlaying < kills && k < kills * 4; k++)
        {
            using var p = Start(PlayArgs.Concat(["--data-dir", data, "--seed", k.ToString()]));
            // Mostly well into play, now and then during start-up, when the first run's values are written.
            int delayMs = rng.Next(4) == 0 ? rng.Next(50, 400) : rng.Next(400, 1500);
            Thread.Sleep(delayMs);
            var before = ReadIfPresent(prefs, $"kill {k}: before");
            if (p.HasExited) Assert.Fail($"kill {k}: the game quit by itself with {p.ExitCode}: {p.StandardError.ReadToEnd()}");
            p.Kill();
            p.WaitForExit();
            if (before is not null) killedWhilePlaying++;

            var after = ReadIfPresent(prefs, $"kill {k}: after");
            if (before is null) continue;
            Assert.True(after is not null, $"kill {k}: prefs.json is gone");
            KeepsEverything(before.Value, after!.Value, $"kill {k}");
            Assert.Empty(Directory.GetFiles(data, "prefs.json.corrupt-*"));
        }
        _out.WriteLine($"{k} kills, {killedWhilePlaying} after the first save; balance at the end {ReadIfPresent(prefs, "end")!.Value.GetProperty("MONEY")}");
        Assert.True(killedWhilePlaying == kills, $"only {killedWhilePlaying} of {k} kills came after the first save");

        // And the game starts on what the last kill left, keeping it.
        var last = ReadIfPresent(prefs, "before the last start")!.Value;
        using (var p = Start(["--headless", "--frames", "30", "--data-dir", data]))
        {
            Assert.True(p.WaitForExit(60_000), "the game did not quit");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {p.StandardError.ReadToEnd()}");
        }
        KeepsEverything(last, ReadIfPresent(prefs, "after the last start")!.Value, "the last start");
    }

    /// <summary>Every key is still there with a value of the same kind; the balance and the levels won never go back.</summary>
    private static void KeepsEverything(JsonElement before, JsonElement after, string where)
    {
        foreach (var p in before.EnumerateObject())
        {
            Assert.True(after.TryGetProperty(p.Name, out var now), $"{where}: {p.Name} was lost");
            Assert.Equal(p.Value.ValueKind, now.ValueKind);
        }
        foreach (var key in new[] { "MONEY", "ActualID" })
            if (before.TryGetProperty(key, out var was))
                Assert.True(after.GetProperty(key).GetInt64() >= was.GetInt64(), $"{where}: {key} went from {was} to {after.GetProperty(key)}");
    }

    /// <summary>The file parsed as one JSON object, or null when there is none yet.</summary>
    private static JsonElement? ReadIfPresent(string path, string where)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        try
        {
            var root = JsonDocument.Parse(bytes).RootElement.Clone();
            Assert.Equal(JsonValueKind.Object, root.ValueKind);
            return root;
        }
        catch (JsonException e)
        {
            Assert.Fail($"{where}: prefs.json does not parse ({e.Message}): {System.Text.Encoding.UTF8.GetString(bytes)}");
            return null;
        }
    }

    private static Process Start(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "scrapstorm"))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        return Process.Start(psi)!;
    }
}
