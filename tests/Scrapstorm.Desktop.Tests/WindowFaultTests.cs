namespace Scrapstorm.Desktop.Tests;

/// <summary>The window's failure paths: a display that cannot be reached, a screenshot that cannot be written, no sound device.</summary>
[Collection("display")]
public sealed class WindowFaultTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public WindowFaultTests(DisplayFixture display) => _display = display;

    [Fact]
    public void A_display_that_is_set_but_unreachable_is_exit_code_1_and_one_line_never_a_crash()
    {
        var dir = Directory.CreateTempSubdirectory("scrapstorm-stale-");
        try
        {
            // A display number no X server here has taken.
            int n = 4000;
            while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
            string stale = $":{n}";
            var (code, output) = WindowTests.Run(stale, "--test-scene", "--frames", "5", "--data-dir", dir.FullName, "--mute");
            Assert.Equal(1, code);
            Assert.Equal($"scrapstorm: cannot open a window on display {stale} (try --headless)", output.Trim());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowTheory]
    // A folder that is there at the start (so the path passes the check before the run) and gone at the end.
    [InlineData("folder-gone")]
    // A name no picture format has.
    [InlineData("not-an-image")]
    public void A_screenshot_that_cannot_be_written_when_the_run_ends_gives_the_reason_and_exit_code_1(string fault)
    {
        var dir = Directory.CreateTempSubdirectory("scrapstorm-shot-");
        try
        {
            string folder = Path.Combine(dir.FullName, "shots");
            Directory.CreateDirectory(folder);
            string shot = Path.Combine(folder, fault == "not-an-image" ? "shot.txt" : "shot.png");
            string data = Path.Combine(dir.FullName, "data");
            var game = Task.Run(() => WindowTests.Run(_display.Display, "--test-scene", "--seconds", "4", "--screenshot", shot, "--data-dir", data, "--mute"));
            if (fault == "folder-gone")
            {
                // Once the run is under way (its log is written), the folder goes.
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (!File.Exists(Path.Combine(data, "scrapstorm.log")) && DateTime.UtcNow < deadline) Thread.Sleep(20);
                Thread.Sleep(500);
                Directory.Delete(folder);
                File.WriteAllText(folder, "now a file");
            }
            var (code, output) = game.GetAwaiter().GetResult();
            Assert.Equal(1, code);
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"scrapstorm: cannot write the screenshot {shot} (", line);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_is_silent_on_the_terminal_and_says_so_once_in_the_log()
    {
        var dir = Directory.CreateTempSubdirectory("scrapstorm-nosound-");
        try
        {
            // ALSA pointed at a sound card that is not there: the library searches for it and fails, loudly.
            var conf = Path.Combine(dir.FullName, "asound.conf");
            File.WriteAllText(conf, "pcm.!default { type hw card 7 }\nctl.!default { type hw card 7 }\n");
            string data = Path.Combine(dir.FullName, "data");
            var (code, output) = WindowTests.Run(_display.Display, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf },
                "--frames", "30", "--data-dir", data);
            Assert.True(code == 0, output);
            Assert.Equal("", output);
            var log = File.ReadAllLines(Path.Combine(data, "scrapstorm.log"));
            Assert.Single(log, l => l.Contains("no audio device"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
