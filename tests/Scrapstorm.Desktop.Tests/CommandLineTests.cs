
/*
 * Pins down the command line from both ends: which argument lists are refused or read, and what
 * the process then returns and writes. Most cases hand an array straight to CommandLine.Parse and
 * look at the exception or the resulting values. The last test goes through Program.Main, covering
 * exit codes, the error stream and the data folder.
 */
namespace Scrapstorm.Desktop.Tests;

/// <summary>
/// Console.Error is process-wide and the last test swaps it; xUnit runs tests of one collection one
/// after another, never in parallel.
/// </summary>
[Collection("console")]
public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a number of frames")]
    [InlineData(new[] { "--frames", "0" }, "positive whole number")]
    [InlineData(new[] { "--frames", "ten" }, "positive whole number")]
    [InlineData(new[] { "--seconds", "-1" }, "positive number")]
    [InlineData(new[] { "--seconds", "NaN" }, "positive number")]
    [InlineData(new[] { "--window", "540by960" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "10x10" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--seed", "1.5" }, "whole number")]
    [InlineData(new[] { "--fly" }, "unknown option '--fly'")]
    [InlineData(new[] { "--ads", "sometimes" }, "--ads wants ready, unavailable, skip or fail")]
    [InlineData(new[] { "--ads" }, "--ads needs a mode")]
    [InlineData(new[] { "--autoplay", "0" }, "positive whole number")]
    [InlineData(new[] { "--autoplay" }, "--autoplay needs a number of levels")]
    public void Bad_arguments_are_refused_with_a_message_that_names_them(string[] args, string message)
    {
        // Assert.Throws wants exactly ArgumentException, so a derived type such as
        // ArgumentOutOfRangeException fails the test.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Good_arguments_are_read()
    {
        // The seed may be negative, unlike the frame count; --ads is left out so that its default,
        // Ready, is checked below.
        var c = CommandLine.Parse(["--headless", "--frames", "30", "--seconds", "2.5", "--window", "720x960", "--seed", "-4", "--data-dir", "/tmp/x", "--autoplay", "12"]);
        Assert.Equal(12, c.Autoplay);
        Assert.True(c.Headless);
        Assert.Equal(30, c.Frames);
        Assert.Equal(2.5, c.Seconds);
        Assert.Equal((720, 960), (c.WindowWidth, c.WindowHeight));
        Assert.Equal(-4, c.Seed);
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.Equal(Scrapstorm.Game.AdvertMode.Ready, c.Ads);
    }

    [Theory]
    [InlineData("ready", Scrapstorm.Game.AdvertMode.Ready)]
    [InlineData("unavailable", Scrapstorm.Game.AdvertMode.Unavailable)]
    [InlineData("skip", Scrapstorm.Game.AdvertMode.Skip)]
    [InlineData("fail", Scrapstorm.Game.AdvertMode.Fail)]
    public void The_advert_mode_is_read(string value, Scrapstorm.Game.AdvertMode mode) =>
        Assert.Equal(mode, CommandLine.Parse(["--ads", value]).Ads);

    [Fact]
    public void The_executable_exits_2_on_bad_arguments_and_0_after_a_headless_run()
    {
        using var temp = new TempDir();
        var dir = temp.File("data");
        var err = new StringWriter();
        var old = Console.Error;
        // Main runs inside the test process, so this writer catches its messages; the finally
        // block restores the old one even when an assertion throws.
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(["--frames", "zero"]));
            Assert.Equal(0, Program.Main(["--headless", "--frames", "90", "--data-dir", dir]));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("scrapstorm: --frames wants a positive whole number", err.ToString());
        // Finding both files under dir shows that --data-dir reached the code that saves and logs.
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(dir, "scrapstorm.log")));   // the names the game passed in
    }
}
