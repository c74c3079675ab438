/*
 * Tests that a run recorded by InputRecorder and played back by ReplayInput looks the same to the
 * game, and that InputRecording refuses damaged files with a useful message. In the round trip,
 * Script changes the input before a frame, a Watcher component notes what the runtime saw during
 * it, and the two lists of notes are compared. The recorder and the replay are each set as both
 * Input and FrameSource of their host, as time, focus and size have to be reproduced along with
 * pointer and keys. The remaining tests feed handwritten text to the parser to fix the format's
 * rules and limits.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests;

/// <summary>Recording a run's input and playing it back, and what a damaged recording does.</summary>
public class RecordingTests
{
    /// <summary>Remembers, for every frame, what the runtime saw.</summary>
    private sealed class Watcher : Component
    {
        /// <summary>
        /// Tuples compare by value, so two lists of them can be checked for equality in one go.
        /// </summary>
        public readonly List<(float Dt, bool Focus, int W, int H, PointerSample P, KeySample K)> Seen = new();
        protected override void OnUpdate()
        {
            var p = Runtime.Pointer;
            Seen.Add((Time.UnscaledDeltaTime, Runtime.HasFocus, Runtime.System.ScreenWidth, Runtime.System.ScreenHeight,
                new PointerSample(p.Held, p.Down, p.Up, p.Position), new KeySample(Runtime.Keyboard.Held, Runtime.Keyboard.Pressed)));
        }
    }

    /// <summary>A run with taps, a drag, keys, a slow frame, a lost focus and a resize, frame by frame.</summary>
    private static void Script(int frame, ScriptedInput input, HeadlessBackend backend, ref float dt)
    {
        // Frames without a case leave the input as it is, so the recording also has quiet
        // stretches to bridge.
        switch (frame)
        {
            case 2: input.Tap(new Vector2(270, 480)); break;
            case 5: input.Press(new Vector2(100.25f, 700)); break;
            case 6: input.MoveTo(new Vector2(131.5f, 699)); break;
            case 7: input.MoveTo(new Vector2(160, 650.125f)); input.PressKey(Keys.Left | Keys.A); break;
            case 9: input.Release(); input.ReleaseKey(Keys.A); break;
            case 10: input.ReleaseKey(Keys.Left); input.TapKey(Keys.Escape); break;
            // The longer step lasts for this one frame, while the focus stays lost until frame 15.
            case 12: dt = 0.05f; backend.HasFocus = false; break;
            case 13: dt = 1f / 60f; break;
            case 15: backend.HasFocus = true; backend.ScreenWidth = 450; backend.ScreenHeight = 800; break;
            // A negative coordinate and a very small one test that numbers survive being written
            // as text and read back.
            case 16: input.Tap(new Vector2(-3, 1e-3f)); break;
        }
    }

    /// <summary>
    /// Lets the script choose the length of a frame, while input, focus and size come from the
    /// headless backend it wraps.
    /// </summary>
    private sealed class PacedBackend(HeadlessBackend inner) : IBackend
    {
        /// <summary>
        /// A field and not a property, because Script takes it by ref.
        /// </summary>
        public float Dt = HeadlessBackend.FrameTime;
        public string Name => "paced";
        public bool IsHeadless => true;
        public void Open(Runtime runtime) { }
        public bool CloseRequested => false;
        public float NextFrame(int targetFrameRate) => Dt;
        public IInputSource Input => inner.Input;
        public bool HasFocus => inner.HasFocus;
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public void Render(Runtime runtime) { }
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }

    private const int Frames = 20;

    [Fact]
    public void A_replay_gives_every_frame_the_recorded_time_focus_play_area_pointer_and_keys()
    {
        using var dir = new TempDir();
        string file = dir.File("run.rec");

        // The recorded run.
        List<(float, bool, int, int, PointerSample, KeySample)> recorded;
        using (var runtime = new Runtime(new RuntimeOptions { Seed = 3 }))
        {
            var input = new ScriptedInput();
            var headless = new HeadlessBackend(540, 960, input);
            var paced = new PacedBackend(headless);
            var host = new Host(paced, runtime);
            var recorder = new InputRecorder(input, new StreamWriter(file), 3, 540, 960, ["--ads", "fail"], """{"MONEY":5}""");
            host.Input = recorder;
            // Without this the host would take time, focus and size from elsewhere, and the
            // recorder would miss them.
            host.FrameSource = recorder;
            var watcher = runtime.Scene.CreateObject("w").AddComponent<Watcher>();
            for (int f = 0; f < Frames; f++)
            {
                Script(f, input, headless, ref paced.Dt);
                host.RunFrame();
            }
            // Disposing completes the file with its end line; Load would refuse it as cut short
            // otherwise.
            recorder.Dispose();
            recorded = watcher.Seen.Select(s => (s.Dt, s.Focus, s.W, s.H, s.P, s.K)).ToList();
        }

        using var recording = InputRecording.Load(file);
        Assert.Equal((3, 540, 960), (recording.Seed, recording.Width, recording.Height));
        Assert.Equal(["--ads", "fail"], recording.Arguments);
        Assert.Equal("""{"MONEY":5}""", recording.Preferences);
        Assert.Equal(Frames, recording.FrameCount);

        // The replay, on a backend of another size and pace whose own input never changes.
        using (var runtime = new Runtime(new RuntimeOptions { Seed = 3 }))
        {
            // Size and pace differ from the recorded run on purpose: the lists can match only if
            // those values come from the recording.
            var host = new Host(new HeadlessBackend(1400, 800), runtime);
            var replay = new ReplayInput(recording);
            host.Input = replay;
            host.FrameSource = replay;
            var watcher = runtime.Scene.CreateObject("w").AddComponent<Watcher>();
            while (!replay.Finished) host.RunFrame();
            var replayed = watcher.Seen.Select(s => (s.Dt, s.Focus, s.W, s.H, s.P, s.K)).ToList();
            Assert.Equal(recorded, replayed);
        }

        // What the file says of it, spot-checked: the tap, the slow frame, the resize.
        var text = File.ReadAllText(file);
        // A line holds the frame number, the kind and the values. The letters d and u stand for
        // down and up, both in one frame because this was a tap.
        Assert.Contains("\n2 pointer du 270 480\n", text);
        Assert.Contains("\n12 time 0.05\n", text);
        Assert.Contains("\n15 area 450 800\n", text);
        // Held keys come first, then those pressed in this frame.
        Assert.Contains("\n7 keys Left+A Left+A\n", text);
        Assert.EndsWith($"end {Frames}\n", text.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Frames are counted from 0, so "end 6" means frames 0 to 5. A frame without a line carries on
    /// from the one before it.
    /// </summary>
    private const string Good = "input-recording 2\nseed 4\narea 540 960\n0 time 0.016666668\n3 pointer hd 1 2\n4 pointer u 1 2\nend 6\n";

    [Theory]
    [InlineData("", "is empty")]
    [InlineData("hello\n", "not a recording")]
    [InlineData("input-recording 1\nseed 1\narea 5 5\nend 0\n", "version '1'")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\n0 time 0.016666668\n3 pointer hd 1 2\n", "cut short")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\n0 time 0.016666668\n3 pointer hd 1 2\n4 poin", "line 6")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\n0 time 0.0166\n3 pointer hd 1\nend 6\n", "line 5")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\n5 time 0.1\n3 pointer hd 1 2\nend 6\n", "line 5")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\n0 time -1\nend 6\n", "line 4")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\n0 keys Left+Banana -\nend 6\n", "line 4")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\n0 pointer hx 1 2\nend 6\n", "line 4")]
    [InlineData("input-recording 2\nseed 4\narea 0 960\nend 6\n", "line 3")]
    [InlineData("input-recording 2\narea 540 960\n0 time 0.1\nend 6\n", "seed and area")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\n0 time 0.1\nend 6\n1 time 0.1\n", "after the end")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\n9 time 0.1\nend 6\n", "says 6 frames")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\n0 time NaN\nend 6\n", "line 4")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\nend 2147483647\n", "more than any run")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\nend 100000000\n", "more than any run")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\nend 601\n", "more than 600 after the last frame line")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\n0 time 0.1\n601 time 0.1\nend 602\n", "line 5: frame 601 comes more than 600 frames")]
    [InlineData("input-recording 2\nseed 4\narea 540 960\n500 time 0.1\n1000 time 0.1\n1700 pointer h 1 1\nend 1701\n", "line 6")]
    public void A_damaged_or_cut_short_recording_is_refused_with_a_line_that_says_where(string text, string message)
    {
        var e = Assert.Throws<ContentException>(() => InputRecording.Parse(text, "r.rec"));
        Assert.Contains("r.rec", e.Message);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The intact text must still be read; otherwise a parser that refused everything would
        // pass.
        Assert.Equal(6, InputRecording.Parse(Good, "good").FrameCount);
    }

    [Fact]
    public void A_recording_as_long_as_its_lines_allow_is_read_one_frame_at_a_time()
    {
        // The most frames a file can hold: one line every 600 frames up to the cap.
        var text = new System.Text.StringBuilder("input-recording 2\nseed 4\narea 540 960\n");
        // The lines switch the pointer between held and released: frame 0 holds it, 600 lets go,
        // 1200 holds it again.
        for (int f = 0; f < InputRecording.MaxFrames; f += InputRecording.MaxGap) text.Append(f).Append(f % 1200 == 0 ? " pointer h 5 5\n" : " pointer - 5 5\n");
        text.Append("end ").Append(InputRecording.MaxFrames).Append('\n');
        var recording = InputRecording.Parse(text.ToString(), "long");
        Assert.Equal(InputRecording.MaxFrames, recording.FrameCount);
        var replay = new ReplayInput(recording);
        // 1300 frames are enough to cross two of the switches without walking through the whole
        // recording.
        for (int f = 0; f < 1300; f++)
        {
            // Next moves the replay on to a frame and Read then gives that frame's pointer, so the
            // order of the two calls matters.
            replay.Next(default);
            Assert.Equal((f / 600) % 2 == 0, replay.Read().Held);
        }
    }

    [Fact]
    public void A_recording_file_over_the_size_limit_is_refused_before_it_is_read()
    {
        using var dir = new TempDir();
        string file = dir.File("huge.rec");
        using (var fs = File.Create(file))
        {
            fs.Write("input-recording 2\nseed 4\narea 540 960\n"u8);
            // One byte over the limit, behind a valid header, so that the size is the reason for
            // the refusal.
            fs.SetLength(InputRecording.MaxFileBytes + 1); // sparse: no disk used
        }
        var e = Assert.Throws<ContentException>(() => InputRecording.Load(file));
        Assert.Contains("larger than 256 MiB", e.Message);
    }

    [Fact]
    public void A_recording_that_cannot_be_opened_is_a_content_error()
    {
        using var dir = new TempDir();
        // A file that cannot be opened gives the same exception type as a damaged one, so callers
        // need to handle just ContentException.
        var e = Assert.Throws<ContentException>(() => InputRecording.Load(dir.File("missing.rec")));
        Assert.Contains("missing.rec", e.Message);
    }

    [Fact]
    public void Quiet_frames_keep_the_position_and_hold_with_no_presses()
    {
        var frames = InputRecording.Parse(Good, "good").ReadFrames().ToList();
        // "hd" means held and down: the frame in which the press began.
        Assert.Equal(new PointerSample(true, true, false, new Vector2(1, 2)), frames[3].Pointer);
        Assert.Equal(new PointerSample(false, false, true, new Vector2(1, 2)), frames[4].Pointer);
        // Frame 5 has no line of its own: the position stays, while the up edge of frame 4 is not
        // repeated.
        Assert.Equal(new PointerSample(false, false, false, new Vector2(1, 2)), frames[5].Pointer);
        // The time given at frame 0 and the area from the header hold to the end, and focus counts
        // as present when no line speaks of it.
        Assert.All(frames, f => Assert.Equal(new FrameFacts(0.016666668f, true, 540, 960), f.Facts));
    }
}
