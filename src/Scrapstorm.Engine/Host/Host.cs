namespace Scrapstorm.Engine;

/// <summary>The main loop: one runtime, one backend.</summary>
public sealed class Host : IDisposable
{
    private bool _opened;
    private volatile bool _stopRequested;
    private IInputSource? _input;

    public Host(IBackend backend, Runtime runtime)
    {
        Backend = backend;
        Runtime = runtime;
        runtime.Pointer.Source = backend.Input;
        // The play area the backend will open with, so a game built before the window opens lays out for it.
        runtime.System.ScreenWidth = backend.ScreenWidth;
        runtime.System.ScreenHeight = backend.ScreenHeight;
    }

    public IBackend Backend { get; }
    public Runtime Runtime { get; }

    /// <summary>What feeds the runtime's pointer and keys: the backend's device unless set (a replay, a wrapper around the device).</summary>
    public IInputSource Input
    {
        get => _input ?? Backend.Input;
        set
        {
            _input = value;
            Runtime.Pointer.Source = value;
        }
    }

    /// <summary>Sees or replaces each frame's time, focus and play-area size (a recorder, a replay); null uses the backend's.</summary>
    public IFrameSource? FrameSource { get; set; }

    /// <summary>Raised after each frame is drawn (the executable times its first one).</summary>
    public event Action? FrameDrawn;

    public void Open()
    {
        if (_opened) return;
        _opened = true;
        Backend.Open(Runtime);
        Runtime.Pointer.Source = Input;
        Runtime.System.ScreenWidth = Backend.ScreenWidth;
        Runtime.System.ScreenHeight = Backend.ScreenHeight;
    }

    /// <summary>Runs one frame and draws it; false (and no game time passes) while the window is minimised.</summary>
    public bool RunFrame()
    {
        Open();
        float dt = Backend.NextFrame(Runtime.Clock.TargetFrameRate);
        if (Backend.IsMinimized)
        {
            // Drawing keeps the window's events flowing, so it can come back.
            Backend.Render(Runtime);
            return false;
        }
        var facts = new FrameFacts(dt, Backend.HasFocus, Backend.ScreenWidth, Backend.ScreenHeight);
        if (FrameSource is not null) facts = FrameSource.Next(facts);
        Runtime.System.ScreenWidth = facts.Width;
        Runtime.System.ScreenHeight = facts.Height;
        Runtime.SetFocus(facts.Focused);
        Runtime.Step(facts.Seconds);
        Backend.Render(Runtime);
        FrameDrawn?.Invoke();
        return true;
    }

    /// <summary>Runs frames until the window closes, something quits, or a limit is reached.</summary>
    /// <param name="maxFrames">Stop after this many frames (0: no limit).</param>
    /// <param name="maxSeconds">Stop after this much unscaled game time (0: no limit).</param>
    /// <returns>The frames run (minimised ones do not count).</returns>
    public int Run(int maxFrames = 0, double maxSeconds = 0)
    {
        Open();
        int frames = 0;
        while (!Backend.CloseRequested && !Runtime.QuitRequested && !_stopRequested)
        {
            if (!RunFrame()) continue;
            frames++;
            if (maxFrames > 0 && frames >= maxFrames) break;
            if (maxSeconds > 0 && Runtime.Clock.UnscaledTimeAsDouble >= maxSeconds - 1e-9) break;
        }
        return frames;
    }

    /// <summary>Ends <see cref="Run"/> after the frame under way, as a closed window does. Safe from any thread (a signal handler).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Runs frames for a span of unscaled time (tests).</summary>
    public void RunSeconds(double seconds)
    {
        Open();
        double end = Runtime.Clock.UnscaledTimeAsDouble + seconds - 1e-9;
        while (Runtime.Clock.UnscaledTimeAsDouble < end && RunFrame()) { }
    }

    public void Dispose()
    {
        Backend.Dispose();
        Runtime.Dispose();
    }
}
