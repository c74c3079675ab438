using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The level designer's loop: while one level file is played, every save of it rebuilds the level and restarts
/// the run at the next frame. A save that does not load keeps the last good level running and shows why in
/// the window until a good save replaces it.
/// </summary>
/// <remarks>
/// The file is polled once a frame by its size and write time through one reused <see cref="FileInfo"/>: one
/// stat call, no allocation. Polling the path rather than watching an open file also follows editors that
/// write a temporary file and rename it over the old one, or delete and recreate it.
/// </remarks>
public sealed class LevelFileWatcher : Component
{
    public string FilePath = "";
    /// <summary>The two coin effects every level template is built with.</summary>
    public Template? CoinSplashPrefab;
    public Template? CoinSpritePrefab;
    /// <summary>The error banner's template; cloned once, shown while the file on disk does not load.</summary>
    public Template? ErrorCanvasPrefab;

    /// <summary>The message of the last failed load, or null while the file on disk is the level being played.</summary>
    public string? Error { get; private set; }
    /// <summary>How many saves have been taken in so far.</summary>
    public int Reloads { get; private set; }
    /// <summary>The banner's clone (shown while there is an error).</summary>
    public SceneObject? ErrorCanvas { get; private set; }

    private FileInfo? _info;
    private Stamp _seen;
    private bool _menuPending;

    private readonly record struct Stamp(bool Exists, long Length, long WriteTicks);

    /// <summary>Puts a watcher for <paramref name="path"/> into the scene, taking the file as it is now as the one being played.</summary>
    public static LevelFileWatcher Add(Scene scene, string path, GameContent content)
    {
        var w = scene.CreateObject("LevelFileWatcher").AddComponent<LevelFileWatcher>();
        w.FilePath = path;
        w.CoinSplashPrefab = content.CoinSplashPrefab;
        w.CoinSpritePrefab = content.CoinSpritePrefab;
        w.ErrorCanvasPrefab = LevelErrorContent.Canvas();
        w._info = new FileInfo(path);
        // The file as the game loaded it; anything after this is a save.
        w._seen = w.Read();
        w.Runtime.Log.Info($"LevelFileWatcher: playing {path}; saves reload it");
        return w;
    }

    protected override void OnStart()
    {
        if (ErrorCanvasPrefab is null) return;
        ErrorCanvas = Instantiate(ErrorCanvasPrefab);
        ErrorCanvas.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (_menuPending) AskForMenu();
        var now = Read();
        if (now == _seen) return;
        _seen = now;
        Reload();
    }

    /// <summary>Loads the file as it is now: a good file replaces the level and restarts the run, a bad one is shown.</summary>
    public void Reload()
    {
        var controller = LevelController.Instance;
        if (!controller.IsAlive() || controller!.Levels.Length == 0) return;
        LevelFile level;
        Template built;
        try
        {
            level = LevelLoader.LoadFile(FilePath);
            built = LevelBuilder.Build(level, CoinSplashPrefab, CoinSpritePrefab);
        }
        catch (ContentException e)
        {
            ShowError(e.Message);
            return;
        }
        controller.Levels[0] = built;
        Reloads++;
        ShowError(null);
        Runtime.Log.Info($"LevelFileWatcher: {FilePath} reloaded ({level.Name}, track {level.Track.Length})");
        // Before the controller's first step there is no run yet: it will clone the new template itself.
        if (controller.CurrentLevelObj is null) return;
        var ui = UIManager.Instance;
        if (ui.IsAlive() && ui!.UIPopupPrefabCreateTransform is { ChildCount: > 0 }) ui.UIPopupDestroyPrefabTransform();
        controller.RestartLevel();
        _menuPending = true;
        AskForMenu();
    }

    /// <summary>Back to the menu, where a tap starts the new run; asked again next frame while a screen change runs.</summary>
    private void AskForMenu()
    {
        var ui = UIManager.Instance;
        if (!ui.IsAlive()) { _menuPending = false; return; }
        if (ui!.IsScreenBusy) return;
        ui.UICreatePrefabs(UIPrefabNames.MainMenu);
        _menuPending = false;
    }

    private void ShowError(string? message)
    {
        if (message == Error) return;
        Error = message;
        if (message is not null) Runtime.Log.Warning($"LevelFileWatcher: {message}; still playing the last good level");
        if (ErrorCanvas is not null && message is not null) LevelErrorContent.Show(ErrorCanvas, message);
        ErrorCanvas?.SetActive(message is not null);
    }

    private Stamp Read()
    {
        var info = _info ??= new FileInfo(FilePath);
        try
        {
            info.Refresh();
            return info.Exists ? new Stamp(true, info.Length, info.LastWriteTimeUtc.Ticks) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
    }
}
