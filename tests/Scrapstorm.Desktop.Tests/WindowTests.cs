/*
 * Starts the built executable as a child process and judges it from outside, by its exit code,
 * what it printed, the files it left behind and the pixels of its screenshot. A test makes a
 * temporary folder, picks the arguments and calls Run, which prepares the display variables,
 * drains both output streams and returns the exit code with the joined text. Window tests get
 * their X display from DisplayFixture, which starts it when its name is first read; headless tests
 * pass null instead and so start none. Screenshots are checked by counting colours and by looking
 * for known things in known places, not against a stored image.
 */
using System.Diagnostics;

namespace Scrapstorm.Desktop.Tests;

/// <summary>The built executable, run in a real window on an X display (Xvfb when there is none).</summary>
[Collection("display")]
public sealed class WindowTests : IClassFixture<DisplayFixture>
{
    /// <summary>
    /// Reading its Display property is what starts the X display, so a test must touch it just when
    /// it needs a window.
    /// </summary>
    private readonly DisplayFixture _display;

    public WindowTests(DisplayFixture display) => _display = display;

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    public void The_window_draws_the_lit_test_scene_and_text_and_saves_a_screenshot(int width, int height)
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "shot.png");
        // The frame limit makes the program end by itself; without one, Run would wait out its two
        // minutes and throw.
        var (code, stderr) = Run(_display.Display, "--test-scene", "--frames", "45", "--window", $"{width}x{height}",
            "--screenshot", shot, "--data-dir", Path.Combine(dir.Path, "data"), "--mute");
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        Assert.True(File.Exists(shot), "no screenshot written");

        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));

        // Not blank: a scene of many colours, none of which covers most of the window.
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < png.Rgba.Length; i += 4)
        {
            // Packs red, green and blue into one number so that it can be a dictionary key: (1, 2,
            // 3) becomes 65536 + 512 + 3 = 66051. The fourth byte, alpha, is left out, so pixels
            // that differ in alpha alone count as one colour.
            int key = png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.True(counts.Count > 2000, $"only {counts.Count} distinct colours");
        // At 540x960 the limit is 518400 / 4 = 129600 pixels for the commonest colour. A window
        // that was merely cleared would fail both this and the count above.
        Assert.True(counts.Values.Max() < png.Width * png.Height / 4, "one colour covers a quarter of the window");

        // Sky at the top, bluer than it is red.
        var sky = png.Pixel(width / 2, 4);
        Assert.True(sky.B > sky.R + 60, $"sky pixel {sky}");

        // Lit solids: the blue pillar's faces, turned to the sun by different angles, show many shades.
        var pillarShades = new HashSet<int>();
        // Scanning the lower half alone keeps the blue of the sky at the top of the window out of
        // the set.
        for (int y = height / 2; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                // Blue must lead red by more than 100 and green by more than 40: (20, 60, 130)
                // counts, (40, 60, 130) does not. The set drops repeats, so a pillar painted in
                // one flat colour would give a single shade and fail.
                if (b > r + 100 && b > g + 40) pillarShades.Add(r << 16 | g << 8 | b);
            }
        Assert.True(pillarShades.Count >= 6, $"{pillarShades.Count} shades of the lit pillar");

        // The engine's projection agrees with the drawing: the pink ball is drawn where the camera maths puts it.
        var expected = Scrapstorm.Engine.Camera.Project(TestScene.CameraPosition,
            Scrapstorm.Engine.Transform.LookRotation(TestScene.CameraTarget - TestScene.CameraPosition, System.Numerics.Vector3.UnitY),
            TestScene.CameraFieldOfView, TestScene.BallPosition, width, height);
        // Sums the positions of the pink pixels; divided by their count they give the centre of
        // the ball as drawn.
        double sumX = 0, sumY = 0;
        int pink = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                // Pink here means strong red, fair blue and clearly less green, as in (220, 80,
                // 150).
                if (r > 150 && g < 110 && b > 100 && b > g + 40) { sumX += x; sumY += y; pink++; }
            }
        // Must come before the averages below, which would divide by zero if no pink pixel was
        // found.
        Assert.True(pink > 500, $"{pink} pixels of the ball");
        Assert.InRange(sumX / pink, expected.X - 4, expected.X + 4);
        // The vertical tolerance is wider than the 4 pixels allowed sideways, to leave room for
        // the bobbing: 0.2 * 960 / 10 = 19.2 pixels either way at a height of 960.
        Assert.InRange(sumY / pink, expected.Y - 0.2 * height / 10, expected.Y + 0.2 * height / 10); // it bobs

        // Text: the title's golden glyphs and their dark outline sit in the title band.
        int titleTop = (int)(125 / 960.0 * height), titleBottom = (int)(210 / 960.0 * height);
        int gold = 0, outline = 0;
        for (int y = titleTop; y < titleBottom; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                if (r > 230 && g > 190 && b < 120) gold++;
                if (r < 70 && g < 70 && b < 100) outline++;
            }
        Assert.True(gold > 1500, $"{gold} title-gold pixels");
        Assert.True(outline > 500, $"{outline} outline pixels");
    }

    [Fact]
    public void Headless_with_a_screenshot_is_refused_before_it_runs_since_nothing_is_drawn()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "shot.png");
        var (code, stderr) = Run(null, "--headless", "--test-scene", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir.Path, "data"));
        // Exit code 2 marks refused arguments, as distinct from the 1 given when no display can be
        // opened.
        Assert.Equal(2, code);
        Assert.False(File.Exists(shot));
        // The missing data folder shows that the refusal comes before the program sets up its
        // storage.
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "data")));
        // Run appends standard output to this text, so the exact match also shows that nothing
        // else was printed on either stream.
        Assert.Equal("scrapstorm: --screenshot needs the window; with --headless nothing is drawn", stderr.Trim());
    }

    [WindowFact("libasound.so.2")]
    public void With_a_sound_device_the_scene_plays_its_sounds_and_quits_cleanly()
    {
        // ALSA's built-in null device stands in for a sound card: it opens and swallows what is played.
        Assert.True(System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var alsa),
            "the sound test needs ALSA's library (apt-get install libasound2)");
        // Loading was just a check that the library is there; the child process loads it for
        // itself.
        System.Runtime.InteropServices.NativeLibrary.Free(alsa);
        using var dir = new TempDir();
        var conf = Path.Combine(dir.Path, "asound.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // ALSA_CONFIG_PATH makes the child read this configuration in place of the system's.
        // Unlike the other window runs, this one passes no --mute, since the sound device has to
        // be opened for the test to mean anything.
        var (code, stderr) = Run(_display.Display, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf },
            "--test-scene", "--frames", "90", "--data-dir", Path.Combine(dir.Path, "data"));
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        Assert.DoesNotContain("Failed to initialize playback device", stderr);
    }

    /// <summary>The built-in player's summary line among what the program printed.</summary>
    private static System.Text.Json.JsonElement Summary(string output)
    {
        // Single throws unless exactly one line matches, so a run that prints no summary, or two,
        // fails here. The prefix also requires "levels" to be the first property of the line.
        var line = output.Split('\n').Single(l => l.StartsWith("{\"levels\":", StringComparison.Ordinal));
        // The element reads from its document, so disposing the document here would make it
        // unusable to the caller.
        return System.Text.Json.JsonDocument.Parse(line).RootElement;
    }

    /// <summary>
    /// The case with a number starts from a stored balance; the null case starts from an empty data
    /// folder.
    /// </summary>
    [Theory]
    [InlineData(1234)]
    [InlineData(null)]
    public void Headless_the_built_in_player_drives_three_levels_and_the_stored_balance_is_the_old_one_plus_credited_minus_spent(int? before)
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        // A fresh folder starts from nothing: the first run's starting coins are credited too.
        if (before is int money) File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"FIRSTRUNAPP\":\"active\",\"MONEY\":{money}}}");
        var (code, output) = Run(null, "--headless", "--autoplay", "3", "--data-dir", data, "--seed", "4");
        Assert.True(code == 0, $"exit code {code}: {output}");
        var summary = Summary(output);
        Assert.Equal(3, summary.GetProperty("levels").GetInt32());
        long credited = summary.GetProperty("credited").GetInt64(), spent = summary.GetProperty("spent").GetInt64();
        var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement;
        // Checks the money on disk against the run's own account: 1234 stored, 500 credited and
        // 200 spent would have to leave 1534. Without a stored balance the sum starts from zero.
        Assert.Equal((before ?? 0) + credited - spent, prefs.GetProperty("MONEY").GetInt64());
        // On a first run the starting coins are part of the credit, hence the higher bar of 20000;
        // with a stored balance, earning something is enough.
        Assert.True(credited > (before is null ? 20000 : 0));
    }

    [WindowFact]
    public void In_the_window_the_built_in_player_drives_and_the_screenshot_shows_the_track()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "drive.png");
        var (code, output) = Run(_display.Display, "--autoplay", "1", "--seconds", "6", "--screenshot", shot,
            "--data-dir", Path.Combine(dir.Path, "data"), "--mute");
        Assert.True(code == 0, $"exit code {code}: {output}");
        // Some credit within the six seconds shows that the car was really driven, which a picture
        // of the track alone would not.
        Assert.True(Summary(output).GetProperty("credited").GetInt64() > 0);
        var png = Png.Read(shot);
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < png.Rgba.Length; i += 4)
        {
            int key = png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.True(counts.Count > 1000, $"only {counts.Count} distinct colours");
        Assert.True(counts.Values.Max() < png.Width * png.Height / 3, "one colour covers a third of the window");
    }

    [WindowFact]
    public void A_level_file_from_another_folder_plays_in_the_window_and_leaves_the_stored_progress_as_it_was()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        // This headless run exists to create prefs.json, so that there is stored progress for the
        // second run to leave alone.
        var (code, stderr) = Run(null, "--headless", "--frames", "90", "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        var prefs = File.ReadAllBytes(Path.Combine(data, "prefs.json"));
        var level = Path.Combine(dir.Path, "copy of level01.json");
        // The copy lies outside the Content folder under a name with spaces, so it also tests that
        // such a path reaches the program as one argument.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Content", "Levels", "level01.json"), level);
        var shot = Path.Combine(dir.Path, "shot.png");

        (code, stderr) = Run(_display.Display, "--level", level, "--frames", "90", "--screenshot", shot, "--data-dir", data, "--mute");
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        var png = Png.Read(shot);
        var colours = new HashSet<int>();
        for (int i = 0; i < png.Rgba.Length; i += 4) colours.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        Assert.True(colours.Count > 1000, $"only {colours.Count} distinct colours");
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(data, "prefs.json")));
    }

    [Theory]
    [InlineData(null, "scrapstorm: cannot open a window: no display (DISPLAY is not set; try --headless)")]
    // The window library speaks X11 only: a Wayland session without XWayland has no display for it.
    [InlineData("wayland-0", "scrapstorm: cannot open a window: no X display (this Wayland session has no XWayland, and DISPLAY is not set; start XWayland or try --headless)")]
    public void Without_an_X_display_the_window_mode_says_so_in_one_line_and_exits_with_failure(string? wayland, string said)
    {
        using var dir = new TempDir();
        var environment = new Dictionary<string, string>();
        if (wayland is not null) environment["WAYLAND_DISPLAY"] = wayland;
        // The null display takes DISPLAY out of the child's environment, so the outcome does not
        // depend on the machine the test runs on.
        var (code, stderr) = Run(null, environment, "--test-scene", "--frames", "5", "--data-dir", dir.Path, "--mute");
        Assert.Equal(1, code);
        Assert.Equal(said, stderr.Trim());
    }

    internal static (int Code, string Stderr) Run(string? display, params string[] args) => Run(display, new Dictionary<string, string>(), args);

    /// <summary>
    /// Runs the program to its end and returns its exit code and output. Despite its name, Stderr
    /// holds standard error followed by standard output, which is how Summary can find a line the
    /// program printed there.
    /// </summary>
    internal static (int Code, string Stderr) Run(string? display, Dictionary<string, string> environment, params string[] args)
    {
        var psi = new ProcessStartInfo(Executable()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Order matters: the inherited WAYLAND_DISPLAY is dropped and DISPLAY set or dropped
        // first, then the caller's variables are applied, so a test can put WAYLAND_DISPLAY back
        // with a value of its own.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait. A child that fills a pipe nobody empties stops at its
        // next write, and the wait below would then run into the time limit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Takes down the child's own children too, so that a hung run leaves no process behind
            // to disturb later tests.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not quit within two minutes");
        }
        return (p.ExitCode, stderr.Result + stdout.Result);
    }

    /// <summary>The executable built beside this test assembly.</summary>
    private static string Executable()
    {
        var here = AppContext.BaseDirectory;
        var path = Path.Combine(here, "scrapstorm");
        if (File.Exists(path)) return path;
        throw new FileNotFoundException($"no scrapstorm executable in {here}");
    }
}

/// <summary>
/// One display for the window tests of a class, started when the first of them asks for it, so the class's
/// other tests run on a machine that has none.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    /// <summary>
    /// Lazy runs Start once, at the first read of Value. It also keeps an exception thrown by
    /// Start, so later tests of the class get the same failure without another attempt.
    /// </summary>
    private readonly Lazy<VirtualDisplay> _display = new(Start);

    private static VirtualDisplay Start()
    {
        // WindowMissing is null when nothing is lacking; otherwise its text names what to install
        // or provide and goes into the message.
        if (WindowTestNeeds.WindowMissing is { } why)
            throw new InvalidOperationException($"the window tests need {why}" + (WindowTestNeeds.Required ? " (they are required under CI=true)" : ""));
        return new VirtualDisplay();
    }

    public string Display => _display.Value.Display;

    public void Dispose()
    {
        // Reading Value without this check would start a display just to close it. The check is
        // also false after a failed Start, when there is nothing to dispose.
        if (_display.IsValueCreated) _display.Value.Dispose();
    }
}
