namespace Scrapstorm.Engine;

/// <summary>
/// Plays an <see cref="InputRecording"/> back: install it as the host's input and frame source, and every
/// frame gets the recorded time, focus, play-area size, pointer and keys, whatever the window does.
/// </summary>
public sealed class ReplayInput : IInputSource, IFrameSource
{
    private readonly InputRecording _recording;
    private int _frame = -1;

    public ReplayInput(InputRecording recording) => _recording = recording;

    public int FrameCount => _recording.Frames.Count;
    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => _frame >= FrameCount - 1;

    private RecordedFrame Current
    {
        get
        {
            var frames = _recording.Frames;
            if (frames.Count == 0) return new RecordedFrame(new FrameFacts(1f / 60f, true, _recording.Width, _recording.Height), default, default);
            if (_frame < frames.Count) return frames[Math.Max(0, _frame)];
            // Past the end the last frame carries on with no presses.
            var last = frames[^1];
            return last with { Pointer = last.Pointer with { WentDown = false, WentUp = false }, Keys = last.Keys with { Pressed = Keys.None } };
        }
    }

    public FrameFacts Next(FrameFacts measured)
    {
        _frame++;
        return Current.Facts;
    }

    public PointerSample Read() => Current.Pointer;
    public KeySample ReadKeys() => Current.Keys;
}
