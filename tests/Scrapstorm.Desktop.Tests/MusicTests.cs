/*
 * Starts the game twice for two seconds, once with a sound device and once muted, and reads from
 * its verbose stderr which way the music went.
 */
namespace Scrapstorm.Desktop.Tests;

/// <summary>The game's own music in the real window, with a sound device and without one.</summary>
public sealed class MusicTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public MusicTests(DisplayFixture display) => _display = display;

    [WindowFact("libasound.so.2")]
    public void With_a_sound_device_the_game_plays_its_music_through_it_and_without_one_runs_silently()
    {
        // Only checks that the library can be loaded, so a machine without it fails with the
        // package to install.
        Assert.True(System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var alsa),
            "the sound test needs ALSA's library (apt-get install libasound2)");
        System.Runtime.InteropServices.NativeLibrary.Free(alsa);
        using var dir = new TempDir();
        // ALSA's built-in null device stands in for a sound card.
        var conf = Path.Combine(dir.Path, "asound.conf");
        // A null device accepts sound and discards it, so the playing path runs without hardware.
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var (code, stderr) = WindowTests.Run(_display.Display, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf },
            "--seconds", "2", "--verbose", "--data-dir", Path.Combine(dir.Path, "loud"));
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        Assert.Contains("through the sound device", stderr);

        (code, stderr) = WindowTests.Run(_display.Display, "--seconds", "2", "--verbose", "--mute", "--data-dir", Path.Combine(dir.Path, "quiet"));
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        Assert.Contains("silent (no sound device)", stderr);
    }
}
