/*
 * Runs the game on a virtual display and judges it by its exit code, its messages and the pixels
 * of the screenshots it saves. The layout tests take pictures in windows of different shapes and
 * compare them pixel by pixel, after working out where the play area lies between the bars. The
 * live tests watch or drive the open window with xev, xdotool and xprop. A run blocks until the
 * game quits, so a test that presses keys starts it on a task, acts on the window and then awaits
 * the result.
 */
using System.Diagnostics;

namespace Scrapstorm.Desktop.Tests;

/// <summary>The desktop window's shape, first frame, full screen and icon, on the virtual display.</summary>
[Collection("display")]
public sealed class DesktopWindowTests : IClassFixture<DisplayFixture>
{
    /// <summary>
    /// xUnit makes one fixture for the class and hands it to the new instance built for each test,
    /// so the tests share one display.
    /// </summary>
    private readonly DisplayFixture _display;

    public DesktopWindowTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// The name serves for both the picture and the data folder, so two shots in one TempDir need
    /// different names to start from separate progress. The fixed seed keeps two runs comparable,
    /// and a failed run is reported with its stderr before the picture is read.
    /// </summary>
    private Png Shot(TempDir dir, string name, params string[] args)
    {
        var shot = dir.File(name + ".png");
        var (code, stderr) = WindowTests.Run(_display.Display, [.. args, "--screenshot", shot, "--data-dir", dir.File(name), "--mute", "--seed", "5"]);
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        return Png.Read(shot);
    }

    /// <summary>
    /// Each channel must be within the tolerance by itself, limits included: with 6, a red of 34
    /// still matches 28, but 35 fails however well green and blue fit.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, (int R, int G, int B) c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    [WindowFact]
    public void A_landscape_window_shows_the_portrait_window_of_its_height_between_bars_in_the_interface_colours()
    {
        using var dir = new TempDir();
        var wide = Shot(dir, "wide", "--window", "1400x800", "--seconds", "3");
        var portrait = Shot(dir, "portrait", "--window", "600x800", "--seconds", "3");
        Assert.Equal((1400, 800), (wide.Width, wide.Height));

        // Bars: the interface's dark blue at the top, its grey blue at the bottom, both sides.
        foreach (int x in new[] { 10, 390, 1010, 1390 })
        {
            // The play area is 600 wide, so each bar is (1400 - 600) / 2 = 400 wide. The four
            // columns lie ten pixels inside the outer and inner edges of both bars.
            Assert.True(Near(wide.Pixel(x, 1), (28, 30, 58), 6), $"bar top at {x}: {wide.Pixel(x, 1)}");
            Assert.True(Near(wide.Pixel(x, 798), (84, 98, 138), 6), $"bar bottom at {x}: {wide.Pixel(x, 798)}");
        }
        // The play area is the 600x800 window's picture: same text sizes, same view of the world.
        long differing = 0;
        for (int y = 0; y < 800; y++)
            for (int x = 0; x < 600; x++)
            {
                // 400 is the width of the left bar, which maps column x of the portrait picture
                // onto the landscape one.
                var a = wide.Pixel(400 + x, y);
                var b = portrait.Pixel(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) differing++;
            }
        // Up to 2 % of the pixels, 9600 of 480000, may differ by more than 60 summed over the
        // three channels, so small drawing differences pass while a shifted or rescaled picture
        // does not.
        Assert.True(differing < 600 * 800 / 50, $"{differing} pixels differ from the portrait window");
    }

    [WindowFact]
    public void A_headless_recording_replays_in_a_window_of_another_shape_to_the_same_state()
    {
        using var temp = new TempDir();
        string file = temp.File("auto.rec");
        // Ten seconds of the built-in player: the menu, a tap, and driving with coins credited on the way.
        string recorded = ReplayTests.RecordAutoplay(temp, file, 1, frames: 600);
        // The run must have changed the money; otherwise two untouched states could compare equal
        // and the replay would prove nothing.
        Assert.NotEqual("20000", ReplayTests.Prefs(recorded)["MONEY"]);
        string replayed = temp.File("replayed");
        var shot = temp.File("replay.png");
        // The replay gets its own data folder, so the state compared below comes from replaying
        // the input and not from the recording run's files.
        var (code, output) = WindowTests.Run(_display.Display, "--replay", file, "--window", "1200x1000", "--data-dir", replayed, "--mute", "--screenshot", shot);
        Assert.True(code == 0, output);
        ReplayTests.AssertSameState(recorded, replayed);
        // The recorded 540x960 play area, centred, bars beside it.
        var png = Png.Read(shot);
        Assert.Equal((1200, 1000), (png.Width, png.Height));
        // The play area spans columns 330 to 869, so column 100 is bar and 600 is game. Halfway
        // down, the bar has the midpoint of its end colours: (28 + 84) / 2 = 56 for red. A
        // tolerance of 40 takes in the whole range between those ends.
        Assert.True(Near(png.Pixel(100, 500), (56, 64, 98), 40), $"bar {png.Pixel(100, 500)}");
        Assert.False(Near(png.Pixel(600, 500), (56, 64, 98), 40), "no game in the middle");
    }

    /// <summary>The mean difference per channel between <paramref name="small"/> and <paramref name="big"/>'s area at (x, y), shrunk by <paramref name="factor"/>.</summary>
    private static double Difference(Png small, int x0, int y0, int width, int height, Png big, double factor)
    {
        double sum = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var a = small.Pixel(x0 + x, y0 + y);
                // Samples the big picture at the centre of each small pixel: with factor 2, column
                // 0 reads column 1 and column 269 reads 539. The clamp keeps a rounded-up factor
                // from reading past the edge. The offset x0, y0 applies to the small picture only.
                var b = big.Pixel(Math.Min(big.Width - 1, (int)((x + 0.5) * factor)), Math.Min(big.Height - 1, (int)((y + 0.5) * factor)));
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            }
        // Three channels per pixel, so the result is on the 0 to 255 scale of a single channel.
        return sum / (3.0 * width * height);
    }

    [WindowFact]
    public void A_replay_in_a_window_too_small_for_it_shows_the_whole_recorded_play_area_scaled_down()
    {
        using var temp = new TempDir();
        string file = temp.File("drive.rec");
        ReplayTests.RecordAutoplay(temp, file, 1, frames: 420);
        // The window size names the picture and the data folder, so every size replays the same
        // recording from its own fresh folder.
        Png Replay(string window)
        {
            var shot = temp.File(window + ".png");
            var (code, output) = WindowTests.Run(_display.Display, "--replay", file, "--window", window, "--data-dir", temp.File(window), "--mute", "--screenshot", shot);
            Assert.True(code == 0, output);
            return Png.Read(shot);
        }
        var full = Replay("540x960");
        // Half the size, and the same shape: the whole picture at half scale, the HUD's top row included.
        var half = Replay("270x480");
        Assert.InRange(Difference(half, 0, 0, 270, 480, full, 2.0), 0, 14);
        // The top strip is measured alone because it is a twelfth of the height: an error of 60
        // across it would add only 5 to the mean of the whole picture and pass there.
        Assert.InRange(Difference(half, 0, 0, 270, 40, full, 2.0), 0, 18);
        // A landscape window: 600 high, so 337 wide, between bars.
        var wide = Replay("800x600");
        // The scale is 600 / 960 = 0.625, which makes the play area 337.5 wide and starts it at
        // 231.25. Starting at 232 and taking 336 columns stays inside both fractional edges, and
        // 1.6 is the inverse scale.
        Assert.InRange(Difference(wide, 232, 0, 336, 600, full, 960 / 600.0), 0, 14);
        Assert.True(Near(wide.Pixel(100, 300), (56, 64, 98), 40), $"bar {wide.Pixel(100, 300)}");
        Assert.True(Near(wide.Pixel(700, 300), (56, 64, 98), 40), $"bar {wide.Pixel(700, 300)}");
    }

    [WindowFact]
    public void A_window_narrower_than_a_phone_shows_the_phones_shape_across_it_with_bars_above_and_below()
    {
        using var dir = new TempDir();
        var narrow = Shot(dir, "narrow", "--window", "300x900", "--seconds", "3");
        var phone = Shot(dir, "phone", "--window", "300x533", "--seconds", "3");
        Assert.Equal((300, 900), (narrow.Width, narrow.Height));
        foreach (int x in new[] { 5, 150, 295 })
        {
            // A play area 533 high leaves 367 rows for the bars, so rows 90 and 810 lie near the
            // middle of the upper and the lower one.
            Assert.True(Near(narrow.Pixel(x, 90), (28, 30, 58), 6), $"bar above at {x}: {narrow.Pixel(x, 90)}");
            Assert.True(Near(narrow.Pixel(x, 810), (84, 98, 138), 6), $"bar below at {x}: {narrow.Pixel(x, 810)}");
        }
        // Between the bars, the 300x533 window's picture: the same layout, the same view.
        long differing = 0;
        for (int y = 0; y < 533; y++)
            for (int x = 0; x < 300; x++)
            {
                // The upper bar is (900 - 533) / 2 = 183.5 rows, taken as 183.
                var a = narrow.Pixel(x, 183 + y);
                var b = phone.Pixel(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) differing++;
            }
        Assert.True(differing < 300 * 533 / 50, $"{differing} pixels differ from the phone-shaped window");
    }

    [WindowFact]
    public void The_very_first_frame_is_the_complete_loading_screen_with_its_label()
    {
        using var dir = new TempDir();
        // The run is limited to one frame, so the picture cannot come from a later one that has
        // had time to fill in.
        var png = Shot(dir, "first", "--frames", "1");
        int gold = 0, background = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                // Gold is strong red and green with little blue; (255, 200, 60) counts.
                if (r > 220 && g > 170 && b < 110) gold++;
                // Blue has to exceed red by more than 40 and also exceed green, so greys and the
                // golden label are not counted.
                if (b > r + 40 && b > g) background++;
            }
        Assert.True(gold > 3000, $"{gold} pixels of the golden label");
        Assert.True(background > png.Width * png.Height / 2, $"{background} pixels of the loading screen's blue");
    }

    [WindowFact("xev")]
    public void A_bad_level_file_stops_a_window_start_with_exit_code_2_before_any_window_is_shown()
    {
        Assert.True(File.Exists("/usr/bin/xev"), "this test watches the display's windows with xev (apt-get install x11-utils)");
        using var dir = new TempDir();
        string levels = dir.File("levels");
        Directory.CreateDirectory(levels);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Content", "Levels"), "*.json"))
            File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));

        // The watch sees a window that is shown: a good start maps one.
        var (mapped, good) = WatchingWindows(() => WindowTests.Run(_display.Display, "--frames", "1", "--levels", levels, "--data-dir", dir.File("good"), "--mute"));
        Assert.True(good.Code == 0, good.Stderr);
        Assert.True(mapped > 0, "the watch saw no window of a good start");

        // The window is made while the levels are read, but a bad file closes it unseen.
        File.WriteAllText(Path.Combine(levels, "level03.json"), "{ nope");
        var (shown, bad) = WatchingWindows(() => WindowTests.Run(_display.Display, "--frames", "1", "--levels", levels, "--data-dir", dir.File("bad"), "--mute"));
        Assert.Equal(2, bad.Code);
        // Stderr must hold exactly one non-empty line, so a stack trace or a second message fails
        // the test.
        var line = Assert.Single(bad.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("level03.json", line);
        Assert.Equal(0, shown);
    }

    /// <summary>Runs <paramref name="run"/> while xev watches the display's top-level windows; the count of windows mapped meanwhile.</summary>
    private (int Mapped, T Result) WatchingWindows<T>(Func<T> run)
    {
        // Substructure events on the root window report what happens to its children, so a
        // top-level window being mapped shows up as a MapNotify line. Other programs mapping
        // windows on this display meanwhile would be counted too.
        var psi = new ProcessStartInfo("xev", "-root -event substructure") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = _display.Display;
        using var xev = Process.Start(psi)!;
        var events = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The handler runs on pool threads while the test thread waits in run, hence the
        // concurrent queue. A null line marks the end of the output.
        xev.OutputDataReceived += (_, e) => { if (e.Data is not null) events.Enqueue(e.Data); };
        xev.BeginOutputReadLine();
        xev.BeginErrorReadLine();
        Thread.Sleep(500); // xev says nothing once it listens; give it time to
        var result = run();
        // Leaves time for the last events to reach xev and be printed before it is killed.
        Thread.Sleep(300);
        xev.Kill();
        // Without a timeout, this also waits until the redirected output has been handled to its
        // end, so the count below misses no line.
        xev.WaitForExit();
        return (events.Count(l => l.StartsWith("MapNotify", StringComparison.Ordinal)), result);
    }

    /// <summary>
    /// Runs a helper program on the test's display and returns its stdout followed by its stderr.
    /// The exit code is not passed on, so callers have to judge the text.
    /// </summary>
    private string Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = _display.Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit(20_000);
        return output;
    }

    private (int W, int H) Geometry(string window)
    {
        var text = Tool("xdotool", "getwindowgeometry", window);
        // Takes the rest of the line after the label: "Geometry: 540x960" becomes "540" and "960".
        // Output without that label, such as an error for a window that is gone, throws here.
        var size = text.Split("Geometry:")[1].Trim().Split('\n')[0].Split('x');
        return (int.Parse(size[0]), int.Parse(size[1]));
    }

    [WindowFact("xdotool")]
    public async Task Ctrl_Q_quits_the_window_at_once_with_exit_code_0_and_the_progress_saved()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        // The 90 seconds are only an upper bound; they must stay well above the 30 allowed below,
        // or a run that ends by itself could pass for one ended by the key.
        var game = Task.Run(() => WindowTests.Run(_display.Display, "--window", "540x960", "--seconds", "90", "--data-dir", data, "--mute"));
        // With --sync the search waits until a window of that name exists. Several ids may be
        // printed, one to a line, and the first is used.
        var window = Tool("xdotool", "search", "--sync", "--name", "Scrapstorm").Split('\n')[0].Trim();
        Assert.False(string.IsNullOrEmpty(window), "no game window appeared");
        Thread.Sleep(1500);
        // The key below is sent without naming a window and goes wherever the keyboard focus is,
        // so the pointer is first put inside the game's window.
        Tool("xdotool", "mousemove", "--window", window, "100", "100");
        var pressed = Stopwatch.StartNew();
        Tool("xdotool", "key", "ctrl+q");
        var (code, stderr) = await game;
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        Assert.True(pressed.Elapsed < TimeSpan.FromSeconds(30), $"the game ran on for {pressed.Elapsed} after Ctrl+Q");
        // The run was cut short by the key, so finding this entry in the file shows that quitting
        // this way still writes the progress.
        var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))).RootElement;
        Assert.Equal("active", prefs.GetProperty("FIRSTRUNAPP").GetString());
    }

    [WindowFact("xdotool", "xprop")]
    public async Task F11_switches_to_the_full_screen_and_back_and_the_window_has_the_icon_the_game_draws()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "this test presses keys with xdotool (apt-get install xdotool)");
        using var dir = new TempDir();
        {
            var shot = dir.File("full.png");
            // The twelve seconds must cover three pauses of 1.5 seconds, the tool calls and the
            // last key press, because the window has to be alive for all of them.
            var game = Task.Run(() => WindowTests.Run(_display.Display, "--window", "540x960", "--seconds", "12", "--screenshot", shot,
                "--data-dir", dir.File("data"), "--mute"));
            var window = Tool("xdotool", "search", "--sync", "--name", "Scrapstorm").Split('\n')[0].Trim();
            Assert.False(string.IsNullOrEmpty(window), "no game window appeared");
            Thread.Sleep(1500);
            Assert.Equal((540, 960), Geometry(window));

            var icon = Tool("xprop", "-id", window, "_NET_WM_ICON");
            Assert.Contains("Icon (64 x 64)", icon);

            Tool("xdotool", "mousemove", "--window", window, "100", "100");
            Tool("xdotool", "key", "F11");
            Thread.Sleep(1500);
            // The display's size is not fixed here; it only has to differ from the window's and be
            // wider than high. It is kept to compare with the screenshot.
            var screen = Geometry(window);
            Assert.NotEqual((540, 960), screen);
            Assert.True(screen.W > screen.H, $"the full screen is {screen}");
            Tool("xdotool", "key", "F11");
            Thread.Sleep(1500);
            Assert.Equal((540, 960), Geometry(window));
            // The third press leaves the game in full screen when the run ends, which is why the
            // saved picture must have the screen's size and not 540x960.
            Tool("xdotool", "key", "F11");
            var (code, stderr) = await game;
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            var png = Png.Read(shot);
            Assert.Equal(screen, (png.Width, png.Height));
            // Full screen on a landscape display: the game in the middle, bars at the sides.
            Assert.True(Near(png.Pixel(4, 1), (28, 30, 58), 6), $"left bar {png.Pixel(4, 1)}");
        }
    }
}
