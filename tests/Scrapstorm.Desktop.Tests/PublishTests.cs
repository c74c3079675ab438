/*
 * Publishes the desktop program into a temporary folder with the dotnet command, checks which
 * files landed there, then starts the published program in an emptied environment. Both steps go
 * through one process helper that returns the exit code and the captured text, so a failed
 * assertion prints what the child said. The second step needs the folder the first one filled, and
 * the project is built from source, so the solution must lie above the test assembly.
 */
using System.Diagnostics;

namespace Scrapstorm.Desktop.Tests;

/// <summary>The shipped folder: `dotnet publish -c Release -r linux-x64` of the executable, run with no SDK in reach.</summary>
public sealed class PublishTests
{
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Scrapstorm.sln"))) dir = dir.Parent;
        // The walk ends at the folder holding the solution or, past the root, at null, which
        // becomes the exception.
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Scrapstorm.sln above the test assembly");
    }

    private static (int Code, string Output) Run(string file, IEnumerable<string> args, Action<ProcessStartInfo>? edit = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Runs last before the start, so a caller can override the defaults set above.
        edit?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; one left unread could fill up and block the
        // child, which would then look like a timeout.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within five minutes");
        }
        // Standard output comes first and errors after it, whatever order they were written in.
        return (p.ExitCode, output.Result + err.Result);
    }

    [Fact]
    public void The_linux_publish_is_one_folder_that_runs_headless_without_the_sdk_and_carries_only_its_own_native_library()
    {
        using var temp = new TempDir();
        string out_ = temp.File("out");
        // Its own build folders, so the publish never touches the ones this test run is using.
        var (code, output) = Run("dotnet", ["publish", Path.Combine(RepositoryRoot(), "src", "Scrapstorm.Desktop", "Scrapstorm.Desktop.csproj"),
            "-c", "Release", "-r", "linux-x64", "--artifacts-path", temp.File("artifacts"), "-o", out_, "-nologo"]);
        Assert.True(code == 0, output);

        var files = Directory.GetFiles(out_, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(out_, f)).ToList();
        Assert.Contains("scrapstorm", files);
        Assert.Contains("libraylib.so", files);
        Assert.Contains("libcoreclr.so", files);       // the runtime travels with it
        Assert.DoesNotContain(files, f => Path.GetFileName(f).Equals("raylib.dll", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".dylib", StringComparison.Ordinal));
        // The paths are relative to the publish folder, so this looks at its top level.
        Assert.DoesNotContain(files, f => f.StartsWith("runtimes", StringComparison.Ordinal));
        Assert.Contains(files, f => f.StartsWith(Path.Combine("Content", "Levels"), StringComparison.Ordinal) && f.EndsWith(".json", StringComparison.Ordinal));

        // No dotnet on the path and no runtime location given: only what the folder carries.
        string data = temp.File("data");
        (code, output) = Run(Path.Combine(out_, "scrapstorm"), ["--headless", "--frames", "60", "--data-dir", data], psi =>
        {
            psi.Environment.Clear();
            psi.Environment["PATH"] = "/nonexistent";
            psi.Environment["HOME"] = temp.Path;
            psi.WorkingDirectory = temp.Path;
        });
        Assert.True(code == 0, output);
        // An exit code of 0 alone would not show that the run got as far as writing its data.
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }
}
