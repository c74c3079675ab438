namespace Scrapstorm.Engine;

/// <summary>The main loop: one runtime, one backend.</summary>
public sealed class Host : IDisposable
{
    private bool _opened;

    public Host(IBackend backend, Runtime runtime)
    {
        Backend = backend;
        Runtime = runtime;
        runtime.Pointer.Source = backend.Input;
    }

    public IBackend Backend { get; }
    public Runtime Runtime { get; }

    public void Open()
    {
        if (_opened) return;
        _opened = true;
        Backend.Open(Runtime);
        Runtime.Pointer.Source = Backend.Input;
        SyncScreen();
    }

    /// <summary>Runs one frame and draws it.</summary>
    public void RunFrame()
    {
        Open();
        float dt = Backend.NextFrame(Runtime.Clock.TargetFrameRate);
        SyncScreen();
        Runtime.SetFocus(Backend.HasFocus);
        Runtime.Step(dt);
        Backend.Render(Runtime);
    }

    /// <summary>Runs frames until the window closes, something quits, or a limit is reached.</summary>
    /// <param name="maxFrames">Stop after this many frames (0: no limit).</param>
    /// <param name="maxSeconds">Stop after this much unscaled game time (0: no limit).</param>
    public int Run(int maxFrames = 0, double maxSeconds = 0)
    {
        Open();
        int frames = 0;
        while (!Backend.CloseRequested && !Runtime.QuitRequested)
        {
            RunFrame();
            frames++;
            if (maxFrames > 0 && frames >= maxFrames) break;
            if (maxSeconds > 0 && Runtime.Clock.UnscaledTimeAsDouble >= maxSeconds - 1e-9) break;
        }
        return frames;
    }

    /// <summary>Runs frames for a span of unscaled time (tests).</summary>
    public void RunSeconds(double seconds)
    {
        Open();
        double end = Runtime.Clock.UnscaledTimeAsDouble + seconds - 1e-9;
        while (Runtime.Clock.UnscaledTimeAsDouble < end) RunFrame();
    }

    private void SyncScreen()
    {
        Runtime.System.ScreenWidth = Backend.ScreenWidth;
        Runtime.System.ScreenHeight = Backend.ScreenHeight;
    }

    public void Dispose()
    {
        Backend.Dispose();
        Runtime.Dispose();
    }
}
