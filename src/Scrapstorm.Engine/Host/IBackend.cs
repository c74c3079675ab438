namespace Scrapstorm.Engine;

/// <summary>What the host needs of a platform: a window (or none), frame pacing, input, drawing, screenshots.</summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }

    /// <summary>Opens the window and devices; the runtime's screen size is set from it.</summary>
    void Open(Runtime runtime);

    /// <summary>
    /// Makes what <see cref="Open"/> needs that does not depend on a runtime (a window, hidden until it opens),
    /// so the caller can load the game beside it. Disposing a backend that was only prepared shows nothing.
    /// </summary>
    void Prepare() { }

    /// <summary>True once the player asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Waits for the next frame at the target rate and returns the real seconds since the last one.</summary>
    float NextFrame(int targetFrameRate);

    IInputSource Input { get; }
    bool HasFocus { get; }

    /// <summary>True while the window is minimised: the host runs no frames then, so the game stands still.</summary>
    bool IsMinimized => false;

    /// <summary>The play area's size in pixels: the portrait part of the window the game draws in.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Draws the frame: the 3D scene, then the UI canvases.</summary>
    void Render(Runtime runtime);

    /// <summary>Saves the last drawn frame as PNG; false when there is nothing to save.</summary>
    bool SaveScreenshot(string path);
}
