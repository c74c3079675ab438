using System.Text.Json;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>One run of the real game on the headless host, with its data folder in a temporary directory.</summary>
public sealed class GameRun : IDisposable
{
    public GameRun(string dataDir, int width = 540, int height = 960, int memoryMB = 8192, string? deviceId = null,
        Action<GameContent>? editContent = null, Action<Runtime>? beforeStart = null, int seed = 7, string? levelFile = null)
    {
        // One level file is played the way --level plays it: over a store that is read but never written.
        _test = new TestHost(dataDir, width, height, seed, levelFile is null ? GameApp.RuntimeOptions : GameApp.LevelFileRuntimeOptions);
        Runtime.System.SystemMemoryMB = memoryMB;
        Runtime.System.DeviceUniqueIdentifier = deviceId ?? SystemInfo.HashDeviceId("test-machine", GameApp.DeviceIdSalt);
        beforeStart?.Invoke(Runtime);
        if (levelFile is not null)
        {
            GameApp.StartLevelFile(Runtime, levelFile);
            return;
        }
        var content = GameContent.Create(LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory));
        editContent?.Invoke(content);
        GameApp.Start(Runtime, content);
    }

    private readonly TestHost _test;

    public Runtime Runtime => _test.Runtime;
    public Host Host => _test.Host;
    public HeadlessBackend Backend => _test.Backend;
    public ScriptedInput Input => _test.Input;
    public PreferenceStore Prefs => Runtime.Prefs;
    public GamePlatform Platform => GamePlatform.Of(Runtime);

    public void Frames(int n = 1) => _test.Frames(n);

    public void Seconds(double s) => _test.Seconds(s);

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

    public void Dispose() => _test.Dispose();
}
