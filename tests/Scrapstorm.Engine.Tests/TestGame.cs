/*
 * Gives tests a whole game without a window, and a folder that is removed on disposal. TestGame
 * wires the scripted input into the headless backend, then backend and runtime into the host, and
 * opens it before any frame can run. Frames then steps the host by hand.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Engine.Tests;

/// <summary>A headless runtime and host with exceptions surfacing instead of being logged.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(string? dataDir = null)
    {
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir, CatchComponentExceptions = false, Seed = 7 });
        Input = new ScriptedInput();
        Backend = new HeadlessBackend(540, 960, Input);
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

    public void Dispose() => Host.Dispose();
}

/// <summary>A temporary folder removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path is already set here; its GUID
    /// keeps tests running in parallel apart.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "scrapstorm-test-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
