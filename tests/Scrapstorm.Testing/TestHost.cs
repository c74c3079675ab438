using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Testing;

/// <summary>
/// The headless host every test drives: a runtime whose component exceptions surface instead of being logged,
/// a fixed-step backend, and scripted input.
/// </summary>
public sealed class TestHost : IDisposable
{
    /// <param name="options">The names a game passes in (log and preference files, device-id salt); the engine's own by default.</param>
    public TestHost(string? dataDir = null, int width = 540, int height = 960, int seed = 7, RuntimeOptions? options = null)
    {
        Runtime = new Runtime((options ?? new RuntimeOptions()) with { DataDirectory = dataDir, CatchComponentExceptions = false, Seed = seed });
        Input = new ScriptedInput();
        Backend = new HeadlessBackend(width, height, Input);
        Host = new Host(Backend, Runtime);
        Host.Open();
    }

    public Runtime Runtime { get; }
    public Host Host { get; }
    public HeadlessBackend Backend { get; }
    public ScriptedInput Input { get; }
    public Scene Scene => Runtime.Scene;
    public int Frame => Runtime.Clock.FrameCount;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    public void Seconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Presses and releases at a window pixel, seen by the next frame, and runs that frame.</summary>
    public void Tap(Vector2 windowPixel)
    {
        Input.Tap(windowPixel);
        Host.RunFrame();
    }

    public void Dispose() => Host.Dispose();
}
