using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>Caps the frame rate, holds the run's failure flag and decides when saves may wait.</summary>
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

    protected override void OnUpdate() => HoldSavesWhileDriving();

    /// <summary>
    /// While the car drives, the coins and keys it picks up are kept in memory (balance, counter and store read
    /// them at once) and written in one save when the drive stops: the firing zone, a fall or a crash, the
    /// settings popup, the window losing focus, the reset, the game quitting. A save each time would stall the
    /// frame on the disk and make garbage; a kill mid-drive costs that drive's pickups, never anything saved before.
    /// </summary>
    private void HoldSavesWhileDriving()
    {
        var car = MovableScript.Instance;
        bool driving = MovableScript.Enable && !MovableScript.IsShooting && !MovableScript.IsCameraMove
            && car.IsAlive() && car!.IsActiveAndEnabled && !car.LevelEnded && Runtime.HasFocus;
        if (driving == _holding) return;
        _holding = driving;
        if (driving) Runtime.Prefs.BeginHold();
        else Runtime.Prefs.EndHold();
    }

    private bool _holding;

    protected override void OnDeactivate() => ReleaseSaves();

    private void ReleaseSaves()
    {
        if (!_holding) return;
        _holding = false;
        Runtime.Prefs.EndHold();
    }

    protected override void OnDestroyed()
    {
        ReleaseSaves();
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
