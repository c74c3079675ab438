/*
 * Keeps the option names in the README's table and in the help text the same, and passes each one
 * to the parser to see that it is accepted. It also runs the program's entry in this process to
 * check what --help and --version print.
 */
using System.Text.RegularExpressions;

namespace Scrapstorm.Desktop.Tests;

/// <summary>--help, --version and the README's table agree on every option, and every documented option is accepted.</summary>
[Collection("console")]
public sealed class HelpTests
{
    private static string Readme()
    {
        // Climbs from the test's output folder to the nearest parent with a README, so the tests
        // have to run from inside the source tree.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        return File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
    }

    /// <summary>
    /// The lookbehind skips dashes inside a word or a longer run of dashes. Duplicates collapse in
    /// the set.
    /// </summary>
    private static SortedSet<string> Options(string text) => new(Regex.Matches(text, @"(?<![\w-])--[a-z][a-z-]+").Select(m => m.Value));

    /// <summary>A value each option taking one accepts (every other option is a switch).</summary>
    private static readonly Dictionary<string, string> Values = new()
    {
        ["--data-dir"] = "/tmp/x",
        ["--seconds"] = "2",
        ["--frames"] = "3",
        ["--screenshot"] = "a.png",
        ["--window"] = "540x960",
        ["--seed"] = "1",
        ["--levels"] = "/tmp/l",
        ["--autoplay"] = "1",
        ["--ads"] = "fail",
        ["--level"] = "/tmp/l/level01.json",
        ["--record"] = "r.rec",
        ["--replay"] = "r.rec",
    };

    [Fact]
    public void The_help_documents_every_option_of_the_readme_table_and_each_one_is_accepted()
    {
        var readme = Readme();
        // Cuts from the header row to the first blank line, so options mentioned in the README's
        // prose do not count.
        var table = readme[readme.IndexOf("| option | meaning |", StringComparison.Ordinal)..];
        table = table[..table.IndexOf("\n\n", StringComparison.Ordinal)];
        var documented = Options(table);
        var usage = Options(CommandLine.Usage);
        Assert.Equal(documented, usage);
        foreach (var option in usage)
        {
            // --json is refused without --stats. A new option that takes a value needs an entry in
            // Values, or it is tried as a switch.
            string[] args = Values.TryGetValue(option, out var v) ? [option, v] : option == "--json" ? ["--stats", option] : [option];
            var e = Record.Exception(() => CommandLine.Parse(args));
            Assert.True(e is null, $"{option}: {e?.Message}");
        }
    }

    [Fact]
    public void Help_and_version_print_and_exit_0()
    {
        var output = new StringWriter();
        var old = Console.Out;
        // Console output belongs to the whole process, so it is put back even when an assertion
        // fails.
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, Program.Main(["--help"]));
            Assert.Equal(0, Program.Main(["--version"]));
        }
        finally { Console.SetOut(old); }
        Assert.Contains("--replay FILE", output.ToString());
        Assert.Matches(@"scrapstorm \d+\.\d+\.\d+", output.ToString());
    }
}
