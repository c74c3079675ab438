using System.Globalization;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The HUD while a level is driven: level number, coin total and the settings button that pauses the run.
/// Its layout holds what the car drives directly: the aim marker (first child), the level panel, the
/// fire-timer panel and the point the flying coins head for.
/// </summary>
public sealed class UIGameplay : Component
{
    public Button? SettingButton;
    public Text? LevelText;
    public Text? CoinText;
    public Text? TimeText;
    /// <summary>The coin counter's icon: flying coin sprites land on its position.</summary>
    public Transform? CoinTransform;

    /// <summary>True while this HUD holds the run frozen under the settings popup.</summary>
    public bool IsPaused { get; private set; }

    private bool _wasDriving;

    protected override void OnActivate() => UIUpdate();

    public void UIUpdate()
    {
        if (LevelText is not null && LanguageManager.Instance.IsAlive() && LevelController.Instance.IsAlive())
        {
            string label = LanguageManager.Instance!.LevelText;
            int level = LevelController.Instance!.ActualLevelIndex + 1;
            // Every landing coin refreshes the HUD: the label is written again only when it would read differently.
            if (level != _shownLevel || !ReferenceEquals(label, _shownLabel) || !ReferenceEquals(LevelText.Value, _levelWritten))
            {
                LevelText.Value = _levelWritten = label + level.ToString(CultureInfo.InvariantCulture);
                (_shownLevel, _shownLabel) = (level, label);
            }
        }
        // A number, not a string: the counter goes up with every coin that lands.
        if (CoinText is not null && AppValueController.Instance.IsAlive()) CoinText.SetNumber(AppValueController.Instance!.MONEY);
    }

    private int _shownLevel = -1;
    private string? _shownLabel, _levelWritten;

    public void SetLanguage() { }

    /// <summary>
    /// The firing zone's turn of the HUD: the settings button off, the level panel shrinks away and the red
    /// timer panel swells in showing <paramref name="seconds"/>; returns the timer's text.
    /// </summary>
    public Text? ShowTimerPanel(float seconds)
    {
        if (SettingButton is not null) SettingButton.Interactable = false;
        var levelPanel = LevelText?.Transform.Parent;
        var timerPanel = TimeText?.Transform.Parent;
        if (levelPanel is not null)
            levelPanel.TweenScale(0f, 0.5f).OnComplete(() =>
            {
                if (timerPanel is null) return;
                var image = timerPanel.SceneObject.GetComponent<Image>();
                if (image is not null) image.Color = Color.Red;
                timerPanel.SceneObject.SetActive(true);
                timerPanel.TweenScale(1.25f, 0.5f).OnComplete(() =>
                {
                    image?.TweenColor(Color.Red, 0.5f);
                    timerPanel.TweenScale(1f, 0.5f);
                    image?.TweenColor(Color.White, 0.5f);
                });
            });
        if (TimeText is not null) TimeText.Value = ((int)seconds).ToString(CultureInfo.InvariantCulture);
        return TimeText;
    }

    // The timer's texts, made once per shown value, so the countdown allocates nothing after its first run.
    private static readonly string?[] TimerTexts = new string?[1601];
    private static readonly char[] TimerChars = new char[16];

    /// <summary><paramref name="seconds"/> with two decimals, the same in every locale.</summary>
    public static string TimerText(float seconds)
    {
        if (!seconds.TryFormat(TimerChars, out int n, "F2", CultureInfo.InvariantCulture)) return seconds.ToString("F2", CultureInfo.InvariantCulture);
        var chars = new ReadOnlySpan<char>(TimerChars, 0, n);
        // "12.34" → 1234: the slot of every text the countdown can show.
        int key = 0;
        foreach (char c in chars)
        {
            if (c == '.') continue;
            if (c < '0' || c > '9') return chars.ToString();
            key = key * 10 + (c - '0');
            if (key >= TimerTexts.Length) return chars.ToString();
        }
        return TimerTexts[key] ??= chars.ToString();
    }


    /// <summary>Stops the car, suspends its stand-still count and opens the settings popup over the frozen run.</summary>
    public void OpenUIPopUpSettings()
    {
        // A request the popup layer would drop must not stop the car with no popup to resume it from.
        var ui = UIManager.Instance;
        if (!ui.IsAlive() || ui!.IsPopupBusy) return;
        _wasDriving = MovableScript.Enable;
        MovableScript.Enable = false;
        if (MovableScript.Instance.IsAlive()) MovableScript.Instance!.isStart = true;
        if (SettingButton is not null) SettingButton.Interactable = false;
        ui.UIPopupCreatePrefabs((int)UIPrefabNames.UIPopupSettings);
        // Clearing Enable alone would leave the car coasting on its velocity into whatever lies ahead.
        _pause = GamePause.Of(Runtime);
        _pause.Hold(this);
        IsPaused = true;
    }

    /// <summary>
    /// The settings popup's okay button over this HUD: the run goes on from where it stopped. While the
    /// camera sequence or the shooting phase runs, or once the level is lost, the car is not released again.
    /// </summary>
    public void ResumeFromSettings()
    {
        Unpause();
        var car = MovableScript.Instance;
        if (MovableScript.IsCameraMove || MovableScript.IsShooting || !car.IsAlive() || car!.LevelEnded || GameManager.LevelFail) return;
        car.isStart = false;
        if (SettingButton is not null) SettingButton.Interactable = true;
        // A car whose steering a pit edge had already ended is not handed back to the player.
        MovableScript.Enable = _wasDriving;
    }

    // A HUD replaced while it holds the run frozen must not leave the next screen frozen too.
    protected override void OnDeactivate() => Unpause();
    protected override void OnDestroyed() => Unpause();

    private GamePause? _pause;

    private void Unpause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        // Released through the shared pause, so a video or a window in the background still holds the game.
        _pause?.Release(this);
    }
}
