namespace Scrapstorm.Engine;

/// <summary>
/// Plays an <see cref="InputRecording"/> back: install it as the host's input and frame source, and every
/// frame gets the recorded time, focus, play-area size, pointer and keys, whatever the window does. The frames
/// are read from the recording as they are played, never all held at once.
/// </summary>
public sealed class ReplayInput : IInputSource, IFrameSource, IDisposable
{
    private readonly InputRecording _recording;
    private IEnumerator<RecordedFrame>? _frames;
    private RecordedFrame _current;
    private int _frame = -1;

    public ReplayInput(InputRecording recording)
    {
        _recording = recording;
        _current = new RecordedFrame(new FrameFacts(1f / 60f, true, recording.Width, recording.Height), default, default);
    }

    public int FrameCount => _recording.FrameCount;
    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => _frame >= FrameCount - 1;

    /// <exception cref="ContentException">The file changed under the replay and no longer reads as it did.</exception>
    public FrameFacts Next(FrameFacts measured)
    {
        _frame++;
        if (_frame < FrameCount)
        {
            _frames ??= _recording.ReadFrames().GetEnumerator();
            if (!_frames.MoveNext()) throw new ContentException("the recording changed while it was played");
            _current = _frames.Current;
        }
        // Past the end the last frame carries on with no presses.
        else _current = _current with { Pointer = _current.Pointer with { WentDown = false, WentUp = false }, Keys = _current.Keys with { Pressed = Keys.None } };
        return _current.Facts;
    }

    public PointerSample Read() => _current.Pointer;
    public KeySample ReadKeys() => _current.Keys;

    public void Dispose()
    {
        _frames?.Dispose();
        _frames = null;
    }
}
