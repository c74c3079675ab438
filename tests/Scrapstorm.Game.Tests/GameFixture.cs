using System.Reflection;
using System.Text.Json;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// One run of the real game on the headless host, with its data folder in a temporary directory. The
/// game's statics are cleared first so every run starts like a fresh process.
/// </summary>
public sealed class GameRun : IDisposable
{
    public GameRun(string dataDir, int width = 540, int height = 960, int memoryMB = 8192, string? deviceId = null,
        Action<GameContent>? editContent = null, Action<Runtime>? beforeStart = null, int seed = 7)
    {
        ResetStatics();
        Runtime = new Runtime(new RuntimeOptions { DataDirectory = dataDir, CatchComponentExceptions = false, Seed = seed });
        Input = new ScriptedInput();
        Backend = new HeadlessBackend(width, height, Input);
        Host = new Host(Backend, Runtime);
        Host.Open();
        Runtime.System.SystemMemoryMB = memoryMB;
        Runtime.System.DeviceUniqueIdentifier = deviceId ?? SystemInfo.HashDeviceId("test-machine");
        beforeStart?.Invoke(Runtime);
        var content = GameContent.Create(LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory));
        editContent?.Invoke(content);
        GameApp.Start(Runtime, content);
    }

    public Runtime Runtime { get; }
    public Host Host { get; }
    public HeadlessBackend Backend { get; }
    public ScriptedInput Input { get; }
    public PreferenceStore Prefs => Runtime.Prefs;
    public GamePlatform Platform => GamePlatform.Of(Runtime);

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    public void Seconds(double s) => Host.RunSeconds(s);

    /// <summary>The analytics lines written so far, parsed.</summary>
    public List<JsonElement> Events(string? eventName = null)
    {
        var list = new List<JsonElement>();
        foreach (var line in Platform.Events.Lines)
        {
            var e = JsonDocument.Parse(line).RootElement.Clone();
            if (eventName is null || e.GetProperty("event").GetString() == eventName) list.Add(e);
        }
        return list;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Clears every static Instance of the game's components and the static run flags.</summary>
    public static void ResetStatics()
    {
        foreach (var type in typeof(GameApp).Assembly.GetTypes())
        {
            var f = type.GetField("Instance", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
            if (f is not null && !f.IsInitOnly && !f.IsLiteral) f.SetValue(null, null);
        }
        GameManager.LevelFail = false;
        MovableScript.Enable = false;
        MovableScript.IsShooting = false;
        MovableScript.IsCameraMove = false;
    }
}

/// <summary>A temporary folder removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "scrapstorm-game-test-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
