using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>Caps the frame rate and holds the run's failure flag.</summary>
public sealed class GameManager : Component
{
    public static GameManager? Instance;

    /// <summary>True while the current level counts as failed.</summary>
    public static bool LevelFail;

    public const int TargetFrameRate = 60;

    private Runtime? _focusSource;

    protected override void OnCreate()
    {
        Instance = this;
        // A window in the background stands still, as a phone app does when it is sent away.
        _focusSource = Runtime;
        _focusSource.FocusChanged += OnFocusChanged;
    }

    protected override void OnDestroyed()
    {
        if (_focusSource is null) return;
        _focusSource.FocusChanged -= OnFocusChanged;
        GamePause.Of(_focusSource).Release(this);
        _focusSource = null;
    }

    private void OnFocusChanged(bool focused)
    {
        var pause = GamePause.Of(_focusSource!);
        if (focused) pause.Release(this);
        else pause.Hold(this);
    }

    protected override void OnStart() => GameSetup();

    public void GameSetup() => Time.TargetFrameRate = TargetFrameRate;
}
