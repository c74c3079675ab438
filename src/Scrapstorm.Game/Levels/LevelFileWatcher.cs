using System.Globalization;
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
/// write a temporary file and rename it over the old one, or delete and recreate it. A path that is a symbolic
/// link is polled together with the file it leads to, since the link's own times do not change with an edit.
/// </remarks>
public sealed class LevelFileWatcher : Component
{
    public string FilePath = "";
    /// <summary>The two coin effects every level template is built with.</summary>
    public Template? CoinSplashPrefab;
    public Template? CoinSpritePrefab;
    /// <summary>The canvas of the error banner and the reload note; cloned once.</summary>
    public Template? WatchCanvasPrefab;

    /// <summary>The message of the last failed load, or null while the file on disk is the level being played.</summary>
    public string? Error { get; private set; }
    /// <summary>How many saves have been taken in so far.</summary>
    public int Reloads { get; private set; }
    /// <summary>The red banner, shown while there is an error.</summary>
    public SceneObject? ErrorBanner { get; private set; }
    /// <summary>The note shown for a while after a save was taken in.</summary>
    public SceneObject? Notice { get; private set; }

    private FileInfo? _info, _target;
    private Stamp _seen, _seenTarget;
    private bool _menuPending;
    private SceneObject? _canvas;
    private float _noticeLeft;

    private readonly record struct Stamp(bool Exists, long Length, long WriteTicks);

    /// <summary>Puts a watcher for <paramref name="path"/> into the scene, taking the file as it is now as the one being played.</summary>
    public static LevelFileWatcher Add(Scene scene, string path, GameContent content)
    {
        var w = scene.CreateObject("LevelFileWatcher").AddComponent<LevelFileWatcher>();
        w.FilePath = path;
        w.CoinSplashPrefab = content.CoinSplashPrefab;
        w.CoinSpritePrefab = content.CoinSpritePrefab;
        w.WatchCanvasPrefab = LevelWatchContent.Canvas();
        w._info = new FileInfo(path);
        w.ResolveTarget();
        // The file as the game loaded it; anything after this is a save.
        w._seen = Read(w._info);
        w._seenTarget = Read(w._target);
        w.Runtime.Log.Info($"LevelFileWatcher: playing {path}; saves reload it");
        return w;
    }

    protected override void OnStart()
    {
        if (WatchCanvasPrefab is null) return;
        _canvas = Instantiate(WatchCanvasPrefab);
        ErrorBanner = LevelWatchContent.Child(_canvas, LevelWatchContent.BannerName);
        Notice = LevelWatchContent.Child(_canvas, LevelWatchContent.NoticeName);
    }

    protected override void OnUpdate()
    {
        if (_menuPending) AskForMenu();
        if (_noticeLeft > 0f)
        {
            // Unscaled: the note also goes while the settings popup holds the run still.
            _noticeLeft -= Time.UnscaledDeltaTime;
            if (_noticeLeft <= 0f) Notice?.SetActive(false);
        }
        var own = Read(_info);
        var target = Read(_target);
        if (own == _seen && target == _seenTarget) return;
        // The path itself changed (renamed over, recreated, a link set elsewhere): find what it leads to now.
        if (own != _seen) ResolveTarget();
        _seen = own;
        _seenTarget = Read(_target);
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
        string note = $"{Path.GetFileName(FilePath)} reloaded: {level.Name}, track {level.Track.Length.ToString(CultureInfo.InvariantCulture)}";
        Runtime.Log.Info("LevelFileWatcher: " + note);
        if (_canvas is not null && Notice is not null)
        {
            LevelWatchContent.SetNotice(_canvas, note);
            Notice.SetActive(true);
            _noticeLeft = LevelWatchContent.NoticeSeconds;
        }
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
        if (_canvas is not null && message is not null) LevelWatchContent.SetMessage(_canvas, message);
        ErrorBanner?.SetActive(message is not null);
        if (message is not null) Notice?.SetActive(false);
    }

    /// <summary>The file a link at <see cref="FilePath"/> finally leads to; none when the path is no link.</summary>
    private void ResolveTarget()
    {
        _info ??= new FileInfo(FilePath);
        try
        {
            _info.Refresh();
            var final = _info.LinkTarget is null ? null : _info.ResolveLinkTarget(returnFinalTarget: true);
            _target = final is null ? null : new FileInfo(final.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _target = null;
        }
    }

    private static Stamp Read(FileInfo? info)
    {
        if (info is null) return default;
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
