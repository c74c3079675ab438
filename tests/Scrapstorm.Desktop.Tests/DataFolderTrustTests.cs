using System.Diagnostics;

namespace Scrapstorm.Desktop.Tests;

/// <summary>
/// The files the game writes in its data folder, as the real executable meets them: a link planted at one of
/// their names is never followed (its target, existing or not, is left exactly as it was), and what a killed
/// copy left half made is cleared at the next start.
/// </summary>
public sealed class DataFolderTrustTests
{
    [Theory]
    [InlineData("scrapstorm.log", false)]
    [InlineData("scrapstorm.log", true)]
    [InlineData("analytics.jsonl", false)]
    [InlineData("analytics.jsonl", true)]
    [InlineData("scrapstorm.lock", false)]
    [InlineData("scrapstorm.lock", true)]
    [InlineData("prefs.json.tmp", false)]
    [InlineData("prefs.json.bak.tmp", true)]
    public void A_link_planted_in_the_data_folder_is_not_followed(string name, bool dangling)
    {
        using var dir = new TempDir();
        string data = dir.File("data"), outside = dir.File("outside.txt");
        Directory.CreateDirectory(data);
        if (!dangling) File.WriteAllText(outside, "not the game's\n");
        File.CreateSymbolicLink(Path.Combine(data, name), outside);

        // Two runs: the first meets the link, the second the file the first made.
        for (int run = 0; run < 2; run++)
        {
            var (code, output) = WindowTests.Run(null, "--headless", "--frames", "120", "--data-dir", data);
            Assert.True(code == 0, output);
        }

        if (dangling) Assert.False(File.Exists(outside), "a file was made where the link led");
        else Assert.Equal("not the game's\n", File.ReadAllText(outside));
        string path = Path.Combine(data, name);
        if (name.EndsWith(".tmp")) Assert.False(File.Exists(path) || new FileInfo(path).LinkTarget is not null, "the planted temporary name is still there");
        else
        {
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.True(File.Exists(path));
        }
        if (name == "analytics.jsonl") Assert.Contains("\"event\":\"init\"", File.ReadAllText(path));
        if (name != "scrapstorm.log") Assert.Contains("\"MONEY\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void A_link_at_the_lock_leaves_the_folder_guarded_against_a_second_copy()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        File.CreateSymbolicLink(Path.Combine(data, "scrapstorm.lock"), dir.File("elsewhere.lock"));
        using var first = Start("--headless", "--seconds", "600", "--data-dir", data);
        // The first copy is up once its log says the first frame was drawn.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!LogSays(data, "frame") && DateTime.UtcNow < deadline && !first.HasExited) Thread.Sleep(50);
        try
        {
            var (code, output) = WindowTests.Run(null, "--headless", "--frames", "5", "--data-dir", data);
            Assert.Equal(2, code);
            Assert.Contains("in use by another copy", output);
            Assert.False(File.Exists(dir.File("elsewhere.lock")));
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }

    [Fact]
    public void What_a_killed_copy_left_half_made_is_cleared_at_the_next_start()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        Assert.Equal(0, WindowTests.Run(null, "--headless", "--frames", "30", "--data-dir", data).Code);
        string prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        // A copy killed hard in the middle of its start and play...
        using (var p = Start("--headless", "--seconds", "600", "--data-dir", data))
        {
            Thread.Sleep(300);
            p.Kill();
            p.WaitForExit();
        }
        // ...and what other kills leave: a save killed before its renames, a write probe of a copy killed at its start.
        File.WriteAllText(Path.Combine(data, "prefs.json.tmp"), "{\"MONEY\": 1");
        File.WriteAllText(Path.Combine(data, "prefs.json.bak.tmp"), prefs);
        File.WriteAllBytes(Path.Combine(data, ".write-probe-4194301"), [1]);

        var (code, output) = WindowTests.Run(null, "--headless", "--frames", "30", "--data-dir", data);
        Assert.True(code == 0, output);
        var names = Directory.GetFiles(data).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.DoesNotContain(names, n => n.EndsWith(".tmp", StringComparison.Ordinal) || n.StartsWith(".write-probe-", StringComparison.Ordinal));
        Assert.Contains("prefs.json", names);
        Assert.True(LogSays(data, "removed what a killed copy left"), "the log does not say what was removed");
    }

    private static bool LogSays(string data, string fragment)
    {
        try
        {
            using var fs = new FileStream(Path.Combine(data, "scrapstorm.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(fs).ReadToEnd().Contains(fragment);
        }
        catch (IOException) { return false; }
    }

    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "scrapstorm")) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }
}
